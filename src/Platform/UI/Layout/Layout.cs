using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Something that states its sizes to a layout: minimum, preferred and flexible (a share of the surplus).</summary>
public interface ILayoutElement
{
    void CalculateLayoutInputHorizontal();
    void CalculateLayoutInputVertical();
    float MinWidth { get; }
    float PreferredWidth { get; }
    float FlexibleWidth { get; }
    float MinHeight { get; }
    float PreferredHeight { get; }
    float FlexibleHeight { get; }
    int LayoutPriority { get; }
}

/// <summary>Something that sets sizes and positions during the layout pass.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();
    void SetLayoutVertical();
}

/// <summary>A controller of its own rectangle (fitters); runs before the groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController { }

/// <summary>An element that a parent layout group leaves out.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public struct RectOffset
{
    public int Left, Right, Top, Bottom;
    public RectOffset(int left, int right, int top, int bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public int Horizontal => Left + Right;
    public int Vertical => Top + Bottom;
}

/// <summary>Reads the layout sizes of a rectangle: the highest-priority element that sets a value wins, ties take the largest.</summary>
public static class LayoutUtility
{
    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.MinWidth, 0);
    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.MinHeight, 0);
    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinWidth, 0), GetLayoutProperty(rect, e => e.PreferredWidth, 0));
    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, e => e.MinHeight, 0), GetLayoutProperty(rect, e => e.PreferredHeight, 0));
    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleWidth, 0);
    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, e => e.FlexibleHeight, 0);

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        if (rect is null) return 0;
        float value = defaultValue;
        int maxPriority = int.MinValue;
        foreach (var c in rect.SceneObject.Components)
        {
            if (c is not ILayoutElement e || !c.IsActiveAndEnabled) continue;
            int priority = e.LayoutPriority;
            if (priority < maxPriority) continue;
            float v = property(e);
            if (v < 0) continue;
            if (priority > maxPriority) { value = v; maxPriority = priority; }
            else if (v > value) value = v;
        }
        return value;
    }
}

/// <summary>Runs the layout of a subtree: sizes asked bottom-up, then set top-down, first across, then down.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under a rectangle now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null || root.IsDestroyed) return;
        var ui = UISystem.Current;
        if (ui.IsRebuildingLayout) { Rebuild(root); return; }
        ui.RunGuarded(() => Rebuild(root));
    }

    /// <summary>Marks the layout to run before the next input pass or drawing.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect) => UISystem.Current.MarkLayoutDirty();

    internal static void Rebuild(RectTransform root)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        PostOrder(root, rt => { foreach (var e in Elements(rt)) e.CalculateLayoutInputHorizontal(); });
        PreOrder(root, rt => Control(rt, horizontal: true));
        PostOrder(root, rt => { foreach (var e in Elements(rt)) e.CalculateLayoutInputVertical(); });
        PreOrder(root, rt => Control(rt, horizontal: false));
    }

    private static IEnumerable<ILayoutElement> Elements(RectTransform rt)
    {
        foreach (var c in rt.SceneObject.Components.ToArray())
            if (c is ILayoutElement e && c.IsActiveAndEnabled) yield return e;
    }

    private static void Control(RectTransform rt, bool horizontal)
    {
        var comps = rt.SceneObject.Components.ToArray();
        foreach (var c in comps)
            if (c is ILayoutSelfController s && c.IsActiveAndEnabled) Run(s, horizontal);
        foreach (var c in comps)
            if (c is ILayoutController l && c is not ILayoutSelfController && c.IsActiveAndEnabled) Run(l, horizontal);
    }

    private static void Run(ILayoutController c, bool horizontal)
    {
        try
        {
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        catch (Exception ex) { Log.Exception(ex, "Layout failed"); }
    }

    private static void PostOrder(RectTransform rt, Action<RectTransform> action)
    {
        foreach (var child in rt.Children.ToArray())
            if (child is RectTransform crt && child.SceneObject.ActiveSelf && !child.IsDestroyed) PostOrder(crt, action);
        action(rt);
    }

    private static void PreOrder(RectTransform rt, Action<RectTransform> action)
    {
        action(rt);
        foreach (var child in rt.Children.ToArray())
            if (child is RectTransform crt && child.SceneObject.ActiveSelf && !child.IsDestroyed) PreOrder(crt, action);
    }
}

/// <summary>Overrides the layout sizes of its object (values below 0 leave them to others) or takes it out of layout.</summary>
public sealed class LayoutElement : Component, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    private int _layoutPriority = 1;

    public bool IgnoreLayout { get => _ignoreLayout; set { _ignoreLayout = value; Dirty(); } }
    public float MinWidth { get => _minWidth; set { _minWidth = value; Dirty(); } }
    public float MinHeight { get => _minHeight; set { _minHeight = value; Dirty(); } }
    public float PreferredWidth { get => _preferredWidth; set { _preferredWidth = value; Dirty(); } }
    public float PreferredHeight { get => _preferredHeight; set { _preferredHeight = value; Dirty(); } }
    public float FlexibleWidth { get => _flexibleWidth; set { _flexibleWidth = value; Dirty(); } }
    public float FlexibleHeight { get => _flexibleHeight; set { _flexibleHeight = value; Dirty(); } }
    public int LayoutPriority { get => _layoutPriority; set { _layoutPriority = value; Dirty(); } }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    private void Dirty() => UISystem.NotifyLayoutChange(null);
    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();
}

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
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rt) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void OnEnable() => UISystem.NotifyLayoutChange(null);
}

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
                if ((parent.Y * _ratio < parent.X) ^ (_mode == AspectMode.FitInParent))
                    sizeDelta.Y = parent.X / _ratio - parent.Y;
                else
                    sizeDelta.X = parent.Y * _ratio - parent.X;
                rt.Set(Vector2.Zero, Vector2.One, rt.Pivot, Vector2.Zero, sizeDelta);
                break;
            }
        }
    }

    protected override void OnEnable() => UISystem.NotifyLayoutChange(null);
}
