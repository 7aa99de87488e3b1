namespace Brimvale.Platform.ModelTracking;

/// <summary>What tracking is started with; every option left unset keeps the tracker's own value.</summary>
public sealed class TrackingStartOptions
{
    /// <summary>Keep the pose in the world with the device's own (SLAM) tracking while the object stays in view.</summary>
    public bool? ExtendTrackingWithSlam { get; init; }
}
