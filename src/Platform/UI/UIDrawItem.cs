using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>What a graphic hands the drawing backend for one frame.</summary>
public sealed class UIDrawItem
{
    public Graphic Graphic = null!;
    public Texture2D? Texture;
    public List<UIVertex> Vertices = new();
    public List<int> Indices = new();
    /// <summary>Characters of a text, in text space (x right, y down from TextOrigin).</summary>
    public List<LaidGlyph>? Glyphs;
    /// <summary>Local position of text space's origin (the text box's upper-left corner).</summary>
    public Vector2 TextOrigin;
    /// <summary>Characters whose box leaves this horizontal range of text space are skipped (input fields).</summary>
    public float TextClipMin = float.NegativeInfinity, TextClipMax = float.PositiveInfinity;
    public Matrix4x4 LocalToWorld;
    /// <summary>Screen rectangle (pixels, y up) outside which nothing is drawn.</summary>
    public Rect? Clip;
    /// <summary>Multiplied into every vertex and glyph colour (state tint and group opacity).</summary>
    public Color Multiply = Color.White;

    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color c)
    {
        int i = Vertices.Count;
        Vertices.Add(new UIVertex(new Vector2(min.X, min.Y), new Vector2(uvMin.X, uvMin.Y), c));
        Vertices.Add(new UIVertex(new Vector2(min.X, max.Y), new Vector2(uvMin.X, uvMax.Y), c));
        Vertices.Add(new UIVertex(new Vector2(max.X, max.Y), new Vector2(uvMax.X, uvMax.Y), c));
        Vertices.Add(new UIVertex(new Vector2(max.X, min.Y), new Vector2(uvMax.X, uvMin.Y), c));
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
        Indices.Add(i); Indices.Add(i + 2); Indices.Add(i + 3);
    }

    public void AddTriangle(UIVertex a, UIVertex b, UIVertex c)
    {
        int i = Vertices.Count;
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c);
        Indices.Add(i); Indices.Add(i + 1); Indices.Add(i + 2);
    }
}
