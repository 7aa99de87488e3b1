using System.Globalization;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR;

/// <summary>
/// The one app-wide state object: app state and AR mode, the user settings that persist between runs (read once
/// when it is created), the records one scene hands to the next, the shared panels of the current scene, the
/// current viewing camera and the app-wide events. Used on the main thread.
/// </summary>
public sealed class ApplicationManager : IEditorRun
{
    public const string DOUBLE_SIDED = "DoubleSided";
    public const string DEBUG_IS_ON = "DebugIsOn";
    public const string MEASUREMENT_DISPLAY_AS_INCHES = "MeasurementDisplayAsInches";
    public const string SAVE_IMAGES_TO_EXPERIENCE_SERVER = "SaveImagesToExperienceServer";
    public const string ALTERNATIVE_QLZ_GUIDE_RENDERING_ENABLED = "AlternativeQLZGuideRenderingEnabled";
    public const string POSTER_TRACKING_RESPECT_MODEL_ORIGIN = "PosterTrackingRespectModelOrigin";
    public const string POSTER_TRACKER_WIDTH_STRING = "PosterTrackerWidthString";
    public const string SELECT_MODEL_COMMON_ONLY = "SelectModelCommonOnly";
    public const string SELECT_MODEL_CACHED_ONLY = "SelectModelCachedOnly";
    public const string SELECT_MODEL_GROUP_BY_PROJECT = "SelectModelGroupByProject";
    public const string SELECT_MODEL_SORT_TYPE = "SelectModelSortType";
    public const string DEFAULT_HIGHLIGHT_COLOR = "DefaultHighlightColor";
    public const string DEFAULT_POSTER_TRACKER_WIDTH = "15cm";

    /// <summary>The product group name: the gallery album's name, also sent with uploads.</summary>
    public static readonly string XR_PRODUCT_GROUP_NAME = "Brimvale XR";

    private readonly SettingsStore _store;
    private readonly Dictionary<Type, object> _held = new();
    private Color _defaultHighlightColor;
    private ProgressPanel? _fallbackProgressIndicator;
    private bool _alternativeQLZGuideRenderingEnabled;
    private MessagePanel? _messagePanel;
    private ErrorPanel? _errorPanel;
    private QuestionDialogPanel? _questionDialogPanel;
    private QuestionDialogPanel? _questionDialogPanelDeepLink;
    private ProgressPanel? _currentProgressIndicator;
    private Camera? _currentViewingCamera;

    /// <summary>
    /// The state object of the running engine, created on first use on the engine's settings store.
    /// </summary>
    public static ApplicationManager Instance => Services.Shared(() =>
    {
        var made = new ApplicationManager(Engine.Current.Settings);
        // the kit's diagnostics ask the running engine's state object whether this is a desktop test run
        Services.Register<IEditorRun>(made);
        return made;
    });

    /// <summary>The state object if one exists for the running engine; never creates one.</summary>
    internal static ApplicationManager? Existing => Services.Find<ApplicationManager>();

    /// <summary>Reads the user settings from the store.</summary>
    public ApplicationManager(SettingsStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        _defaultHighlightColor = new Color(0, 1, 1, 1);
        IsEditor = false;
        CurrentAppState = AppState.Unknown;

        IsDoubleSided = GetPreference(DOUBLE_SIDED, false);
        DebugIsOn = GetPreference(DEBUG_IS_ON, false);
        MeasurementDisplayAsInches = GetPreference(MEASUREMENT_DISPLAY_AS_INCHES, false);
        InitialPosterTrackingRespectModelOrigin = GetPreference(POSTER_TRACKING_RESPECT_MODEL_ORIGIN, false);
        SelectModelCommonOnly = GetPreference(SELECT_MODEL_COMMON_ONLY, false);
        SelectModelCachedFilesOnly = GetPreference(SELECT_MODEL_CACHED_ONLY, false);
        SelectModelGroupByProject = GetPreference(SELECT_MODEL_GROUP_BY_PROJECT, false);
        SaveImagesToExperienceServer = GetPreference(SAVE_IMAGES_TO_EXPERIENCE_SERVER, false);
        _alternativeQLZGuideRenderingEnabled = GetPreference(ALTERNATIVE_QLZ_GUIDE_RENDERING_ENABLED, false);

        InitialPosterTrackerWidthString = _store.HasKey(POSTER_TRACKER_WIDTH_STRING)
            ? _store.GetString(POSTER_TRACKER_WIDTH_STRING, DEFAULT_POSTER_TRACKER_WIDTH)
            : DEFAULT_POSTER_TRACKER_WIDTH;

        SelectModelSortType = ParseSortType(_store.GetString(SELECT_MODEL_SORT_TYPE, nameof(SortType.NameAsc)));

        DeviceModel = "AR-Android";
        LastUsedCameraDeviceName = "";
    }

    // ---- events ----

    /// <summary>Raised when the application quits, after <see cref="IsApplicationQuitting"/> is set.</summary>
    public event Action? ApplicationQuitAction;
    /// <summary>Raised on every assignment of <see cref="CurrentViewingCamera"/>.</summary>
    public event Action<Camera?>? CurrentViewingCameraChanged;
    public event Action<bool>? ImageMarkupStateChanged;
    public event Action<bool>? TurntableRenderModeStateChanged;

    // ---- state ----

    /// <summary>True only in desktop test runs; false on the device.</summary>
    public bool IsEditor { get; set; }
    /// <summary>Written and read by the snapshot and data-display players.</summary>
    public bool IsSnapshotTransparencyOff { get; set; }
    public string DeviceModel { get; }
    public bool IsDoubleSided { get; private set; }
    /// <summary>Set by model selection; not persisted.</summary>
    public bool IsFixedOrigin { get; private set; }
    public bool DebugIsOn { get; private set; }
    public bool MeasurementDisplayAsInches { get; private set; }
    public bool SaveImagesToExperienceServer { get; private set; }
    /// <summary>Read by the request conventions when choosing the request proxy; nothing in the system changes it.</summary>
    public bool UseNullProxy { get; set; }
    public AppState CurrentAppState { get; set; }
    public ARMode CurrentARMode { get; set; }
    public bool InImageMarkup { get; private set; }
    public bool IsApplicationQuitting { get; private set; }
    /// <summary>
    /// A value the application state holds for a subsystem above it, one of each type, none until one is held.
    /// Those subsystems name their values as properties of the application state (the poster-tracking choice
    /// carried from model selection to the AR scene, the outside listeners of layout edits and undo steps).
    /// </summary>
    public T? Held<T>() where T : class => _held.TryGetValue(typeof(T), out var value) ? (T)value : null;

    /// <summary>Holds the value in place of the one of its type before; none lets it go.</summary>
    public void Hold<T>(T? value) where T : class
    {
        if (value is null) _held.Remove(typeof(T));
        else _held[typeof(T)] = value;
    }

    public bool InitialPosterTrackingRespectModelOrigin { get; private set; }
    public string InitialPosterTrackerWidthString { get; private set; }
    public string LastUsedCameraDeviceName { get; private set; }
    public bool SelectModelCommonOnly { get; private set; }
    public bool SelectModelCachedFilesOnly { get; private set; }
    public bool SelectModelGroupByProject { get; private set; }
    public SortType SelectModelSortType { get; private set; }
    /// <summary>The model list's search text, held in memory only.</summary>
    public string? SelectModelSearchText { get; private set; }
    public CADFile? CurrentTrackingCADFile { get; private set; }
    public CADFile? CurrentDisplayCADFile { get; private set; }
    public ExperienceData? SelectedDisplayExperienceData { get; set; }
    public ExperienceData? DefaultDisplayExperienceData { get; set; }

    // A panel whose scene object has been destroyed counts as none.
    public MessagePanel? MessagePanel { get => Alive(_messagePanel); set => _messagePanel = value; }
    public ErrorPanel? ErrorPanel { get => Alive(_errorPanel); set => _errorPanel = value; }
    public QuestionDialogPanel? QuestionDialogPanel { get => Alive(_questionDialogPanel); set => _questionDialogPanel = value; }
    public QuestionDialogPanel? QuestionDialogPanelDeepLink { get => Alive(_questionDialogPanelDeepLink); set => _questionDialogPanelDeepLink = value; }

    public DevicePlatform Platform => DevicePlatform.Android;
    public bool IsRunningOnMobile => true;
    /// <summary>The machine identifier in the path of the client-preference request.</summary>
    public string Machine => "PelorinARAndroid";

    private static T? Alive<T>(T? obj) where T : EngineObject => obj == null ? null : obj;

    // ---- settings ----

    /// <summary>
    /// A boolean setting: the default when the key is absent; otherwise the stored text read as "True"/"False"
    /// (any letter case, surrounding white space allowed). Text that is not a boolean reads as false.
    /// </summary>
    public bool GetPreference(string key, bool defaultValue)
    {
        if (!_store.HasKey(key)) return defaultValue;
        return bool.TryParse(_store.GetString(key, ""), out bool value) && value;
    }

    /// <summary>The stored integer entry when the key exists, else the default.</summary>
    public int GetIntPreference(string key, int defaultValue) =>
        _store.HasKey(key) ? _store.GetInt(key, defaultValue) : defaultValue;

    /// <summary>The stored float entry when the key exists, else the default.</summary>
    public float GetFloatPreference(string key, float defaultValue) =>
        _store.HasKey(key) ? _store.GetFloat(key, defaultValue) : defaultValue;

    private void SetBool(ref bool field, bool value, string key)
    {
        if (field == value) return;
        field = value;
        _store.SetString(key, value ? "True" : "False");
    }

    // Properties cannot be passed by reference; each setter goes through a local.
    private void SetBoolProperty(bool current, bool value, string key, Action<bool> assign)
    {
        if (current == value) return;
        assign(value);
        _store.SetString(key, value ? "True" : "False");
    }

    public void SetDoubleSided(bool value) => SetBoolProperty(IsDoubleSided, value, DOUBLE_SIDED, v => IsDoubleSided = v);
    public void SetDebugIsOn(bool value) => SetBoolProperty(DebugIsOn, value, DEBUG_IS_ON, v => DebugIsOn = v);
    public void SetMeasurementDisplayAsInches(bool value) =>
        SetBoolProperty(MeasurementDisplayAsInches, value, MEASUREMENT_DISPLAY_AS_INCHES, v => MeasurementDisplayAsInches = v);
    public void SetSaveImagesToExperienceServer(bool value) =>
        SetBoolProperty(SaveImagesToExperienceServer, value, SAVE_IMAGES_TO_EXPERIENCE_SERVER, v => SaveImagesToExperienceServer = v);
    public void SetUseAlternativeQLZGuideRendering(bool value) =>
        SetBool(ref _alternativeQLZGuideRenderingEnabled, value, ALTERNATIVE_QLZ_GUIDE_RENDERING_ENABLED);
    public void SetPosterTrackingRespectModelOriginPref(bool value) =>
        SetBoolProperty(InitialPosterTrackingRespectModelOrigin, value, POSTER_TRACKING_RESPECT_MODEL_ORIGIN,
            v => InitialPosterTrackingRespectModelOrigin = v);
    public void SetSelectModelCommonOnly(bool value) =>
        SetBoolProperty(SelectModelCommonOnly, value, SELECT_MODEL_COMMON_ONLY, v => SelectModelCommonOnly = v);
    public void SetSelectModelCachedOnly(bool value) =>
        SetBoolProperty(SelectModelCachedFilesOnly, value, SELECT_MODEL_CACHED_ONLY, v => SelectModelCachedFilesOnly = v);
    public void SetSelectModelGroupingByProject(bool value) =>
        SetBoolProperty(SelectModelGroupByProject, value, SELECT_MODEL_GROUP_BY_PROJECT, v => SelectModelGroupByProject = v);

    /// <summary>Stores the printed width text unchanged when it differs (ordinal comparison).</summary>
    public void SetPosterTrackerWidthStringPref(string value)
    {
        value ??= "";
        if (string.Equals(InitialPosterTrackerWidthString, value, StringComparison.Ordinal)) return;
        InitialPosterTrackerWidthString = value;
        _store.SetString(POSTER_TRACKER_WIDTH_STRING, value);
    }

    /// <summary>Stores the sort order under its enumerator's name when it differs.</summary>
    public void SetSelectModelSortType(SortType value)
    {
        if (SelectModelSortType == value) return;
        SelectModelSortType = value;
        _store.SetString(SELECT_MODEL_SORT_TYPE, value.ToString());
    }

    public void SetSelectModelSearchText(string? value) => SelectModelSearchText = value;

    public void SetFixedModelOrigin(bool value)
    {
        if (IsFixedOrigin != value) IsFixedOrigin = value;
    }

    public void SetCurrentTrackingCADFile(CADFile? file) => CurrentTrackingCADFile = file;
    public void SetCurrentDisplayCADFile(CADFile? file) => CurrentDisplayCADFile = file;

    public void SetLastUsedCameraDevice(string name) => LastUsedCameraDeviceName = name;

    /// <summary>
    /// A stored sort order: the enumerator's name (exact letter case) or its decimal number, when it is one of the
    /// defined orders; anything else is <see cref="SortType.NameAsc"/>.
    /// </summary>
    internal static SortType ParseSortType(string? text)
    {
        if (text is null) return SortType.NameAsc;
        var trimmed = text.Trim();
        foreach (var name in Enum.GetNames<SortType>())
            if (string.Equals(name, trimmed, StringComparison.Ordinal)) return Enum.Parse<SortType>(name);
        if (int.TryParse(trimmed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number)
            && Enum.IsDefined(typeof(SortType), number))
            return (SortType)number;
        return SortType.NameAsc;
    }

    // ---- highlight colour ----

    public Color DefaultHighlightColor => _defaultHighlightColor;

    /// <summary>Assigns the colour; with recordValue it is stored as "#RRGGBB" (alpha dropped).</summary>
    public void SetDefaultHighlightColor(Color color, bool recordValue)
    {
        _defaultHighlightColor = color;
        if (recordValue) _store.SetString(DEFAULT_HIGHLIGHT_COLOR, "#" + color.ToHtmlRGB());
    }

    /// <summary>Assigns the colour and forgets the stored one.</summary>
    public void ClearDefaultHighlightColor(Color color)
    {
        _defaultHighlightColor = color;
        if (_store.HasKey(DEFAULT_HIGHLIGHT_COLOR)) _store.DeleteKey(DEFAULT_HIGHLIGHT_COLOR);
    }

    // ---- other operations ----

    /// <summary>True only when the user chose it and the service allows it.</summary>
    public bool UseAlternativeQLZGuideRendering =>
        _alternativeQLZGuideRenderingEnabled && PreferenceManager.Instance.AllowAlternativeQLZGuideRendering;

    /// <summary>The current scene's progress panel, else the AR screen's fallback panel, else none (logged).</summary>
    public ProgressPanel? ProgressIndicator
    {
        get
        {
            if (_currentProgressIndicator != null) return _currentProgressIndicator;
            if (_fallbackProgressIndicator != null) return _fallbackProgressIndicator;
            Log.Error("No Progress Panel available, returning null");
            return null;
        }
        set => _currentProgressIndicator = value;
    }

    public void SetFallbackProgressPanel(ProgressPanel? panel) => _fallbackProgressIndicator = panel;

    /// <summary>The progress panel the current scene set, without the fallback and without the log line.</summary>
    internal ProgressPanel? SceneProgressIndicator => Alive(_currentProgressIndicator);

    /// <summary>Stores the camera, then raises <see cref="CurrentViewingCameraChanged"/>, also when it is the same camera.</summary>
    public Camera? CurrentViewingCamera
    {
        get => Alive(_currentViewingCamera);
        set
        {
            _currentViewingCamera = value;
            CurrentViewingCameraChanged?.Invoke(value);
        }
    }

    public void AnnounceImageMarkupStateChanged(bool inMarkup)
    {
        InImageMarkup = inMarkup;
        ImageMarkupStateChanged?.Invoke(inMarkup);
    }

    public void AnnounceTurntableModeChanged(bool inTurntable) => TurntableRenderModeStateChanged?.Invoke(inTurntable);

    public void AnnounceApplicationQuit()
    {
        IsApplicationQuitting = true;
        ApplicationQuitAction?.Invoke();
    }

    /// <summary>Signs out of the service when signed in, then asks the platform to quit.</summary>
    public void Exit()
    {
        var client = WebClientManager.Instance;
        if (client is not null && client.IsSignedIn) client.SignOut();
        Application.Quit();
    }
}
