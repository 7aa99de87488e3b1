using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// A rectangle of a texture drawn as a picture in the UI: the pivot is normalised to the rectangle, the density
/// gives its size in canvas units, and borders (in pixels) mark the parts that nine-slicing keeps unstretched.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    /// <summary>The region in texture pixels, from the lower-left corner.</summary>
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Slicing borders in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, Vector4 border)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Border = border;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit, border);
    }

    /// <summary>The whole texture, pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f, border);
    }
}
