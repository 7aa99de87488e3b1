using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>A surface of the room as the plane finder knows it: the part seen so far and, once found, its plane.</summary>
public sealed class SimulatedPlane
{
    private readonly List<Vector2> _seen = new();
    private List<Vector2> _boundary = new();

    internal SimulatedPlane(RoomSurface surface) => Surface = surface;

    /// <summary>The room surface behind the plane (the simulator's truth; a device would not know it).</summary>
    public RoomSurface Surface { get; }
    public bool IsDetected { get; private set; }
    public TrackableId TrackableId { get; private set; }
    public PlaneAlignment Alignment => Surface.Alignment;
    /// <summary>Fixed when the plane is found: at the middle of what was seen then, turned as the surface.</summary>
    public Pose Pose { get; private set; }
    /// <summary>The boundary in the plane's local (x, z), counter-clockwise.</summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;
    /// <summary>Rises by one whenever the boundary changes.</summary>
    public int Version { get; private set; }
    /// <summary>Seconds the surface has been in view while the finder looked.</summary>
    public float SecondsInView { get; internal set; }
    /// <summary>What has been seen, in the surface's local (x, z).</summary>
    public IReadOnlyList<Vector2> SeenRegion => _seen;

    public Vector3 Normal => Vector3.Transform(Vector3.UnitY, Pose.Rotation);

    public Vector2 ToPlaneLocal(Vector3 world)
    {
        var l = Vector3.Transform(world - Pose.Position, Quaternion.Inverse(Pose.Rotation));
        return new Vector2(l.X, l.Z);
    }

    public Vector3 ToWorld(Vector2 planeLocal) => Pose.Position + Vector3.Transform(new Vector3(planeLocal.X, 0, planeLocal.Y), Pose.Rotation);

    /// <summary>Adds a newly seen region (surface-local points); true when the seen hull grew.</summary>
    internal bool AddSeen(IEnumerable<Vector2> points)
    {
        var half = Surface.Size / 2;
        var merged = PolygonMath.ConvexHull(_seen.Concat(points.Select(p => Vector2.Clamp(p, -half, half)))
            .Select(p => new Vector2(MathF.Round(p.X, 4), MathF.Round(p.Y, 4))));
        merged = PolygonMath.Reduce(merged, 32);
        float before = PolygonMath.Area(_seen);
        float after = PolygonMath.Area(merged);
        if (after <= before + 1e-4f) return false;
        _seen.Clear();
        _seen.AddRange(merged);
        return true;
    }

    internal void Detect(TrackableId id)
    {
        var centre = PolygonMath.Centroid(_seen);
        TrackableId = id;
        Pose = new Pose(Surface.ToWorld(centre), Surface.Rotation);
        IsDetected = true;
        RefreshBoundary();
    }

    internal void RefreshBoundary()
    {
        var offset = ToPlaneLocal(Surface.ToWorld(Vector2.Zero));
        _boundary = _seen.Select(p => p + offset).ToList();
        Version++;
    }
}
