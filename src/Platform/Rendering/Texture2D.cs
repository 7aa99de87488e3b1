namespace Brimvale.Platform;

public enum TextureWrapMode { Repeat, Clamp }
public enum FilterMode { Point, Bilinear, Trilinear }

/// <summary>
/// A 32-bit RGBA texture kept on the CPU; the drawing backend uploads it when it is first drawn and again after
/// Apply(). Row 0 is the bottom row, as the engine's textures are.
/// </summary>
public class Texture2D : EngineObject
{
    private Color32[] _pixels;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Raised by Apply(); backends refresh their copy.</summary>
    public int Version { get; private set; }
    /// <summary>The backend's handle, if it has one.</summary>
    public object? BackendHandle { get; set; }

    public Texture2D(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    public Color32 GetPixel32(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();
    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        _pixels[y * Width + x] = c.ToColor32();
    }

    /// <summary>Bilinear sample at normalised coordinates.</summary>
    public Color GetPixelBilinear(float u, float v)
    {
        if (Width == 0 || Height == 0) return Color.Clear;
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        var a = Color.Lerp(GetPixel(x0, y0), GetPixel(x0 + 1, y0), fx);
        var b = Color.Lerp(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), fx);
        return Color.Lerp(a, b, fy);
    }

    public void Reinitialize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Top-to-bottom RGBA bytes (the order of image files).</summary>
    public byte[] ToRgbaTopDown()
    {
        var bytes = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int src = (Height - 1 - y) * Width, dst = y * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                var c = _pixels[src + x];
                bytes[dst++] = c.R; bytes[dst++] = c.G; bytes[dst++] = c.B; bytes[dst++] = c.A;
            }
        }
        return bytes;
    }

    /// <summary>Fills the texture from top-to-bottom RGBA bytes.</summary>
    public void LoadRgbaTopDown(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data.");
        Reinitialize(width, height);
        for (int y = 0; y < height; y++)
        {
            int dst = (height - 1 - y) * width, src = y * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                _pixels[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], rgba[src + 3]);
        }
        Apply();
    }
}
