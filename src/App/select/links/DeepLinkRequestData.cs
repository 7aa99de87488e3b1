using System.Text;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.DeepLink;

/// <summary>Where a linked-content URL came from.</summary>
public enum DeepLinkType
{
    ClickedURL = 0,
    QRCode = 1,
}

/// <summary>Whether the linked content can be reached from the current service with the signed-in user.</summary>
public enum ContentAccessState
{
    NotEvaluated,
    WrongServer,
    NoContentAccess,
    AccessGood,
}

/// <summary>
/// One linked-content request, parsed from a URL of the form
/// <c>{scheme}://{link domain or a sub-domain}/appredirect?server={address}&amp;model={id}&amp;…</c>:
/// the service that holds the content, the ids of what is linked there and the AR mode to open it in.
/// Every key and value is read in lower case.
/// </summary>
public sealed class DeepLinkRequestData
{
    public const string DEFAULT_DEEPLINK_HOST = "link.brimvale.example";
    /// <summary>The settings key of the link domain.</summary>
    public const string PREFKEY_DEEPLINK_HOST = "DeepLinkHost";
    public const string DEEPLINK_PATH_START = "/appredirect";

    public const string PARAMKEY_KRS_URL = "server";
    public const string PARAMKEY_MODEL_GUID = "model";
    public const string PARAMKEY_ALT_TRACKING_MODEL = "alttrackingmodel";
    public const string PARAMKEY_OUTPUT = "output";
    public const string PARAMKEY_EXPERIENCE = "exp";
    public const string PARAMKEY_PROJECT_FOLDER_GUID = "projectid";
    public const string PARAMKEY_IMAGE_TARGET_GUID = "imagetargetid";
    public const string PARAMKEY_ARMODE = "mode";
    public const string PARAMKEY_IMAGE_TRACKING_MARKER = "markerimage";

    public const string PARAMVAL_ARMODE_ARVIEWER = "arf";
    public const string PARAMVAL_ARMODE_VLUSEASBOTH = "vlbothtrack";
    public const string PARAMVAL_ARMODE_VLALTTRACKER = "vlalttrack";
    public const string PARAMVAL_ARMODE_IMAGETRACKING = "imagetrack";

    private readonly Dictionary<string, string> _parameters;

    /// <summary>
    /// The domain that linked-content URLs must carry: the setting "DeepLinkHost" of the running engine when it
    /// holds a name, else <see cref="DEFAULT_DEEPLINK_HOST"/>.
    /// </summary>
    public static string DEEPLINK_HOST
    {
        get
        {
            if (!Engine.HasCurrent) return DEFAULT_DEEPLINK_HOST;
            string stored = Engine.Current.Settings.GetString(PREFKEY_DEEPLINK_HOST, "").Trim();
            return stored.Length > 0 ? stored.ToLowerInvariant() : DEFAULT_DEEPLINK_HOST;
        }
    }

    /// <summary>Parses a linked-content URL.</summary>
    /// <exception cref="FormatException">The URL breaks a rule of the format; the message tells which.</exception>
    public DeepLinkRequestData(string? url, DeepLinkType type)
    {
        if (string.IsNullOrEmpty(url)) throw new FormatException("DeepLink URL was null or empty");

        string lowered = Uri.UnescapeDataString(url).ToLowerInvariant();
        if (!Uri.TryCreate(lowered, UriKind.Absolute, out var uri))
            throw new FormatException("DeepLink URL was not a well formed URI string - " + lowered);

        string host = DEEPLINK_HOST;
        string uriHost = uri.Host.ToLowerInvariant();
        if (uriHost.Length == 0 || (uriHost != host && !uriHost.EndsWith("." + host, StringComparison.Ordinal)))
            throw new FormatException("DeepLink URL host was not the expected value of " + host);

        if (!uri.PathAndQuery.StartsWith(DEEPLINK_PATH_START, StringComparison.Ordinal))
            throw new FormatException("DeepLink URL path and query did not begin with the expected string - " + DEEPLINK_PATH_START);

        if (!lowered.Contains(PARAMKEY_KRS_URL, StringComparison.Ordinal))
            throw new FormatException("DeepLink URL does not specify a server");

        _parameters = ReadParameters(url);
        string? server = GetParameter(PARAMKEY_KRS_URL);
        if (string.IsNullOrEmpty(server) || !Uri.TryCreate(server, UriKind.Absolute, out var serverURL)
            || serverURL.Scheme is not ("http" or "https") || serverURL.Host.Length == 0)
            throw new FormatException("DeepLink URL does not give an absolute http or https server address");
        ServerURL = serverURL;

        ModelGuid = GetGUIDParameter(PARAMKEY_MODEL_GUID);
        AltTrackingModelGuid = GetGUIDParameter(PARAMKEY_ALT_TRACKING_MODEL);
        OutputGuid = GetGUIDParameter(PARAMKEY_OUTPUT);
        ExperienceGuid = GetGUIDParameter(PARAMKEY_EXPERIENCE);
        RequestedMode = GetRequestedARMode();
        ProjectFolderGuid = GetGUIDParameter(PARAMKEY_PROJECT_FOLDER_GUID);
        ImageTargetGuid = GetGUIDParameter(PARAMKEY_IMAGE_TARGET_GUID);

        Type = type;
        ResolutionState = DeepLinkResolutionState.DeepLinkConstructed;
    }

    /// <summary>A request that names only its server, as a link with the single parameter "server" does.</summary>
    public DeepLinkRequestData(Uri serverURL)
    {
        ServerURL = serverURL ?? throw new ArgumentNullException(nameof(serverURL));
        _parameters = new Dictionary<string, string>(StringComparer.Ordinal) { [PARAMKEY_KRS_URL] = serverURL.OriginalString };
        RequestedMode = RequestedARMode.Undefined;
        Type = DeepLinkType.ClickedURL;
        ResolutionState = DeepLinkResolutionState.DeepLinkConstructed;
    }

    /// <summary>Parses a URL; a URL that breaks the format is logged and gives none.</summary>
    public static DeepLinkRequestData? Create(string? url, DeepLinkType type)
    {
        try
        {
            return new DeepLinkRequestData(url, type);
        }
        catch (Exception ex)
        {
            Log.Error("Exception in creation of DeepLinkRequestData: " + OutsideText.Clean(ex.Message));
            return null;
        }
    }

    /// <summary>Every query parameter, keys and values in lower case.</summary>
    public IReadOnlyDictionary<string, string> ParameterDictionary => _parameters;

    /// <summary>The absolute address of the service that holds the content.</summary>
    public Uri ServerURL { get; }

    public Guid? ModelGuid { get; private set; }
    public Guid? AltTrackingModelGuid { get; }
    public Guid? OutputGuid { get; }
    public Guid? ExperienceGuid { get; }
    public Guid? ProjectFolderGuid { get; }
    public Guid? ImageTargetGuid { get; }

    public RequestedARMode RequestedMode { get; private set; }
    public DeepLinkType Type { get; }
    public DeepLinkResolutionState ResolutionState { get; private set; }

    /// <summary>The cached result of the access evaluation, or none while it has not run.</summary>
    public ContentAccessState? AccessState { get; internal set; }

    /// <summary>The cached result of the linked-model check, or none while it has not run.</summary>
    public bool? CanAccessModels { get; internal set; }

    /// <summary>The linked model's record once it has been fetched.</summary>
    public CADFile? MainModelCADFile { get; private set; }

    /// <summary>The tracking model's record once it has been fetched.</summary>
    public CADFile? AltTrackingModelCADFile { get; private set; }

    public bool HasModel => ModelGuid.HasValue;
    public bool HasProjectFolder => ProjectFolderGuid.HasValue;
    public bool HasImageTarget => ImageTargetGuid.HasValue;

    /// <summary>The linked experience of the linked model's record, once that record is known.</summary>
    public XR.External.Experience? Experience =>
        ExperienceGuid.HasValue && MainModelCADFile != null ? MainModelCADFile.GetExperienceFromGuid(ExperienceGuid.Value.ToString()) : null;

    /// <summary>The raw, lower-cased value of a parameter, or none.</summary>
    public string? GetParameter(string key) => URIHelpers.GetParameter(_parameters, key);

    /// <summary>
    /// A parameter read as a GUID in any of its usual text forms. A missing or empty value gives none; a value that
    /// is no GUID gives none and is shown to the user, and the request goes on without it.
    /// </summary>
    public Guid? GetGUIDParameter(string key)
    {
        var id = URIHelpers.GetGUIDParameter(_parameters, key, out bool hasValue);
        if (hasValue && id == null)
        {
            string message = string.Format("Link parameter \"{0}\" ID has invalid format:\n{1}", key, GetParameter(key));
            var errorPanel = Engine.HasCurrent ? ApplicationManager.Instance.ErrorPanel : null;
            if (errorPanel != null) errorPanel.ShowError(DeepLinkManager.LinkedContentTitle, message);
            else Log.Error(message);
        }
        return id;
    }

    /// <summary>The mode the "mode" parameter names.</summary>
    public RequestedARMode GetRequestedARMode()
    {
        string? mode = GetParameter(PARAMKEY_ARMODE);
        if (string.IsNullOrEmpty(mode)) return RequestedARMode.Undefined;
        return mode.ToLowerInvariant() switch
        {
            PARAMVAL_ARMODE_ARVIEWER => RequestedARMode.ARViewer,
            PARAMVAL_ARMODE_VLUSEASBOTH => RequestedARMode.VLModelTrackingUseAsBoth,
            PARAMVAL_ARMODE_VLALTTRACKER => RequestedARMode.VLModelTrackingAltTracker,
            PARAMVAL_ARMODE_IMAGETRACKING => RequestedARMode.ImageTracking,
            _ => RequestedARMode.Unrecognised,
        };
    }

    /// <summary>A copy of every parameter but "server".</summary>
    public Dictionary<string, string> GetAdditionalParametersDictionary()
    {
        var copy = new Dictionary<string, string>(_parameters, StringComparer.Ordinal);
        copy.Remove(PARAMKEY_KRS_URL);
        return copy;
    }

    /// <summary>Keeps a fetched record as the linked model or the tracking model when its id is one of theirs.</summary>
    public void StoreCADFileReferenceIfPossible(CADFile? file)
    {
        if (file == null) return;
        var id = file.SelectableGUID;
        if (ModelGuid.HasValue && ModelGuid.Value == id) MainModelCADFile = file;
        if (AltTrackingModelGuid.HasValue && AltTrackingModelGuid.Value == id) AltTrackingModelCADFile = file;
    }

    /// <summary>Fetches the linked model's record and keeps it; none when the link names no model.</summary>
    public Task<AcquireCADFileResult?>? GetMainModelCADFileTask() => ModelGuid is { } id ? GetCADFileTask(id) : null;

    /// <summary>Fetches the linked tracking model's record and keeps it; none when the link names none.</summary>
    public Task<AcquireCADFileResult?>? GetAltTrackingCADFileTask() => AltTrackingModelGuid is { } id ? GetCADFileTask(id) : null;

    /// <summary>Fetches one record from the service, with its thumbnail and linked files, and keeps it when it is one of the linked ones.</summary>
    public async Task<AcquireCADFileResult?> GetCADFileTask(Guid id)
    {
        var client = WebClientManager.Instance;
        if (client == null) return null;
        var result = await client.GetCADFileAsync(id, true, true);
        StoreCADFileReferenceIfPossible(result?.CADFile);
        return result;
    }

    // ---- access evaluation ----

    /// <summary>The cached access state, or a fresh evaluation that is then cached.</summary>
    public async Task<ContentAccessState> GetContentAccessStateAsync()
    {
        if (AccessState is { } cached) return cached;
        var state = await CheckContentAccessStateAsync();
        AccessState = state;
        return state;
    }

    /// <summary>
    /// Whether the linked content can be reached: on another service (or while working without one) it is
    /// <see cref="ContentAccessState.WrongServer"/>; otherwise the linked models, the project folder or the image
    /// target's model decide, and a link that names none of them is good.
    /// </summary>
    public async Task<ContentAccessState> CheckContentAccessStateAsync()
    {
        var connection = WebServiceConnectionManager.Instance;
        string current = connection.IfAlive()?.CurrentKRSURL ?? "";
        if (current.Length == 0 || !Uri.TryCreate(current, UriKind.Absolute, out var currentURL) || !SameService(ServerURL, currentURL))
            return ContentAccessState.WrongServer;
        bool canAccess;
        if (HasModel) canAccess = await CheckLinkedModelsAccessAsync();
        else if (HasProjectFolder) canAccess = await CheckLinkedProjectAccessAsync();
        else if (HasImageTarget) canAccess = await CheckLinkedImageTargetModelAccessAsync();
        else return ContentAccessState.AccessGood;
        return canAccess ? ContentAccessState.AccessGood : ContentAccessState.NoContentAccess;
    }

    /// <summary>
    /// The two addresses name the same service: scheme, host and port, and the path with its letter case (the
    /// link's is in lower case), a final "/" aside.
    /// </summary>
    internal static bool SameService(Uri link, Uri current) =>
        string.Equals(link.Scheme, current.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(link.Host, current.Host, StringComparison.OrdinalIgnoreCase)
        && link.Port == current.Port
        && string.Equals(link.AbsolutePath.TrimEnd('/'), current.AbsolutePath.TrimEnd('/'), StringComparison.Ordinal);

    /// <summary>
    /// Fetches the linked model and, when the link names one, the tracking model together; true when both records
    /// arrived. Only the final result is cached, so that a second pass during the fetch asks for itself.
    /// </summary>
    public async Task<bool> CheckLinkedModelsAccessAsync()
    {
        if (CanAccessModels is { } cached) return cached;
        var fetches = new List<Task<AcquireCADFileResult?>>();
        if (GetMainModelCADFileTask() is { } main) fetches.Add(main);
        if (GetAltTrackingCADFileTask() is { } tracking) fetches.Add(tracking);
        var results = await Task.WhenAll(fetches);
        foreach (var result in results)
        {
            if (result == null || !string.IsNullOrEmpty(result.Error))
            {
                Log.Warning("CheckLinkedContentAccessAsync hit error for a acquiring a cad file: " + (result?.Error ?? "Not Connected to a Web Service"));
                CanAccessModels = false;
                return false;
            }
            if (result.CADFile == null)
            {
                Log.Warning("CheckLinkedContentAccessAsync acquired a null cad file");
                CanAccessModels = false;
                return false;
            }
        }
        CanAccessModels = true;
        return true;
    }

    /// <summary>
    /// Fetches the linked image target; its target model becomes the linked model, whose access then decides.
    /// Only the final result is cached.
    /// </summary>
    public async Task<bool> CheckLinkedImageTargetModelAccessAsync()
    {
        if (CanAccessModels is { } cached) return cached;
        var result = await GetImageTargetTask();
        if (result == null || !string.IsNullOrEmpty(result.Error))
        {
            Log.Warning("CheckLinkedContentAccessAsync hit error for a acquiring a cad file: " + (result?.Error ?? "Not Connected to a Web Service"));
            return false;
        }
        if (result.ImageTarget == null)
        {
            Log.Warning("CheckLinkedContentAccessAsync acquired a null image target");
            return false;
        }
        ModelGuid = result.ImageTarget.TargetId;
        return await CheckLinkedModelsAccessAsync();
    }

    /// <summary>Fetches the linked image target's record; none when the link names none or there is no web client.</summary>
    public Task<AcquireImageTargetResult?> GetImageTargetTask() =>
        ImageTargetGuid is { } id ? GetImageTargetTask(id) : Task.FromResult<AcquireImageTargetResult?>(null);

    public async Task<AcquireImageTargetResult?> GetImageTargetTask(Guid id)
    {
        var client = WebClientManager.Instance;
        if (client == null) return null;
        return await client.GetImageTargetAsync(id);
    }

    /// <summary>
    /// Asks the service for the user's access to the linked folder; when the question itself fails, the folder
    /// listing is refreshed and the folder looked up there. Not cached.
    /// </summary>
    public async Task<bool> CheckLinkedProjectAccessAsync()
    {
        var client = WebClientManager.Instance;
        if (client == null || ProjectFolderGuid is not { } folderId) return false;
        var check = await client.GetUserCanAccessProject(folderId);
        if (check.Error != ProjectFolderAccessCheck.ErrorReason.EndpointFailure) return check.CanAccess;
        var refresh = XR.ModelSelect.SelectableRefreshManager.Instance;
        if (refresh != null)
        {
            refresh.RefreshProjectsOnly(true);
            while (refresh.IsRefreshing) await Task.Yield();
        }
        var folder = XR.ModelSelect.ListingManager.Instance.GetProjectFolderFromGUID(folderId);
        if (folder == null)
        {
            Log.Warning("CheckLinkedProjectAccessAsync acquired a null project folder");
            return false;
        }
        return true;
    }

    public void SetResolutionState(DeepLinkResolutionState state)
    {
        if (state is DeepLinkResolutionState.SignInStateChanged or DeepLinkResolutionState.KRSChangeSuccessful)
            ClearAccessEvaluationState();
        ResolutionState = state;
    }

    /// <summary>Forgets the cached access results, so that the next evaluation asks again.</summary>
    public void ClearAccessEvaluationState()
    {
        AccessState = null;
        CanAccessModels = null;
    }

    public void ForceSetRequestedARMode(RequestedARMode mode)
    {
        Log.Warning("ForceSetRequestedARMode called, setting mode to " + mode);
        RequestedMode = mode;
    }

    /// <summary>
    /// The linked content as rich text for questions: the server (scheme, host and port), the model, the experience
    /// and the mode the link names. The server and the names are cleaned of control and bidirectional characters and
    /// drawn as written, never read as markup.
    /// </summary>
    public string GetLinkedContentAsDisplayString()
    {
        var text = new StringBuilder();
        text.Append("<b>KRS:</b> ").Append(OutsideText.Literal(OutsideText.Server(ServerURL)));
        if (ModelGuid.HasValue)
            text.Append("\n<b>Model: </b>").Append(OutsideText.Literal(MainModelCADFile != null ? MainModelCADFile.Name : ModelGuid.Value.ToString()));
        if (ExperienceGuid.HasValue)
        {
            var experience = Experience;
            text.Append("\n<b>Experience: </b>").Append(OutsideText.Literal(experience != null ? experience.Name : ExperienceGuid.Value.ToString()));
        }
        string? mode = GetARModeDisplayString(GetRequestedARMode());
        if (!string.IsNullOrEmpty(mode)) text.Append("\n<b>Mode: </b>").Append(mode);
        return text.ToString();
    }

    public static string? GetARModeDisplayString(RequestedARMode mode) => mode switch
    {
        RequestedARMode.ARViewer => "AR Viewer",
        RequestedARMode.VLModelTrackingUseAsBoth or RequestedARMode.VLModelTrackingAltTracker => "Model Tracking",
        RequestedARMode.ImageTracking => "Image Tracking",
        RequestedARMode.Unrecognised => "Unknown",
        _ => null,
    };

    /// <summary>
    /// The query of the URL as it arrived, split on "&amp;" and "=" before any percent-decoding, so that an encoded
    /// "&amp;" or "=" inside a value can neither add a parameter nor change another; then each key and value is
    /// decoded and lower-cased, and double quotes are removed from the values. A piece without "=" or a key given
    /// twice rejects the URL.
    /// </summary>
    private static Dictionary<string, string> ReadParameters(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var raw))
            throw new FormatException("DeepLink URL was not a well formed URI string - " + url.ToLowerInvariant());
        var pieces = URIHelpers.GetParameterDictionaryFromQueryString(raw.Query)
                     ?? throw new FormatException("DeepLink URL has no query");
        var parameters = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (rawKey, rawValue) in pieces)
        {
            string key = Uri.UnescapeDataString(rawKey).ToLowerInvariant();
            string value = Uri.UnescapeDataString(rawValue).ToLowerInvariant().Replace("\"", "");
            if (!parameters.TryAdd(key, value)) throw new FormatException($"The query key \"{key}\" is given twice.");
        }
        return parameters;
    }
}
