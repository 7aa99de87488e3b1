/*
 * Applies the size that LayoutUtility measures for its own rectangle, one axis at a time. Setting
 * a mode or enabling the component merely requests a layout; Fit does the work when the layout
 * pass calls the setters.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Sizes its own rectangle to its content's minimum or preferred size, per axis.</summary>
public sealed class ContentSizeFitter : Component, ILayoutSelfController
{
    public enum FitMode { Unconstrained, MinSize, PreferredSize }
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { _horizontal = value; UISystem.NotifyLayoutChange(null); } }
    public FitMode VerticalFit { get => _vertical; set { _vertical = value; UISystem.NotifyLayoutChange(null); } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    private void Fit(int axis, FitMode mode)
    {
        // An unconstrained axis is left untouched, so something else can set it.
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The axis number doubles as the enumeration value: 0 is horizontal, 1 vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void OnEnable() => UISystem.NotifyLayoutChange(null);
}
