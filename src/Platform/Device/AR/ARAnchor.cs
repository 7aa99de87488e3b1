namespace Brimvale.Platform.AR;

/// <summary>
/// An anchor: a fixed place in the room the device keeps track of. Adding the component to an object creates the
/// anchor at the object's world pose as it stands at the start of the next frame, when the device takes it up and
/// gives it an id. It is tracking while the session tracks, limited while tracking is lost, and none once removed
/// (destroyed, or cleared by a session reset). The device does not move the object.
/// </summary>
public sealed class ARAnchor : Component
{
    public TrackableId TrackableId { get; internal set; }
    public TrackingState TrackingState { get; internal set; }
    /// <summary>The pose the anchor was created at.</summary>
    public Pose Pose { get; internal set; }
    /// <summary>The plane it was attached to, or the invalid id.</summary>
    public TrackableId AttachedPlaneId { get; internal set; }
    /// <summary>A session reset removed the anchor; it will not track again.</summary>
    public bool IsRemoved { get; internal set; }

    protected override void Awake()
    {
        var device = SimulatedARDevice.Current;
        if (device == null) Log.Warning("ARAnchor: no AR device is installed, so the anchor will not track.");
        else device.QueueAnchor(this);
    }

    protected override void OnDestroy() => SimulatedARDevice.Current?.RemoveAnchor(this);

    public override string ToString() => $"Anchor {TrackableId} ({TrackingState})";
}
