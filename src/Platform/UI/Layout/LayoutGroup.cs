/*
 * Gathers the children that take part in layout, stores the totals a subclass computes, and turns
 * padding and alignment into child positions. The horizontal input call must come first, since it
 * refills RectChildren, the list shared with subclasses. A subclass hands its totals to
 * SetLayoutInputForAxis, the size properties report them, and its set methods can place children
 * through GetStartOffset and SetChildAlongAxis. Axis 0 is x; the other axis is y.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Base of the layout groups: arranges the active children of its rectangle inside a padding.</summary>
public abstract class LayoutGroup : Component, ILayoutElement, ILayoutController
{
    private RectOffset _padding;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    protected readonly List<RectTransform> RectChildren = new();

    public RectOffset Padding { get => _padding; set { _padding = value; SetDirty(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; SetDirty(); } }

    protected RectTransform RectTransform => (RectTransform)Transform;

    public virtual float MinWidth => _totalMin.X;
    public virtual float PreferredWidth => _totalPreferred.X;
    public virtual float FlexibleWidth => _totalFlexible.X;
    public virtual float MinHeight => _totalMin.Y;
    public virtual float PreferredHeight => _totalPreferred.Y;
    public virtual float FlexibleHeight => _totalFlexible.Y;
    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        RectChildren.Clear();
        foreach (var child in Transform.Children)
        {
            // Inactive, destroyed and non-rectangle children are skipped, so they take neither
            // space nor spacing.
            if (child is not RectTransform rt || !child.SceneObject.ActiveInHierarchy || child.IsDestroyed) continue;
            bool ignore = false;
            // One enabled ignorer that answers true is enough to leave the child out; a disabled
            // one has no say.
            foreach (var c in child.SceneObject.Components)
                if (c is ILayoutIgnorer ig && c.IsActiveAndEnabled && ig.IgnoreLayout) { ignore = true; break; }
            if (!ignore) RectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    protected float GetAlignmentOnAxis(int axis)
    {
        // Relies on TextAnchor being numbered row by row, three to a row: value 5 gives 5 % 3 = 2,
        // so 1 (right) on x, and 5 / 3 = 1, so 0.5 (middle) on y.
        int a = (int)_childAlignment;
        return axis == 0 ? (a % 3) * 0.5f : (a / 3) * 0.5f;
    }

    /// <summary>Where content of the given size starts along an axis, after the padding and the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float requiredSpace = requiredSpaceWithoutPadding + (axis == 0 ? _padding.Horizontal : _padding.Vertical);
        float available = axis == 0 ? RectTransform.Size.X : RectTransform.Size.Y;
        // With 200 available, padding 10 on both sides and content of 100, the surplus is 80, so
        // centred content starts at 10 + 40 = 50. A negative surplus pulls the start back unless
        // the alignment is 0.
        float surplus = available - requiredSpace;
        return (axis == 0 ? _padding.Left : _padding.Top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child from the left (x) or the top (y) edge with a size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child from the left (x) or the top (y) edge, keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        var aMin = rect.AnchorMin; var aMax = rect.AnchorMax; var ap = rect.AnchoredPosition;
        var sd = rect.SizeDelta; var pivot = rect.Pivot;
        // Both anchors go to the left or top edge. Size 40 with pivot 0.5 at pos 10 gives 30 on x,
        // and -30 on y because y points up.
        if (axis == 0) { aMin.X = aMax.X = 0; ap.X = pos + sd.X * pivot.X; }
        else { aMin.Y = aMax.Y = 1; ap.Y = -pos - sd.Y * (1 - pivot.Y); }
        rect.Set(aMin, aMax, pivot, ap, sd);
    }

    protected void SetDirty() => UISystem.NotifyLayoutChange(Transform as RectTransform);
    protected override void OnEnable() => SetDirty();
    protected override void OnDisable() => SetDirty();
}
