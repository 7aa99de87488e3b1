using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The screen the image viewer shows its picture over: the canvas group it makes non-interactable while the
/// picture is shown, the canvas whose size the picture fits, and the note that a picture is being previewed.
/// </summary>
public interface IImageViewerHost
{
    CanvasGroup? ScreenCanvasGroup { get; }
    Canvas? ScreenCanvas { get; }
    void SetIsPreviewingImage(bool previewing);
}
