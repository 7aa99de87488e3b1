using XR.External;

namespace XR.AR;

/// <summary>
/// One candidate marker image for poster tracking: its display name and, for an image the service keeps as a file,
/// that file's record. Each kind of source downloads its own picture.
/// </summary>
public abstract class BaseImageData
{
    protected string _fileName = "";
    protected NonProcFile? _fileDescription;
    protected TrackingImageListingManager? _manager;

    protected BaseImageData(TrackingImageListingManager? manager) => _manager = manager;

    /// <summary>The service's file record of the image, or none for an image that is not a service file.</summary>
    public NonProcFile? FileDescription => _fileDescription;

    public string FileName => _fileName;

    public abstract void StartDownload();
}
