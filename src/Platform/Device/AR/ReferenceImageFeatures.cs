using System.Numerics;
using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// The features of one reference image: corner points found at several scales with their binary descriptors, each
/// point placed on the printed image in metres (x to the right, y up from the centre of the print), and the
/// picture itself at a few sizes for the refinement of a found pose and for following it from frame to frame.
/// </summary>
public sealed class ReferenceImageFeatures : IDisposable
{
    internal ReferenceImageFeatures(Point2f[] planePoints, Mat descriptors, Vector2 printSize, ReferenceLevel[] levels)
    {
        PlanePoints = planePoints;
        Descriptors = descriptors;
        PrintSize = printSize;
        Levels = levels;
        _bits = DescriptorBits(descriptors);
    }

    /// <summary>The descriptors as 64-bit words, four to a descriptor (ORB's 32 bytes).</summary>
    private readonly ulong[] _bits;

    internal Point2f[] PlanePoints { get; }
    internal Mat Descriptors { get; }
    /// <summary>The picture from its largest size down, each about two thirds of the one before.</summary>
    internal ReferenceLevel[] Levels { get; }
    /// <summary>Width and height of the print in metres.</summary>
    public Vector2 PrintSize { get; }
    public int Count => PlanePoints.Length;

    /// <summary>
    /// For each of a picture's descriptors, the nearest few of this reference's, nearest first (brute force, Hamming
    /// distance; of equal distances the reference's earlier descriptor comes first). The picture's descriptors are
    /// shared out in blocks over the workers.
    /// </summary>
    internal DMatch[][] Nearest(Mat pictureDescriptors, int count)
    {
        var query = DescriptorBits(pictureDescriptors);
        int queries = query.Length / WORDS;
        int k = Math.Min(count, _bits.Length / WORDS);
        var result = new DMatch[queries][];
        int blocks = (queries + QUERIES_PER_BLOCK - 1) / QUERIES_PER_BLOCK;
        if (blocks <= 1) NearestBlock(query, 0, queries, k, result);
        else Parallel.For(0, blocks, b => NearestBlock(query, b * QUERIES_PER_BLOCK, Math.Min(queries, (b + 1) * QUERIES_PER_BLOCK), k, result));
        return result;
    }

    /// <summary>Picture descriptors matched by one worker at a time: a block's work is about a tenth of a millisecond.</summary>
    private const int QUERIES_PER_BLOCK = 64;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private unsafe void NearestBlock(ulong[] query, int from, int to, int k, DMatch[][] result)
    {
        int trains = _bits.Length / WORDS;
        int* bestDistance = stackalloc int[k];
        int* bestIndex = stackalloc int[k];
        fixed (ulong* trainStart = _bits)
        fixed (ulong* queryStart = query)
        {
            ulong* trainEnd = trainStart + trains * WORDS;
            for (int q = from; q < to; q++)
            {
                for (int j = 0; j < k; j++)
                {
                    bestDistance[j] = int.MaxValue;
                    bestIndex[j] = -1;
                }
                ulong* a = queryStart + q * WORDS;
                ulong a0 = a[0], a1 = a[1], a2 = a[2], a3 = a[3];
                int worst = int.MaxValue;
                for (ulong* b = trainStart; b < trainEnd; b += WORDS)
                {
                    int d = BitOperations.PopCount(a0 ^ b[0]) + BitOperations.PopCount(a1 ^ b[1])
                        + BitOperations.PopCount(a2 ^ b[2]) + BitOperations.PopCount(a3 ^ b[3]);
                    if (d >= worst) continue;
                    int j = k - 1;
                    for (; j > 0 && bestDistance[j - 1] > d; j--)
                    {
                        bestDistance[j] = bestDistance[j - 1];
                        bestIndex[j] = bestIndex[j - 1];
                    }
                    bestDistance[j] = d;
                    bestIndex[j] = (int)((b - trainStart) / WORDS);
                    worst = bestDistance[k - 1];
                }
                var row = new DMatch[k];
                for (int j = 0; j < k; j++) row[j] = new DMatch(q, bestIndex[j], bestDistance[j]);
                result[q] = row;
            }
        }
    }

    private const int WORDS = 4;

    private static unsafe ulong[] DescriptorBits(Mat descriptors)
    {
        if (descriptors.Empty()) return Array.Empty<ulong>();
        if (descriptors.Cols != WORDS * 8 || descriptors.Type() != MatType.CV_8UC1)
            throw new ArgumentException("Expected 32-byte binary descriptors.", nameof(descriptors));
        int rows = descriptors.Rows;
        var bits = new ulong[rows * WORDS];
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(bits.AsSpan());
        for (int r = 0; r < rows; r++)
            new ReadOnlySpan<byte>((void*)descriptors.Ptr(r), WORDS * 8).CopyTo(bytes.Slice(r * WORDS * 8));
        return bits;
    }

    public void Dispose()
    {
        Descriptors.Dispose();
        foreach (var level in Levels) level.Picture.Dispose();
    }
}
