/*
 * Keeps an axis-aligned box as centre and half size, and computes Min, Max and Size from them on
 * each read. The Encapsulate methods widen Min and Max and write the fields back through
 * SetMinMax; Transformed builds its result with them. The tests expect extents that are not
 * negative and count touching as inside.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>An axis-aligned box by centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;
    /// <summary>
    /// Takes the full size: (2, 4, 6) is stored as extents (1, 2, 3).
    /// </summary>
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }
    public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    /// <summary>
    /// Default bounds are a point at the origin, which stays included, so start from the first
    /// point with size zero.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    /// <summary>
    /// The amount is added to the full size, half on each side: 2 adds 1 to each extent.
    /// </summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>Slab test; the distance along the ray to the box, 0 when the origin is inside.</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        // Each axis narrows the stretch of the ray that lies between its two faces; an empty
        // stretch is a miss.
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i];
            // A ray parallel to the faces cannot be divided by d; it lies between them all along
            // or misses.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (min[i] - o) * inv, t2 = (max[i] - o) * inv;
            // With a negative direction the max face comes first: faces -1 and 1, origin 5,
            // direction -1 give 6 and 4, swapped to 4 and 6.
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        if (tMax < 0) return false;
        // Measured in lengths of direction, so it is a true distance for a unit direction only.
        distance = MathF.Max(tMin, 0);
        return true;
    }

    /// <summary>The box of these bounds after a transform (all eight corners).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var min = Min; var max = Max;
        var result = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i pick max for X, Y and Z: i = 5 takes max X, min Y, max Z.
            var c = new Vector3((i & 1) != 0 ? max.X : min.X, (i & 2) != 0 ? max.Y : min.Y, (i & 4) != 0 ? max.Z : min.Z);
            result.Encapsulate(Vector3.Transform(c, m));
        }
        return result;
    }

    public bool Equals(Bounds o) => Center == o.Center && Extents == o.Extents;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override string ToString() => $"Center: {Center}, Extents: {Extents}";
}
