using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// The ORB features of a camera picture over a five-level pyramid (each level four fifths of the one before), each
/// level's corners and descriptors found on a worker of its own. The levels are made and filled as the one-call
/// detector makes them (each shrunk from the one before, bilinear, the same share of the features per level), so the
/// corners, their order and their descriptors are the same as a single call over the whole pyramid gives; only the
/// levels run side by side, and each level's descriptors go to the caller as soon as they are found, so that it can
/// match them while the larger levels are still searched. The pyramid's pictures and the detectors are kept per
/// thread: no allocation of picture buffers per picture.
/// </summary>
internal static class PictureFeatures
{
    public const int FEATURES = 800;
    public const int LEVELS = 5;
    private const float SCALE_FACTOR = 1.25f;
    private const int EDGE_THRESHOLD = 15;
    private const int PATCH_SIZE = 15;
    private const int FAST_THRESHOLD = 12;

    /// <summary>The features each level keeps: a share falling by the scale factor from level to level, the rest to the last.</summary>
    private static readonly int[] FeaturesPerLevel = Shares();

    /// <summary>The levels' scales against the picture, as single precision numbers the way the keypoints are scaled back.</summary>
    private static readonly float[] LevelScales = Enumerable.Range(0, LEVELS).Select(l => (float)Math.Pow(SCALE_FACTOR, l)).ToArray();

    [ThreadStatic] private static Mat[]? t_pyramid;
    [ThreadStatic] private static ORB?[]? t_detectors;

    private static int[] Shares()
    {
        var shares = new int[LEVELS];
        float factor = 1f / SCALE_FACTOR;
        float share = FEATURES * (1 - factor) / (1 - (float)Math.Pow(factor, LEVELS));
        int sum = 0;
        for (int level = 0; level < LEVELS - 1; level++)
        {
            shares[level] = (int)MathF.Round(share);
            sum += shares[level];
            share *= factor;
        }
        shares[LEVELS - 1] = Math.Max(FEATURES - sum, 0);
        return shares;
    }

    /// <summary>
    /// The picture's corners, in its pixels, largest level first. Each level's 32-byte descriptors (one row a corner,
    /// in the order of its corners) are handed to <paramref name="levelFound"/> with the level's number on the worker
    /// that found them, as soon as they are found: the levels in any order, several at once. They are disposed when
    /// it returns.
    /// </summary>
    public static KeyPoint[] Detect(Mat picture, Action<int, Mat> levelFound)
    {
        if (picture.Type() != MatType.CV_8UC1) throw new ArgumentException("Expected a grey picture.", nameof(picture));
        var pyramid = t_pyramid ??= Enumerable.Range(0, LEVELS).Select(_ => new Mat()).ToArray();
        var found = new KeyPoint[LEVELS][];
        var running = new Task[LEVELS - 1];
        try
        {
            // each level is shrunk from the one before, so they are made here in turn, and each is searched on a
            // worker as soon as it is made; the last, the smallest, is searched here
            running[0] = Task.Run(() => found[0] = DetectLevel(picture, 0, levelFound));
            for (int level = 1; level < LEVELS; level++)
            {
                var size = new Size((int)MathF.Round(picture.Width / LevelScales[level]), (int)MathF.Round(picture.Height / LevelScales[level]));
                Cv2.Resize(level == 1 ? picture : pyramid[level - 1], pyramid[level], size, 0, 0, InterpolationFlags.LinearExact);
                int l = level;
                if (level < LEVELS - 1) running[level] = Task.Run(() => found[l] = DetectLevel(pyramid[l], l, levelFound));
                else found[level] = DetectLevel(pyramid[level], level, levelFound);
            }
            Task.WaitAll(running);
        }
        catch
        {
            // the levels still running are waited for before their pictures can be written again
            foreach (var t in running) ((IAsyncResult?)t)?.AsyncWaitHandle.WaitOne();
            throw;
        }
        var all = new KeyPoint[found.Sum(f => f.Length)];
        for (int level = 0, at = 0; level < LEVELS; at += found[level].Length, level++) found[level].CopyTo(all, at);
        return all;
    }

    /// <summary>One level's corners, scaled to the picture's pixels as the one-call detector scales them; its descriptors to the caller.</summary>
    private static KeyPoint[] DetectLevel(Mat level, int index, Action<int, Mat> levelFound)
    {
        var detectors = t_detectors ??= new ORB?[LEVELS];
        var orb = detectors[index] ??= ORB.Create(nFeatures: FeaturesPerLevel[index], scaleFactor: SCALE_FACTOR, nLevels: 1,
            edgeThreshold: EDGE_THRESHOLD, patchSize: PATCH_SIZE, scoreType: ORBScoreType.Fast, fastThreshold: FAST_THRESHOLD);
        using var descriptors = new Mat();
        orb.DetectAndCompute(level, null, out var points, descriptors);
        float scale = LevelScales[index];
        if (index > 0)
            for (int i = 0; i < points.Length; i++)
            {
                var p = points[i];
                p.Pt = new Point2f(p.Pt.X * scale, p.Pt.Y * scale);
                p.Size = PATCH_SIZE * scale;
                p.Octave = index;
                points[i] = p;
            }
        levelFound(index, descriptors);
        return points;
    }
}
