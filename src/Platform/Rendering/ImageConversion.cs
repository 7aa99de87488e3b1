using StbImageSharp;
using StbImageWriteSharp;

namespace Brimvale.Platform;

/// <summary>A decoded picture: RGBA bytes, top row first (the order of image files).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] RgbaTopDown);

/// <summary>PNG and JPEG decoding and PNG encoding of textures.</summary>
public static class ImageConversion
{
    /// <summary>Decodes a PNG or JPEG file's bytes; null when they are not a picture that can be read.</summary>
    public static DecodedImage? Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return null;
        try
        {
            var bytes = data.ToArray();
            var image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image == null || image.Width <= 0 || image.Height <= 0 || image.Data == null) return null;
            if (image.Data.Length < image.Width * image.Height * 4) return null;
            return new DecodedImage(image.Width, image.Height, image.Data);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
    }

    /// <summary>Whether the bytes start like a PNG or JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> data) =>
        data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G'
        || data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// Replaces the texture's size and pixels with the decoded picture. False, with the texture unchanged, when
    /// the bytes do not decode.
    /// </summary>
    public static bool LoadImage(Texture2D texture, ReadOnlySpan<byte> data)
    {
        var image = Decode(data);
        if (image == null) return false;
        texture.LoadRgbaTopDown(image.Width, image.Height, image.RgbaTopDown);
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes, or null when they do not decode.</summary>
    public static Texture2D? TextureFromImage(ReadOnlySpan<byte> data, string name = "")
    {
        var image = Decode(data);
        if (image == null) return null;
        var texture = new Texture2D(image.Width, image.Height) { Name = name };
        texture.LoadRgbaTopDown(image.Width, image.Height, image.RgbaTopDown);
        return texture;
    }

    /// <summary>PNG bytes of top-down RGBA pixels.</summary>
    public static byte[] EncodePng(int width, int height, byte[] rgbaTopDown, bool withAlpha = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException("A PNG needs at least one pixel.");
        if (rgbaTopDown.Length < width * height * 4) throw new ArgumentException("Not enough pixel data.");
        byte[] data = rgbaTopDown;
        var components = StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha;
        if (!withAlpha)
        {
            data = new byte[width * height * 3];
            for (int i = 0, j = 0; j < data.Length; i += 4, j += 3)
            {
                data[j] = rgbaTopDown[i];
                data[j + 1] = rgbaTopDown[i + 1];
                data[j + 2] = rgbaTopDown[i + 2];
            }
            components = StbImageWriteSharp.ColorComponents.RedGreenBlue;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(data, width, height, components, stream);
        return stream.ToArray();
    }

    /// <summary>PNG bytes of the texture (its top row first in the file).</summary>
    public static byte[] EncodeToPNG(Texture2D texture) =>
        EncodePng(texture.Width, texture.Height, texture.ToRgbaTopDown(), texture.HasAlpha);

    /// <summary>Decodes a PNG or JPEG file; null when it is missing or does not decode.</summary>
    public static Texture2D? LoadTextureFile(string path)
    {
        if (!File.Exists(path)) return null;
        return TextureFromImage(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));
    }
}
