using System.Runtime.CompilerServices;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// A plane-to-picture homography fitted to point matches of which many may be wrong (RANSAC): random samples of
/// four matches that a homography can map (no three in a line, no three turned unlike the others) give a
/// homography each, solved directly; a sample that more matches agree with (within the threshold) than any before
/// is refitted to all of those matches by Gauss-Newton on their reprojection error, and the best is kept. The
/// number of samples drawn shrinks as the share of agreeing matches grows. Samples come from a fixed seed, so the
/// same matches give the same fit. Its loops are compiled fully optimised from their first call: a search soon after
/// the start runs as fast as later ones.
/// </summary>
internal static class HomographyFit
{
    private const int SEED = 12345;

    [ThreadStatic] private static double[]? t_matches;

    /// <summary>
    /// The homography (nine numbers, row by row, its last 1) and for each match whether it agrees with it; null when
    /// no sample of four gives one (fewer than four matches, or all of them in a line).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double[]? Ransac(List<Point2f> from, List<Point2f> to, double thresholdPixels, int maxIterations, double confidence, out bool[] inliers)
    {
        int n = from.Count;
        inliers = new bool[n];
        if (n < 4 || to.Count != n) return null;
        var random = new Random(SEED);
        double threshold = thresholdPixels * thresholdPixels;
        // the matches as x, y, u, v in double precision, four numbers a match, read by every count and refit
        var m = (t_matches is { } kept && kept.Length >= 4 * n ? kept : t_matches = new double[4 * Math.Max(n, 256)]).AsSpan(0, 4 * n);
        for (int i = 0; i < n; i++)
        {
            m[4 * i] = from[i].X;
            m[4 * i + 1] = from[i].Y;
            m[4 * i + 2] = to[i].X;
            m[4 * i + 3] = to[i].Y;
        }
        double[]? best = null;
        int bestCount = 0;
        var model = new double[9];
        Span<int> sample = stackalloc int[4];
        int iterations = maxIterations;
        for (int iteration = 0; iteration < iterations; iteration++)
        {
            if (!DrawSample(random, from, to, sample)) continue;
            if (!FourPoint(m, sample, model)) continue;
            int count = Count(m, model, threshold, null);
            if (count <= bestCount) continue;
            // a better sample: fitted to all the matches that agree with it, which often take in more
            var refitted = (double[])model.Clone();
            Count(m, refitted, threshold, inliers);
            Refine(m, inliers, refitted);
            int refittedCount = Count(m, refitted, threshold, null);
            bestCount = Math.Max(count, refittedCount);
            best = refittedCount >= count ? refitted : (double[])model.Clone();
            iterations = Math.Min(iterations, Needed(confidence, (double)count / n, maxIterations));
        }
        if (best == null) return null;
        Count(m, best, threshold, inliers);
        Refine(m, inliers, best);
        Count(m, best, threshold, inliers);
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool FourPoint(ReadOnlySpan<double> m, Span<int> sample, double[] h)
    {
        Span<double> a = stackalloc double[8 * 9];
        for (int i = 0; i < 4; i++)
        {
            int o = 4 * sample[i];
            double x = m[o], y = m[o + 1], u = m[o + 2], v = m[o + 3];
            int r = 2 * i * 9;
            a[r + 0] = x; a[r + 1] = y; a[r + 2] = 1; a[r + 3] = 0; a[r + 4] = 0; a[r + 5] = 0; a[r + 6] = -u * x; a[r + 7] = -u * y; a[r + 8] = u;
            r += 9;
            a[r + 0] = 0; a[r + 1] = 0; a[r + 2] = 0; a[r + 3] = x; a[r + 4] = y; a[r + 5] = 1; a[r + 6] = -v * x; a[r + 7] = -v * y; a[r + 8] = v;
        }
        Span<double> solution = stackalloc double[8];
        if (!SolveAugmented(a, 8, solution)) return false;
        bool finite = true;
        for (int i = 0; i < 8; i++)
        {
            h[i] = solution[i];
            finite &= double.IsFinite(solution[i]);
        }
        h[8] = 1;
        return finite;
    }

    /// <summary>Gaussian elimination with partial pivoting of an n by n system given with its right side as column n.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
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
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int Count(ReadOnlySpan<double> m, double[] h, double threshold, bool[]? marks)
    {
        double h0 = h[0], h1 = h[1], h2 = h[2], h3 = h[3], h4 = h[4], h5 = h[5], h6 = h[6], h7 = h[7], h8 = h[8];
        int count = 0;
        for (int i = 0, o = 0; o + 3 < m.Length; i++, o += 4)
        {
            double x = m[o], y = m[o + 1];
            double w = h6 * x + h7 * y + h8;
            bool agrees = false;
            if (Math.Abs(w) > 1e-12)
            {
                double du = (h0 * x + h1 * y + h2) / w - m[o + 2], dv = (h3 * x + h4 * y + h5) / w - m[o + 3];
                agrees = du * du + dv * dv <= threshold;
            }
            if (agrees) count++;
            if (marks != null) marks[i] = agrees;
        }
        return count;
    }

    /// <summary>
    /// Gauss-Newton on the agreeing matches' squared reprojection error, each step kept only while it lowers it. The
    /// normal equations are summed only where the Jacobian is not zero (the u row does not depend on h3 to h5, the v
    /// row not on h0 to h2), their upper half only: the sums are the same as over the whole products.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Refine(ReadOnlySpan<double> m, bool[] inliers, double[] h)
    {
        Span<double> system = stackalloc double[8 * 9];
        Span<double> step = stackalloc double[8];
        var candidate = new double[9];
        double error = Error(m, inliers, h);
        for (int iteration = 0; iteration < 10; iteration++)
        {
            double h0 = h[0], h1 = h[1], h2 = h[2], h3 = h[3], h4 = h[4], h5 = h[5], h6 = h[6], h7 = h[7], h8 = h[8];
            // the upper half of the 8 by 8 normal matrix: the 3 by 3 block that h0 to h2 and h3 to h5 share, their
            // columns against h6 and h7 (u row and v row apart), and the 2 by 2 block of h6 and h7
            double s00 = 0, s01 = 0, s02 = 0, s11 = 0, s12 = 0, s22 = 0;
            double s06 = 0, s07 = 0, s16 = 0, s17 = 0, s26 = 0, s27 = 0;
            double s36 = 0, s37 = 0, s46 = 0, s47 = 0, s56 = 0, s57 = 0;
            double s66 = 0, s67 = 0, s77 = 0;
            double r0 = 0, r1 = 0, r2 = 0, r3 = 0, r4 = 0, r5 = 0, r6 = 0, r7 = 0;
            for (int i = 0, o = 0; o + 3 < m.Length; i++, o += 4)
            {
                if (!inliers[i]) continue;
                double x = m[o], y = m[o + 1];
                double w = h6 * x + h7 * y + h8;
                if (Math.Abs(w) < 1e-12) return;
                double iw = 1 / w;
                double u = (h0 * x + h1 * y + h2) * iw, v = (h3 * x + h4 * y + h5) * iw;
                double ru = u - m[o + 2], rv = v - m[o + 3];
                // d(u, v) / d(h0 .. h7): u row (a0, a1, a2, 0, 0, 0, a6, a7), v row (0, 0, 0, a0, a1, a2, b6, b7)
                double a0 = x * iw, a1 = y * iw, a2 = iw, a6 = -u * x * iw, a7 = -u * y * iw;
                double b6 = -v * x * iw, b7 = -v * y * iw;
                s00 += a0 * a0; s01 += a0 * a1; s02 += a0 * a2; s11 += a1 * a1; s12 += a1 * a2; s22 += a2 * a2;
                s06 += a0 * a6; s07 += a0 * a7; s16 += a1 * a6; s17 += a1 * a7; s26 += a2 * a6; s27 += a2 * a7;
                s36 += a0 * b6; s37 += a0 * b7; s46 += a1 * b6; s47 += a1 * b7; s56 += a2 * b6; s57 += a2 * b7;
                s66 += a6 * a6 + b6 * b6; s67 += a6 * a7 + b6 * b7; s77 += a7 * a7 + b7 * b7;
                r0 -= a0 * ru; r1 -= a1 * ru; r2 -= a2 * ru;
                r3 -= a0 * rv; r4 -= a1 * rv; r5 -= a2 * rv;
                r6 -= a6 * ru + b6 * rv; r7 -= a7 * ru + b7 * rv;
            }
            system.Clear();
            for (int block = 0; block < 6; block += 3)
            {
                Set(system, block + 0, block + 0, s00); Set(system, block + 0, block + 1, s01); Set(system, block + 0, block + 2, s02);
                Set(system, block + 1, block + 1, s11); Set(system, block + 1, block + 2, s12); Set(system, block + 2, block + 2, s22);
            }
            Set(system, 0, 6, s06); Set(system, 0, 7, s07); Set(system, 1, 6, s16); Set(system, 1, 7, s17); Set(system, 2, 6, s26); Set(system, 2, 7, s27);
            Set(system, 3, 6, s36); Set(system, 3, 7, s37); Set(system, 4, 6, s46); Set(system, 4, 7, s47); Set(system, 5, 6, s56); Set(system, 5, 7, s57);
            Set(system, 6, 6, s66); Set(system, 6, 7, s67); Set(system, 7, 7, s77);
            system[0 * 9 + 8] = r0; system[1 * 9 + 8] = r1; system[2 * 9 + 8] = r2; system[3 * 9 + 8] = r3;
            system[4 * 9 + 8] = r4; system[5 * 9 + 8] = r5; system[6 * 9 + 8] = r6; system[7 * 9 + 8] = r7;
            if (!SolveAugmented(system, 8, step)) return;
            for (int k = 0; k < 8; k++) candidate[k] = h[k] + step[k];
            candidate[8] = 1;
            double next = Error(m, inliers, candidate);
            if (!(next < error)) return;
            bool settled = error - next < 1e-12 * (1 + error);
            error = next;
            candidate.CopyTo(h, 0);
            if (settled) return;
        }
    }

    /// <summary>An element of the symmetric 8 by 8 matrix and its mirror.</summary>
    private static void Set(Span<double> system, int row, int column, double value)
    {
        system[row * 9 + column] = value;
        system[column * 9 + row] = value;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double Error(ReadOnlySpan<double> m, bool[] inliers, double[] h)
    {
        double h0 = h[0], h1 = h[1], h2 = h[2], h3 = h[3], h4 = h[4], h5 = h[5], h6 = h[6], h7 = h[7], h8 = h[8];
        double sum = 0;
        for (int i = 0, o = 0; o + 3 < m.Length; i++, o += 4)
        {
            if (!inliers[i]) continue;
            double x = m[o], y = m[o + 1];
            double w = h6 * x + h7 * y + h8;
            double du = (h0 * x + h1 * y + h2) / w - m[o + 2], dv = (h3 * x + h4 * y + h5) / w - m[o + 3];
            sum += du * du + dv * dv;
        }
        return sum;
    }
}
