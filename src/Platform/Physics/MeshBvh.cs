using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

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

    /// <summary>Meshes of fewer triangles are built on the calling thread alone.</summary>
    private const int PARALLEL_FROM = 32_768;
    /// <summary>The smallest subtree one worker builds on its own in a parallel build.</summary>
    private const int MIN_SUBTREE = 4_096;
    /// <summary>Triangles per work item of the parallel passes.</summary>
    private const int PASS_CHUNK = 16_384;

    public static MeshBvh Build(Vector3[] vertices, int[] indices)
    {
        int n = indices.Length / 3;
        int subtree = n < PARALLEL_FROM ? int.MaxValue : Math.Max(MIN_SUBTREE, n / (Environment.ProcessorCount * 8));
        return Build(vertices, indices, subtree);
    }

    /// <summary>
    /// Builds the tree: the nodes above <paramref name="subtreeSize"/> triangles level by level, each level's
    /// splits side by side on the thread pool (and the binning of a large node in chunks), then every smaller
    /// subtree by one worker into a block of its own, and the blocks laid out after the top nodes. The tree is
    /// the same whatever the subtree size; only the order of its nodes in memory differs (int.MaxValue builds
    /// it all on the calling thread).
    /// </summary>
    internal static MeshBvh Build(Vector3[] vertices, int[] indices, int subtreeSize)
    {
        int n = indices.Length / 3;
        var b = new TreeBuilder(n);
        bool parallel = subtreeSize < n;
        Pass(n, parallel, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int t = from; t < to; t++)
            {
                var a = vertices[indices[3 * t]];
                var c1 = vertices[indices[3 * t + 1]];
                var c2 = vertices[indices[3 * t + 2]];
                b.Prims[t] = new Prim { Min = Vector3.Min(a, Vector3.Min(c1, c2)), Max = Vector3.Max(a, Vector3.Max(c1, c2)), Triangle = t };
            }
        });

        var top = new List<Node> { new() { Start = 0, Count = n } };
        var level = new List<Work>();
        if (n > 0)
        {
            var root = b.RangeBounds(0, n, parallel);
            top[0] = new Node { Min = root.Min, Max = root.Max, Start = 0, Count = n };
            if (n > LEAF_SIZE) level.Add(new Work(0, root.CMin, root.CMax));
        }

        // the top levels: every node of more than subtreeSize triangles is split, a level at a time
        var jobs = new List<Work>();
        while (level.Count > 0)
        {
            var big = new List<Work>();
            foreach (var w in level)
                if (top[w.Node].Count > subtreeSize) big.Add(w);
                else jobs.Add(w);
            var splits = new Split[big.Count];
            if (big.Count == 1) splits[0] = b.TrySplit(top[big[0].Node], big[0].CMin, big[0].CMax, parallel);
            else if (big.Count > 1) Parallel.For(0, big.Count, i => splits[i] = b.TrySplit(top[big[i].Node], big[i].CMin, big[i].CMax, false));
            var next = new List<Work>();
            for (int i = 0; i < big.Count; i++)
            {
                var s = splits[i];
                if (!s.Made) continue;
                var parent = top[big[i].Node];
                int left = top.Count;
                top.Add(new Node { Min = s.Left.Min, Max = s.Left.Max, Start = parent.Start, Count = s.Mid - parent.Start });
                top.Add(new Node { Min = s.Right.Min, Max = s.Right.Max, Start = s.Mid, Count = parent.Start + parent.Count - s.Mid });
                top[big[i].Node] = parent with { Start = left, Count = 0 };
                if (top[left].Count > LEAF_SIZE) next.Add(new Work(left, s.Left.CMin, s.Left.CMax));
                if (top[left + 1].Count > LEAF_SIZE) next.Add(new Work(left + 1, s.Right.CMin, s.Right.CMax));
            }
            level = next;
        }

        // the subtrees below, one worker each; their node blocks follow the top nodes in job order
        var blocks = new (Node[] nodes, int count)[jobs.Count];
        if (jobs.Count == 1) blocks[0] = b.BuildSubtree(top[jobs[0].Node], jobs[0].CMin, jobs[0].CMax);
        else if (jobs.Count > 1) Parallel.For(0, jobs.Count, j => blocks[j] = b.BuildSubtree(top[jobs[j].Node], jobs[j].CMin, jobs[j].CMax));
        var bases = new int[jobs.Count];
        int nodeCount = top.Count;
        for (int j = 0; j < jobs.Count; j++)
        {
            bases[j] = nodeCount;
            nodeCount += blocks[j].count - 1;
        }
        var nodes = new Node[Math.Max(1, nodeCount)];
        for (int i = 0; i < top.Count; i++) nodes[i] = top[i];
        void Place(int j)
        {
            var (local, count) = blocks[j];
            int shift = bases[j] - 1; // local node k > 0 goes to bases[j] + k - 1; local node 0 is the job's own node
            for (int k = 0; k < count; k++)
            {
                var node = local[k];
                if (node.Count == 0) node.Start += shift;
                nodes[k == 0 ? jobs[j].Node : shift + k] = node;
            }
        }
        if (parallel && jobs.Count > 1) Parallel.For(0, jobs.Count, Place);
        else for (int j = 0; j < jobs.Count; j++) Place(j);

        var v0 = new Vector3[n];
        var e1 = new Vector3[n];
        var e2 = new Vector3[n];
        var order = new int[n];
        var prims = b.Prims;
        Pass(n, parallel, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (from, to) =>
        {
            for (int i = from; i < to; i++)
            {
                int t = prims[i].Triangle;
                order[i] = t;
                var a = vertices[indices[3 * t]];
                v0[i] = a;
                e1[i] = vertices[indices[3 * t + 1]] - a;
                e2[i] = vertices[indices[3 * t + 2]] - a;
            }
        });
        return new MeshBvh(nodes, nodeCount, v0, e1, e2, order);
    }

    /// <summary>Runs a pass over [0, n) in chunks, on the thread pool when asked to.</summary>
    private static void Pass(int n, bool parallel, Action<int, int> body)
    {
        if (!parallel || n <= PASS_CHUNK)
        {
            body(0, n);
            return;
        }
        int chunks = (n + PASS_CHUNK - 1) / PASS_CHUNK;
        Parallel.For(0, chunks, c => body(c * PASS_CHUNK, Math.Min(n, (c + 1) * PASS_CHUNK)));
    }

    /// <summary>A node still to split, with the box of its triangles' centroids.</summary>
    private readonly record struct Work(int Node, Vector3 CMin, Vector3 CMax);

    /// <summary>The box of a range of triangles and the box of their centroids.</summary>
    private readonly record struct RangeBox(Vector3 Min, Vector3 Max, Vector3 CMin, Vector3 CMax)
    {
        public static readonly RangeBox Empty = new(new(float.PositiveInfinity), new(float.NegativeInfinity), new(float.PositiveInfinity), new(float.NegativeInfinity));
        public RangeBox Union(RangeBox o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max), Vector3.Min(CMin, o.CMin), Vector3.Max(CMax, o.CMax));
    }

    /// <summary>Where a node splits: the first triangle of the right half and the boxes of both halves.</summary>
    private readonly record struct Split(bool Made, int Mid, RangeBox Left, RangeBox Right);

    /// <summary>A triangle's box and its index in the mesh; the builder sorts these in place.</summary>
    private struct Prim
    {
        public Vector3 Min;
        public int Triangle;
        public Vector3 Max;

        public readonly Vector3 Centroid => (Min + Max) * 0.5f;
    }

    /// <summary>One component of a vector, 0 to 2 for x to z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Axis(Vector3 v, int axis) => Unsafe.Add(ref Unsafe.As<Vector3, float>(ref v), axis);

    /// <summary>The triangles' boxes in tree order, which every split rearranges in place.</summary>
    [SkipLocalsInit]
    private sealed class TreeBuilder(int n)
    {
        public readonly Prim[] Prims = new Prim[n];

        /// <summary>
        /// The cheapest binned plane along the axis of largest centroid spread, with the triangles of the range
        /// partitioned around it; no split when the range is better kept as a leaf. The halves' boxes are the
        /// unions of their bins' boxes, and their centroid boxes are gathered while partitioning.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public Split TrySplit(in Node node, Vector3 cMin, Vector3 cMax, bool parallel)
        {
            int first = node.Start, count = node.Count;
            var prims = Prims;
            Span<int> binCount = stackalloc int[BINS];
            Span<Vector128<float>> binMin = stackalloc Vector128<float>[BINS];
            Span<Vector128<float>> binMax = stackalloc Vector128<float>[BINS];
            Span<float> rightArea = stackalloc float[BINS];
            Span<int> rightCount = stackalloc int[BINS];

            var extent = cMax - cMin;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            float axisMin = cMin[axis], axisExtent = extent[axis];
            float k = axisExtent > 0 ? BINS * (1 - 1e-5f) / axisExtent : 0;

            int split = -1;
            if (axisExtent > 0)
            {
                if (parallel && count > 2 * PASS_CHUNK) ParallelBins(first, count, axis, axisMin, k, binCount, binMin, binMax);
                else Bin(first, first + count, axis, axisMin, k, binCount, binMin, binMax);
                // sweep from the right, then from the left, to find the cheapest plane
                var rMin = Vector128.Create(float.PositiveInfinity);
                var rMax = Vector128.Create(float.NegativeInfinity);
                int rCount = 0;
                for (int bin = BINS - 1; bin > 0; bin--)
                {
                    rCount += binCount[bin];
                    if (binCount[bin] > 0) { rMin = Vector128.MinNative(rMin, binMin[bin]); rMax = Vector128.MaxNative(rMax, binMax[bin]); }
                    rightCount[bin] = rCount;
                    rightArea[bin] = rCount > 0 ? HalfArea(rMin.AsVector3(), rMax.AsVector3()) : 0;
                }
                var lMin = Vector128.Create(float.PositiveInfinity);
                var lMax = Vector128.Create(float.NegativeInfinity);
                int lCount = 0;
                float best = float.PositiveInfinity;
                for (int bin = 0; bin < BINS - 1; bin++)
                {
                    lCount += binCount[bin];
                    if (binCount[bin] > 0) { lMin = Vector128.MinNative(lMin, binMin[bin]); lMax = Vector128.MaxNative(lMax, binMax[bin]); }
                    if (lCount == 0 || rightCount[bin + 1] == 0) continue;
                    float cost = lCount * HalfArea(lMin.AsVector3(), lMax.AsVector3()) + rightCount[bin + 1] * rightArea[bin + 1];
                    if (cost < best) { best = cost; split = bin + 1; }
                }
                float leafCost = count * HalfArea(node.Min, node.Max);
                if (split > 0 && best >= leafCost && count <= MAX_LEAF_SIZE) split = -1;
            }

            if (split > 0)
            {
                var lc0 = Vector128.Create(float.PositiveInfinity);
                var lc1 = Vector128.Create(float.NegativeInfinity);
                Vector128<float> rc0 = lc0, rc1 = lc1;
                int i = first, j = first + count - 1;
                while (i <= j)
                {
                    var c = prims[i].Centroid;
                    var c4 = c.AsVector128Unsafe();
                    int bin = Math.Clamp((int)((Axis(c, axis) - axisMin) * k), 0, BINS - 1);
                    if (bin < split) { lc0 = Vector128.MinNative(lc0, c4); lc1 = Vector128.MaxNative(lc1, c4); i++; }
                    else { rc0 = Vector128.MinNative(rc0, c4); rc1 = Vector128.MaxNative(rc1, c4); (prims[i], prims[j]) = (prims[j], prims[i]); j--; }
                }
                int mid = i;
                if (mid > first && mid < first + count)
                {
                    var l0 = Vector128.Create(float.PositiveInfinity);
                    var l1 = Vector128.Create(float.NegativeInfinity);
                    Vector128<float> r0 = l0, r1 = l1;
                    for (int bin = 0; bin < BINS; bin++)
                    {
                        if (binCount[bin] == 0) continue;
                        if (bin < split) { l0 = Vector128.MinNative(l0, binMin[bin]); l1 = Vector128.MaxNative(l1, binMax[bin]); }
                        else { r0 = Vector128.MinNative(r0, binMin[bin]); r1 = Vector128.MaxNative(r1, binMax[bin]); }
                    }
                    return new Split(true, mid, new RangeBox(l0.AsVector3(), l1.AsVector3(), lc0.AsVector3(), lc1.AsVector3()),
                        new RangeBox(r0.AsVector3(), r1.AsVector3(), rc0.AsVector3(), rc1.AsVector3()));
                }
            }
            else if (count <= MAX_LEAF_SIZE) return default; // stays a leaf

            // all centroids in one place (or no useful plane): halve the range as it stands
            int half = first + count / 2;
            return new Split(true, half, RangeBounds(first, half - first, false), RangeBounds(half, first + count - half, false));
        }

        private void Bin(int from, int to, int axis, float axisMin, float k, Span<int> binCount, Span<Vector128<float>> binMin, Span<Vector128<float>> binMax)
        {
            binCount.Clear();
            binMin.Fill(Vector128.Create(float.PositiveInfinity));
            binMax.Fill(Vector128.Create(float.NegativeInfinity));
            var prims = Prims;
            for (int i = from; i < to; i++)
            {
                ref readonly Prim p = ref prims[i];
                int bin = Math.Clamp((int)((Axis(p.Centroid, axis) - axisMin) * k), 0, BINS - 1);
                binCount[bin]++;
                // the fourth lane is left undefined and never read
                binMin[bin] = Vector128.MinNative(binMin[bin], p.Min.AsVector128Unsafe());
                binMax[bin] = Vector128.MaxNative(binMax[bin], p.Max.AsVector128Unsafe());
            }
        }

        /// <summary>The bins of a large range, filled in chunks side by side and then added up.</summary>
        private void ParallelBins(int first, int count, int axis, float axisMin, float k, Span<int> binCount, Span<Vector128<float>> binMin, Span<Vector128<float>> binMax)
        {
            int chunks = (count + PASS_CHUNK - 1) / PASS_CHUNK;
            var counts = new int[chunks * BINS];
            var mins = new Vector128<float>[chunks * BINS];
            var maxs = new Vector128<float>[chunks * BINS];
            Parallel.For(0, chunks, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int from = first + c * PASS_CHUNK;
                Bin(from, Math.Min(first + count, from + PASS_CHUNK), axis, axisMin, k,
                    counts.AsSpan(c * BINS, BINS), mins.AsSpan(c * BINS, BINS), maxs.AsSpan(c * BINS, BINS));
            });
            binCount.Clear();
            binMin.Fill(Vector128.Create(float.PositiveInfinity));
            binMax.Fill(Vector128.Create(float.NegativeInfinity));
            for (int c = 0; c < chunks; c++)
                for (int bin = 0; bin < BINS; bin++)
                {
                    binCount[bin] += counts[c * BINS + bin];
                    binMin[bin] = Vector128.MinNative(binMin[bin], mins[c * BINS + bin]);
                    binMax[bin] = Vector128.MaxNative(binMax[bin], maxs[c * BINS + bin]);
                }
        }

        /// <summary>The subtree under one node, in a block of its own whose node 0 is that node.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public (Node[] nodes, int count) BuildSubtree(Node root, Vector3 cMin, Vector3 cMax)
        {
            var nodes = new Node[Math.Max(1, 2 * root.Count - 1)];
            nodes[0] = root;
            int nodeCount = 1;
            var stack = new Stack<Work>();
            if (root.Count > LEAF_SIZE) stack.Push(new Work(0, cMin, cMax));
            while (stack.Count > 0)
            {
                var w = stack.Pop();
                int ni = w.Node;
                var s = TrySplit(nodes[ni], w.CMin, w.CMax, false);
                if (!s.Made) continue;
                int first = nodes[ni].Start, count = nodes[ni].Count;
                int left = nodeCount;
                nodeCount += 2;
                nodes[left] = new Node { Min = s.Left.Min, Max = s.Left.Max, Start = first, Count = s.Mid - first };
                nodes[left + 1] = new Node { Min = s.Right.Min, Max = s.Right.Max, Start = s.Mid, Count = first + count - s.Mid };
                nodes[ni].Start = left;
                nodes[ni].Count = 0;
                if (s.Mid - first > LEAF_SIZE) stack.Push(new Work(left, s.Left.CMin, s.Left.CMax));
                if (first + count - s.Mid > LEAF_SIZE) stack.Push(new Work(left + 1, s.Right.CMin, s.Right.CMax));
            }
            return (nodes, nodeCount);
        }

        /// <summary>The box around the triangles of a range of the order, and the box of their centroids.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public RangeBox RangeBounds(int first, int count, bool parallel)
        {
            if (!parallel || count <= PASS_CHUNK)
            {
                Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity), cMin = min, cMax = max;
                for (int i = first; i < first + count; i++)
                {
                    ref readonly Prim p = ref Prims[i];
                    var c = p.Centroid;
                    min = Vector3.Min(min, p.Min);
                    max = Vector3.Max(max, p.Max);
                    cMin = Vector3.Min(cMin, c);
                    cMax = Vector3.Max(cMax, c);
                }
                return new RangeBox(min, max, cMin, cMax);
            }
            int chunks = (count + PASS_CHUNK - 1) / PASS_CHUNK;
            var parts = new RangeBox[chunks];
            Parallel.For(0, chunks, c =>
            {
                int from = first + c * PASS_CHUNK;
                parts[c] = RangeBounds(from, Math.Min(PASS_CHUNK, first + count - from), false);
            });
            var all = RangeBox.Empty;
            foreach (var part in parts) all = all.Union(part);
            return all;
        }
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
