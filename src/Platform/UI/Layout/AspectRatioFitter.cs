/*
 * Recomputes its rectangle's size from an aspect ratio whenever either layout axis is applied.
 * Changing the mode or ratio, or enabling the component, asks UISystem for a new layout; the size
 * changes later, when SetLayoutHorizontal or SetLayoutVertical calls Apply.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Keeps its rectangle at an aspect ratio: one side follows the other, or it fits in or covers its parent.</summary>
public sealed class AspectRatioFitter : Component, ILayoutSelfController
{
    public enum AspectMode { None, WidthControlsHeight, HeightControlsWidth, FitInParent, EnvelopeParent }
    private AspectMode _mode;
    private float _ratio = 1f;

    public AspectMode Mode { get => _mode; set { _mode = value; UISystem.NotifyLayoutChange(null); } }
    /// <summary>Width divided by height.</summary>
    public float AspectRatio { get => _ratio; set { _ratio = MathF.Max(0.001f, value); UISystem.NotifyLayoutChange(null); } }

    public void SetLayoutHorizontal() => Apply();
    public void SetLayoutVertical() => Apply();

    /// <summary>
    /// Runs for both axes, since the side that is followed may have been changed by either pass.
    /// </summary>
    private void Apply()
    {
        if (Transform is not RectTransform rt) return;
        switch (_mode)
        {
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.Size.Y * _ratio);
                break;
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.Size.X / _ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                var parent = rt.ParentRect?.Size ?? Vector2.Zero;
                var sizeDelta = Vector2.Zero;
                // True when the height has to be adjusted, false for the width. With a 200 by 100
                // parent and a ratio of 1, FitInParent takes the width branch (100 - 200 = -100,
                // giving 100 by 100) and EnvelopeParent the height branch (200 - 100 = 100, giving
                // 200 by 200).
                if ((parent.Y * _ratio < parent.X) ^ (_mode == AspectMode.FitInParent))
                    sizeDelta.Y = parent.X / _ratio - parent.Y;
                else
                    sizeDelta.X = parent.Y * _ratio - parent.X;
                // The anchors span the parent, so sizeDelta is the difference from the parent's
                // size, not a size.
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, sizeDelta);
                break;
            }
        }
    }

    protected override void OnEnable() => UISystem.NotifyLayoutChange(null);
}
