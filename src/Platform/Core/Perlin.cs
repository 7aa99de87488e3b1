namespace Brimvale.Platform;

/// <summary>Smooth two-dimensional gradient noise with values from 0 to 1 (0.5 at whole-number points).</summary>
public static class Perlin
{
    private static readonly int[] P = BuildPermutation();

    private static int[] BuildPermutation()
    {
        // a fixed shuffle, so the noise is the same on every run
        var perm = new int[256];
        for (int i = 0; i < 256; i++) perm[i] = i;
        uint seed = 0x9E3779B9;
        for (int i = 255; i > 0; i--)
        {
            seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
            int j = (int)(seed % (uint)(i + 1));
            (perm[i], perm[j]) = (perm[j], perm[i]);
        }
        var p = new int[512];
        for (int i = 0; i < 512; i++) p[i] = perm[i & 255];
        return p;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static float Grad(int hash, float x, float y)
    {
        switch (hash & 7)
        {
            case 0: return x + y;
            case 1: return -x + y;
            case 2: return x - y;
            case 3: return -x - y;
            case 4: return x;
            case 5: return -x;
            case 6: return y;
            default: return -y;
        }
    }

    /// <summary>Noise at a point, between 0 and 1.</summary>
    public static float Noise(float x, float y)
    {
        if (float.IsNaN(x) || float.IsNaN(y) || float.IsInfinity(x) || float.IsInfinity(y)) return 0.5f;
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float xf = x - xi, yf = y - yi;
        xi &= 255; yi &= 255;
        float u = Fade(xf), v = Fade(yf);
        int aa = P[P[xi] + yi], ab = P[P[xi] + yi + 1], ba = P[P[xi + 1] + yi], bb = P[P[xi + 1] + yi + 1];
        float x1 = Lerp(Grad(aa, xf, yf), Grad(ba, xf - 1, yf), u);
        float x2 = Lerp(Grad(ab, xf, yf - 1), Grad(bb, xf - 1, yf - 1), u);
        float n = Lerp(x1, x2, v);
        // gradients of length up to sqrt(2) keep |n| below about 1
        return Math.Clamp(n * 0.5f + 0.5f, 0f, 1f);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
