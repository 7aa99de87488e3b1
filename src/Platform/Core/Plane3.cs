/*
 * Stores a normal and an offset, so that one dot product gives a signed distance, positive on the
 * side the normal points to.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A plane through a point with a normal: dot(normal, p) + distance = 0.</summary>
public struct Plane3
{
    public Vector3 Normal;
    public float Distance;
    public Plane3(Vector3 normal, Vector3 point) { Normal = Vector3.Normalize(normal); Distance = -Vector3.Dot(Normal, point); }
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < 1e-9f) { enter = 0; return false; }
        // Counted in lengths of ray.Direction; a plane behind the origin gives a negative value
        // and false, and one through it gives false too.
        enter = ndot / vdot;
        return enter > 0;
    }
    public Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);
}
