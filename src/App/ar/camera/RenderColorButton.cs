using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>A button of the turntable render: its image's colour becomes the render's background colour.</summary>
public sealed class RenderColorButton : Component
{
    // ---- scene data ----
    internal Image? _colorImage;

    public void OnRenderColorButtonPressed()
    {
        Require<ARCommonManager>().CurrentModelManager.IfAlive()?.SetRenderedBackgroundColour(Required(_colorImage).Color);
    }
}
