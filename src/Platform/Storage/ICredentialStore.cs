using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brimvale.Platform;

/// <summary>
/// Where secrets (the remembered password) are kept. Never the settings store and never a plain file: either the
/// desktop's Secret Service, or nowhere beyond this run (<see cref="IsPersistent"/> false, which the sign-in form
/// tells the user once).
/// </summary>
public interface ICredentialStore
{
    /// <summary>True when a stored secret survives the end of the process.</summary>
    bool IsPersistent { get; }
    /// <summary>Stores or replaces the secret; false when the store refused it.</summary>
    bool Put(string key, string secret);
    /// <summary>The secret, or none when nothing is stored under the key.</summary>
    string? TryGet(string key);
    /// <summary>Removes the secret; nothing happens when there is none.</summary>
    void Delete(string key);
}
