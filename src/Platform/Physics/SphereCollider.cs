using System.Numerics;

namespace Brimvale.Platform;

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
