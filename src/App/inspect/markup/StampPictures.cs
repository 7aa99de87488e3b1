/*
 * Draws stamp and shape pictures into textures as thick line strokes, rings and a row-by-row
 * triangle, then wraps them as sprites. Definitions builds new sprites on each call, whereas
 * ShapeIcon keeps one per kind for the life of this object. Shapes are mostly drawn in white, with
 * a stamp's tint carried separately in its definition.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.Inspect;

namespace Pelorin.ImageMarkup;

/// <summary>The stamp pictures and shape icons of one markup scene, drawn in code with the markup's own line painter.</summary>
public sealed class StampPictures
{
    /// <summary>
    /// Side of the square textures in pixels; the stroke points below are given in this 0 to 95
    /// grid, with y growing upwards.
    /// </summary>
    private const int SIZE = 96;
    private readonly Dictionary<string, Sprite> _icons = new();

    public Sprite ArrowHead { get; } = Sprite.Create(Triangle(Color.White, false));
    public Sprite CircleRing { get; } = Sprite.Create(UIKit.Ring(256, 0.9f, false));

    /// <summary>The stamps offered, in toggle order: a tick, a cross, a warning sign and a question mark.</summary>
    public List<StampDefinition> Definitions() => new()
    {
        new StampDefinition("Tick", Sprite.Create(Strokes(Color.White, 10, (14, 50), (38, 24), (84, 76))), new Color(0.15f, 0.75f, 0.2f, 1f)),
        new StampDefinition("Cross", Sprite.Create(Cross()), new Color(0.9f, 0.1f, 0.1f, 1f)),
        new StampDefinition("Warning", Sprite.Create(Triangle(Color.White, true)), new Color(1f, 0.8f, 0.05f, 1f)),
        new StampDefinition("Question", Sprite.Create(Question()), new Color(0.15f, 0.45f, 0.95f, 1f)),
    };

    public Sprite ShapeIcon(string kind)
    {
        if (_icons.TryGetValue(kind, out var s)) return s;
        // Strokes draws one unbroken path, so the arrow runs to its tip at (78, 78), out along one
        // barb, back to the tip and out along the other. A kind not named here gets a ring.
        var tex = kind switch
        {
            "Line" => Strokes(Color.White, 5, (16, 16), (80, 80)),
            "Arrow" => Strokes(Color.White, 5, (16, 16), (78, 78), (50, 78), (78, 78), (78, 50)),
            _ => UIKit.Ring(SIZE, 0.8f, false),
        };
        return _icons[kind] = Sprite.Create(tex);
    }

    private static Texture2D Blank() => new(SIZE, SIZE) { Name = "Stamp" };

    private static Texture2D Strokes(Color colour, int radius, params (float X, float Y)[] points)
    {
        var tex = Blank();
        // Each point is joined to the next, so three points give two lines and a single point
        // gives none.
        for (int i = 0; i + 1 < points.Length; i++)
            CanvasManager.PaintLine(new Vector2(points[i].X, points[i].Y), new Vector2(points[i + 1].X, points[i + 1].Y), radius, colour, tex);
        return tex;
    }

    private static Texture2D Cross()
    {
        var tex = Strokes(Color.White, 10, (18, 18), (78, 78));
        // Painted on its own, since adding these points to the path above would also join the two
        // diagonals along an edge.
        CanvasManager.PaintLine(new Vector2(18, 78), new Vector2(78, 18), 10, Color.White, tex);
        return tex;
    }

    private static Texture2D Question()
    {
        var tex = Strokes(Color.White, 7, (30, 66), (36, 78), (48, 82), (62, 76), (66, 64), (58, 54), (48, 46), (48, 34));
        // Start and end are the same point, which makes the dot below the hook.
        CanvasManager.PaintLine(new Vector2(48, 16), new Vector2(48, 16), 8, Color.White, tex);
        return tex;
    }

    /// <summary>A filled triangle pointing up; a warning sign carries a dark "!" cut out of it.</summary>
    private static Texture2D Triangle(Color colour, bool warning)
    {
        var tex = Blank();
        for (int y = 0; y < SIZE; y++)
        {
            // full width at the bottom row, a point at the top
            float half = (SIZE - 1 - y) / (float)(SIZE - 1) * (SIZE - 4) / 2f;
            for (int x = 0; x < SIZE; x++)
            {
                // Measured from the pixel's centre. In row 0 half is 46, which fills x from 2 to
                // 93; in row 95 it is 0 and no pixel passes.
                bool inside = MathF.Abs(x + 0.5f - SIZE / 2f) <= half;
                tex.SetPixel(x, y, inside ? colour : Color.Clear);
            }
        }
        if (warning)
        {
            // The mark is dark opaque paint laid over the fill, so it has to follow the loop.
            var ink = new Color(0.1f, 0.1f, 0.1f, 1f);
            CanvasManager.PaintLine(new Vector2(48, 60), new Vector2(48, 34), 5, ink, tex);
            CanvasManager.PaintLine(new Vector2(48, 20), new Vector2(48, 20), 5, ink, tex);
        }
        tex.Apply();
        return tex;
    }
}
