using Brimvale.Platform;

namespace Pelorin.ImageMarkup;

/// <summary>What a finger does on the markup: paint with the pen, paint with the highlighter, or place stamps.</summary>
public enum MarkupMode
{
    Pen = 0,
    Highlight = 1,
    Stamp = 2,
}

/// <summary>The pen: paints in the chosen colour as it is.</summary>
public sealed class PenTool : DrawTool
{
    public override void SetColor(Color colour) => _color = colour;
}

/// <summary>The highlighter: paints in the chosen colour at half opacity, whatever the colour's own alpha.</summary>
public sealed class HighlightTool : DrawTool
{
    public const float ALPHA_VALUE = 0.5f;
    public static float AlphaValue => ALPHA_VALUE;

    public override void SetColor(Color colour) => _color = new Color(colour.R, colour.G, colour.B, ALPHA_VALUE);
}
