using System.Numerics;

namespace Brimvale.Platform;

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
