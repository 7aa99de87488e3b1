namespace Brimvale.Platform;

/// <summary>
/// A 32-bit RGBA texture kept on the CPU; the drawing backend uploads it when it is first drawn and again after
/// Apply(). Row 0 is the bottom row, as the engine's textures are.
/// </summary>
public class Texture2D : Texture
{
    private Color32[] _pixels;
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

    /// <param name="mipChain">whether the backend makes mipmaps when it uploads the texture</param>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height)
    {
        Format = format;
        MipChain = mipChain;
        if (!HasAlpha) Array.Fill(_pixels, new Color32(0, 0, 0, 255));
    }

    public TextureFormat Format { get; } = TextureFormat.RGBA32;
    public bool MipChain { get; }
    public bool HasAlpha => Format != TextureFormat.RGB24;

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();
    public ReadOnlySpan<Color32> Pixels => _pixels;

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        Array.Copy(pixels, _pixels, pixels.Length);
        if (!HasAlpha) DropAlpha();
    }

    public Color[] GetPixels()
    {
        var result = new Color[_pixels.Length];
        for (int i = 0; i < result.Length; i++) result[i] = _pixels[i].ToColor();
        return result;
    }

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("Pixel count does not match the texture size.");
        for (int i = 0; i < pixels.Length; i++) _pixels[i] = pixels[i].ToColor32();
        if (!HasAlpha) DropAlpha();
    }

    private void DropAlpha()
    {
        for (int i = 0; i < _pixels.Length; i++) _pixels[i].A = 255;
    }

    /// <summary>The pixels of a block, row by row from the bottom; the block must lie inside the texture.</summary>
    public Color32[] GetPixels32(int x, int y, int blockWidth, int blockHeight)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        var block = new Color32[blockWidth * blockHeight];
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(_pixels, (y + row) * Width + x, block, row * blockWidth, blockWidth);
        return block;
    }

    /// <summary>Writes a block of pixels, row by row from the bottom; the block must lie inside the texture.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, Color32[] block)
    {
        CheckBlock(x, y, blockWidth, blockHeight);
        if (block.Length < blockWidth * blockHeight) throw new ArgumentException("Not enough pixels for the block.");
        for (int row = 0; row < blockHeight; row++)
            Array.Copy(block, row * blockWidth, _pixels, (y + row) * Width + x, blockWidth);
        if (!HasAlpha)
            for (int row = 0; row < blockHeight; row++)
                for (int col = 0; col < blockWidth; col++) _pixels[(y + row) * Width + x + col].A = 255;
    }

    private void CheckBlock(int x, int y, int blockWidth, int blockHeight)
    {
        if (x < 0 || y < 0 || blockWidth < 0 || blockHeight < 0 || x + blockWidth > Width || y + blockHeight > Height)
            throw new ArgumentOutOfRangeException(nameof(x), "The block does not lie inside the texture.");
    }

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color32 colour)
    {
        if (!HasAlpha) colour.A = 255;
        Array.Fill(_pixels, colour);
    }

    public Color32 GetPixel32(int x, int y) => _pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    public Color GetPixel(int x, int y) => GetPixel32(x, y).ToColor();
    public void SetPixel(int x, int y, Color c)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        var c32 = c.ToColor32();
        if (!HasAlpha) c32.A = 255;
        _pixels[y * Width + x] = c32;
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
        World.NoteCurrentChange();
    }

    /// <summary>Marks the pixels changed so the backend uploads them again.</summary>
    public void Apply()
    {
        Version++;
        World.NoteCurrentChange();
    }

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
                _pixels[dst + x] = new Color32(rgba[src], rgba[src + 1], rgba[src + 2], HasAlpha ? rgba[src + 3] : (byte)255);
        }
        Apply();
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false, unchanged, when the bytes do not decode.</summary>
    public bool LoadImage(ReadOnlySpan<byte> data) => ImageConversion.LoadImage(this, data);

    public byte[] EncodeToPNG() => ImageConversion.EncodeToPNG(this);

    /// <summary>
    /// Copies a block of the active render texture (or, without one, of the last finished frame) into this
    /// texture at (destX, destY). Rectangles count from the bottom-left. Parts outside either image are skipped.
    /// Without a drawing backend the source reads as transparent black. Call Apply() afterwards.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        var (src, sw, sh) = Graphics.ReadActiveTarget();
        int x0 = (int)MathF.Round(source.X), y0 = (int)MathF.Round(source.Y);
        int w = (int)MathF.Round(source.Width), h = (int)MathF.Round(source.Height);
        for (int y = 0; y < h; y++)
        {
            int sy = y0 + y, dy = destY + y;
            if (sy < 0 || sy >= sh || dy < 0 || dy >= Height) continue;
            for (int x = 0; x < w; x++)
            {
                int sx = x0 + x, dx = destX + x;
                if (sx < 0 || sx >= sw || dx < 0 || dx >= Width) continue;
                var c = src == null ? default : src[sy * sw + sx];
                if (!HasAlpha) c.A = 255;
                _pixels[dy * Width + dx] = c;
            }
        }
    }
}
