using StbImageSharp;

namespace Brimvale.Platform;

/// <summary>Decoding of encoded pictures (PNG, JPEG and the other formats the decoder knows) into textures.</summary>
public static class ImageConversion
{
    /// <summary>
    /// Replaces the texture's pixels with the decoded picture, sized to the picture. False, with the texture
    /// unchanged, when the bytes are not a picture the decoder can read.
    /// </summary>
    public static bool LoadImage(this Texture2D texture, byte[]? data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (data == null || data.Length == 0) return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0) return false;
        texture.LoadRgbaTopDown(image.Width, image.Height, image.Data);
        return true;
    }
}
