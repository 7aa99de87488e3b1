using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Brimvale.Platform;

/// <summary>Which faces of a triangle a ray cast counts: front faces have their corners clockwise as seen along the ray.</summary>
internal enum FaceFilter { Front = 1, Both = 0, Back = -1 }

/// <summary>
/// A bounding-volume hierarchy over the triangles of one mesh, in the mesh's own coordinates, built with a
/// binned surface-area heuristic. Ray casts walk it nearest box first and stop at boxes beyond the best hit.
/// A mesh builds it once per version of its geometry; every collider of that mesh shares it.
/// </summary>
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
    /// partitions in chunks side by side on the thread pool, then every smaller subtree by one worker. The
    /// triangles' boxes live in two flat arrays; a partition moves a node's range from one to the other, keeping
    /// the order within each half, and fills the bins of both halves on the way, so that every triangle is read
    /// once a level. The tree is the same whatever the subtree size; only the order of its nodes in memory
    /// differs (int.MaxValue builds it all on the calling thread). Each leaf writes its triangles in their final
    /// place as it is made.
    /// </summary>
    internal static MeshBvh Build(Vector3[] vertices, int[] indices, int subtreeSize)
    {
        int n = indices.Length / 3;
        if (n == 0) return new MeshBvh(new Node[1], 1, [], [], [], []);
        bool parallel = subtreeSize < n;
        var b = new TreeBuilder(vertices, indices, n);
        var root = b.MakePrims(parallel);
        b.Nodes[0] = new Node { Min = root.Min, Max = root.Max, Start = 0, Count = n };
        b.NodeCount = 1;
        var rootWork = new Work(0, root.CMin, root.CMax, false);
        if (n <= LEAF_SIZE) b.WriteLeaf(b.A, 0, n);
        else if (!parallel)
        {
            var bins = new Bin[BINS];
            FillBins(b.A, 0, n, Binning.For(root.CMin, root.CMax), bins);
            b.BuildSubtree(rootWork, bins, direct: true);
        }
        else
        {
            var jobs = b.BuildTop(rootWork, subtreeSize);
            Parallel.For(0, jobs.Count, j => b.BuildSubtree(jobs[j].Work, jobs[j].Bins, direct: false));
        }
        return b.Finish(parallel);
    }

    /// <summary>Runs a body over chunks [0, count), on the thread pool when asked to.</summary>
    private static void ForChunks(int count, bool parallel, Action<int> body)
    {
        if (!parallel || count <= 1)
            for (int c = 0; c < count; c++) body(c);
        else Parallel.For(0, count, body);
    }

    /// <summary>A node still to split, with the box of its triangles' centroids and the array its triangles are in.</summary>
    private readonly record struct Work(int Node, Vector3 CMin, Vector3 CMax, bool InB);

    /// <summary>The box of a range of triangles and the box of their centroids.</summary>
    private readonly record struct RangeBox(Vector3 Min, Vector3 Max, Vector3 CMin, Vector3 CMax)
    {
        public static readonly RangeBox Empty = new(new(float.PositiveInfinity), new(float.NegativeInfinity), new(float.PositiveInfinity), new(float.NegativeInfinity));
        public RangeBox Union(RangeBox o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max), Vector3.Min(CMin, o.CMin), Vector3.Max(CMax, o.CMax));
    }

    private enum SplitKind { Leaf, Partition, Halve }

    /// <summary>
    /// What becomes of a node: a leaf, a partition at a binned plane (its triangles move to the other array) or,
    /// where no plane separates them, its range halved as it stands; the first triangle of the right half, the
    /// boxes of both halves and the bin the right half begins with.
    /// </summary>
    private readonly record struct Split(SplitKind Kind, int Mid, RangeBox Left, RangeBox Right, int Bin);

    /// <summary>A triangle's box and its index in the mesh; the builder moves these between its two arrays.</summary>
    private struct Prim
    {
        public Vector3 Min;
        public int Triangle;
        public Vector3 Max;

        public readonly Vector3 Centroid => (Min + Max) * 0.5f;
    }

    /// <summary>One bin of the plane search: its triangles, their box and the box of their centroids.</summary>
    private struct Bin
    {
        public Vector128<float> Min, Max, CMin, CMax;
        public int Count;
    }

    /// <summary>The plane search along one axis: the bins span the centroids' extent on it (none when they all lie in one place).</summary>
    private readonly record struct Binning(int Axis, float AxisMin, float Scale)
    {
        public static readonly Binning None = new(0, 0, 0);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Binning For(Vector3 cMin, Vector3 cMax)
        {
            var extent = cMax - cMin;
            int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
            float axisExtent = MeshBvh.Axis(extent, axis);
            return new Binning(axis, MeshBvh.Axis(cMin, axis), axisExtent > 0 ? BINS * (1 - 1e-5f) / axisExtent : 0);
        }

        public bool Spread => Scale > 0;

        /// <summary>The bin of a triangle's centroid; read from the box's corners in place (Max follows Min and the index).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Of(in Prim p)
        {
            ref float f = ref Unsafe.As<Prim, float>(ref Unsafe.AsRef(in p));
            float c = (Unsafe.Add(ref f, Axis) + Unsafe.Add(ref f, 4 + Axis)) * 0.5f;
            // the native conversion gives int.MinValue for NaN and for values out of range, which go to the first bin
            return Math.Min(Math.Max(float.ConvertToIntegerNative<int>((c - AxisMin) * Scale), 0), BINS - 1);
        }
    }

    /// <summary>One component of a vector, 0 to 2 for x to z.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Axis(Vector3 v, int axis) => Unsafe.Add(ref Unsafe.As<Vector3, float>(ref v), axis);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ClearBins(Span<Bin> bins)
    {
        var inf = Vector128.Create(float.PositiveInfinity);
        var negInf = Vector128.Create(float.NegativeInfinity);
        bins.Fill(new Bin { Min = inf, Max = negInf, CMin = inf, CMax = negInf });
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddBins(Span<Bin> into, ReadOnlySpan<Bin> bins)
    {
        for (int bin = 0; bin < BINS; bin++)
        {
            ref Bin a = ref into[bin];
            ref readonly Bin b = ref bins[bin];
            a.Count += b.Count;
            a.Min = Vector128.MinNative(a.Min, b.Min);
            a.Max = Vector128.MaxNative(a.Max, b.Max);
            a.CMin = Vector128.MinNative(a.CMin, b.CMin);
            a.CMax = Vector128.MaxNative(a.CMax, b.CMax);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddToBin(ref Bin b, in Prim p)
    {
        // the fourth lane is zero and never read
        var min = p.Min.AsVector128Unsafe();
        var max = p.Max.AsVector128Unsafe();
        var c = (min + max) * 0.5f;
        b.Count++;
        b.Min = Vector128.MinNative(b.Min, min);
        b.Max = Vector128.MaxNative(b.Max, max);
        b.CMin = Vector128.MinNative(b.CMin, c);
        b.CMax = Vector128.MaxNative(b.CMax, c);
    }

    /// <summary>The bins of a range, emptied first; left empty when the binning has none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillBins(Prim[] prims, int from, int to, Binning binning, Span<Bin> bins)
    {
        ClearBins(bins);
        if (!binning.Spread) return;
        for (int i = from; i < to; i++)
        {
            ref readonly Prim p = ref prims[i];
            AddToBin(ref bins[binning.Of(p)], p);
        }
    }

    /// <summary>
    /// Moves the triangles of [from, to) from one array to the other: those left of the plane to
    /// <paramref name="left"/> on, the others to <paramref name="right"/> on, each in the order they stand; and
    /// adds each to its half's bins (emptied by the caller) unless that half's binning has none.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Partition(Prim[] src, Prim[] dst, int from, int to, Binning binning, int splitBin, int left, int right,
        Binning leftBinning, Span<Bin> leftBins, Binning rightBinning, Span<Bin> rightBins)
    {
        bool binLeft = leftBinning.Spread, binRight = rightBinning.Spread;
        if ((uint)to > (uint)src.Length || (uint)from > (uint)to || leftBins.Length < BINS || rightBins.Length < BINS)
            throw new ArgumentOutOfRangeException(nameof(to));
        ref Bin lBins = ref MemoryMarshal.GetReference(leftBins);
        ref Bin rBins = ref MemoryMarshal.GetReference(rightBins);
        ref Prim s0 = ref MemoryMarshal.GetArrayDataReference(src);
        for (int i = from; i < to; i++)
        {
            ref Prim p = ref Unsafe.Add(ref s0, i);
            if (binning.Of(p) < splitBin)
            {
                dst[left++] = p;
                if (binLeft) AddToBin(ref Unsafe.Add(ref lBins, leftBinning.Of(p)), p);
            }
            else
            {
                dst[right++] = p;
                if (binRight) AddToBin(ref Unsafe.Add(ref rBins, rightBinning.Of(p)), p);
            }
        }
    }

    /// <summary>
    /// The cheapest binned plane along the axis of largest centroid spread; a leaf when the range is better kept
    /// as one, and the range halved as it stands when no plane separates it. The halves' boxes are the unions of
    /// their bins' boxes.
    /// </summary>
    // The steps run for every node (this one, the partitions, the bins, the leaves) are compiled optimized from
    // their first call: otherwise a first build runs them unoptimized for most of its nodes before the runtime
    // gets round to recompiling them.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Split Choose(Prim[] prims, in Node node, Binning binning, ReadOnlySpan<Bin> bins)
    {
        int first = node.Start, count = node.Count;
        int split = -1;
        if (binning.Spread)
        {
            Span<float> rightArea = stackalloc float[BINS];
            Span<int> rightCount = stackalloc int[BINS];
            // sweep from the right, then from the left, to find the cheapest plane
            var rMin = Vector128.Create(float.PositiveInfinity);
            var rMax = Vector128.Create(float.NegativeInfinity);
            int rCount = 0;
            for (int bin = BINS - 1; bin > 0; bin--)
            {
                rCount += bins[bin].Count;
                if (bins[bin].Count > 0) { rMin = Vector128.MinNative(rMin, bins[bin].Min); rMax = Vector128.MaxNative(rMax, bins[bin].Max); }
                rightCount[bin] = rCount;
                rightArea[bin] = rCount > 0 ? HalfArea(rMin.AsVector3(), rMax.AsVector3()) : 0;
            }
            var lMin = Vector128.Create(float.PositiveInfinity);
            var lMax = Vector128.Create(float.NegativeInfinity);
            int lCount = 0;
            float best = float.PositiveInfinity;
            for (int bin = 0; bin < BINS - 1; bin++)
            {
                lCount += bins[bin].Count;
                if (bins[bin].Count > 0) { lMin = Vector128.MinNative(lMin, bins[bin].Min); lMax = Vector128.MaxNative(lMax, bins[bin].Max); }
                if (lCount == 0 || rightCount[bin + 1] == 0) continue;
                float cost = lCount * HalfArea(lMin.AsVector3(), lMax.AsVector3()) + rightCount[bin + 1] * rightArea[bin + 1];
                if (cost < best) { best = cost; split = bin + 1; }
            }
            float leafCost = count * HalfArea(node.Min, node.Max);
            if (split > 0 && best >= leafCost && count <= MAX_LEAF_SIZE) split = -1;
        }

        if (split > 0)
        {
            // both halves hold triangles: the sweep only takes planes with some on either side
            var inf = Vector128.Create(float.PositiveInfinity);
            var negInf = Vector128.Create(float.NegativeInfinity);
            Vector128<float> l0 = inf, l1 = negInf, lc0 = inf, lc1 = negInf, r0 = inf, r1 = negInf, rc0 = inf, rc1 = negInf;
            int leftCount = 0;
            for (int bin = 0; bin < BINS; bin++)
            {
                ref readonly Bin b = ref bins[bin];
                if (b.Count == 0) continue;
                if (bin < split)
                {
                    leftCount += b.Count;
                    l0 = Vector128.MinNative(l0, b.Min); l1 = Vector128.MaxNative(l1, b.Max);
                    lc0 = Vector128.MinNative(lc0, b.CMin); lc1 = Vector128.MaxNative(lc1, b.CMax);
                }
                else
                {
                    r0 = Vector128.MinNative(r0, b.Min); r1 = Vector128.MaxNative(r1, b.Max);
                    rc0 = Vector128.MinNative(rc0, b.CMin); rc1 = Vector128.MaxNative(rc1, b.CMax);
                }
            }
            return new Split(SplitKind.Partition, first + leftCount, new RangeBox(l0.AsVector3(), l1.AsVector3(), lc0.AsVector3(), lc1.AsVector3()),
                new RangeBox(r0.AsVector3(), r1.AsVector3(), rc0.AsVector3(), rc1.AsVector3()), split);
        }
        if (count <= MAX_LEAF_SIZE) return new Split(SplitKind.Leaf, 0, default, default, 0);

        // all centroids in one place (or no useful plane): halve the range as it stands
        int half = first + count / 2;
        return new Split(SplitKind.Halve, half, RangeBounds(prims, first, half), RangeBounds(prims, half, first + count), 0);
    }

    /// <summary>The box around the triangles of [from, to), and the box of their centroids.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static RangeBox RangeBounds(Prim[] prims, int from, int to)
    {
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity), cMin = min, cMax = max;
        for (int i = from; i < to; i++)
        {
            ref readonly Prim p = ref prims[i];
            var c = p.Centroid;
            min = Vector3.Min(min, p.Min);
            max = Vector3.Max(max, p.Max);
            cMin = Vector3.Min(cMin, c);
            cMax = Vector3.Max(cMax, c);
        }
        return new RangeBox(min, max, cMin, cMax);
    }

    /// <summary>A node's work with the bins of its triangles, filled by the partition that made it.</summary>
    private readonly record struct Job(Work Work, Bin[] Bins);

    /// <summary>
    /// The build's state: the triangles' boxes in two flat arrays (A, B), the nodes in one array with room for
    /// the most a tree of n triangles can have, and the triangles in tree order that the leaves fill.
    /// </summary>
    [SkipLocalsInit]
    private sealed class TreeBuilder(Vector3[] vertices, int[] indices, int n)
    {
        public readonly Prim[] A = GC.AllocateUninitializedArray<Prim>(n);
        public readonly Prim[] B = GC.AllocateUninitializedArray<Prim>(n);
        public readonly Node[] Nodes = GC.AllocateUninitializedArray<Node>(2 * n - 1);
        public int NodeCount;
        private readonly Vector3[] _v0 = GC.AllocateUninitializedArray<Vector3>(n);
        private readonly Vector3[] _e1 = GC.AllocateUninitializedArray<Vector3>(n);
        private readonly Vector3[] _e2 = GC.AllocateUninitializedArray<Vector3>(n);
        private readonly int[] _order = GC.AllocateUninitializedArray<int>(n);

        /// <summary>Every triangle's box, in the mesh's order, and the box of them all and of their centroids.</summary>
        public RangeBox MakePrims(bool parallel)
        {
            var prims = A;
            int chunks = (n + PASS_CHUNK - 1) / PASS_CHUNK;
            var parts = new RangeBox[chunks];
            ForChunks(chunks, parallel, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
            {
                int from = c * PASS_CHUNK, to = Math.Min(n, from + PASS_CHUNK);
                for (int t = from; t < to; t++)
                {
                    var a = vertices[indices[3 * t]];
                    var c1 = vertices[indices[3 * t + 1]];
                    var c2 = vertices[indices[3 * t + 2]];
                    prims[t] = new Prim { Min = Vector3.Min(a, Vector3.Min(c1, c2)), Max = Vector3.Max(a, Vector3.Max(c1, c2)), Triangle = t };
                }
                parts[c] = RangeBounds(prims, from, to);
            });
            var all = RangeBox.Empty;
            foreach (var part in parts) all = all.Union(part);
            return all;
        }

        /// <summary>A leaf's triangles, in the order they stand in <paramref name="prims"/>, written in their final place.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void WriteLeaf(Prim[] prims, int first, int count)
        {
            for (int i = first; i < first + count; i++)
            {
                int t = prims[i].Triangle;
                _order[i] = t;
                var a = vertices[indices[3 * t]];
                _v0[i] = a;
                _e1[i] = vertices[indices[3 * t + 1]] - a;
                _e2[i] = vertices[indices[3 * t + 2]] - a;
            }
        }

        /// <summary>
        /// A run of a node's triangles whose bins are known: the root's chunks, then the share of each chunk of
        /// the partition above. No bins (-1) after a range was halved.
        /// </summary>
        private readonly record struct Piece(int From, int To, int Bins);

        /// <summary>A large node of the level, with the pieces it is made of.</summary>
        private sealed record TopNode(Work Work, List<Piece>? Pieces);

        /// <summary>A chunk of a level's partitions: the range it moves, where its halves go and where their bins are kept.</summary>
        private readonly record struct Chunk(int Owner, int From, int To, int Left, int Right, int LeftCount);

        /// <summary>
        /// Splits every node of more than <paramref name="subtreeSize"/> triangles, a level at a time: each node
        /// chooses its plane from its pieces' bins, and its pieces, gathered into chunks of about
        /// <see cref="PASS_CHUNK"/>, move side by side to the halves' places in the other array, each chunk's share
        /// of a half after the shares of the chunks before it, filling the bins of its shares for the level below.
        /// The smaller nodes are handed back as jobs.
        /// </summary>
        public List<Job> BuildTop(Work rootWork, int subtreeSize)
        {
            int rootChunks = (n + PASS_CHUNK - 1) / PASS_CHUNK;
            var bins = new Bin[rootChunks * BINS];
            var rootBinning = Binning.For(rootWork.CMin, rootWork.CMax);
            var rootPieces = new List<Piece>();
            for (int c = 0; c < rootChunks; c++) rootPieces.Add(new Piece(c * PASS_CHUNK, Math.Min(n, (c + 1) * PASS_CHUNK), c));
            ForChunks(rootChunks, true, c => FillBins(A, rootPieces[c].From, rootPieces[c].To, rootBinning, bins.AsSpan(c * BINS, BINS)));

            var jobs = new List<Job>();
            var level = new List<TopNode> { new(rootWork, rootPieces) };
            while (level.Count > 0)
            {
                var big = new List<TopNode>();
                var splits = new List<Split>();
                var chunks = new List<Chunk>();
                foreach (var item in level)
                {
                    var w = item.Work;
                    var node = Nodes[w.Node];
                    var src = w.InB ? B : A;
                    var binning = Binning.For(w.CMin, w.CMax);
                    var merged = new Bin[BINS];
                    if (item.Pieces == null) FillBins(src, node.Start, node.Start + node.Count, binning, merged);
                    else
                    {
                        ClearBins(merged);
                        foreach (var piece in item.Pieces) AddBins(merged, bins.AsSpan(piece.Bins * BINS, BINS));
                    }
                    if (node.Count <= subtreeSize)
                    {
                        jobs.Add(new Job(w, merged));
                        continue;
                    }
                    var s = Choose(src, node, binning, merged);
                    if (s.Kind == SplitKind.Leaf)
                    {
                        WriteLeaf(src, node.Start, node.Count);
                        continue;
                    }
                    if (s.Kind == SplitKind.Partition && item.Pieces != null)
                    {
                        // the pieces gathered into chunks; each chunk's left count comes from its pieces' bins
                        int left = node.Start, right = s.Mid, at = 0;
                        while (at < item.Pieces.Count)
                        {
                            int from = item.Pieces[at].From, leftCount = 0, to = from;
                            while (at < item.Pieces.Count && to - from < PASS_CHUNK)
                            {
                                var piece = item.Pieces[at++];
                                for (int bin = 0; bin < s.Bin; bin++) leftCount += bins[piece.Bins * BINS + bin].Count;
                                to = piece.To;
                            }
                            chunks.Add(new Chunk(big.Count, from, to, left, right, leftCount));
                            left += leftCount;
                            right += to - from - leftCount;
                        }
                    }
                    else if (s.Kind == SplitKind.Partition)
                    {
                        // bins filled for the whole node: one chunk
                        chunks.Add(new Chunk(big.Count, node.Start, node.Start + node.Count, node.Start, s.Mid, s.Mid - node.Start));
                    }
                    big.Add(item);
                    splits.Add(s);
                }

                // the partitions; each chunk keeps the bins of its two shares: 2c for the left, 2c + 1 for the right
                var nextBins = new Bin[chunks.Count * 2 * BINS];
                ForChunks(chunks.Count, true, [MethodImpl(MethodImplOptions.AggressiveOptimization)] (c) =>
                {
                    var chunk = chunks[c];
                    var w = big[chunk.Owner].Work;
                    var s = splits[chunk.Owner];
                    var lb = s.Mid - Nodes[w.Node].Start > LEAF_SIZE ? Binning.For(s.Left.CMin, s.Left.CMax) : Binning.None;
                    var rb = Nodes[w.Node].Start + Nodes[w.Node].Count - s.Mid > LEAF_SIZE ? Binning.For(s.Right.CMin, s.Right.CMax) : Binning.None;
                    var lBins = nextBins.AsSpan(2 * c * BINS, BINS);
                    var rBins = nextBins.AsSpan((2 * c + 1) * BINS, BINS);
                    ClearBins(lBins);
                    ClearBins(rBins);
                    Partition(w.InB ? B : A, w.InB ? A : B, chunk.From, chunk.To, Binning.For(w.CMin, w.CMax), s.Bin, chunk.Left, chunk.Right, lb, lBins, rb, rBins);
                });

                var next = new List<TopNode>();
                var leftPieces = new List<Piece>[big.Count];
                var rightPieces = new List<Piece>[big.Count];
                for (int c = 0; c < chunks.Count; c++)
                {
                    var chunk = chunks[c];
                    (leftPieces[chunk.Owner] ??= []).Add(new Piece(chunk.Left, chunk.Left + chunk.LeftCount, 2 * c));
                    (rightPieces[chunk.Owner] ??= []).Add(new Piece(chunk.Right, chunk.Right + (chunk.To - chunk.From - chunk.LeftCount), 2 * c + 1));
                }
                for (int i = 0; i < big.Count; i++)
                {
                    var w = big[i].Work;
                    var s = splits[i];
                    int child = NodeCount;
                    NodeCount += 2;
                    bool moved = s.Kind == SplitKind.Partition;
                    AddChildren(Nodes, w.Node, child, s, moved ? !w.InB : w.InB, out var l, out var r);
                    if (l is { } lw) next.Add(new TopNode(lw, moved ? leftPieces[i] : null));
                    if (r is { } rw) next.Add(new TopNode(rw, moved ? rightPieces[i] : null));
                }
                level = next;
                bins = nextBins;
            }
            return jobs;
        }

        /// <summary>
        /// Makes the two children of node <paramref name="parent"/> at <paramref name="child"/> and the next, and
        /// the work of each that is still to split; a child of a few triangles is a leaf at once.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AddChildren(Node[] nodes, int parent, int child, in Split s, bool inB, out Work? left, out Work? right)
        {
            int first = nodes[parent].Start, count = nodes[parent].Count;
            nodes[child] = new Node { Min = s.Left.Min, Max = s.Left.Max, Start = first, Count = s.Mid - first };
            nodes[child + 1] = new Node { Min = s.Right.Min, Max = s.Right.Max, Start = s.Mid, Count = first + count - s.Mid };
            nodes[parent].Start = child;
            nodes[parent].Count = 0;
            var prims = inB ? B : A;
            left = right = null;
            if (s.Mid - first > LEAF_SIZE) left = new Work(child, s.Left.CMin, s.Left.CMax, inB);
            else WriteLeaf(prims, first, s.Mid - first);
            if (first + count - s.Mid > LEAF_SIZE) right = new Work(child + 1, s.Right.CMin, s.Right.CMax, inB);
            else WriteLeaf(prims, s.Mid, first + count - s.Mid);
        }

        /// <summary>
        /// The subtree under one node by one worker, depth first, each node's bins kept beside its place on the
        /// stack: into the shared node array as it goes when it is the only worker, otherwise into a block of its
        /// own (rented) that then takes its room in the shared array at once.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void BuildSubtree(Work job, ReadOnlySpan<Bin> jobBins, bool direct)
        {
            int home = job.Node, m = Nodes[home].Count;
            Node[] nodes;
            int count;
            if (direct)
            {
                nodes = Nodes;
                count = NodeCount;
            }
            else
            {
                nodes = ArrayPool<Node>.Shared.Rent(2 * m - 1);
                nodes[0] = Nodes[home];
                count = 1;
                job = job with { Node = 0 };
            }
            var stack = ArrayPool<Work>.Shared.Rent(64);
            var stackBins = ArrayPool<Bin>.Shared.Rent(stack.Length * BINS);
            int sp = 0;
            stack[sp++] = job;
            jobBins.CopyTo(stackBins);
            while (sp > 0)
            {
                var w = stack[--sp];
                var src = w.InB ? B : A;
                var node = nodes[w.Node];
                var binning = Binning.For(w.CMin, w.CMax);
                var s = Choose(src, node, binning, stackBins.AsSpan(sp * BINS, BINS));
                if (s.Kind == SplitKind.Leaf)
                {
                    WriteLeaf(src, node.Start, node.Count);
                    continue;
                }
                if (sp + 2 > stack.Length)
                {
                    var bigger = ArrayPool<Work>.Shared.Rent(stack.Length * 2);
                    var biggerBins = ArrayPool<Bin>.Shared.Rent(bigger.Length * BINS);
                    stack.AsSpan(0, sp).CopyTo(bigger);
                    stackBins.AsSpan(0, sp * BINS).CopyTo(biggerBins);
                    ArrayPool<Work>.Shared.Return(stack);
                    ArrayPool<Bin>.Shared.Return(stackBins);
                    (stack, stackBins) = (bigger, biggerBins);
                }
                // the right half goes on the stack first, in this node's place, and the left above it
                int end = node.Start + node.Count;
                bool pushLeft = s.Mid - node.Start > LEAF_SIZE, pushRight = end - s.Mid > LEAF_SIZE;
                var rBins = stackBins.AsSpan(sp * BINS, BINS);
                var lBins = stackBins.AsSpan((pushRight ? sp + 1 : sp) * BINS, BINS);
                bool moved = s.Kind == SplitKind.Partition;
                var prims = moved ? (w.InB ? A : B) : src;
                if (moved)
                {
                    var lb = pushLeft ? Binning.For(s.Left.CMin, s.Left.CMax) : Binning.None;
                    var rb = pushRight ? Binning.For(s.Right.CMin, s.Right.CMax) : Binning.None;
                    if (pushRight) ClearBins(rBins);
                    if (pushLeft) ClearBins(lBins);
                    Partition(src, prims, node.Start, end, binning, s.Bin, node.Start, s.Mid, lb, lBins, rb, rBins);
                }
                else
                {
                    if (pushRight) FillBins(prims, s.Mid, end, Binning.For(s.Right.CMin, s.Right.CMax), rBins);
                    if (pushLeft) FillBins(prims, node.Start, s.Mid, Binning.For(s.Left.CMin, s.Left.CMax), lBins);
                }
                int child = count;
                count += 2;
                AddChildren(nodes, w.Node, child, s, moved ? !w.InB : w.InB, out var l, out var r);
                if (r is { } rw) stack[sp++] = rw;
                if (l is { } lw) stack[sp++] = lw;
            }
            ArrayPool<Work>.Shared.Return(stack);
            ArrayPool<Bin>.Shared.Return(stackBins);
            if (direct)
            {
                NodeCount = count;
                return;
            }
            // local node k > 0 goes to base + k - 1; local node 0 is the job's own node
            int shift = Interlocked.Add(ref NodeCount, count - 1) - count;
            for (int k = 0; k < count; k++)
            {
                var node = nodes[k];
                if (node.Count == 0) node.Start += shift;
                Nodes[k == 0 ? home : shift + k] = node;
            }
            ArrayPool<Node>.Shared.Return(nodes);
        }

        /// <summary>The nodes in an array of their own size, and the triangles in tree order.</summary>
        public MeshBvh Finish(bool parallel)
        {
            var nodes = GC.AllocateUninitializedArray<Node>(NodeCount);
            const int chunk = 1 << 16;
            ForChunks((NodeCount + chunk - 1) / chunk, parallel, c =>
            {
                int from = c * chunk;
                Nodes.AsSpan(from, Math.Min(chunk, NodeCount - from)).CopyTo(nodes.AsSpan(from));
            });
            return new MeshBvh(nodes, NodeCount, _v0, _e1, _e2, _order);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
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
