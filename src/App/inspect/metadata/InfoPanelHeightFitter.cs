using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>Keeps the information container as tall as it may be, up to its largest height, below the screen's top buttons.</summary>
public sealed class InfoPanelHeightFitter : Component
{
    public float MaxHeight { get; set; } = 960f;
    public float TopMargin { get; set; } = 170f;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        // full screen: the container is stretched by its holder
        if (rt.AnchorMin != rt.AnchorMax && rt.AnchorMin.Y != rt.AnchorMax.Y) return;
        float room = parent.Rect.Height - rt.AnchoredPosition.Y - TopMargin;
        float height = MathF.Max(300f, MathF.Min(MaxHeight, room));
        if (MathF.Abs(rt.SizeDelta.Y - height) > 0.5f) rt.SizeDelta = new Vector2(rt.SizeDelta.X, height);
    }
}
