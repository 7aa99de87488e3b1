using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// A shape that ray casts can hit while it is enabled and its object active. Shapes are given in the object's
/// own frame and follow its position, rotation and scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Casts against this collider alone, whatever its layer; the nearest hit within maxDistance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (!IsActiveAndEnabled) return false;
        return RaycastShape(ray, maxDistance, Physics.QueriesHitBackfaces, out hit);
    }

    /// <summary>Whether a world point lies inside the collider's bounds.</summary>
    public bool BoundsContain(Vector3 point) => Bounds.Contains(point);

    internal abstract bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit);

    /// <summary>
    /// The ray in the object's frame: local origin and a direction such that local point = origin + t * direction
    /// for the same t as along the world ray (so t stays the world distance).
    /// </summary>
    protected (Vector3 origin, Vector3 direction, Matrix4x4 toWorld) LocalRay(Ray ray)
    {
        var toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return (Vector3.Zero, Vector3.Zero, toWorld);
        return (Vector3.Transform(ray.Origin, toLocal), Vector3.TransformNormal(ray.Direction, toLocal), toWorld);
    }

    /// <summary>A normal of the object's frame turned into a unit world normal (through the inverse transpose).</summary>
    protected static Vector3 WorldNormal(Vector3 localNormal, Matrix4x4 toWorld)
    {
        if (!Matrix4x4.Invert(toWorld, out var inv)) return localNormal;
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv));
        float len = n.Length();
        return len > 1e-20f ? n / len : Vector3.Zero;
    }

    internal RaycastHit MakeHit(Ray ray, float distance, Vector3 normal, int triangle, Vector2 barycentric = default) => new()
    {
        Point = ray.GetPoint(distance),
        Normal = normal,
        Distance = distance,
        TriangleIndex = triangle,
        BarycentricCoordinate = barycentric,
        Collider = this,
    };

    protected override void OnEnable() => RenderWorld.Current.Colliders.Add(this);
    protected override void OnDisable() => RenderWorld.Current.Colliders.Remove(this);
}

/// <summary>A box of Size around Center in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    /// <summary>Whether a world point lies inside the box itself (turned and scaled with its object).</summary>
    public bool ContainsPoint(Vector3 worldPoint)
    {
        if (!Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal)) return false;
        return new Bounds(Center, Size).Contains(Vector3.Transform(worldPoint, toLocal));
    }

    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var (o, d, toWorld) = LocalRay(ray);
        if (d == Vector3.Zero) return false;
        var box = new Bounds(Center, Size);
        var min = box.Min;
        var max = box.Max;
        // slab test on the local ray; a ray starting inside reports its exit face unless back faces are off
        float tNear = float.NegativeInfinity, tFar = float.PositiveInfinity;
        int nearAxis = -1, farAxis = -1;
        float nearSign = 0, farSign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i];
            if (MathF.Abs(di) < 1e-30f)
            {
                if (oi < min[i] || oi > max[i]) return false;
                continue;
            }
            float t1 = (min[i] - oi) / di, t2 = (max[i] - oi) / di;
            float s1 = -1, s2 = 1;
            if (t1 > t2) { (t1, t2) = (t2, t1); (s1, s2) = (s2, s1); }
            if (t1 > tNear) { tNear = t1; nearAxis = i; nearSign = s1; }
            if (t2 < tFar) { tFar = t2; farAxis = i; farSign = s2; }
            if (tNear > tFar) return false;
        }
        float t;
        int axis;
        float sign;
        if (tNear >= 0) { t = tNear; axis = nearAxis; sign = nearSign; }
        else if (hitBackfaces && tFar >= 0) { t = tFar; axis = farAxis; sign = farSign; }
        else return false;
        if (t > maxDistance || axis < 0) return false;
        var local = Vector3.Zero;
        local[axis] = sign;
        hit = MakeHit(ray, t, WorldNormal(local, toWorld), -1);
        return true;
    }
}

/// <summary>
/// A sphere of Radius around Center in the object's frame; its world radius is the radius times the largest
/// scale of the object, as in the engine.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }
    public float Radius { get; set; } = 0.5f;

    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        }
    }

    public override Bounds Bounds => new(WorldCenter, new Vector3(WorldRadius * 2));

    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var c = WorldCenter;
        float r = WorldRadius;
        var oc = ray.Origin - c;
        float b = Vector3.Dot(oc, ray.Direction);
        float cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0)
        {
            if (!hitBackfaces) return false; // starts inside
            t = -b + sq;
            if (t < 0) return false;
        }
        if (t > maxDistance) return false;
        var p = ray.GetPoint(t);
        var n = p - c;
        hit = MakeHit(ray, t, n.LengthSquared() > 0 ? Vector3.Normalize(n) : -ray.Direction, -1);
        return true;
    }
}

/// <summary>
/// Hits the triangles of a mesh (front faces, unless Physics.QueriesHitBackfaces). The mesh's ray-cast tree is
/// built on the first cast after the mesh changed and is shared by every collider of that mesh. Point meshes
/// are never hit.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh { get; set; }
    /// <summary>Kept for the callers that set it; casts always use the triangles.</summary>
    public bool Convex { get; set; }

    public override Bounds Bounds => SharedMesh is { } m && m ? m.Bounds.Transformed(Transform.LocalToWorld) : new Bounds(Transform.Position, Vector3.Zero);

    internal override bool RaycastShape(Ray ray, float maxDistance, bool hitBackfaces, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null || !mesh || mesh.Topology != MeshTopology.Triangles || mesh.IndexCount == 0) return false;
        var (o, d, toWorld) = LocalRay(ray);
        if (d == Vector3.Zero) return false;
        // faces are judged in the mesh's own frame, so a mirrored object keeps its outside outside (as it is drawn)
        var faces = hitBackfaces ? FaceFilter.Both : FaceFilter.Front;
        bool found = mesh.GetBvh().Raycast(o, d, maxDistance, faces, out float t, out int tri, out float u, out float v);
        if (!found) return false;
        var verts = mesh.VertexSpan;
        var idx = mesh.IndexSpan;
        var a = verts[idx[3 * tri]];
        var localNormal = Mesh.FaceNormalUnnormalised(a, verts[idx[3 * tri + 1]], verts[idx[3 * tri + 2]]);
        var n = WorldNormal(localNormal, toWorld);
        // a back face reports the normal of the side the ray came from
        if (Vector3.Dot(n, ray.Direction) > 0) n = -n;
        hit = MakeHit(ray, t, n, tri, new Vector2(u, v));
        return true;
    }
}
