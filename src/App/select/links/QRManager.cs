using Brimvale.Platform;

namespace XR.DeepLink;

/// <summary>Turns scanned QR text into linked-content requests; set up once by the hub after the deep-link manager.</summary>
public sealed class QRManager : Component
{
    public const int QR_SIZE = 256;
    public const string QR_QUESTION_TITLE = "QR Code Scanned";

    private DeepLinkManager? _deepLinkManager;
    private bool _hasInitialised;
    private string? _receivedQRText;

    public static QRManager? Instance => Services.Find<QRManager>();

    public DeepLinkManager? DeepLinkManager => _deepLinkManager;

    /// <summary>True while scanned text waits for the user's answer; no code is decoded meanwhile.</summary>
    public bool HasQRContent => _receivedQRText != null;
    public string? ReceivedQRText => _receivedQRText;

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        _deepLinkManager = DeepLinkManager.Instance;
        _hasInitialised = true;
    }

    /// <summary>Forgets the scanned text; with notify, also ends the current link request.</summary>
    public void ClearCurrentQRCode(bool notifyDeeplinkSystem)
    {
        Log.Warning("Clearing current QR code / deeplink understanding");
        QRDiscarded(notifyDeeplinkSystem);
    }

    public void QRDiscarded(bool notifyDeeplinkSystem)
    {
        _receivedQRText = null;
        if (notifyDeeplinkSystem) (_deepLinkManager ?? DeepLinkManager.Instance)?.NotifyDeepLinkRequestCompleted();
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }
}
