using System.Numerics;

namespace Brimvale.Platform;

/// <summary>A rectangle of a texture drawn as a picture in the UI; the pivot is normalised to the rectangle.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, pivot, pixelsPerUnit);
    }
}
