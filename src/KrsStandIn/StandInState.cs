using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Brimvale.KrsStandIn;

/// <summary>Names of the routes, as the fault switches know them.</summary>
public static class RouteNames
{
    public const string Validate = "Validate";
    public const string PleaseWait = "PleaseWait";
    public const string SignIn = "SignIn";
    public const string OidcSignIn = "OidcSignIn";
    public const string SignOut = "SignOut";
    public const string Preferences = "Preferences";
    public const string ServerSoftware = "ServerSoftware";
    public const string Webhook = "Webhook";
}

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

/// <summary>Signed-in sessions by their cookie value.</summary>
public sealed class SessionStore
{
    public const string COOKIE_NAME = "KrsSession";
    private readonly ConcurrentDictionary<string, string> _sessions = new(StringComparer.Ordinal);

    public string Open(string email)
    {
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32));
        _sessions[token] = email;
        return token;
    }

    public void Close(string token) => _sessions.TryRemove(token, out _);

    public int Count => _sessions.Count;

    /// <summary>The e-mail of the session the request's cookie names, or none.</summary>
    public string? UserOf(HttpRequest request) =>
        request.Cookies.TryGetValue(COOKIE_NAME, out var token) && token != null && _sessions.TryGetValue(token, out var email) ? email : null;
}

/// <summary>What one request looked like; no cookie value and no body is kept.</summary>
public sealed record RequestRecord(
    string Method,
    string RawPath,
    string Query,
    string? Accept,
    string? ContentType,
    long? ContentLength,
    IReadOnlyList<string> CookieNames,
    string? SessionUser,
    IReadOnlyList<string> HeaderNames);

/// <summary>The latest requests, at most <see cref="Capacity"/> of them: the oldest go first, so a long run keeps its memory.</summary>
public sealed class RequestLog
{
    public const int DefaultCapacity = 10_000;
    private readonly ConcurrentQueue<RequestRecord> _records = new();
    private readonly ConcurrentQueue<string> _unanswered = new();

    public RequestLog(int capacity = DefaultCapacity) => Capacity = Math.Max(1, capacity);

    public int Capacity { get; }

    public void Add(RequestRecord record)
    {
        _records.Enqueue(record);
        while (_records.Count > Capacity) _records.TryDequeue(out _);
    }

    public IReadOnlyList<RequestRecord> All => _records.ToArray();
    /// <summary>"METHOD /path?query" of each request that no route of the service answers, in order.</summary>
    public IReadOnlyList<string> Unanswered => _unanswered.ToArray();
    public void AddUnanswered(string request)
    {
        _unanswered.Enqueue(request);
        while (_unanswered.Count > Capacity) _unanswered.TryDequeue(out _);
    }
    public void Clear()
    {
        _records.Clear();
        _unanswered.Clear();
    }
}
