using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A mode toggle: switched on, it makes its mode current.</summary>
public sealed class MarkupModeToggle : Component
{
    internal MarkupMode _brushType;
    internal PaintManager? PM;

    public MarkupMode BrushType => _brushType;

    public void OnToggleValueChanged(bool isOn)
    {
        if (isOn) PM!.ChangeBrushMode(_brushType);
    }
}
