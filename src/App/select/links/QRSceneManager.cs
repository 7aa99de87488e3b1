/*
 * Ties QR reading to the state of the AR session and borrows the shared AR screen while the scene
 * lives. Start clears any earlier scan, adapts the AR screen and subscribes to session changes;
 * each change then passes through OnARSessionStateChanged, which sets both the reader and the
 * message. OnDestroy undoes these steps, so whatever Start changes on the AR screen needs its
 * counterpart there.
 */
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.DeepLink;

/// <summary>
/// The QR scanner scene: the camera view of the AR session with a crosshair in the middle and a feedback line.
/// Reading runs while the session tracks; a decoded linked-content link is handled by the QR manager. Entering
/// the scene discards a link request that was pending; the back button returns to the start-up scene.
/// </summary>
public sealed class QRSceneManager : Component
{
    public const string MESSAGE_UNSUPPORTED = "Advanced AR is not supported";
    public const string MESSAGE_INITIALISING = "QR Code scanner initialising...";
    public const string MESSAGE_READY = "Find and scan a QR Code to begin";

    // ---- scene data ----
    internal Text? _feedbackText;
    internal RectTransform? _qrUIPanel;
    internal RectTransform? _crosshairContainer;
    internal ARFQRReader? _qrReader;

    private IARScreen? _arInterface;
    /// <summary>
    /// True once Start has subscribed, so that OnDestroy does not unsubscribe if Start never ran.
    /// </summary>
    private bool _subscribed;

    public static QRSceneManager? Instance => Services.Find<QRSceneManager>();
    public Text? FeedbackText => _feedbackText;
    public ARFQRReader? Reader => _qrReader;
    public RectTransform? Crosshair => _crosshairContainer;

    protected override void Awake() => Services.Register(this);

    protected override void Start()
    {
        ApplicationManager.Instance.CurrentAppState = AppState.QRCodeScene;
        // Passing true also ends the current link request, so a link left over from before cannot
        // mix with the next scan.
        Require<QRManager>().ClearCurrentQRCode(true);
        _arInterface = Require<ARCommonManager>().Interface;
        // Without an AR screen the panel and crosshair stay on the scene's own canvas, and reading
        // still works.
        if (_arInterface != null)
        {
            _arInterface.SetInterfaceActive(true);
            _arInterface.SetResetViewButtonActive(false);
            _arInterface.SetResetTrackingButtonActive(false);
            _arInterface.SetBottomContentVisibility(false);
            _arInterface.AddAditionalUI(_qrUIPanel!, true);
            _arInterface.ParentToCentreCentre(_crosshairContainer!);
            _arInterface.SceneBackButtonPressed += OnSceneBackButtonPressed;
        }
        ARSession.StateChanged += OnStateChanged;
        _subscribed = true;
        // The event reports changes only, so the present state is applied by hand; a session that
        // already tracks would otherwise leave reading off.
        OnARSessionStateChanged(ARSession.State);
    }

    private void OnStateChanged(ARSessionStateChangedEventArgs args) => OnARSessionStateChanged(args.State);

    public void OnARSessionStateChanged(ARSessionState state)
    {
        // Reading is switched off first and back on only in the tracking case. If tracking falls
        // back to SessionInitializing, scanning stops and the initialising message returns.
        Required(_qrReader).ReadForQRCodes = false;
        string message;
        switch (state)
        {
            case ARSessionState.None or ARSessionState.CheckingAvailability or ARSessionState.Installing or ARSessionState.Ready
                or ARSessionState.SessionInitializing:
                message = MESSAGE_INITIALISING;
                break;
            // NeedsInstall counts as unsupported here, while Installing shows the initialising
            // message.
            case ARSessionState.Unsupported or ARSessionState.NeedsInstall:
                message = MESSAGE_UNSUPPORTED;
                break;
            case ARSessionState.SessionTracking:
                _qrReader.ReadForQRCodes = true;
                message = MESSAGE_READY;
                break;
            default:
                message = "";
                break;
        }
        Required(_feedbackText).TextValue = message;
    }

    public void OnSceneBackButtonPressed() => ReturnToSignInScene();

    public void ReturnToSignInScene() => Require<SceneChanger>().GoToSignInScene();

    protected override void OnDestroy()
    {
        Services.Unregister(this);
        if (_subscribed)
        {
            _subscribed = false;
            if (SimulatedARDevice.Current != null) ARSession.StateChanged -= OnStateChanged;
        }
        // The AR screen may be gone before this component during teardown, so it is touched only
        // while it exists. Its buttons and bottom content are restored before it is deactivated,
        // ready for its next user.
        if (_arInterface is not null && !_arInterface.IsDestroyed)
        {
            _arInterface.SceneBackButtonPressed -= OnSceneBackButtonPressed;
            if (_qrUIPanel is not null && !_qrUIPanel.IsDestroyed) _arInterface.RemoveAdditionalUI(_qrUIPanel);
            _arInterface.SetResetViewButtonActive(true);
            _arInterface.SetResetTrackingButtonActive(true);
            _arInterface.SetBottomContentVisibility(true);
            _arInterface.SetInterfaceActive(false);
        }
        // Start may have moved the crosshair under the AR screen, where it would outlive this
        // scene's canvas, so it is destroyed explicitly.
        if (_crosshairContainer is not null && !_crosshairContainer.IsDestroyed) Destroy(_crosshairContainer.SceneObject);
    }
}
