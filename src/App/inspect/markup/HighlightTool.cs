using Brimvale.Platform;

namespace Pelorin.ImageMarkup;

/// <summary>The highlighter: paints in the chosen colour at half opacity, whatever the colour's own alpha.</summary>
public sealed class HighlightTool : DrawTool
{
    public const float ALPHA_VALUE = 0.5f;
    public static float AlphaValue => ALPHA_VALUE;

    public override void SetColor(Color colour) => _color = new Color(colour.R, colour.G, colour.B, ALPHA_VALUE);
}
