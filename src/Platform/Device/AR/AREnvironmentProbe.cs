namespace Brimvale.Platform.AR;

/// <summary>An environment probe the device placed; it captures nothing yet, its switch is the component's.</summary>
public sealed class AREnvironmentProbe : Component
{
    public TrackableId TrackableId { get; internal set; }
    /// <summary>The room space the probe stands for.</summary>
    public Bounds Bounds { get; internal set; }
}
