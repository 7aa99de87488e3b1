using Brimvale.Platform;
using XR.DeepLink;
using XR.Web;

namespace XR;

/// <summary>
/// The first scene's road: shows "Initializing...", connects to the web service (to the server a pending
/// linked-content request names when that is the service chosen last, else as last time), signs in automatically with the remembered credentials when
/// that is allowed, and goes on to the start-up or the model selection scene by the outcome. Every failure leads
/// to the start-up scene; there is no error dialog here.
/// </summary>
public sealed class BootstrapManager : Component
{
    // ---- scene data ----
    internal CircularProgressDisplay? _progressDisplay;

    private WebServiceConnectionManager? _connectionManager;
    private DeepLinkManager? _deepLinkManager;
    private bool _subscribed;

    public CircularProgressDisplay? ProgressDisplay { get => _progressDisplay; set => _progressDisplay = value; }

    protected override void Awake() => ApplicationManager.Instance.CurrentAppState = AppState.BootstrapScene;

    protected override void Start()
    {
        _connectionManager = WebServiceConnectionManager.Instance;
        _deepLinkManager = DeepLinkManager.Instance;
        _progressDisplay!.ShowProgressIndeterminate("Initializing...");
        if (_connectionManager == null)
        {
            Log.Error("BootstrapManager - no connection manager, going to sign in scene");
            SceneChanger.Instance?.GoToSignInScene();
            return;
        }
        _connectionManager.ConnectionAttemptComplete += OnConnectionAttemptComplete;
        _connectionManager.SignInStateChanged += OnSignInStateChanged;
        _subscribed = true;

        // A link to the service chosen last connects there as the link gives it. A link naming another service never
        // repoints the viewer by itself: the viewer connects as last time and the link's resolution asks "Change KRS?",
        // which saves the new address only once the user accepts it.
        var request = _deepLinkManager != null ? _deepLinkManager.CurrentDeepLinkRequest : null;
        if (_deepLinkManager != null && _deepLinkManager.DeepLinkRequested && request != null && IsServiceChosenLast(request.ServerURL))
            _connectionManager.EstablishConnectionCustom(request.ServerURL.OriginalString);
        else
            _connectionManager.EstablishInitialConnectionFromPreviousValues();
    }

    private static bool IsServiceChosenLast(Uri server) =>
        Uri.TryCreate(WebServiceConnectionManager.StoredKRSURL(), UriKind.Absolute, out var last) && DeepLinkRequestData.SameService(server, last);

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        _subscribed = false;
        if (_connectionManager is null) return;
        _connectionManager.ConnectionAttemptComplete -= OnConnectionAttemptComplete;
        _connectionManager.SignInStateChanged -= OnSignInStateChanged;
    }

    private void OnConnectionAttemptComplete(bool success, string reason)
    {
        if (this == null || _connectionManager == null) return;
        if (success && _connectionManager.CanAttemptAutoSignInOnBoot)
        {
            Log.Warning("BootstrapManager - CanAttemptAutoSignInOnBoot true, going to attempt auto sign in");
            _connectionManager.SignIn(_connectionManager.Username, _connectionManager.Password, true);
            return;
        }
        Log.Warning(success
            ? "BootstrapManager - ConnectionManager CanAttemptAutoSignInOnBoot false, going to sign in scene"
            : "BootstrapManager - ConnectionAttempt Failed, going to sign in scene");
        SceneChanger.Instance?.GoToSignInScene();
    }

    private void OnSignInStateChanged(SignInState state, string reason)
    {
        if (this == null) return;
        switch (state)
        {
            case SignInState.SignedIn:
                if (_deepLinkManager != null && _deepLinkManager.CurrentDeepLinkRequest != null)
                    SceneChanger.Instance?.GoToSignInScene();
                else
                    SceneChanger.Instance?.GoToSelectModelScene(true);
                break;
            case SignInState.SignInFailed:
                SceneChanger.Instance?.GoToSignInScene();
                break;
        }
    }
}
