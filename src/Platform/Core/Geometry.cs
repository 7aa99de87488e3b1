/*
 * Supplies value types for spatial tests: a rectangle, a box, a ray and a plane. Plane3.Raycast
 * takes a Ray and yields a distance that Ray.GetPoint turns into the hit point, while
 * Bounds.IntersectRay takes a bare origin and direction. Edges differ: the rectangle leaves out
 * its upper edges, but the box counts its faces as inside.
 */
using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A rectangle in pixels or normalised units; y grows upwards as the engine's screen space does.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;
    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }
    /// <summary>
    /// The arguments are not sorted; a max below its min gives a negative size, and Contains is
    /// then false for each point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    /// <summary>
    /// The upper edges are left out, so a point on the border of two adjoining rectangles is in one
    /// only: X = 0 with width 10 holds 0 but not 10.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    /// <summary>
    /// Strict comparisons: rectangles that only share an edge do not overlap.
    /// </summary>
    public bool Overlaps(Rect o) => o.XMax > X && o.X < XMax && o.YMax > Y && o.Y < YMax;
    public bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0}, y:{1}, width:{2}, height:{3})", X, Y, Width, Height);
}

/// <summary>An axis-aligned box by centre and extents.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;
    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }
    /// <summary>
    /// Setting the size keeps the centre, so both sides move.
    /// </summary>
    public Vector3 Size { get => Extents * 2f; set => Extents = value * 0.5f; }
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;
    /// <summary>
    /// Passes the full size, as the constructor halves it: (0, 0, 0) to (4, 2, 2) gives centre (2,
    /// 1, 1) and extents (2, 1, 1).
    /// </summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max) { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }

    /// <summary>
    /// Both corners are computed before SetMinMax overwrites the fields they come from.
    /// </summary>
    public void Encapsulate(Vector3 p) => SetMinMax(Vector3.Min(Min, p), Vector3.Max(Max, p));
    /// <summary>
    /// Two opposite corners are enough, because the sides run along the axes.
    /// </summary>
    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>
    /// One axis with a gap keeps the boxes apart, so the ranges must meet on all three.
    /// </summary>
    public bool Intersects(Bounds o) =>
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>
    /// Clamps each axis alone; a point inside comes back unchanged.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, Min, Max);

    /// <summary>Slab test; the distance along the ray to the box, 0 when the origin is inside.</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var min = Min; var max = Max;
        for (int i = 0; i < 3; i++)
        {
            float o = origin[i], d = direction[i];
            // Avoids dividing by almost zero: such a ray keeps its place on this axis, so it is
            // outside for good or the axis sets no limit.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            float inv = 1f / d;
            float t1 = (min[i] - o) * inv, t2 = (max[i] - o) * inv;
            if (t1 > t2) (t1, t2) = (t2, t1);
            // The latest entry and the earliest exit count. For a box from -1 to 1, origin (-3, 0,
            // 0) and direction (1, 0, 0), X gives 2 and 4, Y and Z set no limit, and the distance
            // is 2.
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // The exit lies behind the origin, so the whole box does.
        if (tMax < 0) return false;
        distance = MathF.Max(tMin, 0);
        return true;
    }

    /// <summary>The box of these bounds after a transform (all eight corners).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var min = Min; var max = Max;
        // Starts as a point at the first corner, so the origin is not drawn in by default bounds.
        var result = new Bounds(Vector3.Transform(min, m), Vector3.Zero);
        for (int i = 1; i < 8; i++)
        {
            // The result is again axis-aligned and can be larger than the turned box: extents (1,
            // 1, 1) turned 45 degrees about Z become about (1.414, 1.414, 1).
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

/// <summary>A ray with a normalised direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        // Normalising a zero vector would give NaN, so a ray without direction points along +Z.
        Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }
    /// <summary>
    /// The direction has length 1, so distance is in world units; a negative one lies behind the
    /// origin.
    /// </summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

/// <summary>A plane through a point with a normal: dot(normal, p) + distance = 0.</summary>
public struct Plane3
{
    /// <summary>
    /// The distance methods need a unit normal. The constructor sees to that; a direct write to the
    /// field does not.
    /// </summary>
    public Vector3 Normal;
    public float Distance;
    /// <summary>
    /// Normal (0, 2, 0) through (0, 3, 0) is stored as (0, 1, 0) with Distance -3.
    /// </summary>
    public Plane3(Vector3 normal, Vector3 point) { Normal = Vector3.Normalize(normal); Distance = -Vector3.Dot(Normal, point); }
    /// <summary>
    /// Signed: positive on the side the normal points to. For the plane y = 3, the point (0, 5, 0)
    /// gives 2.
    /// </summary>
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        // Puts origin + direction * t into the plane equation and solves for t. From (0, 5, 0)
        // straight down to y = 3: vdot = -1, ndot = -5 + 3 = -2, enter = 2.
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        // A parallel ray counts as a miss, even when it lies in the plane.
        if (MathF.Abs(vdot) < 1e-9f) { enter = 0; return false; }
        enter = ndot / vdot;
        // False with a negative enter means that the plane is behind the origin; an origin on the
        // plane gives 0 and is also false.
        return enter > 0;
    }
    /// <summary>
    /// The signed distance makes this work from either side.
    /// </summary>
    public Vector3 ClosestPointOnPlane(Vector3 p) => p - Normal * GetDistanceToPoint(p);
}
