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

/// <summary>Secrets in memory only: the store of tests, and the fallback when no Secret Service is present.</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly ConcurrentDictionary<string, string> _secrets = new(StringComparer.Ordinal);

    public bool IsPersistent => false;
    public bool Put(string key, string secret) { _secrets[key] = secret; return true; }
    public string? TryGet(string key) => _secrets.TryGetValue(key, out var s) ? s : null;
    public void Delete(string key) => _secrets.TryRemove(key, out _);
}

/// <summary>
/// The desktop's Secret Service through the "secret-tool" command of libsecret. Every value goes to the tool as
/// a separate argument (no shell) and the secret only on its standard input, never on a command line.
/// </summary>
public sealed class SecretServiceCredentialStore : ICredentialStore
{
    public const string DefaultApplication = "brimvale-xr";
    private const int TimeoutMilliseconds = 10_000;
    private readonly string _tool;
    private readonly string _application;

    public SecretServiceCredentialStore(string tool = "secret-tool", string application = DefaultApplication)
    {
        _tool = tool;
        _application = application;
    }

    public bool IsPersistent => true;

    /// <summary>True when the tool runs and the Secret Service answers a look-up without an error.</summary>
    public bool IsAvailable()
    {
        var r = Run(new[] { "lookup", "application", _application, "key", "availability-probe" }, null);
        return r != null && r.Value.Error.Trim().Length == 0 && r.Value.ExitCode is 0 or 1;
    }

    public bool Put(string key, string secret)
    {
        var r = Run(new[] { "store", "--label=" + _application + ": " + key, "application", _application, "key", key }, secret);
        if (r == null || r.Value.ExitCode != 0)
        {
            Log.Warning("The secret store did not keep the secret for " + key + (r == null ? "" : ": " + r.Value.Error.Trim()));
            return false;
        }
        return true;
    }

    public string? TryGet(string key)
    {
        var r = Run(new[] { "lookup", "application", _application, "key", key }, null);
        if (r == null || r.Value.ExitCode != 0) return null;
        return r.Value.Output;
    }

    public void Delete(string key) => Run(new[] { "clear", "application", _application, "key", key }, null);

    private (int ExitCode, string Output, string Error)? Run(string[] arguments, string? input)
    {
        var info = new ProcessStartInfo(_tool)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        try
        {
            using var process = Process.Start(info);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            var error = process.StandardError.ReadToEndAsync();
            if (input != null) process.StandardInput.Write(input);
            process.StandardInput.Close();
            if (!process.WaitForExit(TimeoutMilliseconds))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return (process.ExitCode, output.Result, error.Result);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>Chooses the credential store of a desktop run.</summary>
public static class CredentialStores
{
    /// <summary>The Secret Service when present, else a store that keeps secrets for this run only.</summary>
    public static ICredentialStore OpenDefault()
    {
        var secretService = new SecretServiceCredentialStore();
        if (secretService.IsAvailable()) return secretService;
        Log.Info("No Secret Service found: passwords are not remembered beyond this run.");
        return new InMemoryCredentialStore();
    }
}
