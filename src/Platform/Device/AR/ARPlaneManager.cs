using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>
/// Plane finding: while this component is enabled the device looks for planes. It mirrors the device's planes as
/// <see cref="ARPlane"/> objects under its own object and reports them added, updated and removed once a frame,
/// before the frame's updates. A reset of the session removes (and destroys) them.
/// </summary>
public sealed class ARPlaneManager : Component
{
    /// <summary>When set, every plane carries a mesh collider of its polygon on this layer.</summary>
    public int? PlaneColliderLayer { get; set; }

    private readonly Dictionary<TrackableId, ARPlane> _planes = new();
    private readonly List<ARPlane> _order = new();

    public event Action<ARPlanesChangedEventArgs>? PlanesChanged;

    /// <summary>The planes, in the order they were found.</summary>
    public IReadOnlyList<ARPlane> Trackables => _order;

    /// <summary>A plane by its id; null when there is none.</summary>
    public ARPlane? GetPlane(TrackableId trackableId) =>
        _planes.TryGetValue(trackableId, out var p) && p ? p : null;

    protected override void Awake()
    {
        var device = SimulatedARDevice.Current;
        if (device == null) Log.Warning("ARPlaneManager: no AR device is installed, so no planes will be found.");
        else device.Register(this);
    }

    protected override void OnDestroy()
    {
        SimulatedARDevice.Current?.Unregister(this);
        foreach (var p in _order) if (p) Destroy(p.SceneObject);
        _planes.Clear();
        _order.Clear();
    }

    internal void Sync(SimulatedARDevice device)
    {
        List<ARPlane>? added = null, updated = null, removed = null;
        var state = device.TrackableState;
        var live = new HashSet<TrackableId>();
        foreach (var source in device.DetectedPlanes)
        {
            live.Add(source.TrackableId);
            if (!_planes.TryGetValue(source.TrackableId, out var plane) || !plane)
            {
                if (plane is not null) _order.Remove(plane);
                var obj = SceneObject.Create("Plane " + source.TrackableId, Transform);
                obj.Transform.Position = source.Pose.Position;
                obj.Transform.Rotation = source.Pose.Rotation;
                plane = obj.AddComponent<ARPlane>();
                plane.Apply(source, state);
                _planes[source.TrackableId] = plane;
                _order.Add(plane);
                (added ??= new()).Add(plane);
            }
            else if (plane.Version != source.Version || plane.TrackingState != state)
            {
                plane.Apply(source, state);
                (updated ??= new()).Add(plane);
            }
        }
        foreach (var id in _planes.Keys.Where(id => !live.Contains(id)).ToList())
        {
            var plane = _planes[id];
            _planes.Remove(id);
            _order.Remove(plane);
            plane.TrackingState = TrackingState.None;
            (removed ??= new()).Add(plane);
        }
        if (added == null && updated == null && removed == null) return;
        var args = new ARPlanesChangedEventArgs(added ?? new(), updated ?? new(), removed ?? new());
        try { PlanesChanged?.Invoke(args); }
        catch (Exception ex) { Log.Exception(ex, "A plane change handler failed"); }
        foreach (var p in args.Removed) if (p) Destroy(p.SceneObject);
    }
}
