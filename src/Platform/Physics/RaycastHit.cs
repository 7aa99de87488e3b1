using System.Numerics;

namespace Brimvale.Platform;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    /// <summary>Unit normal of the surface hit, facing the ray's origin side (the face normal for meshes).</summary>
    public Vector3 Normal;
    /// <summary>Distance from the ray's origin along its direction.</summary>
    public float Distance;
    /// <summary>The triangle of a mesh collider's mesh (index into its triangle list / 3); -1 for other shapes.</summary>
    public int TriangleIndex;
    /// <summary>Weights of the hit triangle's second and third corners (meshes only).</summary>
    public Vector2 BarycentricCoordinate;
    public Collider? Collider;

    public readonly Transform? Transform => Collider is { } c && c ? c.Transform : null;
    public readonly SceneObject? SceneObject => Collider is { } c && c ? c.SceneObject : null;
}
