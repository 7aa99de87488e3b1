using Brimvale.Platform;
using XR.AR;
using XR.Web;

namespace XR.DeepLink;

/// <summary>
/// The marker image of a scanned QR code: the picture of the code that the link's server makes for the link's
/// parameters. Its request carries the sign-in only when that server is the current service.
/// </summary>
public sealed class QRTrackingImageData : BaseImageData
{
    public const string QR_IMAGE_NAME = "Scanned QR Code";
    public const string QR_TRACKER_FILE_NAME = "TrackingImage-QRCode.png";

    public QRTrackingImageData(TrackingImageListingManager? manager, Uri serverURL, IReadOnlyDictionary<string, string> parameters, bool startDownload)
        : base(manager)
    {
        ServerURL = serverURL;
        Parameters = new Dictionary<string, string>(parameters, StringComparer.Ordinal);
        _fileName = QR_IMAGE_NAME;
        if (startDownload) StartDownload();
    }

    public Uri ServerURL { get; }
    public IReadOnlyDictionary<string, string> Parameters { get; }

    public override void StartDownload()
    {
        if (_textureWebRequest != null)
        {
            Log.Warning("Download already started for " + _fileName);
            return;
        }
        // The values were decoded from the link; they go back into the query escaped, so none can add a parameter.
        var query = Parameters.Select(p => new KeyValuePair<string, string>(Uri.EscapeDataString(p.Key), Uri.EscapeDataString(p.Value)));
        RunDownload(WebClientManager.Instance?.GetQRCodeImageAsTexture2DWebRequest(ServerURL.GetLeftPart(UriPartial.Path).TrimEnd('/'), query));
    }

    public override string GetTrackerFileName() => QR_TRACKER_FILE_NAME;
}
