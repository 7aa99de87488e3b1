using Brimvale.Platform;

namespace XR.AR;

/// <summary>The listing of the marker images offered for poster tracking; the scene changer asks it to refresh.</summary>
public sealed class TrackingImageListingManager : Component
{
    private readonly List<BaseImageData> _imageDataList = new();

    public static TrackingImageListingManager? Instance { get; private set; }

    /// <summary>The candidate marker images in display order.</summary>
    public List<BaseImageData> ImageDataList => _imageDataList;

    public bool HasImageData => _imageDataList.Count > 0;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Refreshes the listing of marker images from the service.</summary>
    public void AcquireARMarkerImageListing() { }
}
