namespace Brimvale.Platform.AR;

/// <summary>
/// A marker image the device recognises in the camera picture, on its own scene object at the image's pose (the
/// image lies in the local x-z plane, y is its normal).
/// </summary>
public sealed class ARTrackedImage : Component
{
    public TrackableId TrackableId { get; internal set; }
    public TrackingState TrackingState { get; internal set; }
    /// <summary>Name of the library image it was recognised as.</summary>
    public string ReferenceImageName { get; internal set; } = "";
}
