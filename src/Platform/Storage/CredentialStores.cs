using System.Collections.Concurrent;
using System.Diagnostics;

namespace Brimvale.Platform;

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
