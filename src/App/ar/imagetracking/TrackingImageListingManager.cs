using System.Globalization;
using Brimvale.Platform;
using XR.External;

namespace XR.AR;

/// <summary>
/// The candidates offered as marker images for poster tracking, in display order: the service's marker images,
/// its company logo, and a scanned QR code when the QR flow hands one over. Lives on the persistent objects; the
/// list is built again each time the model selection scene is reached after a sign-in.
/// </summary>
public sealed class TrackingImageListingManager : Component
{
    public static TrackingImageListingManager? Instance { get; private set; }

    private NonProcFile[]? _trackerImageFileDescriptions;
    private List<BaseImageData>? _imageDataList;
    private BaseImageData? _qrImage;

    public bool HasImageData => _imageDataList != null && _imageDataList.Count > 0;
    public List<BaseImageData>? ImageDataList => _imageDataList;
    public BaseImageData? QRImageForTracking => _qrImage;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Builds the list again: the service's marker-image files in the order of the answer, a QR candidate kept in
    /// its place, then the company logo when the service has one; the first entry's preview starts downloading.
    /// The web client offers no listing of marker-image files or logo check, so no service entries are added.
    /// </summary>
    public void AcquireARMarkerImageListing()
    {
        _trackerImageFileDescriptions = Array.Empty<NonProcFile>();
        _imageDataList ??= new List<BaseImageData>();
        _imageDataList.RemoveAll(d => !ReferenceEquals(d, _qrImage));
        foreach (var file in _trackerImageFileDescriptions)
            _imageDataList.Add(new TrackingImageData(this, file, false));
        if (_qrImage != null && !_imageDataList.Contains(_qrImage)) _imageDataList.Add(_qrImage);
        bool hasLogo = false;
        Log.Info("Company Logo Exists = " + (hasLogo ? "True" : "False"));
        if (hasLogo) _imageDataList.Add(new CompanyLogoImageData(this, false));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Acquired information for {0} possible image trackers", _imageDataList.Count));
        if (_imageDataList.Count > 0) _imageDataList[0].StartDownload();
    }

    /// <summary>Puts a scanned QR code at the head of the list as a marker image.</summary>
    public void AddQRTrackerImage(BaseImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        Log.Warning("Adding QR Tracker Image to listing");
        _imageDataList ??= new List<BaseImageData>();
        _imageDataList.Insert(0, image);
        _qrImage = image;
    }

    public void ClearQRTrackerImage()
    {
        Log.Warning("Clearing QR Tracker Image from listing");
        if (_qrImage != null) _imageDataList?.Remove(_qrImage);
        _qrImage = null;
    }
}
