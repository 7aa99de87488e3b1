using Brimvale.Platform;
using XR.Web;

namespace XR.DeepLink;

/// <summary>
/// Owns the one linked-content request the application works on at a time: the link the application was
/// started with, links handed over while it runs and scanned QR codes. It waits for the connection to settle,
/// checks that the content can be reached from the current service with the signed-in user, and then asks to
/// change the service, asks for another sign-in, or hands the request to the model selection scene. The hub sets
/// it up once during the bootstrap set-up, after the connection manager; its object, when it has no parent,
/// survives scene loads.
/// </summary>
public sealed class DeepLinkManager : Component, IHubService
{
    /// <summary>The title of every linked-content dialog.</summary>
    public const string LinkedContentTitle = "Linked Content";
    public const string CHECKING_ACCESS_MESSAGE = "Checking link access...";
    public const string CHANGE_KRS_TITLE = "Change KRS?";

    // ---- scene data ----
    internal QuestionDialogPanel? _questionDialogPanel;
    internal DeepLinkSignInPanel? _signInPanel;

    private ApplicationManager? _appManager;
    private WebServiceConnectionManager? _connectionManager;
    private DeepLinkRequestData? _currentDeepLinkRequest;
    private bool _subscribed;
    // Each resolution pass takes the next number; a pass that finds a newer one has begun gives way to it.
    private int _resolutionPass;

    public static DeepLinkManager? Instance => Services.Find<DeepLinkManager>();

    /// <summary>Raised when a linked-content request begins to be resolved.</summary>
    public event Action? DeepLinkActivated;

    /// <summary>The request being worked on, or none.</summary>
    public DeepLinkRequestData? CurrentDeepLinkRequest => _currentDeepLinkRequest;

    /// <summary>True while a linked-content request is pending.</summary>
    public bool DeepLinkRequested => _currentDeepLinkRequest != null;

    public QuestionDialogPanel? QuestionDialogPanel { get => _questionDialogPanel; set => _questionDialogPanel = value; }
    public DeepLinkSignInPanel? SignInPanel { get => _signInPanel; set => _signInPanel = value; }

    /// <summary>
    /// Once: registers, takes the application state and the connection manager, installs its question panel,
    /// follows links, connection attempts and sign-in changes, and begins the resolution of the link the
    /// application was started with.
    /// </summary>
    public void Initialise()
    {
        if (Instance != null) return;
        Services.Register(this);
        _appManager = ApplicationManager.Instance;
        _connectionManager = Require<WebServiceConnectionManager>();
        _appManager.QuestionDialogPanelDeepLink = _questionDialogPanel;

        string startLink = Application.AbsoluteURL;
        Application.DeepLinkActivated += OnDeviceDeepLinkActivated;
        _connectionManager.SignInStateChanged += OnSignInStateChanged;
        _connectionManager.ConnectionAttemptComplete += OnWebServiceConnectionAttemptComplete;
        _subscribed = true;

        if (!string.IsNullOrEmpty(startLink))
        {
            CreateDeepLinkData(startLink, DeepLinkType.ClickedURL);
            BeginDeepLinkResolution();
        }
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            if (Engine.HasCurrent) Application.DeepLinkActivated -= OnDeviceDeepLinkActivated;
            if (_connectionManager is not null)
            {
                _connectionManager.SignInStateChanged -= OnSignInStateChanged;
                _connectionManager.ConnectionAttemptComplete -= OnWebServiceConnectionAttemptComplete;
            }
        }
        Services.Unregister(this);
    }

    // ---- requests ----

    /// <summary>Parses a link into the current request; a link that cannot be parsed leaves the current request as it was.</summary>
    public DeepLinkRequestData? CreateDeepLinkData(string url, DeepLinkType type)
    {
        var request = DeepLinkRequestData.Create(url, type);
        if (request == null)
        {
            Log.Error("Constructed Deep Link Request Data was null, ignoring");
            return null;
        }
        _currentDeepLinkRequest = request;
        return request;
    }

    /// <summary>A link handed over while the application runs.</summary>
    public void OnDeviceDeepLinkActivated(string url)
    {
        CreateDeepLinkData(url, DeepLinkType.ClickedURL);
        BeginDeepLinkResolution();
    }

    /// <summary>A request from scanned QR text, made the current one; none when the text is no link.</summary>
    public DeepLinkRequestData? TryCreateQRDeepLinkData(string url) => CreateDeepLinkData(url, DeepLinkType.QRCode);

    /// <summary>Makes a request the current one and begins its resolution.</summary>
    public void BeginDeepLinkResolution(DeepLinkRequestData request)
    {
        _currentDeepLinkRequest = request ?? throw new ArgumentNullException(nameof(request));
        BeginDeepLinkResolution();
    }

    /// <summary>Begins the resolution of the current request and announces it.</summary>
    public void BeginDeepLinkResolution()
    {
        var request = _currentDeepLinkRequest;
        if (request == null)
        {
            Log.Error("BeginDeepLinkResolution failed, CurrentDeepLinkRequest is null");
            return;
        }
        _ = ResolveDeepLinkUserFlow(request);
        DeepLinkActivated?.Invoke();
    }

    /// <summary>Forgets the current request once it has been used or discarded.</summary>
    public void NotifyDeepLinkRequestCompleted() => ClearCurrentDeepLink();

    public void ClearCurrentDeepLink()
    {
        var request = _currentDeepLinkRequest;
        _currentDeepLinkRequest = null;
        _resolutionPass++;
        if (request is { Type: DeepLinkType.QRCode }) Require<QRManager>().ClearCurrentQRCode(false);
    }

    // ---- resolution ----

    /// <summary>
    /// One pass: waits for the connection to settle, evaluates access with "Checking link access..." shown, and
    /// branches to the sign-in panel, the "Change KRS?" question or the model selection scene. A pass gives way
    /// when a newer pass has begun or the request is no longer the current one.
    /// </summary>
    public async Task ResolveDeepLinkUserFlow(DeepLinkRequestData request)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        if (app.CurrentAppState == AppState.Unknown)
        {
            Log.Error("ResolveDeepLinkUserFlow called, while AppState is Unknown, returning");
            return;
        }
        if ((_connectionManager ?? WebServiceConnectionManager.Instance) == null)
        {
            Log.Error("ResolveDeepLinkUserFlow called without a connection manager, returning");
            return;
        }
        int pass = ++_resolutionPass;
        bool Superseded() => this == null || pass != _resolutionPass || !ReferenceEquals(request, _currentDeepLinkRequest);

        try
        {
            await WaitForWebServiceConnection();
            if (Superseded()) return;

            var progress = Require<ARCommonManager>().Interface.IfAlive()?.FullScreenCircularProgressDisplay;
            progress.IfAlive()?.ShowProgressIndeterminate(CHECKING_ACCESS_MESSAGE);
            ContentAccessState access;
            try { access = await request.GetContentAccessStateAsync(); }
            finally { if (progress != null && pass == _resolutionPass) progress.Hide(); }
            Log.Info($"ResolveDeepLinkUserFlow, resolution state = {request.ResolutionState}, access state = {access}");
            if (Superseded()) return;

            switch (access)
            {
                case ContentAccessState.NoContentAccess:
                    request.SetResolutionState(DeepLinkResolutionState.SignInStateChangeRequired);
                    DisplaySignInPanel(request);
                    break;
                case ContentAccessState.WrongServer:
                    request.SetResolutionState(DeepLinkResolutionState.KRSChangeRequired);
                    PresentKRSChangeQuestion(request);
                    break;
                case ContentAccessState.AccessGood:
                    request.SetResolutionState(DeepLinkResolutionState.SignInStateValid);
                    Required(_signInPanel).Hide();
                    OpenInModelSelection(app, request);
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Linked content could not be resolved");
        }
    }

    /// <summary>Hands a request whose content can be reached to the model selection scene, opening it when needed.</summary>
    private static void OpenInModelSelection(ApplicationManager app, DeepLinkRequestData request)
    {
        if (app.CurrentAppState == AppState.SelectModelScene && XR.ModelSelect.SelectModelPanelManager.Instance is { } panel)
        {
            Log.Error("Already in Select Model Scene, need to do some different handling");
            _ = panel.ResolveDeepLinkRequestAsync(request);
            return;
        }
        Services.Require<SceneChanger>(typeof(DeepLinkManager)).GoToSelectModelScene(true);
    }

    /// <summary>Yields a frame at a time until the connection attempt is complete and no sign-in or sign-out runs.</summary>
    public async Task WaitForWebServiceConnection()
    {
        var connection = _connectionManager ?? WebServiceConnectionManager.Instance;
        if (connection == null) return;
        await Task.Yield();
        while (connection.CurrentProgressState != ConnectionProgressState.Complete) await Task.Yield();
        while (connection.CurrentSignInState is SignInState.SigningIn or SignInState.SigningOut) await Task.Yield();
    }

    /// <summary>
    /// Asks whether to connect to the service the link names (again, after a failed attempt). The link's server is
    /// shown and logged by its scheme, host and port only, cleaned of control and bidirectional characters and
    /// drawn as written, so that a crafted address cannot add lines or markup to the question; Yes connects to the
    /// address as the link gives it (and so saves it as the custom service), No forgets the request, unless the
    /// caller gives its own answers.
    /// </summary>
    public void PresentKRSChangeQuestion(DeepLinkRequestData request, Action? yes = null, Action? no = null)
    {
        string server = request.ServerURL.OriginalString;
        string shown = OutsideText.Server(request.ServerURL);
        bool failed = request.ResolutionState == DeepLinkResolutionState.KRSChangeFailed;
        string text = failed
            ? "Failed to connect to KRS:\n" + shown + "\n\nDo you want to try again?"
            : "The Linked Content is on a different KRS.\nDo you want to change KRS to\n" + shown;
        Log.Info("DeepLinkManager - asking to change KRS to " + shown + (failed ? " after a failed attempt" : ""));
        Required(_questionDialogPanel).Show(CHANGE_KRS_TITLE, text, QuestionDialogPanel.Buttons.YesNo,
            yesCallback: yes ?? (() => (_connectionManager ?? WebServiceConnectionManager.Instance).IfAlive()?.EstablishConnectionCustom(server)),
            noCallback: no ?? ClearCurrentDeepLink, asMarkup: false);
    }

    public void OnWebServiceConnectionAttemptComplete(bool success, string reason)
    {
        var request = _currentDeepLinkRequest;
        if (request == null) return;
        if (request.ResolutionState is not (DeepLinkResolutionState.KRSChangeRequired or DeepLinkResolutionState.KRSChangeFailed))
        {
            Log.Warning($"In DeepLinkManager.OnWebServiceConnectionAttemptComplete, resolution state is {request.ResolutionState}, so not doing anything");
            return;
        }
        Log.Info($"In DeepLinkManager.OnWebServiceConnectionAttemptComplete, resolution state is {request.ResolutionState}, so progressing DeepLink resolution");
        if (success)
        {
            request.SetResolutionState(DeepLinkResolutionState.KRSChangeSuccessful);
            _ = ResolveDeepLinkUserFlow(request);
        }
        else
        {
            request.SetResolutionState(DeepLinkResolutionState.KRSChangeFailed);
            PresentKRSChangeQuestion(request);
        }
    }

    public void OnSignInStateChanged(SignInState state, string reason)
    {
        var request = _currentDeepLinkRequest;
        if (request == null) return;
        if (request.ResolutionState != DeepLinkResolutionState.SignInStateChangeRequired)
        {
            Log.Warning($"In DeepLinkManager.OnSignInStateChanged, resolution state is {request.ResolutionState}, so not doing anything");
            return;
        }
        if (state is SignInState.SigningIn or SignInState.SigningOut)
        {
            Log.Info($"In DeepLinkManager.OnSignInStateChanged, SignInState is {state}, resolution state is {request.ResolutionState}, so not doing anything");
            return;
        }
        Log.Info($"In DeepLinkManager.OnSignInStateChanged, SignInState is {state}, resolution state is {request.ResolutionState}, so progressing DeepLink resolution");
        request.SetResolutionState(DeepLinkResolutionState.SignInStateChanged);
        _ = ResolveDeepLinkUserFlow(request);
    }

    /// <summary>Shows the sign-in panel with the reason the linked content cannot be reached.</summary>
    public void DisplaySignInPanel(DeepLinkRequestData request)
    {
        Required(_signInPanel).Show(request);
    }

    /// <summary>The user discarded the linked content from the sign-in panel.</summary>
    public void AnnounceSignInPanelRejected(DeepLinkRequestData request)
    {
        if (ReferenceEquals(request, _currentDeepLinkRequest)) ClearCurrentDeepLink();
    }
}
