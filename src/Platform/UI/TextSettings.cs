using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>What text layout needs to know.</summary>
public record struct TextSettings
{
    public Font Font;
    public float FontSize;
    public FontStyle Style;
    public Color Color;
    public bool RichText;
    public TextAnchor Alignment;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;
    public float LineSpacing;
    /// <summary>The box the text is laid out in (the rectangle's size).</summary>
    public Vector2 Extents;
}
