using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>A vertex of UI geometry, in the graphic's local space.</summary>
public struct UIVertex
{
    public Vector2 Position;
    /// <summary>Texture coordinates from the texture's lower-left corner.</summary>
    public Vector2 UV;
    public Color Color;
    public UIVertex(Vector2 p, Vector2 uv, Color c) { Position = p; UV = uv; Color = c; }
}
