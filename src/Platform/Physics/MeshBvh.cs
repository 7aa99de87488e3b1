using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// A bounding-volume hierarchy over the triangles of one mesh, in the mesh's own coordinates, built with a
/// binned surface-area heuristic. Ray casts walk it nearest box first and stop at boxes beyond the best hit.
/// A mesh builds it once per version of its geometry; every collider of that mesh shares it.
/// </summary>
/// <summary>Which faces of a triangle a ray cast counts: front faces have their corners clockwise as seen along the ray.</summary>
internal enum FaceFilter { Front = 1, Both = 0, Back = -1 }

internal sealed class MeshBvh
{
    private const int LEAF_SIZE = 4;
    private const int MAX_LEAF_SIZE = 16;
    private const int BINS = 12;
    private const float DET_EPSILON = 1e-18f;

    private struct Node
    {
        public Vector3 Min;
        /// <summary>First child (inner node) or first triangle (leaf).</summary>
        public int Start;
        public Vector3 Max;
        /// <summary>Triangles of a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private readonly Node[] _nodes;
    private readonly int _nodeCount;
    // triangles in tree order: first corner and two edges, and the triangle's index in the mesh
    private readonly Vector3[] _v0, _e1, _e2;
    private readonly int[] _triangle;

    public int TriangleCount => _triangle.Length;
    public int NodeCount => _nodeCount;
    public Bounds Bounds => _nodeCount == 0 || _triangle.Length == 0 ? default : Bounds.FromMinMax(_nodes[0].Min, _nodes[0].Max);

    private MeshBvh(Node[] nodes, int nodeCount, Vector3[] v0, Vector3[] e1, Vector3[] e2, int[] triangle)
    {
        _nodes = nodes;
        _nodeCount = nodeCount;
        _v0 = v0;
        _e1 = e1;
        _e2 = e2;
        _triangle = triangle;
    }

    public static MeshBvh Build(Vector3[] vertices, int[] indices)
    {
        int n = indices.Length / 3;
        var centroid = new Vector3[n];
        var tMin = new Vector3[n];
        var tMax = new Vector3[n];
        var order = new int[n];
        for (int t = 0; t < n; t++)
        {
            var a = vertices[indices[3 * t]];
            var b = vertices[indices[3 * t + 1]];
            var c = vertices[indices[3 * t + 2]];
            tMin[t] = Vector3.Min(a, Vector3.Min(b, c));
            tMax[t] = Vector3.Max(a, Vector3.Max(b, c));
            centroid[t] = (tMin[t] + tMax[t]) * 0.5f;
            order[t] = t;
        }

        var nodes = new Node[Math.Max(1, 2 * n)];
        int nodeCount = 1;
        nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, Start = 0, Count = n };
        if (n > 0)
        {
            var (rootMin, rootMax) = RangeBounds(order, 0, n, tMin, tMax);
            nodes[0].Min = rootMin;
            nodes[0].Max = rootMax;
        }

        Span<int> binCount = stackalloc int[BINS];
        Span<Vector3> binMin = stackalloc Vector3[BINS];
        Span<Vector3> binMax = stackalloc Vector3[BINS];
        Span<float> rightArea = stackalloc float[BINS];
        Span<int> rightCount = stackalloc int[BINS];
        var stack = new Stack<int>();
        if (n > LEAF_SIZE) stack.Push(0);

        while (stack.Count > 0)
        {
            int ni = stack.Pop();
            int first = nodes[ni].Start, count = nodes[ni].Count;

            // centroid bounds and the axis of largest spread
            Vector3 cMin = new(float.PositiveInfinity), cMax = new(float.NegativeInfinity);
            for (int i = first; i < first + count; i++)
            {
                var c = centroid[order[i]];
                cMin = Vector3.Min(cMin, c);
                cMax = Vector3.Max(cMax, c);
            }
            var extent = cMax - cMin;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            float axisMin = cMin[axis], axisExtent = extent[axis];

            int split = -1;
            Vector3 leftMin = default, leftMax = default, rightMin = default, rightMax = default;
            if (axisExtent > 0)
            {
                binCount.Clear();
                binMin.Fill(new Vector3(float.PositiveInfinity));
                binMax.Fill(new Vector3(float.NegativeInfinity));
                float k = BINS * (1 - 1e-5f) / axisExtent;
                for (int i = first; i < first + count; i++)
                {
                    int t = order[i];
                    int b = Math.Clamp((int)((centroid[t][axis] - axisMin) * k), 0, BINS - 1);
                    binCount[b]++;
                    binMin[b] = Vector3.Min(binMin[b], tMin[t]);
                    binMax[b] = Vector3.Max(binMax[b], tMax[t]);
                }
                // sweep from the right, then from the left, to find the cheapest plane
                Vector3 rMin = new(float.PositiveInfinity), rMax = new(float.NegativeInfinity);
                int rCount = 0;
                for (int b = BINS - 1; b > 0; b--)
                {
                    rCount += binCount[b];
                    if (binCount[b] > 0) { rMin = Vector3.Min(rMin, binMin[b]); rMax = Vector3.Max(rMax, binMax[b]); }
                    rightCount[b] = rCount;
                    rightArea[b] = rCount > 0 ? HalfArea(rMin, rMax) : 0;
                }
                Vector3 lMin = new(float.PositiveInfinity), lMax = new(float.NegativeInfinity);
                int lCount = 0;
                float best = float.PositiveInfinity;
                for (int b = 0; b < BINS - 1; b++)
                {
                    lCount += binCount[b];
                    if (binCount[b] > 0) { lMin = Vector3.Min(lMin, binMin[b]); lMax = Vector3.Max(lMax, binMax[b]); }
                    if (lCount == 0 || rightCount[b + 1] == 0) continue;
                    float cost = lCount * HalfArea(lMin, lMax) + rightCount[b + 1] * rightArea[b + 1];
                    if (cost < best) { best = cost; split = b + 1; }
                }
                float leafCost = count * HalfArea(nodes[ni].Min, nodes[ni].Max);
                if (split > 0 && best >= leafCost && count <= MAX_LEAF_SIZE) split = -1;
            }

            int mid;
            if (split > 0)
            {
                float k = BINS * (1 - 1e-5f) / axisExtent;
                int i = first, j = first + count - 1;
                while (i <= j)
                {
                    int t = order[i];
                    int b = Math.Clamp((int)((centroid[t][axis] - axisMin) * k), 0, BINS - 1);
                    if (b < split) i++;
                    else { order[i] = order[j]; order[j] = t; j--; }
                }
                mid = i;
            }
            else if (count > MAX_LEAF_SIZE)
            {
                // all centroids in one place (or no useful plane): halve the range as it stands
                mid = first + count / 2;
            }
            else continue; // stays a leaf

            if (mid == first || mid == first + count) mid = first + count / 2;
            (leftMin, leftMax) = RangeBounds(order, first, mid - first, tMin, tMax);
            (rightMin, rightMax) = RangeBounds(order, mid, first + count - mid, tMin, tMax);

            int left = nodeCount;
            nodeCount += 2;
            nodes[left] = new Node { Min = leftMin, Max = leftMax, Start = first, Count = mid - first };
            nodes[left + 1] = new Node { Min = rightMin, Max = rightMax, Start = mid, Count = first + count - mid };
            nodes[ni].Start = left;
            nodes[ni].Count = 0;
            if (mid - first > LEAF_SIZE) stack.Push(left);
            if (first + count - mid > LEAF_SIZE) stack.Push(left + 1);
        }

        var v0 = new Vector3[n];
        var e1 = new Vector3[n];
        var e2 = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int t = order[i];
            var a = vertices[indices[3 * t]];
            v0[i] = a;
            e1[i] = vertices[indices[3 * t + 1]] - a;
            e2[i] = vertices[indices[3 * t + 2]] - a;
        }
        return new MeshBvh(nodes, nodeCount, v0, e1, e2, order);
    }

    private static (Vector3 min, Vector3 max) RangeBounds(int[] order, int first, int count, Vector3[] tMin, Vector3[] tMax)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        for (int i = first; i < first + count; i++)
        {
            int t = order[i];
            min = Vector3.Min(min, tMin[t]);
            max = Vector3.Max(max, tMax[t]);
        }
        return (min, max);
    }

    private static float HalfArea(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// The nearest triangle the ray meets at a parameter in [0, maxT]: origin + t * direction (the direction need
    /// not be of unit length), counting the faces the filter names.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxT, FaceFilter faces, out float hitT, out int triangle, out float u, out float v)
    {
        hitT = maxT;
        triangle = -1;
        u = v = 0;
        if (_triangle.Length == 0) return false;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[128];
        int sp = 0;
        if (!Slab(in _nodes[0], origin, inv, hitT, out _)) return false;
        stack[sp++] = 0;
        bool found = false;
        while (sp > 0)
        {
            ref readonly Node node = ref _nodes[stack[--sp]];
            if (node.Count > 0)
            {
                for (int i = node.Start, end = node.Start + node.Count; i < end; i++)
                {
                    if (Intersect(origin, direction, _v0[i], _e1[i], _e2[i], faces, out float t, out float bu, out float bv) && (found ? t < hitT : t <= hitT))
                    {
                        hitT = t;
                        triangle = _triangle[i];
                        u = bu;
                        v = bv;
                        found = true;
                    }
                }
                continue;
            }
            int l = node.Start, r = node.Start + 1;
            bool hl = Slab(in _nodes[l], origin, inv, hitT, out float tl);
            bool hr = Slab(in _nodes[r], origin, inv, hitT, out float tr);
            if (sp + 2 > stack.Length) { var bigger = new int[stack.Length * 2]; stack.CopyTo(bigger); stack = bigger; }
            if (hl && hr)
            {
                // push the farther first so the nearer is searched first
                if (tl <= tr) { stack[sp++] = r; stack[sp++] = l; }
                else { stack[sp++] = l; stack[sp++] = r; }
            }
            else if (hl) stack[sp++] = l;
            else if (hr) stack[sp++] = r;
        }
        return found;
    }

    private static bool Slab(in Node node, Vector3 o, Vector3 inv, float maxT, out float tNear)
    {
        float tx1 = (node.Min.X - o.X) * inv.X, tx2 = (node.Max.X - o.X) * inv.X;
        float tmin = MathF.Min(tx1, tx2), tmax = MathF.Max(tx1, tx2);
        float ty1 = (node.Min.Y - o.Y) * inv.Y, ty2 = (node.Max.Y - o.Y) * inv.Y;
        tmin = MathF.Max(tmin, MathF.Min(ty1, ty2));
        tmax = MathF.Min(tmax, MathF.Max(ty1, ty2));
        float tz1 = (node.Min.Z - o.Z) * inv.Z, tz2 = (node.Max.Z - o.Z) * inv.Z;
        tmin = MathF.Max(tmin, MathF.Min(tz1, tz2));
        tmax = MathF.Min(tmax, MathF.Max(tz1, tz2));
        tNear = tmin;
        // a zero direction component with the origin on a box face gives NaN, which passes as a hit: the
        // triangles inside are tested exactly
        return !(tmax < tmin) && !(tmax < 0) && !(tmin > maxT);
    }

    /// <summary>Möller–Trumbore ray/triangle test; t is the ray parameter, (u, v) the weights of corners 1 and 2.</summary>
    internal static bool Intersect(Vector3 o, Vector3 d, Vector3 v0, Vector3 e1, Vector3 e2, FaceFilter faces, out float t, out float u, out float v)
    {
        t = u = v = 0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        // det > 0 when the ray meets the front face (corners clockwise as seen along the ray)
        bool accept = faces switch
        {
            FaceFilter.Front => det > DET_EPSILON,
            FaceFilter.Back => det < -DET_EPSILON,
            _ => MathF.Abs(det) > DET_EPSILON,
        };
        if (!accept) return false;
        float invDet = 1f / det;
        var s = o - v0;
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        v = Vector3.Dot(d, q) * invDet;
        if (v < 0f || u + v > 1f) return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t >= 0f;
    }

    /// <summary>The same query as Raycast by testing every triangle in turn (for checks and comparisons).</summary>
    internal static bool RaycastBruteForce(Vector3[] vertices, int[] indices, Vector3 origin, Vector3 direction, float maxT, FaceFilter faces,
        out float hitT, out int triangle)
    {
        hitT = maxT;
        triangle = -1;
        for (int t = 0, n = indices.Length / 3; t < n; t++)
        {
            var a = vertices[indices[3 * t]];
            if (Intersect(origin, direction, a, vertices[indices[3 * t + 1]] - a, vertices[indices[3 * t + 2]] - a, faces, out float tt, out _, out _)
                && (triangle >= 0 ? tt < hitT : tt <= hitT))
            {
                hitT = tt;
                triangle = t;
            }
        }
        return triangle >= 0;
    }
}
