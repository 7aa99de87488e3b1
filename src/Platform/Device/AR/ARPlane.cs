using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>
/// A found plane, on its own scene object under the plane manager. The object stands at the plane's pose (local
/// y is the normal); the boundary lies in its local (x, z) and grows as more of the surface is seen.
/// </summary>
public sealed class ARPlane : Component
{
    private List<Vector2> _boundary = new();

    public TrackableId TrackableId { get; internal set; }
    public PlaneAlignment Alignment { get; internal set; }
    public TrackingState TrackingState { get; internal set; }
    internal int Version { get; set; }

    /// <summary>Boundary points in the plane's local (x, z), counter-clockwise.</summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;
    public Vector3 Normal => Transform.TransformDirection(Vector3.UnitY);
    /// <summary>The middle of the boundary in plane space and in the world.</summary>
    public Vector2 CenterInPlaneSpace { get; private set; }
    public Vector3 Center => Transform.TransformPoint(new Vector3(CenterInPlaneSpace.X, 0, CenterInPlaneSpace.Y));
    /// <summary>Size of the rectangle bounding the boundary in plane space, and half of it.</summary>
    public Vector2 Size { get; private set; }
    public Vector2 Extents => Size / 2;
    public Plane3 InfinitePlane => new(Normal, Transform.Position);

    internal void Apply(SimulatedPlane source, TrackingState state)
    {
        TrackableId = source.TrackableId;
        Alignment = source.Alignment;
        TrackingState = state;
        Version = source.Version;
        _boundary = source.Boundary.ToList();
        if (_boundary.Count == 0) { Size = Vector2.Zero; CenterInPlaneSpace = Vector2.Zero; return; }
        var min = _boundary[0]; var max = _boundary[0];
        foreach (var p in _boundary) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Size = max - min;
        CenterInPlaneSpace = PolygonMath.Centroid(_boundary);
        UpdateCollider();
    }

    /// <summary>The plane's polygon as a mesh collider (a fan from its centre), when its manager asks for one.</summary>
    private void UpdateCollider()
    {
        var manager = SceneObject.GetComponentInParent<ARPlaneManager>(true);
        if (manager?.PlaneColliderLayer is not { } layer || _boundary.Count < 3) return;
        SceneObject.Layer = layer;
        var collider = SceneObject.GetComponent<MeshCollider>() ?? SceneObject.AddComponent<MeshCollider>();
        var vertices = new Vector3[_boundary.Count + 1];
        vertices[0] = new Vector3(CenterInPlaneSpace.X, 0, CenterInPlaneSpace.Y);
        for (int i = 0; i < _boundary.Count; i++) vertices[i + 1] = new Vector3(_boundary[i].X, 0, _boundary[i].Y);
        // both windings, so that the plane is solid from either side whatever the polygon's order
        int n = _boundary.Count;
        var triangles = new int[n * 6];
        for (int i = 0; i < n; i++)
        {
            int a = i + 1, b = (i + 1) % n + 1;
            triangles[i * 6] = 0; triangles[i * 6 + 1] = a; triangles[i * 6 + 2] = b;
            triangles[i * 6 + 3] = 0; triangles[i * 6 + 4] = b; triangles[i * 6 + 5] = a;
        }
        var mesh = new Mesh("Plane Collider " + TrackableId) { Vertices = vertices };
        mesh.Triangles = triangles;
        collider.SharedMesh = mesh;
    }

    public override string ToString() => $"Plane {TrackableId} ({Alignment})";
}
