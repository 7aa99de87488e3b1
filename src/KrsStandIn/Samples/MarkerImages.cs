using StbImageWriteSharp;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>
/// Marker pictures for poster tracking, made in code: printed posters are rich in texture (many overlapping
/// shapes of many shades, which give a tracker corners to find), and one plain card among them has almost none.
/// The same seed always gives the same picture.
/// </summary>
public static class MarkerImages
{
    /// <summary>A picture of overlapping discs, bars and squares over a fine noise, RGB.</summary>
    public static byte[] Textured(int seed, int width, int height, bool asJpeg = false)
    {
        var random = new Random(seed);
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3)
        {
            byte v = (byte)(200 + random.Next(40));
            rgb[i] = v; rgb[i + 1] = v; rgb[i + 2] = (byte)(v - 10);
        }
        int shapes = width * height / 900;
        for (int s = 0; s < shapes; s++)
        {
            var colour = ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            int cx = random.Next(width), cy = random.Next(height);
            int size = 6 + random.Next(Math.Max(8, Math.Min(width, height) / 8));
            switch (random.Next(3))
            {
                case 0: Disc(rgb, width, height, cx, cy, size / 2, colour); break;
                case 1: Box(rgb, width, height, cx, cy, size, Math.Max(3, size / 4), colour); break;
                default: Box(rgb, width, height, cx, cy, size / 2, size / 2, colour); break;
            }
        }
        Border(rgb, width, height, Math.Max(4, Math.Min(width, height) / 40), (20, 20, 20));
        return Encode(rgb, width, height, asJpeg);
    }

    /// <summary>A plain light card with a thin grey border: too little detail to be tracked.</summary>
    public static byte[] Plain(int width, int height)
    {
        var rgb = new byte[width * height * 3];
        for (int i = 0; i < rgb.Length; i += 3) { rgb[i] = 236; rgb[i + 1] = 232; rgb[i + 2] = 224; }
        Border(rgb, width, height, Math.Max(2, Math.Min(width, height) / 60), (150, 150, 150));
        return Encode(rgb, width, height, false);
    }

    private static void Disc(byte[] rgb, int w, int h, int cx, int cy, int r, (byte, byte, byte) c)
    {
        for (int y = Math.Max(0, cy - r); y < Math.Min(h, cy + r); y++)
        for (int x = Math.Max(0, cx - r); x < Math.Min(w, cx + r); x++)
            if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) Put(rgb, w, x, y, c);
    }

    private static void Box(byte[] rgb, int w, int h, int cx, int cy, int bw, int bh, (byte, byte, byte) c)
    {
        for (int y = Math.Max(0, cy - bh / 2); y < Math.Min(h, cy + bh / 2); y++)
        for (int x = Math.Max(0, cx - bw / 2); x < Math.Min(w, cx + bw / 2); x++)
            Put(rgb, w, x, y, c);
    }

    private static void Border(byte[] rgb, int w, int h, int width, (byte, byte, byte) c)
    {
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            if (x < width || y < width || x >= w - width || y >= h - width) Put(rgb, w, x, y, c);
    }

    private static void Put(byte[] rgb, int w, int x, int y, (byte R, byte G, byte B) c)
    {
        int i = (y * w + x) * 3;
        rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
    }

    private static byte[] Encode(byte[] rgb, int width, int height, bool asJpeg)
    {
        if (!asJpeg) return SampleImages.Png(rgb, width, height, ColorComponents.RedGreenBlue);
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, stream, 95);
        return stream.ToArray();
    }
}
