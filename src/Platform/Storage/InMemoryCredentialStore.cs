using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brimvale.Platform;

/// <summary>Secrets in memory only: the store of tests, and the fallback when no Secret Service is present.</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly ConcurrentDictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public bool IsPersistent => false;
    public bool Put(string key, string secret) { _secrets[key] = secret; return true; }
    public string? TryGet(string key) => _secrets.TryGetValue(key, out var s) ? s : null;
    public void Delete(string key) => _secrets.TryRemove(key, out _);
}
