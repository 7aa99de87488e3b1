using StbImageWriteSharp;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>Small images made in code for the sample models, encoded as PNG.</summary>
public static class SampleImages
{
    /// <summary>Yellow and black diagonal hazard stripes with a grey border, RGB.</summary>
    /// <summary>A colour ramp along x: blue, cyan, green, yellow, red (a stress or result scale).</summary>
    public static byte[] StressRamp(int width, int height = 8)
    {
        var stops = new (float r, float g, float b)[] { (0.1f, 0.2f, 0.9f), (0.1f, 0.8f, 0.9f), (0.2f, 0.8f, 0.2f), (0.95f, 0.85f, 0.1f), (0.9f, 0.15f, 0.1f) };
        var rgb = new byte[width * height * 3];
        for (int x = 0; x < width; x++)
        {
            float t = width == 1 ? 0 : x / (float)(width - 1) * (stops.Length - 1);
            int k = Math.Min((int)t, stops.Length - 2);
            float f = t - k;
            var (r0, g0, b0) = stops[k];
            var (r1, g1, b1) = stops[k + 1];
            for (int y = 0; y < height; y++)
            {
                int i = (y * width + x) * 3;
                rgb[i] = (byte)(255 * (r0 + (r1 - r0) * f));
                rgb[i + 1] = (byte)(255 * (g0 + (g1 - g0) * f));
                rgb[i + 2] = (byte)(255 * (b0 + (b1 - b0) * f));
            }
        }
        return Png(rgb, width, height, ColorComponents.RedGreenBlue);
    }

    public static byte[] HazardStripes(int size)
    {
        var rgb = new byte[size * size * 3];
        int border = Math.Max(2, size / 16);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            int i = (y * size + x) * 3;
            (byte r, byte g, byte b) c;
            if (x < border || y < border || x >= size - border || y >= size - border) c = (96, 96, 96);
            else c = ((x + y) / Math.Max(1, size / 8)) % 2 == 0 ? ((byte)242, (byte)196, (byte)24) : ((byte)24, (byte)24, (byte)24);
            rgb[i] = c.r; rgb[i + 1] = c.g; rgb[i + 2] = c.b;
        }
        return Png(rgb, size, size, ColorComponents.RedGreenBlue);
    }

    /// <summary>A perforation mask, one grey channel: white where the plate is, black in a grid of round holes.</summary>
    public static byte[] PerforationMask(int size, int holesPerSide)
    {
        var grey = new byte[size * size];
        float pitch = (float)size / holesPerSide;
        float radius = pitch * 0.32f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float cx = (MathF.Floor(x / pitch) + 0.5f) * pitch;
            float cy = (MathF.Floor(y / pitch) + 0.5f) * pitch;
            float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
            grey[y * size + x] = dx * dx + dy * dy < radius * radius ? (byte)0 : (byte)255;
        }
        return Png(grey, size, size, ColorComponents.Grey);
    }

    public static byte[] Png(byte[] pixels, int width, int height, ColorComponents components)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, components, stream);
        return stream.ToArray();
    }
}
