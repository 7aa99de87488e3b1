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
