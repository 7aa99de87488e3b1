/*
 * Runs a layout pass over an active subtree in four walks: horizontal inputs, horizontal sizes,
 * vertical inputs, vertical sizes. Inputs are gathered from children to parents, so a group can
 * total what its children report; sizes are set from parents to children, so a child works inside
 * a settled rectangle. Widths are finished before heights are asked for, because a height may
 * depend on the width, as in a flexible grid.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Runs the layout of a subtree: sizes asked bottom-up, then set top-down, first across, then down.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the subtree under a rectangle now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null || root.IsDestroyed) return;
        var ui = UISystem.Current;
        // A call made during a running layout does its work directly instead of entering
        // RunGuarded again.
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
        // Walks a copy, so a callback may add or remove components without breaking the loop.
        foreach (var c in rt.SceneObject.Components.ToArray())
            if (c is ILayoutElement e && c.IsActiveAndEnabled) yield return e;
    }

    private static void Control(RectTransform rt, bool horizontal)
    {
        var comps = rt.SceneObject.Components.ToArray();
        foreach (var c in comps)
            if (c is ILayoutSelfController s && c.IsActiveAndEnabled) Run(s, horizontal);
        // Self controllers are left out here because they have just run.
        foreach (var c in comps)
            if (c is ILayoutController l && c is not ILayoutSelfController && c.IsActiveAndEnabled) Run(l, horizontal);
    }

    private static void Run(ILayoutController c, bool horizontal)
    {
        // A controller that throws is logged and the rest still run.
        try
        {
            if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
        }
        catch (Exception ex) { Log.Exception(ex, "Layout failed"); }
    }

    private static void PostOrder(RectTransform rt, Action<RectTransform> action)
    {
        // A child that is switched off is skipped with its whole subtree.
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
