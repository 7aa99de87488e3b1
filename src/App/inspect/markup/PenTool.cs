using Brimvale.Platform;

namespace Pelorin.ImageMarkup;

/// <summary>The pen: paints in the chosen colour as it is.</summary>
public sealed class PenTool : DrawTool
{
    public override void SetColor(Color colour) => _color = colour;
}
