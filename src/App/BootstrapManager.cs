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

    protected override void Awake()
    {
        RequireLink(_progressDisplay);
        ApplicationManager.Instance.CurrentAppState = AppState.BootstrapScene;
    }

    protected override void Start()
    {
        _connectionManager = WebServiceConnectionManager.Instance;
        _deepLinkManager = DeepLinkManager.Instance;
        Required(_progressDisplay).ShowProgressIndeterminate("Initializing...");
        if (_connectionManager == null)
        {
            Log.Error("BootstrapManager - no connection manager, going to sign in scene");
            Require<SceneChanger>().GoToSignInScene();
            return;
        }
        _connectionManager.ConnectionAttemptComplete += OnConnectionAttemptComplete;
        _connectionManager.SignInStateChanged += OnSignInStateChanged;
        _subscribed = true;

        // A pending link connects to the server it names. One naming another service than the one chosen last never
        // repoints the viewer by itself: "Change KRS?" is asked first, and the address is connected to (and saved as
        // the custom service) only once the user accepts; declined, the link is dropped and the viewer starts on its
        // previous service.
        var links = _deepLinkManager;
        var request = links != null ? links.CurrentDeepLinkRequest : null;
        var connection = _connectionManager;
        if (links == null || !links.DeepLinkRequested || request == null)
            connection.EstablishInitialConnectionFromPreviousValues();
        else if (IsServiceChosenLast(request.ServerURL))
            connection.EstablishConnectionCustom(request.ServerURL.OriginalString);
        else
            links.PresentKRSChangeQuestion(request,
                yes: () => connection.EstablishConnectionCustom(request.ServerURL.OriginalString),
                no: () =>
                {
                    links.ClearCurrentDeepLink();
                    connection.EstablishInitialConnectionFromPreviousValues();
                });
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
            Log.Info("BootstrapManager - CanAttemptAutoSignInOnBoot true, going to attempt auto sign in");
            _connectionManager.SignIn(_connectionManager.Username, _connectionManager.Password, true);
            return;
        }
        // a start without automatic sign-in is routine; a connection that failed is not
        Log.Write(success ? LogLevel.Information : LogLevel.Warning, success
            ? "BootstrapManager - ConnectionManager CanAttemptAutoSignInOnBoot false, going to sign in scene"
            : "BootstrapManager - ConnectionAttempt Failed, going to sign in scene");
        Require<SceneChanger>().GoToSignInScene();
    }

    private void OnSignInStateChanged(SignInState state, string reason)
    {
        if (this == null) return;
        switch (state)
        {
            case SignInState.SignedIn:
                if (_deepLinkManager != null && _deepLinkManager.CurrentDeepLinkRequest != null)
                    Require<SceneChanger>().GoToSignInScene();
                else
                    Require<SceneChanger>().GoToSelectModelScene(true);
                break;
            case SignInState.SignInFailed:
                Require<SceneChanger>().GoToSignInScene();
                break;
        }
    }
}
