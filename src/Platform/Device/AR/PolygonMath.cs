/*
 * Does plane geometry on lists of points, with no state kept and the caller's lists left
 * unchanged. Polygons are closed implicitly: the last vertex joins the first, so callers don't
 * repeat it. Clip works in 3D and the rest in 2D. ConvexHull and Reduce share Cross, whose sign
 * gives the turn and whose size is twice a triangle's area.
 */
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>Small polygon helpers of the plane finder: clipping, convex hulls, areas, point tests.</summary>
public static class PolygonMath
{
    /// <summary>Clips a convex 3D polygon by planes, keeping the side each normal points to (Sutherland-Hodgman).</summary>
    public static List<Vector3> Clip(IReadOnlyList<Vector3> polygon, IEnumerable<Plane3> planes)
    {
        var current = new List<Vector3>(polygon);
        foreach (var plane in planes)
        {
            // Nothing is left once a plane has cut everything away, so an empty list is a normal
            // result.
            if (current.Count == 0) break;
            var next = new List<Vector3>(current.Count + 2);
            for (int i = 0; i < current.Count; i++)
            {
                var a = current[i];
                var b = current[(i + 1) % current.Count];
                float da = plane.GetDistanceToPoint(a), db = plane.GetDistanceToPoint(b);
                if (da >= 0) next.Add(a);
                // An edge whose ends lie on different sides gains a vertex where it meets the
                // plane. The differing sides also keep da - db from being zero: da = 1 and db = -3
                // give t = 0.25, a quarter of the way from a to b.
                if ((da >= 0) != (db >= 0))
                {
                    float t = da / (da - db);
                    next.Add(a + (b - a) * t);
                }
            }
            current = next;
        }
        return current;
    }

    /// <summary>Signed area; positive for counter-clockwise points (x right, y up).</summary>
    public static float SignedArea(IReadOnlyList<Vector2> polygon)
    {
        double sum = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            // Summed in double because large products nearly cancel for a small polygon far from
            // the origin. Fewer than three points sum to zero.
            sum += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return (float)(sum / 2);
    }

    public static float Area(IReadOnlyList<Vector2> polygon) => MathF.Abs(SignedArea(polygon));

    public static Vector2 Centroid(IReadOnlyList<Vector2> polygon)
    {
        if (polygon.Count == 0) return Vector2.Zero;
        double a = 0, cx = 0, cy = 0;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var q = polygon[(i + 1) % polygon.Count];
            double cross = (double)p.X * q.Y - (double)q.X * p.Y;
            a += cross;
            cx += (p.X + q.X) * cross;
            cy += (p.Y + q.Y) * cross;
        }
        // Here a is twice the signed area. Points on a line, or nearly so, would divide by almost
        // zero, so the mean of the vertices stands in.
        if (Math.Abs(a) < 1e-12)
        {
            var sum = Vector2.Zero;
            foreach (var p in polygon) sum += p;
            return sum / polygon.Count;
        }
        // The unit square at the origin has a = 2 and cx = 3, giving 3 / 6 = 0.5. Clockwise input
        // works too, as the signs cancel.
        return new Vector2((float)(cx / (3 * a)), (float)(cy / (3 * a)));
    }

    /// <summary>Convex hull, counter-clockwise, without collinear points (Andrew's monotone chain).</summary>
    public static List<Vector2> ConvexHull(IEnumerable<Vector2> points)
    {
        // The chain needs points sorted by X, then Y, without duplicates; fewer than three
        // distinct points come back as they are.
        var pts = points.Distinct().OrderBy(p => p.X).ThenBy(p => p.Y).ToList();
        if (pts.Count < 3) return pts;
        var hull = new Vector2[pts.Count * 2];
        int k = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        // The return pass starts below the last point, already on the hull, and the lower bound
        // stops it from popping the first chain.
        for (int i = pts.Count - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        // The return pass ends on the starting point again, so that repeat is dropped.
        return hull.Take(k - 1).ToList();
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Removes the vertices that matter least until at most maxVertices remain (the polygon only shrinks).</summary>
    public static List<Vector2> Reduce(List<Vector2> polygon, int maxVertices)
    {
        var list = new List<Vector2>(polygon);
        while (list.Count > Math.Max(3, maxVertices))
        {
            int best = 0;
            float bestArea = float.MaxValue;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[(i + list.Count - 1) % list.Count];
                var b = list[i];
                var c = list[(i + 1) % list.Count];
                // A vertex costs the triangle it forms with its neighbours. Costs are recomputed
                // after each removal, because the neighbours' triangles change.
                float area = MathF.Abs(Cross(a, b, c));
                if (area < bestArea) { bestArea = area; best = i; }
            }
            list.RemoveAt(best);
        }
        return list;
    }

    /// <summary>Whether a point lies inside a simple polygon (crossing test; edges count as inside within tolerance).</summary>
    public static bool Contains(IReadOnlyList<Vector2> polygon, Vector2 p, float tolerance = 1e-5f)
    {
        int n = polygon.Count;
        if (n < 3) return false;
        bool inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (DistanceToSegment(p, a, b) <= tolerance) return true;
            // Counting one end as above and the other as not makes a ray through a shared vertex
            // count properly, and rules out a zero divisor for level edges.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point between the ends; a segment of almost no length is
        // measured from a.
        float t = len < 1e-18f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
