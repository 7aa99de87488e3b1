using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

public static class ScrollRectExtensions
{
    /// <summary>
    /// Scrolls the view so that the child's row stands at the top of the viewport: the canvases and the view's
    /// layout are brought up to date first, then the content is placed at (0, −(viewport's local y + child's local y), 0).
    /// </summary>
    public static void BringChildIntoView(this ScrollRect scrollView, RectTransform child)
    {
        Canvas.ForceUpdateCanvases();
        if (scrollView.Transform is RectTransform viewRect) LayoutRebuilder.ForceRebuildLayoutImmediate(viewRect);
        var content = scrollView.Content;
        if (content == null) return;
        var viewport = scrollView.Viewport ?? scrollView.Transform as RectTransform;
        float viewportY = viewport.IfAlive()?.LocalPosition.Y ?? 0f;
        content.LocalPosition = new System.Numerics.Vector3(0f, -(viewportY + child.LocalPosition.Y), 0f);
    }
}
