using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A colour button: picks its image's colour.</summary>
public sealed class ColourSelectButton : Component
{
    internal Image? _colorImage;

    public void OnColourButtonPressed() => Require<PaintManager>().ChangeCurrentBrushColor(Required(_colorImage).Color);
}
