/*
 * Keeps its own record of the device's anchors and compares it with the device's list on each Sync
 * to find what changed. Awake registers the manager with the current device and OnDestroy takes it
 * off again. AttachAnchor only builds the object: the new anchor queues itself with the device,
 * and shows up in Trackables once a Sync finds it in the device's list.
 */
namespace Brimvale.Platform.AR;

/// <summary>Reports the device's anchors added, updated (tracking state) and removed once a frame, and attaches anchors to planes.</summary>
public sealed class ARAnchorManager : Component
{
    /// <summary>
    /// Holds the state last reported beside each anchor, since the anchor itself shows just its
    /// present one; _order lists the same anchors in the order they were found.
    /// </summary>
    private readonly Dictionary<TrackableId, (ARAnchor anchor, TrackingState state)> _known = new();
    private readonly List<ARAnchor> _order = new();

    public event Action<ARAnchorsChangedEventArgs>? AnchorsChanged;

    public IReadOnlyList<ARAnchor> Trackables => _order;

    public ARAnchor? GetAnchor(TrackableId trackableId) =>
        _known.TryGetValue(trackableId, out var a) && a.anchor ? a.anchor : null;

    /// <summary>Creates an anchor at a pose on a plane: a child object of the plane, so it goes when the plane goes.</summary>
    public ARAnchor AttachAnchor(ARPlane plane, Pose pose)
    {
        if (!plane) throw new ArgumentNullException(nameof(plane), "An anchor needs an existing plane to attach to.");
        var obj = SceneObject.Create("Anchor", plane.Transform);
        obj.Transform.Position = pose.Position;
        obj.Transform.Rotation = pose.Rotation;
        var anchor = obj.AddComponent<ARAnchor>();
        anchor.AttachedPlaneId = plane.TrackableId;
        return anchor;
    }

    protected override void Awake()
    {
        var device = SimulatedARDevice.Current;
        if (device == null) Log.Warning("ARAnchorManager: no AR device is installed.");
        else device.Register(this);
    }

    protected override void OnDestroy() => SimulatedARDevice.Current?.Unregister(this);

    internal void Sync(SimulatedARDevice device)
    {
        List<ARAnchor>? added = null, updated = null, removed = null;
        var live = new HashSet<TrackableId>();
        foreach (var anchor in device.Anchors)
        {
            live.Add(anchor.TrackableId);
            if (!_known.TryGetValue(anchor.TrackableId, out var known))
            {
                _known[anchor.TrackableId] = (anchor, anchor.TrackingState);
                _order.Add(anchor);
                (added ??= new()).Add(anchor);
            }
            else if (known.state != anchor.TrackingState)
            {
                // Storing the new state makes one change count as one update.
                _known[anchor.TrackableId] = (anchor, anchor.TrackingState);
                (updated ??= new()).Add(anchor);
            }
        }
        // ToList takes a copy of the ids first, because the loop removes from _known.
        foreach (var id in _known.Keys.Where(id => !live.Contains(id)).ToList())
        {
            var anchor = _known[id].anchor;
            _known.Remove(id);
            _order.Remove(anchor);
            (removed ??= new()).Add(anchor);
        }
        if (added == null && updated == null && removed == null) return;
        // The record is already up to date here, so a handler that throws is logged and the same
        // change is not raised again; handlers after it miss this one.
        try { AnchorsChanged?.Invoke(new ARAnchorsChangedEventArgs(added ?? new(), updated ?? new(), removed ?? new())); }
        catch (Exception ex) { Log.Exception(ex, "An anchor change handler failed"); }
    }
}
