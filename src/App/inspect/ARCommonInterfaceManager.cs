using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>The AR screen interface: its canvas and the canvas group over the whole AR screen (scene data).</summary>
public class ARCommonInterfaceManager : Component
{
    /// <summary>The AR screen's canvas group (the image viewer sets its opacity and interactability).</summary>
    public CanvasGroup? canvasGroup;
    /// <summary>The AR screen's canvas, whose size the image viewer reads.</summary>
    public Canvas? screenCanvas;
}
