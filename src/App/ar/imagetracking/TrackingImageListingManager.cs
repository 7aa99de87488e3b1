using Brimvale.Platform;

namespace XR.AR;

/// <summary>The listing of the marker images offered for poster tracking; the scene changer asks it to refresh.</summary>
public sealed class TrackingImageListingManager : Component
{
    public static TrackingImageListingManager? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Refreshes the listing of marker images from the service.</summary>
    public void AcquireARMarkerImageListing() { }
}
