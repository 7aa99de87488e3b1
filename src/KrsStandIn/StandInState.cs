using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Brimvale.KrsStandIn;

/// <summary>Everything the routes share: configuration, content folder, sessions, faults and the request log.</summary>
public sealed class StandInState
{
    public StandInState(string contentFolder, StandInConfig config)
    {
        ContentFolder = Path.GetFullPath(contentFolder);
        Config = config;
        Faults = new FaultTable(config.Faults);
        Startup = new StartupState(config.Startup);
        Content = new ContentCatalogue(ContentFolder);
        Images = new ImageStore(config.SampleImages);
    }

    public string ContentFolder { get; }
    public StandInConfig Config { get; }
    public FaultTable Faults { get; }
    public StartupState Startup { get; }
    public SessionStore Sessions { get; } = new();
    /// <summary>The models, packages and outputs the service offers.</summary>
    public ContentCatalogue Content { get; }
    /// <summary>Marker images, the company logo and uploaded pictures.</summary>
    public ImageStore Images { get; }
    /// <summary>Experience files, guides and world anchors uploaded while the service runs.</summary>
    public Routes.SharingStore Sharing { get; } = new();
    /// <summary>The add-to-cart calls the webhook receiver took.</summary>
    public Routes.WebhookStore Webhooks { get; } = new();
    public RequestLog Requests { get; } = new();
    private int _answering;
    /// <summary>Requests taken and not yet answered to their end.</summary>
    public int Answering => Volatile.Read(ref _answering);
    internal void BeginAnswer() => Interlocked.Increment(ref _answering);
    internal void EndAnswer() => Interlocked.Decrement(ref _answering);
    /// <summary>Writes one line per request to the console (the command-line service does).</summary>
    public bool LogToConsole { get; set; }

    /// <summary>The account whose e-mail and password these are, or none.</summary>
    public AccountConfig? FindAccount(string email, string password)
    {
        var account = Config.Accounts.FirstOrDefault(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase));
        if (account == null) return null;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(account.Password), Encoding.UTF8.GetBytes(password))
            ? account
            : null;
    }

    /// <summary>The e-mail of the configured token pair that matches both tokens, or none.</summary>
    public string? FindOidcUser(string accessToken, string idToken)
    {
        foreach (var t in Config.OidcTokens)
        {
            if (Same(t.AccessToken, accessToken) & Same(t.IdToken, idToken)) return t.Email;
        }
        return null;
    }

    private static bool Same(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}
