/*
 * Runs the start-up scene from registration to teardown. Awake publishes the component under its
 * own type and as IStartupScreen, then calls Initialise, which sets the app state and progress
 * panel, subscribes to the version manager's refresh event and, when no link is pending, starts or
 * refreshes the connection. Later refresh events run the version check for both kinds of server
 * software. The scene-data fields must be filled before Awake, because Initialise uses them at
 * once. OnDestroy takes back the progress panel, the subscription and both registrations.
 */
using Brimvale.Platform;
using XR.DeepLink;
using XR.Web;
using static XR.Web.SoftwareVersionManager;

namespace XR.Startup;

/// <summary>
/// Sets up the start-up scene, where the user signs in and chooses the web service: it shows a version-mismatch
/// message once per server software, restarts the connection when the scene is entered without one, and moves
/// on to model selection. A pending linked-content request drives the connection itself.
/// </summary>
public sealed class StartupManager : Component, IStartupScreen
{
    // ---- scene data ----
    internal StartupUIManager? _startupUIManager;
    internal ProgressPanel? _progressPanel;
    internal MessagePanel? _messagePanel;
    internal SignInPanelManager? _signInPanel;
    internal SettingsPanelManager? _settingsPanel;

    private ApplicationManager? _applicationManager;
    private DeepLinkManager? _deepLinkManager;
    private SoftwareVersionManager? _softwareVersionManager;
    private WebServiceConnectionManager? _connectionManager;
    /// <summary>
    /// Set before the work in Initialise begins, so a repeated or nested call returns at once and
    /// the refresh event is subscribed only once.
    /// </summary>
    private bool _hasInitialised;

    public static StartupManager? Instance => Services.Find<StartupManager>();

    public SignInPanelManager? SignInPanel => _signInPanel;
    public SettingsPanelManager? SettingsPanel => _settingsPanel;
    public StartupUIManager? UIManager => _startupUIManager;
    public ProgressPanel? ProgressPanel => _progressPanel;
    public MessagePanel? MessagePanel => _messagePanel;

    protected override void Awake()
    {
        Services.Register(this);
        Services.Register<IStartupScreen>(this);
        Initialise();
    }

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _applicationManager = ApplicationManager.Instance;
        _applicationManager.CurrentAppState = AppState.StartupScene;
        _applicationManager.ProgressIndicator = _progressPanel;

        _connectionManager = WebServiceConnectionManager.Instance;
        _deepLinkManager = DeepLinkManager.Instance;
        _softwareVersionManager = SoftwareVersionManager.Instance;
        _softwareVersionManager.RefreshCompleteEvent += OnSoftwareVersionManagerRefreshComplete;
        // Handles KRS data that was loaded before this scene subscribed. If the data is still null
        // the call returns without marking anything, and the refresh handler checks again.
        ShowSoftwareCompatibilityMessageIfNeeded(SoftwareType.KRS);

        Required(_startupUIManager).Initialise(this);

        bool linkPending = _deepLinkManager != null && _deepLinkManager.DeepLinkRequested;
        if (linkPending || _connectionManager == null) return;
        // With no web client yet, the previous values are used to connect. With one, data is
        // fetched only if a refresh was marked pending, as GoToSelectModel does; otherwise nothing
        // happens here.
        if (WebClientManager.Instance == null) _connectionManager.EstablishInitialConnectionFromPreviousValues();
        else if (_connectionManager.IsPendingDataRefresh) _connectionManager.RefreshDataFromServer(false);
    }

    protected override void OnDestroy()
    {
        var app = ApplicationManager.Existing;
        // Cleared only while it is still this scene's panel, so an indicator set by another scene
        // in the meantime stays in place.
        if (app != null && _progressPanel != null && ReferenceEquals(app.SceneProgressIndicator, _progressPanel)) app.ProgressIndicator = null;
        if (_softwareVersionManager != null) _softwareVersionManager.RefreshCompleteEvent -= OnSoftwareVersionManagerRefreshComplete;
        Services.Unregister(this);
        Services.Unregister<IStartupScreen>(this);
    }

    /// <summary>Shows "Version Mismatch" once per server software whose release differs from this application's.</summary>
    public void ShowSoftwareCompatibilityMessageIfNeeded(SoftwareType software)
    {
        var versions = _softwareVersionManager ?? SoftwareVersionManager.Instance;
        ServerSoftwareDataElement? element;
        switch (software)
        {
            case SoftwareType.KRS:
                if (versions.HasShownKRSMessage) return;
                element = versions.KRSData;
                break;
            case SoftwareType.XRServer:
                if (versions.HasShownXRServerMessage) return;
                element = versions.XRServerData;
                break;
            default:
                Log.Error("Unhandled SoftwareType in ShowSoftwareCompatibilityMessageIfNeeded, returning");
                return;
        }
        if (element == null) return;
        var server = element.VersionNumberData;
        var app = versions.ThisAppVersionNumber;
        // Equal down to the release level counts as a match. The element is then left unmarked, so
        // a later refresh that brings a different release can still show the message.
        if (app.Compare(server, VersionNumberData.DetailLevel.Release) == 0) return;
        Required(_messagePanel).ShowMessage("Version Mismatch",
            GetCompatibilityWarningText(software, VersionNumberData.DetailLevel.Release, app, element));
        element.CompatibilityWarningState = CompatibilityWarningState.Displayed;
    }

    public void OnSoftwareVersionManagerRefreshComplete()
    {
        ShowSoftwareCompatibilityMessageIfNeeded(SoftwareType.KRS);
        ShowSoftwareCompatibilityMessageIfNeeded(SoftwareType.XRServer);
    }

    /// <summary>The sign-in panel's continue button: marks a data refresh pending and loads model selection.</summary>
    public Task GoToSelectModel()
    {
        // The mark is set before the scene change is requested, so it is already there when the
        // next scene starts.
        _connectionManager.IfAlive()?.SetDataRefreshPending();
        Require<SceneChanger>().GoToSelectModelScene(true);
        return Task.CompletedTask;
    }

    public void ExitApp() => (_applicationManager ?? ApplicationManager.Instance).Exit();
}
