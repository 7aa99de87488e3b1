/*
 * Draws icons pixel by pixel into new textures. Each public method loops over the whole square,
 * picks a colour from the pixel's position, with y counted upwards, and calls Apply once at the
 * end. Model leaves its shape test to InQuad, which cuts a four-sided face into two triangles for
 * InTriangle; Triangle and Folder compare coordinates directly. Nothing is cached, so each call
 * builds another texture.
 */
using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>
/// The small pictures the screens draw themselves: the direction arrows of sort buttons, and the icons of a model
/// without a thumbnail (a shaded box) and of a project folder.
/// </summary>
internal static class AppIcons
{
    private static readonly Color Outline = new(0.25f, 0.32f, 0.45f, 1f);

    /// <summary>A filled triangle pointing up or down.</summary>
    public static Texture2D Triangle(int size, bool up)
    {
        var t = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float row = up ? y : size - 1 - y;
                // With size 4 the base row has half = 2, which takes in all four pixels around the
                // middle 1.5; the tip row has half = 0.5 and keeps pixels 1 and 2.
                float half = (size - row) / 2f;
                bool on = MathF.Abs(x - (size - 1) / 2f) <= half;
                t.SetPixel(x, y, on ? Color.White : Color.Clear);
            }
        t.Apply();
        return t;
    }

    /// <summary>A box seen from above and the side, its three faces shaded: a model without a thumbnail.</summary>
    public static Texture2D Model(int size = 96)
    {
        var t = new Texture2D(size, size);
        float s = size;
        // the box's corners, y up
        var top = new Vector2(0.5f, 0.92f) * s;
        var left = new Vector2(0.1f, 0.7f) * s;
        var right = new Vector2(0.9f, 0.7f) * s;
        var centre = new Vector2(0.5f, 0.48f) * s;
        var bottomLeft = new Vector2(0.1f, 0.3f) * s;
        var bottomRight = new Vector2(0.9f, 0.3f) * s;
        var bottom = new Vector2(0.5f, 0.08f) * s;
        var lid = new Color(0.72f, 0.80f, 0.93f, 1f);
        var front = new Color(0.45f, 0.58f, 0.80f, 1f);
        var side = new Color(0.32f, 0.43f, 0.64f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                Color c = Color.Clear;
                // A point on a shared edge passes the test of both faces, so the order here
                // decides its colour: lid, then front, then side.
                if (InQuad(p, top, right, centre, left)) c = lid;
                else if (InQuad(p, left, centre, bottom, bottomLeft)) c = front;
                else if (InQuad(p, centre, right, bottomRight, bottom)) c = side;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A folder with its tab.</summary>
    public static Texture2D Folder(int size = 96)
    {
        var t = new Texture2D(size, size);
        var back = new Color(0.86f, 0.66f, 0.26f, 1f);
        var front = new Color(0.96f, 0.78f, 0.36f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                Color c = Color.Clear;
                bool tab = u >= 0.08f && u <= 0.45f && v >= 0.72f && v <= 0.82f;
                bool body = u >= 0.08f && u <= 0.92f && v >= 0.16f && v <= 0.74f;
                // The flap lies within the body and is coloured first, so the back shows only
                // above v = 0.62.
                bool flap = u >= 0.08f && u <= 0.92f && v >= 0.16f && v <= 0.62f;
                if (flap) c = front;
                else if (body || tab) c = back;
                // The outline replaces the fill along the left, right and bottom; at size 96 the
                // left strip is two pixels wide, columns 8 and 9.
                bool edge = (flap || body || tab) && (u < 0.1f || u > 0.9f || v < 0.18f);
                t.SetPixel(x, y, edge ? Outline.WithAlpha(0.6f) : c);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The corners must come in order round the quad, as the cut runs from a to c.
    /// </summary>
    private static bool InQuad(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Vector2 d) => InTriangle(p, a, b, c) || InTriangle(p, a, c, d);

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        float Cross(Vector2 o, Vector2 u, Vector2 w) => (u.X - o.X) * (w.Y - o.Y) - (u.Y - o.Y) * (w.X - o.X);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        // Only mixed signs put the point outside, so either winding works and a zero, meaning a
        // point on an edge line, does not exclude it.
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }
}
