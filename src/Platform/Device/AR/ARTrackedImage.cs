using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>
/// A marker image the device recognises in the camera picture, on its own scene object at the image's pose (the
/// image lies in the local x-z plane, y is its normal, z the picture's up).
/// </summary>
public sealed class ARTrackedImage : Component
{
    public TrackableId TrackableId { get; internal set; }
    public TrackingState TrackingState { get; internal set; }
    /// <summary>Name of the library image it was recognised as.</summary>
    public string ReferenceImageName { get; internal set; } = "";
    /// <summary>Printed width and height in metres.</summary>
    public Vector2 Size { get; internal set; }

    internal void SetFound(Pose pose, TrackingState state)
    {
        Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        TrackingState = state;
    }
}
