/*
 * Holds opacity, interactivity and ray-cast settings for a subtree, and answers through static
 * methods what the groups over an object add up to. Each query walks from the given transform
 * towards the root and counts only active and enabled groups. Results are not cached, so a changed
 * value takes effect at the next query; changes that bear on interactivity are also pushed to the
 * Selectables below through Notify.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Opacity, interactivity and ray-cast blocking for a whole subtree; nested groups combine.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == _alpha) return;
            _alpha = v;
            World.NoteCurrentChange();
        }
    }
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; Notify(); } } }
    /// <summary>
    /// Needs no notification, because AllowsRaycasts reads the field each time it is asked.
    /// </summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set => _blocksRaycasts = value; }
    /// <summary>Groups above this one no longer affect its subtree.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; Notify(); } } }

    protected override void OnEnable() => Notify();
    protected override void OnDisable() => Notify();

    private void Notify()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        foreach (var s in SceneObject.GetComponentsInChildren<Selectable>(true)) s.OnCanvasGroupChanged();
    }

    /// <summary>Combined opacity of the groups over an object.</summary>
    public static float AlphaOf(Transform t)
    {
        // Opacities multiply: 0.5 under 0.5 gives 0.25. A group that ignores its parents still
        // applies its own value before the walk ends.
        float a = 1f;
        for (var p = t; p is not null; p = p.Parent)
        {
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    a *= g._alpha;
                    if (g._ignoreParentGroups) return a;
                }
        }
        return a;
    }

    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    // A group's own refusal is tested first, so ignoring the parents cannot lift
                    // it.
                    if (!g._interactable) return false;
                    if (g._ignoreParentGroups) return true;
                }
        return true;
    }

    public static bool AllowsRaycasts(Transform t)
    {
        for (var p = t; p is not null; p = p.Parent)
            foreach (var c in p.SceneObject.Components)
                if (c is CanvasGroup g && g.IsActiveAndEnabled && !g._blocksRaycasts) return false;
        return true;
    }
}
