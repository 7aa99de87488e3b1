using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Draws a texture over the whole viewport of the camera on the same object, behind everything the camera
/// draws: the device camera's picture. Without a material it uses the camera-feed shader.
/// </summary>
public sealed class CameraFeedBackground : Component
{
    private Material? _defaultMaterial;
    public Texture? Texture { get; set; }
    public Material? Material { get; set; }
    /// <summary>Mirrors or crops the picture: texture coordinates = uv * Scale + Offset.</summary>
    public Vector2 UvScale { get; set; } = Vector2.One;
    public Vector2 UvOffset { get; set; }
    /// <summary>
    /// A depth picture laid over the same view (see <see cref="EncodeDepth"/>): where it is set the background also
    /// writes the scene's depth, so content behind a nearer surface of the picture is hidden. Null writes none.
    /// </summary>
    public Texture2D? DepthTexture { get; set; }

    internal Material EffectiveMaterial => Material ?? (_defaultMaterial ??= new Material(BuiltinShaders.CameraFeed) { Name = "CameraFeed" });

    /// <summary>
    /// Writes metres along the view (0 where nothing was measured) into a depth picture of the same size, row 0 at
    /// the bottom: millimetres in red and green, blue set where there is a measurement. Points are not blended.
    /// </summary>
    public static void EncodeDepth(ReadOnlySpan<float> depths, int width, int height, Texture2D target)
    {
        if (target.Width != width || target.Height != height) target.Reinitialize(width, height);
        target.FilterMode = FilterMode.Point;
        target.WrapMode = TextureWrapMode.Clamp;
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length && i < depths.Length; i++)
        {
            float d = depths[i];
            if (!(d > 0)) continue;
            int mm = (int)MathF.Min(65535f, MathF.Round(d * 1000f));
            pixels[i] = new Color32((byte)(mm >> 8), (byte)(mm & 0xFF), 255, 255);
        }
        target.SetPixels32(pixels);
        target.Apply();
    }
}
