using System.Text.Json;
using System.Text.Json.Serialization;

namespace Brimvale.KrsStandIn;

/// <summary>
/// The service's configuration, read from "standin.json" in the content folder: port, base path, cache id,
/// accounts, client preferences, software list, start-up simulation and fault switches. Nothing of it is built
/// into the code.
/// </summary>
public sealed class StandInConfig
{
    public const string FILE_NAME = "standin.json";

    /// <summary>Port on 127.0.0.1; 0 takes a free port.</summary>
    public int Port { get; set; } = 5080;
    /// <summary>Path under which the service answers ("" for the root, or for example "/krs").</summary>
    public string BasePath { get; set; } = "";
    /// <summary>The id of the server's cache sent as X-Cache-ID with a validation; none or empty sends no header.</summary>
    public string? CacheId { get; set; }
    public List<AccountConfig> Accounts { get; set; } = new();
    /// <summary>Token pairs that sign in through "OidcSignIn"; none: the service answers that route 404, as one without Active Directory.</summary>
    public List<OidcTokenConfig> OidcTokens { get; set; } = new();
    public List<PreferenceConfig> ClientPreferences { get; set; } = new();
    public List<SoftwareConfig> ServerSoftware { get; set; } = new();
    public StartupConfig Startup { get; set; } = new();
    /// <summary>Whether the generated marker images are offered (non-processed files of the type "ARMarkerImage").</summary>
    public bool SampleImages { get; set; } = true;
    /// <summary>The domain of the linked-content addresses that the QR pictures hold.</summary>
    public string DeepLinkHost { get; set; } = "link.brimvale.example";
    /// <summary>Fault switches by route name (see <see cref="RouteNames"/>).</summary>
    public Dictionary<string, Fault> Faults { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static StandInConfig Load(string contentFolder)
    {
        var path = Path.Combine(contentFolder, FILE_NAME);
        if (!File.Exists(path))
            throw new FileNotFoundException($"The content folder has no {FILE_NAME}; copy the sample content folder of the stand-in and edit it.", path);
        var config = JsonSerializer.Deserialize<StandInConfig>(File.ReadAllText(path), JsonOptions)
                     ?? throw new InvalidDataException(FILE_NAME + " is empty.");
        config.Validate();
        return config;
    }

    /// <summary>Writes the configuration into a content folder (tests make their folders this way).</summary>
    public void Save(string contentFolder)
    {
        Directory.CreateDirectory(contentFolder);
        File.WriteAllText(Path.Combine(contentFolder, FILE_NAME), JsonSerializer.Serialize(this, JsonOptions));
    }

    public void Validate()
    {
        if (Port is < 0 or > 65535) throw new InvalidDataException("port must lie in 0..65535.");
        BasePath = NormaliseBasePath(BasePath);
        if (!string.IsNullOrEmpty(CacheId) && !Guid.TryParse(CacheId, out _)) throw new InvalidDataException("cacheId must be a GUID.");
        foreach (var a in Accounts)
            if (string.IsNullOrWhiteSpace(a.Email) || string.IsNullOrEmpty(a.Password))
                throw new InvalidDataException("Every account needs an email and a password.");
        foreach (var t in OidcTokens)
            if (string.IsNullOrEmpty(t.AccessToken) || string.IsNullOrEmpty(t.IdToken) || string.IsNullOrWhiteSpace(t.Email))
                throw new InvalidDataException("Every OIDC token needs an accessToken, an idToken and an email.");
        Faults = new Dictionary<string, Fault>(Faults ?? new(), StringComparer.OrdinalIgnoreCase);
    }

    private static string NormaliseBasePath(string? basePath)
    {
        var p = (basePath ?? "").Trim().TrimEnd('/');
        if (p.Length == 0) return "";
        return p.StartsWith('/') ? p : "/" + p;
    }
}

/// <summary>A test token pair: the bearer access token and the id token that sign in as the e-mail's user.</summary>
public sealed class OidcTokenConfig
{
    public string AccessToken { get; set; } = "";
    public string IdToken { get; set; } = "";
    public string Email { get; set; } = "";
}

public sealed class PreferenceConfig
{
    public string ClientType { get; set; } = "";
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
}

public sealed class SoftwareConfig
{
    public string Name { get; set; } = "";
    public string Description { get; set; } = "";
    public string BuildDate { get; set; } = "";
    public string Version { get; set; } = "";
}
