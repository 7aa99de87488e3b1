using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// A plane-to-picture homography fitted to point matches of which many may be wrong (RANSAC): random samples of
/// four matches that a homography can map (no three in a line, no three turned unlike the others) give a
/// homography each, solved directly; a sample that more matches agree with (within the threshold) than any before
/// is refitted to all of those matches by Gauss-Newton on their reprojection error, and the best is kept. The
/// number of samples drawn shrinks as the share of agreeing matches grows. Samples come from a fixed seed, so the
/// same matches give the same fit.
/// </summary>
internal static class HomographyFit
{
    private const int SEED = 12345;

    /// <summary>
    /// The homography (nine numbers, row by row, its last 1) and for each match whether it agrees with it; null when
    /// no sample of four gives one (fewer than four matches, or all of them in a line).
    /// </summary>
    public static double[]? Ransac(List<Point2f> from, List<Point2f> to, double thresholdPixels, int maxIterations, double confidence, out bool[] inliers)
    {
        int n = from.Count;
        inliers = new bool[n];
        if (n < 4 || to.Count != n) return null;
        var random = new Random(SEED);
        double threshold = thresholdPixels * thresholdPixels;
        double[]? best = null;
        int bestCount = 0;
        var model = new double[9];
        Span<int> sample = stackalloc int[4];
        int iterations = maxIterations;
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            if (!DrawSample(random, from, to, sample)) continue;
            if (!FourPoint(from, to, sample, model)) continue;
            int count = Count(from, to, model, threshold, null);
            if (count <= bestCount) continue;
            // a better sample: fitted to all the matches that agree with it, which often take in more
            var refitted = (double[])model.Clone();
            Count(from, to, refitted, threshold, inliers);
            Refine(from, to, inliers, refitted);
            int refittedCount = Count(from, to, refitted, threshold, null);
            bestCount = Math.Max(count, refittedCount);
            best = refittedCount >= count ? refitted : (double[])model.Clone();
            iterations = Math.Min(iterations, Needed(confidence, (double)count / n, maxIterations));
        }
        if (best == null) return null;
        Count(from, to, best, threshold, inliers);
        Refine(from, to, inliers, best);
        Count(from, to, best, threshold, inliers);
        return best;
    }

    /// <summary>Samples needed to draw four agreeing matches at least once with the given confidence.</summary>
    private static int Needed(double confidence, double share, int maxIterations)
    {
        double all = Math.Pow(share, 4);
        if (all >= 1) return 1;
        if (all <= 0) return maxIterations;
        double needed = Math.Log(1 - confidence) / Math.Log(1 - all);
        return double.IsFinite(needed) ? (int)Math.Min(maxIterations, Math.Ceiling(needed)) : maxIterations;
    }

    /// <summary>Four different matches, no three of them in a line, each three turning alike in both sets or each three the other way (a homography does not turn one three and not another).</summary>
    private static bool DrawSample(Random random, List<Point2f> from, List<Point2f> to, Span<int> sample)
    {
        int n = from.Count;
        for (int attempt = 0; attempt < 100; attempt++)
        {
            for (int i = 0; i < 4; i++)
            {
                int k;
                bool again;
                do
                {
                    k = random.Next(n);
                    again = false;
                    for (int j = 0; j < i; j++) again |= sample[j] == k;
                } while (again);
                sample[i] = k;
            }
            if (Sound(from, to, sample)) return true;
        }
        return false;
    }

    private static bool Sound(List<Point2f> from, List<Point2f> to, Span<int> s)
    {
        int flipped = 0;
        for (int a = 0; a < 4; a++)
        for (int b = a + 1; b < 4; b++)
        for (int c = b + 1; c < 4; c++)
        {
            double p = Turn(from[s[a]], from[s[b]], from[s[c]]), q = Turn(to[s[a]], to[s[b]], to[s[c]]);
            double pScale = Scale(from[s[a]], from[s[b]], from[s[c]]), qScale = Scale(to[s[a]], to[s[b]], to[s[c]]);
            if (Math.Abs(p) <= 1e-6 * pScale || Math.Abs(q) <= 1e-6 * qScale) return false;
            if (p > 0 != q > 0) flipped++;
        }
        // the plane's y runs up and the picture's down, so every turn may flip, but all of them alike
        return flipped == 0 || flipped == 4;
    }

    private static double Turn(Point2f a, Point2f b, Point2f c) => (double)(b.X - a.X) * (c.Y - a.Y) - (double)(b.Y - a.Y) * (c.X - a.X);

    private static double Scale(Point2f a, Point2f b, Point2f c)
    {
        double ab = (double)(b.X - a.X) * (b.X - a.X) + (double)(b.Y - a.Y) * (b.Y - a.Y);
        double ac = (double)(c.X - a.X) * (c.X - a.X) + (double)(c.Y - a.Y) * (c.Y - a.Y);
        return Math.Sqrt(ab * ac);
    }

    /// <summary>The homography through four matches: eight equations in its eight free numbers.</summary>
    private static bool FourPoint(List<Point2f> from, List<Point2f> to, Span<int> sample, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (int i = 0; i < 4; i++)
        {
            double x = from[sample[i]].X, y = from[sample[i]].Y, u = to[sample[i]].X, v = to[sample[i]].Y;
            int r = 2 * i * 9;
            a[r + 0] = x; a[r + 1] = y; a[r + 2] = 1; a[r + 3] = 0; a[r + 4] = 0; a[r + 5] = 0; a[r + 6] = -u * x; a[r + 7] = -u * y; a[r + 8] = u;
            r += 9;
            a[r + 0] = 0; a[r + 1] = 0; a[r + 2] = 0; a[r + 3] = x; a[r + 4] = y; a[r + 5] = 1; a[r + 6] = -v * x; a[r + 7] = -v * y; a[r + 8] = v;
        }
        Span<double> solution = stackalloc double[8];
        if (!SolveAugmented(a, 8, solution)) return false;
        for (int i = 0; i < 8; i++) h[i] = solution[i];
        h[8] = 1;
        return h.All(double.IsFinite);
    }

    /// <summary>Gaussian elimination with partial pivoting of an n by n system given with its right side as column n.</summary>
    private static bool SolveAugmented(Span<double> a, int n, Span<double> x)
    {
        int w = n + 1;
        for (int c = 0; c < n; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < n; r++)
                if (Math.Abs(a[r * w + c]) > Math.Abs(a[pivot * w + c])) pivot = r;
            if (Math.Abs(a[pivot * w + c]) < 1e-12) return false;
            if (pivot != c)
                for (int k = c; k < w; k++) (a[c * w + k], a[pivot * w + k]) = (a[pivot * w + k], a[c * w + k]);
            for (int r = c + 1; r < n; r++)
            {
                double f = a[r * w + c] / a[c * w + c];
                if (f == 0) continue;
                for (int k = c; k < w; k++) a[r * w + k] -= f * a[c * w + k];
            }
        }
        for (int r = n - 1; r >= 0; r--)
        {
            double sum = a[r * w + n];
            for (int k = r + 1; k < n; k++) sum -= a[r * w + k] * x[k];
            x[r] = sum / a[r * w + r];
        }
        return true;
    }

    /// <summary>How many matches the homography takes within the squared threshold, marking them when asked.</summary>
    private static int Count(List<Point2f> from, List<Point2f> to, double[] h, double threshold, bool[]? marks)
    {
        int count = 0;
        for (int i = 0; i < from.Count; i++)
        {
            double x = from[i].X, y = from[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            bool agrees = false;
            if (Math.Abs(w) > 1e-12)
            {
                double du = (h[0] * x + h[1] * y + h[2]) / w - to[i].X, dv = (h[3] * x + h[4] * y + h[5]) / w - to[i].Y;
                agrees = du * du + dv * dv <= threshold;
            }
            if (agrees) count++;
            if (marks != null) marks[i] = agrees;
        }
        return count;
    }

    /// <summary>Gauss-Newton on the agreeing matches' squared reprojection error, each step kept only while it lowers it.</summary>
    private static void Refine(List<Point2f> from, List<Point2f> to, bool[] inliers, double[] h)
    {
        Span<double> system = stackalloc double[8 * 9];
        Span<double> step = stackalloc double[8];
        Span<double> j = stackalloc double[16];
        var candidate = new double[9];
        double error = Error(from, to, inliers, h);
        for (int iteration = 0; iteration < 10; iteration++)
        {
            system.Clear();
            for (int i = 0; i < from.Count; i++)
            {
                if (!inliers[i]) continue;
                double x = from[i].X, y = from[i].Y;
                double w = h[6] * x + h[7] * y + h[8];
                if (Math.Abs(w) < 1e-12) return;
                double iw = 1 / w;
                double u = (h[0] * x + h[1] * y + h[2]) * iw, v = (h[3] * x + h[4] * y + h[5]) * iw;
                double ru = u - to[i].X, rv = v - to[i].Y;
                // d(u, v) / d(h0 .. h7)
                j[0] = x * iw; j[1] = y * iw; j[2] = iw; j[3] = 0; j[4] = 0; j[5] = 0; j[6] = -u * x * iw; j[7] = -u * y * iw;
                j[8] = 0; j[9] = 0; j[10] = 0; j[11] = x * iw; j[12] = y * iw; j[13] = iw; j[14] = -v * x * iw; j[15] = -v * y * iw;
                for (int a = 0; a < 8; a++)
                {
                    for (int b = 0; b < 8; b++) system[a * 9 + b] += j[a] * j[b] + j[8 + a] * j[8 + b];
                    system[a * 9 + 8] -= j[a] * ru + j[8 + a] * rv;
                }
            }
            if (!SolveAugmented(system, 8, step)) return;
            for (int k = 0; k < 8; k++) candidate[k] = h[k] + step[k];
            candidate[8] = 1;
            double next = Error(from, to, inliers, candidate);
            if (!(next < error)) return;
            bool settled = error - next < 1e-12 * (1 + error);
            error = next;
            candidate.CopyTo(h, 0);
            if (settled) return;
        }
    }

    private static double Error(List<Point2f> from, List<Point2f> to, bool[] inliers, double[] h)
    {
        double sum = 0;
        for (int i = 0; i < from.Count; i++)
        {
            if (!inliers[i]) continue;
            double x = from[i].X, y = from[i].Y;
            double w = h[6] * x + h[7] * y + h[8];
            double du = (h[0] * x + h[1] * y + h[2]) / w - to[i].X, dv = (h[3] * x + h[4] * y + h[5]) / w - to[i].Y;
            sum += du * du + dv * dv;
        }
        return sum;
    }
}
