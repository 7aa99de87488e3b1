using Brimvale.Platform;
using XR.AR;
using ZXing;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace XR.DeepLink;

/// <summary>
/// Turns scanned QR text into a linked-content request: it asks whether to open the linked content and whether
/// to use the QR code itself as the marker image of poster tracking, then begins the link's resolution. While a
/// scanned text waits for the user's answer no further code is decoded. Set up once by the hub after the
/// deep-link manager.
/// </summary>
public sealed class QRManager : Component, IHubService
{
    public const int QR_SIZE = 256;
    public const string QR_QUESTION_TITLE = "QR Code Scanned";
    public const string OPEN_QUESTION = "\n\nLinked Content recieved from QR Code, would you like to open this content?";
    public const string NOT_RECOGNISED = "\n\nQR Code content not recognised";
    public const string USE_AS_TARGET_QUESTION = "Would you like to use this QR Code as a target in Image Tracking mode?";

    // ---- scene data ----
    internal Sprite? _qrCodeIcon;

    private DeepLinkManager? _deepLinkManager;
    private bool _hasInitialised;
    private string? _receivedQRText;

    public static QRManager? Instance => Services.Find<QRManager>();

    public DeepLinkManager? DeepLinkManager => _deepLinkManager;
    public BaseQRReader? CurrentQRReader { get; private set; }

    /// <summary>True while scanned text waits for the user's answer; no code is decoded meanwhile.</summary>
    public bool HasQRContent => _receivedQRText != null;
    public string? ReceivedQRText => _receivedQRText;

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        _deepLinkManager = DeepLinkManager.Instance;
        _qrCodeIcon ??= Sprite.Create(GenerateQRCode("QR"));
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public void SetLinkedQRReader(BaseQRReader? reader) => CurrentQRReader = reader;

    private DeepLinkManager? Links => _deepLinkManager ?? DeepLinkManager.Instance;
    private static QuestionDialogPanel? Questions => ApplicationManager.Instance.QuestionDialogPanelDeepLink;

    /// <summary>Holds the scanned text and asks about it: open the linked content, or tell that it is no link.</summary>
    public void ProcessQRText(string text)
    {
        _receivedQRText = text;
        var request = Links.IfAlive()?.TryCreateQRDeepLinkData(text);
        var panel = Questions;
        if (panel == null)
        {
            Log.Error("No question panel for a scanned QR code; it is discarded");
            QRDiscarded(true);
            return;
        }
        if (request != null)
            panel.Show(QR_QUESTION_TITLE, request.GetLinkedContentAsDisplayString() + OPEN_QUESTION, QuestionDialogPanel.Buttons.YesNo,
                yesCallback: QRRecievedConfirmed, noCallback: () => QRDiscarded(true), iconSprite: _qrCodeIcon);
        else
            panel.Show(QR_QUESTION_TITLE, PlainText(text) + NOT_RECOGNISED, QuestionDialogPanel.Buttons.Cancel,
                cancelCallback: () => QRDiscarded(true), iconSprite: _qrCodeIcon);
    }

    /// <summary>Scanned text shown as it is: a "&lt;" can open no markup tag of the question's text.</summary>
    internal static string PlainText(string text) => text.Replace("<", "\u2039", StringComparison.Ordinal);

    /// <summary>The user opens the linked content: asks whether the QR code is to be the poster-tracking marker.</summary>
    public void QRRecievedConfirmed()
    {
        var panel = Questions;
        if (panel == null)
        {
            ActivateQRContent();
            return;
        }
        panel.Show(QR_QUESTION_TITLE, USE_AS_TARGET_QUESTION, QuestionDialogPanel.Buttons.YesNo,
            yesCallback: SetQRAsTrackingMarker, noCallback: ActivateQRContent, iconSprite: _qrCodeIcon);
    }

    public void ActivateQRContent() => Links.IfAlive()?.BeginDeepLinkResolution();

    /// <summary>
    /// Puts the service's picture of this QR code first in the marker-image list, forces poster tracking and
    /// begins the link's resolution.
    /// </summary>
    public void SetQRAsTrackingMarker()
    {
        var request = Links.IfAlive()?.CurrentDeepLinkRequest;
        if (request == null)
        {
            Log.Error("SetQRAsTrackingMarker without a current link request");
            return;
        }
        var listing = TrackingImageListingManager.Instance;
        listing.IfAlive()?.ClearQRTrackerImage();
        listing.IfAlive()?.AddQRTrackerImage(new QRTrackingImageData(listing, request.ServerURL, request.GetAdditionalParametersDictionary(), true));
        request.ForceSetRequestedARMode(RequestedARMode.ImageTracking);
        Links!.BeginDeepLinkResolution();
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
        if (notifyDeeplinkSystem) Links.IfAlive()?.NotifyDeepLinkRequestCompleted();
    }

    /// <summary>A 256 by 256 picture of the QR code of the text.</summary>
    public static Texture2D GenerateQRCode(string text)
    {
        var texture = new Texture2D(QR_SIZE, QR_SIZE);
        texture.SetPixels32(Encode(text, QR_SIZE, QR_SIZE));
        texture.Apply();
        return texture;
    }

    /// <summary>The pixels of the QR code of the text: error correction Q, UTF-8, bottom row first as textures keep them.</summary>
    public static Color32[] Encode(string text, int width, int height)
    {
        var writer = new BarcodeWriterPixelData
        {
            Format = BarcodeFormat.QR_CODE,
            Options = new QrCodeEncodingOptions { Width = width, Height = height, ErrorCorrection = ErrorCorrectionLevel.Q, CharacterSet = "UTF-8" },
        };
        var data = writer.Write(text);
        var pixels = new Color32[data.Width * data.Height];
        for (int y = 0; y < data.Height; y++)
        for (int x = 0; x < data.Width; x++)
        {
            int i = (y * data.Width + x) * 4; // BGRA, top row first
            pixels[(data.Height - 1 - y) * data.Width + x] = new Color32(data.Pixels[i + 2], data.Pixels[i + 1], data.Pixels[i], data.Pixels[i + 3]);
        }
        return pixels;
    }
}
