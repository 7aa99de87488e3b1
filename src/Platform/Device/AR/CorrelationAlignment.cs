using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using OpenCvSharp;

namespace Brimvale.Platform.AR;

/// <summary>
/// Aligns a small grey template with a grey picture by a homography that maximises their enhanced correlation
/// coefficient (forwards-additive Gauss-Newton on the zero-mean, normalised correlation, so the picture's brightness
/// and contrast do not matter). Both pictures are smoothed by a 3 by 3 binomial filter first; the picture's
/// gradients are central differences. Each step is two passes over the template's pixels, the second summing the
/// eight parameters' products at once, and the buffers are kept per thread: no allocation per picture.
/// </summary>
internal static class CorrelationAlignment
{
    private const int PARAMETERS = 8;

    [ThreadStatic] private static float[]? t_template;
    [ThreadStatic] private static float[]? t_picture;
    [ThreadStatic] private static float[]? t_gradientX;
    [ThreadStatic] private static float[]? t_gradientY;
    [ThreadStatic] private static float[]? t_rows;
    [ThreadStatic] private static float[]? t_warped;
    [ThreadStatic] private static float[]? t_warpedX;
    [ThreadStatic] private static float[]? t_warpedY;
    [ThreadStatic] private static byte[]? t_inside;
    [ThreadStatic] private static double[]? t_at;
    [ThreadStatic] private static double[]? t_atX;
    [ThreadStatic] private static double[]? t_atY;

    /// <summary>
    /// Refines <paramref name="warp"/> (nine numbers row by row, its last 1, mapping template pixels to picture
    /// pixels, pixel centres on whole coordinates) for at most <paramref name="iterations"/> steps or until the
    /// correlation changes by less than <paramref name="epsilon"/>. Returns the correlation of the last step's start
    /// (1 is a perfect fit), or NaN when the alignment cannot go on: the template fell off the picture, or the
    /// pictures do not correlate so that a step would lower the correlation.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static double Align(Mat template, Mat picture, double[] warp, int iterations, double epsilon)
    {
        int tw = template.Width, th = template.Height, pw = picture.Width, ph = picture.Height;
        if (tw < 3 || th < 3 || pw < 3 || ph < 3) return double.NaN;
        if (template.Type() != MatType.CV_8UC1 || picture.Type() != MatType.CV_8UC1) throw new ArgumentException("Expected grey pictures.");
        int tn = tw * th, pn = pw * ph;
        var tmpl = Buffer(ref t_template, tn);
        var image = Buffer(ref t_picture, pn);
        var gx = Buffer(ref t_gradientX, pn);
        var gy = Buffer(ref t_gradientY, pn);
        var rows = Buffer(ref t_rows, Math.Max(tn, pn));
        Smooth(template, tmpl, rows);
        Smooth(picture, image, rows);
        Gradients(image, pw, ph, gx, gy);
        var warped = Buffer(ref t_warped, tn);
        var warpedX = Buffer(ref t_warpedX, tn);
        var warpedY = Buffer(ref t_warpedY, tn);
        var inside = Buffer(ref t_inside, tn);
        // where each template pixel lands on the picture, and the reciprocal of the warp's divisor there
        var at = Buffer(ref t_at, tn);
        var atX = Buffer(ref t_atX, tn);
        var atY = Buffer(ref t_atY, tn);

        var m = new float[9];
        for (int i = 0; i < 9; i++) m[i] = (float)warp[i];
        var hessian = new double[PARAMETERS * PARAMETERS];
        var inverse = new double[PARAMETERS * PARAMETERS];
        var imageProjection = new double[PARAMETERS];
        var templateProjection = new double[PARAMETERS];
        Span<double> imageStep = stackalloc double[PARAMETERS];
        Span<double> error = stackalloc double[PARAMETERS];
        Span<double> delta = stackalloc double[PARAMETERS];
        double rho = -1, lastRho = -epsilon;
        for (int step = 1; step <= iterations && Math.Abs(rho - lastRho) >= epsilon; step++)
        {
            // the picture and its gradients under the warp, and which template pixels land on the picture
            double m0 = m[0], m1 = m[1], m2 = m[2], m3 = m[3], m4 = m[4], m5 = m[5], m6 = m[6], m7 = m[7], m8 = m[8];
            int valid = 0;
            double tSum = 0, tSquares = 0, iSum = 0, iSquares = 0;
            for (int y = 0, p = 0; y < th; y++)
            {
                double u = m1 * y + m2, v = m4 * y + m5, w = m7 * y + m8;
                for (int x = 0; x < tw; x++, p++, u += m0, v += m3, w += m6)
                {
                    double reciprocal = w != 0 ? 1 / w : double.NaN;
                    double sx = u * reciprocal, sy = v * reciprocal;
                    at[p] = reciprocal;
                    atX[p] = sx;
                    atY[p] = sy;
                    Sample(image, gx, gy, pw, ph, sx, sy, out warped[p], out warpedX[p], out warpedY[p]);
                    // the nearest pixel lies on the picture
                    bool on = sx >= -0.5 && sy >= -0.5 && sx < pw - 0.5 && sy < ph - 0.5;
                    inside[p] = on ? (byte)1 : (byte)0;
                    if (!on) continue;
                    valid++;
                    double t = tmpl[p], value = warped[p];
                    tSum += t;
                    tSquares += t * t;
                    iSum += value;
                    iSquares += value * value;
                }
            }
            if (valid == 0) return double.NaN;
            double tMean = tSum / valid, iMean = iSum / valid;
            double tVariance = Math.Max(0, tSquares / valid - tMean * tMean), iVariance = Math.Max(0, iSquares / valid - iMean * iMean);
            double tNorm = Math.Sqrt(valid * tVariance), iNorm = Math.Sqrt(valid * iVariance);

            Array.Clear(hessian);
            Array.Clear(imageProjection);
            Array.Clear(templateProjection);
            double correlation = 0;
            // each row is summed in single precision, eight parameters at once, and added to the totals in double
            for (int y = 0, p = 0; y < th; y++)
            {
                Vector256<float> h0 = default, h1 = default, h2 = default, h3 = default, h4 = default, h5 = default, h6 = default, h7 = default;
                Vector256<float> pi = default, pt = default;
                float rowCorrelation = 0;
                for (int x = 0; x < tw; x++, p++)
                {
                    bool on = inside[p] != 0;
                    float tz = on ? (float)(tmpl[p] - tMean) : 0f;
                    float iz = on ? (float)(warped[p] - iMean) : warped[p];
                    double reciprocal = at[p];
                    double g1 = warpedX[p] * reciprocal, g2 = warpedY[p] * reciprocal;
                    double both = -(atX[p] * g1 + atY[p] * g2);
                    var jv = Vector256.Create((float)(g1 * x), (float)(g2 * x), (float)(both * x), (float)(g1 * y), (float)(g2 * y), (float)(both * y), (float)g1, (float)g2);
                    h0 += jv * jv.GetElement(0);
                    h1 += jv * jv.GetElement(1);
                    h2 += jv * jv.GetElement(2);
                    h3 += jv * jv.GetElement(3);
                    h4 += jv * jv.GetElement(4);
                    h5 += jv * jv.GetElement(5);
                    h6 += jv * jv.GetElement(6);
                    h7 += jv * jv.GetElement(7);
                    pi += jv * iz;
                    pt += jv * tz;
                    rowCorrelation += tz * iz;
                }
                AddRow(hessian, 0, h0); AddRow(hessian, 1, h1); AddRow(hessian, 2, h2); AddRow(hessian, 3, h3);
                AddRow(hessian, 4, h4); AddRow(hessian, 5, h5); AddRow(hessian, 6, h6); AddRow(hessian, 7, h7);
                for (int a = 0; a < PARAMETERS; a++)
                {
                    imageProjection[a] += pi.GetElement(a);
                    templateProjection[a] += pt.GetElement(a);
                }
                correlation += rowCorrelation;
            }
            if (!Invert(hessian, inverse)) Array.Clear(inverse);

            lastRho = rho;
            rho = correlation / (iNorm * tNorm);
            if (double.IsNaN(rho)) return double.NaN;

            // the step of the correlation's maximisation: the picture's projection, then the template's scaled by lambda
            Multiply(inverse, imageProjection, imageStep);
            double lambdaN = iNorm * iNorm - Dot(imageProjection, imageStep);
            double lambdaD = correlation - Dot(templateProjection, imageStep);
            if (lambdaD <= 0) return double.NaN;
            double lambda = lambdaN / lambdaD;
            for (int a = 0; a < PARAMETERS; a++) error[a] = lambda * templateProjection[a] - imageProjection[a];
            Multiply(inverse, error, delta);
            m[0] += (float)delta[0];
            m[3] += (float)delta[1];
            m[6] += (float)delta[2];
            m[1] += (float)delta[3];
            m[4] += (float)delta[4];
            m[7] += (float)delta[5];
            m[2] += (float)delta[6];
            m[5] += (float)delta[7];
        }
        for (int i = 0; i < 9; i++) warp[i] = m[i];
        return rho;
    }

    private static void AddRow(double[] matrix, int row, Vector256<float> values)
    {
        for (int b = 0; b < PARAMETERS; b++) matrix[row * PARAMETERS + b] += values.GetElement(b);
    }

    private static T[] Buffer<T>(ref T[]? buffer, int length)
    {
        if (buffer == null || buffer.Length < length) buffer = new T[Math.Max(length, 4096)];
        return buffer;
    }

    /// <summary>The grey picture smoothed by [1 2 1] / 4 across and down (edges mirrored without repeating the edge pixel).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static unsafe void Smooth(Mat source, float[] target, float[] rows)
    {
        int w = source.Width, h = source.Height;
        long step = source.Step();
        byte* data = (byte*)source.Data;
        for (int y = 0; y < h; y++)
        {
            byte* row = data + y * step;
            int o = y * w;
            for (int x = 0; x < w; x++)
            {
                int left = x > 0 ? x - 1 : 1, right = x < w - 1 ? x + 1 : w - 2;
                rows[o + x] = 0.25f * row[left] + 0.5f * row[x] + 0.25f * row[right];
            }
        }
        for (int y = 0; y < h; y++)
        {
            int up = (y > 0 ? y - 1 : 1) * w, down = (y < h - 1 ? y + 1 : h - 2) * w, o = y * w;
            for (int x = 0; x < w; x++) target[o + x] = 0.25f * rows[up + x] + 0.5f * rows[o + x] + 0.25f * rows[down + x];
        }
    }

    /// <summary>Central differences across and down, halved (zero at the picture's edge, where the mirror makes both sides equal).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Gradients(float[] image, int w, int h, float[] gx, float[] gy)
    {
        for (int y = 0; y < h; y++)
        {
            int o = y * w;
            int up = (y > 0 ? y - 1 : 1) * w, down = (y < h - 1 ? y + 1 : h - 2) * w;
            for (int x = 0; x < w; x++)
            {
                int left = x > 0 ? x - 1 : 1, right = x < w - 1 ? x + 1 : w - 2;
                gx[o + x] = 0.5f * (image[o + right] - image[o + left]);
                gy[o + x] = 0.5f * (image[down + x] - image[up + x]);
            }
        }
    }

    /// <summary>Bilinear samples of the picture and its gradients at a point; zero outside the picture.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Sample(float[] image, float[] gx, float[] gy, int w, int h, double sx, double sy, out float value, out float dx, out float dy)
    {
        if (!(sx > -1 && sy > -1 && sx < w && sy < h))
        {
            value = dx = dy = 0;
            return;
        }
        // sx and sy are above -1, so that the truncation of one more is the floor of one more
        int x0 = (int)(sx + 1) - 1, y0 = (int)(sy + 1) - 1;
        float fx = (float)(sx - x0), fy = (float)(sy - y0);
        if (x0 >= 0 && y0 >= 0 && x0 + 1 < w && y0 + 1 < h)
        {
            int o = y0 * w + x0;
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            value = w00 * image[o] + w10 * image[o + 1] + w01 * image[o + w] + w11 * image[o + w + 1];
            dx = w00 * gx[o] + w10 * gx[o + 1] + w01 * gx[o + w] + w11 * gx[o + w + 1];
            dy = w00 * gy[o] + w10 * gy[o + 1] + w01 * gy[o + w] + w11 * gy[o + w + 1];
            return;
        }
        // at the picture's edge: the pixels outside count as zero
        value = dx = dy = 0;
        for (int k = 0; k < 4; k++)
        {
            int x = x0 + (k & 1), y = y0 + (k >> 1);
            if (x < 0 || y < 0 || x >= w || y >= h) continue;
            float weight = ((k & 1) != 0 ? fx : 1 - fx) * ((k >> 1) != 0 ? fy : 1 - fy);
            int i = y * w + x;
            value += weight * image[i];
            dx += weight * gx[i];
            dy += weight * gy[i];
        }
    }

    private static double Dot(double[] a, Span<double> b)
    {
        double s = 0;
        for (int i = 0; i < a.Length; i++) s += a[i] * b[i];
        return s;
    }

    private static void Multiply(double[] matrix, ReadOnlySpan<double> vector, Span<double> result)
    {
        for (int r = 0; r < PARAMETERS; r++)
        {
            double s = 0;
            for (int c = 0; c < PARAMETERS; c++) s += matrix[r * PARAMETERS + c] * vector[c];
            result[r] = s;
        }
    }

    /// <summary>Gauss-Jordan elimination with partial pivoting; false when the matrix is singular.</summary>
    private static bool Invert(double[] matrix, double[] inverse)
    {
        const int n = PARAMETERS;
        Span<double> a = stackalloc double[n * n];
        matrix.AsSpan().CopyTo(a);
        for (int i = 0; i < n * n; i++) inverse[i] = i % (n + 1) == 0 ? 1 : 0;
        for (int c = 0; c < n; c++)
        {
            int pivot = c;
            for (int r = c + 1; r < n; r++)
                if (Math.Abs(a[r * n + c]) > Math.Abs(a[pivot * n + c])) pivot = r;
            double p = a[pivot * n + c];
            if (Math.Abs(p) < double.Epsilon * 16 || !double.IsFinite(p)) return false;
            if (pivot != c)
                for (int k = 0; k < n; k++)
                {
                    (a[c * n + k], a[pivot * n + k]) = (a[pivot * n + k], a[c * n + k]);
                    (inverse[c * n + k], inverse[pivot * n + k]) = (inverse[pivot * n + k], inverse[c * n + k]);
                }
            double scale = 1 / p;
            for (int k = 0; k < n; k++)
            {
                a[c * n + k] *= scale;
                inverse[c * n + k] *= scale;
            }
            for (int r = 0; r < n; r++)
            {
                if (r == c) continue;
                double f = a[r * n + c];
                if (f == 0) continue;
                for (int k = 0; k < n; k++)
                {
                    a[r * n + k] -= f * a[c * n + k];
                    inverse[r * n + k] -= f * inverse[c * n + k];
                }
            }
        }
        return true;
    }
}
