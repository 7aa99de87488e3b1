using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.AR;

/// <summary>A marker image that the service keeps as a non-processed file.</summary>
public sealed class TrackingImageData : BaseImageData
{
    public TrackingImageData(TrackingImageListingManager? manager, NonProcFile file, bool startDownloadNow) : base(manager)
    {
        _fileDescription = file ?? throw new ArgumentNullException(nameof(file));
        _fileName = file.Name ?? "";
        if (startDownloadNow) StartDownload();
    }

    /// <summary>A service image whose picture is already at hand.</summary>
    public TrackingImageData(Sprite sprite, NonProcFile file, bool startDownloadNow) : base(sprite, file?.Name ?? "")
    {
        _fileDescription = file ?? throw new ArgumentNullException(nameof(file));
        _manager = TrackingImageListingManager.Instance;
        if (startDownloadNow) StartDownload();
    }

    /// <summary>The picture request for the service file by its id.</summary>
    public override void StartDownload()
    {
        if (_textureWebRequest != null)
        {
            Log.Warning("Download already started for " + _fileName);
            return;
        }
        RunDownload(WebClientManager.Instance?.GetTrackerImageAsTexture2DWebRequest(_fileDescription!.Id));
    }
}
