using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using ZXing;

namespace XR.DeepLink;

/// <summary>
/// Polls a picture source for QR codes at a fixed interval while reading is on and no scanned text waits for an
/// answer, and hands decoded text to the QR manager. The poll routine runs on the scene's routine host; it stops
/// when reading is turned off and when the reader is destroyed.
/// </summary>
public abstract class BaseQRReader : Component
{
    // ---- scene data ----
    internal bool _startReadingImmediately = true;
    internal float _qrReadPollRate = 0.5f;

    private bool _hasInitialised;
    private QRManager? _qrManager;
    private Routine? _pollRoutine;
    private BarcodeReaderGeneric? _decoder;
    private bool _readForQRCodes;

    public float QRReadPollRate { get => _qrReadPollRate; set => _qrReadPollRate = value; }
    public bool IsPolling => _pollRoutine != null;

    /// <summary>Turning reading on makes sure the poll routine runs; off, the routine ends at its next step.</summary>
    public bool ReadForQRCodes
    {
        get => _readForQRCodes;
        set
        {
            _readForQRCodes = value;
            if (value) EnsureQRReaderIsRunning();
        }
    }

    /// <summary>No scanned text waits for an answer, and the current model manager (when there is one) takes QR codes.</summary>
    public bool RespondToQRCodes
    {
        get
        {
            var manager = _qrManager ?? QRManager.Instance;
            if (manager == null || manager.HasQRContent) return false;
            var models = Require<ARCommonManager>().CurrentModelManager;
            return models == null || models.RespondToQRCodes;
        }
    }

    protected override void Awake() => Initialise(_startReadingImmediately);

    public void Initialise(bool readForQRCodes)
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _qrManager = QRManager.Instance;
        _qrManager.IfAlive()?.SetLinkedQRReader(this);
        _decoder = CreateDecoder();
        ReadForQRCodes = readForQRCodes;
    }

    public void EnsureQRReaderIsRunning()
    {
        if (_pollRoutine != null)
        {
            Log.Warning("QR reader poll routine already running");
            return;
        }
        var host = RoutineHost.Instance;
        if (host == null)
        {
            Log.Error("QR reader: no routine host to poll on");
            return;
        }
        Log.Warning("QR reader poll routine starting");
        _pollRoutine = host.StartRoutine(PollARCameraFeedForQRCodeAsync());
    }

    public virtual IEnumerator PollARCameraFeedForQRCodeAsync()
    {
        while (true)
        {
            if (!_readForQRCodes || this == null)
            {
                _pollRoutine = null;
                yield break;
            }
            if (RespondToQRCodes)
            {
                var image = ExtractARCameraTexture();
                if (image != null)
                {
                    // The decode runs on a worker so that no frame waits for it; the picture serves this one decode.
                    byte[] pixels = image.ToRgbaTopDown();
                    int width = image.Width, height = image.Height;
                    var decoding = Jobs.Run(() => DecodePixels(pixels, width, height));
                    while (!decoding.IsCompleted) yield return null;
                    if (decoding.IsFaulted)
                    {
                        Log.Error("QR: " + decoding.Exception!.GetBaseException().Message);
                    }
                    else if (decoding.Result is { } result && _readForQRCodes && this != null && RespondToQRCodes)
                    {
                        Log.Info("DECODED TEXT FROM QR: " + DescribeForLog(result));
                        (_qrManager ?? QRManager.Instance).IfAlive()?.ProcessQRText(result);
                    }
                }
            }
            yield return new WaitForSeconds(_qrReadPollRate);
        }
    }

    /// <summary>The text of a QR code in the picture, or none.</summary>
    public string? Decode(Texture2D image) => DecodePixels(image.ToRgbaTopDown(), image.Width, image.Height);

    /// <summary>The text of a QR code in RGBA pixels (top row first), or none; one decode at a time.</summary>
    /// <summary>A decoder of QR codes only: patterns in the picture that happen to read as other barcodes are no scanned content.</summary>
    private static BarcodeReaderGeneric CreateDecoder()
    {
        var decoder = new BarcodeReaderGeneric();
        decoder.Options.PossibleFormats = new List<BarcodeFormat> { BarcodeFormat.QR_CODE };
        return decoder;
    }

    private string? DecodePixels(byte[] rgba, int width, int height)
    {
        lock (_decodeGate)
        {
            _decoder ??= CreateDecoder();
            var source = new RGBLuminanceSource(rgba, width, height, RGBLuminanceSource.BitmapFormat.RGBA32);
            return _decoder.Decode(source)?.Text;
        }
    }

    private readonly object _decodeGate = new();

    /// <summary>The latest camera picture as an RGBA image, or none.</summary>
    public abstract Texture2D? ExtractARCameraTexture();

    /// <summary>Scanned text for the log: a link without the values of its query, other text by its length only.</summary>
    internal static string DescribeForLog(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return "(text of " + text.Length + " characters)";
        string keys = string.Join("&", uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')[0] + "=…"));
        return uri.GetLeftPart(UriPartial.Path) + (keys.Length > 0 ? "?" + keys : "");
    }

    protected override void OnDestroy()
    {
        _readForQRCodes = false;
        if (_pollRoutine != null) RoutineHost.Instance?.StopRoutine(_pollRoutine);
        _pollRoutine = null;
        var manager = _qrManager ?? QRManager.Instance;
        if (manager != null && ReferenceEquals(manager.CurrentQRReader, this)) manager.SetLinkedQRReader(null);
    }
}
