using Brimvale.Platform;
using XR.CADLoad;

namespace LQ_Outlines;

/// <summary>
/// The outlines that are switched on: each entry says whether a manual request switched it on (true) or an
/// automatic one (false). An automatic request never switches off a manual outline. Outlining a node keeps the
/// registered outlines of its descendants drawing after its own on the renderers they share. Main thread only;
/// the entries live with the running engine.
/// </summary>
public static class ActiveOutlineEffects
{
    /// <summary>The time between switching every outline off and on again around a manipulation.</summary>
    public const int MANIPULATION_REENABLE_DELAY_MS = 100;

    private sealed class Registry
    {
        public readonly Dictionary<IOutlinable, bool> Entries = new(ReferenceEqualityComparer.Instance);
    }

    private static Dictionary<IOutlinable, bool> _activeOutlineEffects
    {
        get => Services.Shared(() => new Registry()).Entries;
    }

    /// <summary>The registered outlinables with their manual flag, in registration order.</summary>
    public static IReadOnlyDictionary<IOutlinable, bool> Entries => _activeOutlineEffects;

    public static bool SetOutlineEffectActive(IOutlinable? thing, bool active, bool manualRequest) =>
        active ? Add(thing, manualRequest) : Remove(thing, manualRequest);

    public static bool Add(IOutlinable? thing, bool manualRequest)
    {
        if (thing == null || thing.Outline == null) return false;
        Highlight(thing, manualRequest);
        var map = _activeOutlineEffects;
        if (!map.TryGetValue(thing, out bool manual))
        {
            map[thing] = manualRequest;
            return true;
        }
        if (!manual && manualRequest)
        {
            map[thing] = true;
            return true;
        }
        return false;
    }

    public static bool Remove(IOutlinable? thing, bool manualRequest)
    {
        if (thing == null) return false;
        var map = _activeOutlineEffects;
        if (!map.TryGetValue(thing, out bool manual)) return false;
        if (manual && !manualRequest) return false;
        map.Remove(thing);
        DisableHighlight(thing);
        return true;
    }

    public static bool Contains(IOutlinable outlinable) => _activeOutlineEffects.ContainsKey(outlinable);

    public static bool NodeIsHighlighted(CADNode node) => Contains(node);

    /// <summary>Whether the registered entry is a manual one; false when there is none.</summary>
    public static bool IsManual(IOutlinable outlinable) => _activeOutlineEffects.TryGetValue(outlinable, out bool manual) && manual;

    public static void Highlight(IOutlinable thing, bool manualRequest)
    {
        if (thing is CADNode node) HighlightNode(node, manualRequest);
        else if (thing.Outline is { } outline) outline.Enabled = true;
    }

    public static void DisableHighlight(IOutlinable thing)
    {
        if (thing.Outline is { } outline) outline.Enabled = false;
    }

    public static void UpdateColor(IOutlinable thing, Color colour)
    {
        if (thing.Outline is { } outline) outline.OutlineColor = colour;
    }

    public static void UpdateVisuals(IOutlinable thing, Color colour, float width, OutlineMode mode)
    {
        if (thing.Outline is not { } outline) return;
        outline.OutlineColor = colour;
        outline.OutlineWidth = width;
        outline.OutlineMode = mode;
    }

    public static void UpdateMode(IOutlinable thing, OutlineMode mode)
    {
        if (thing.Outline is { } outline) outline.OutlineMode = mode;
    }

    /// <summary>Switches off every outline on the object and below it, inactive ones too; the registry stays.</summary>
    public static void KillOutlinesOnObject(Transform top)
    {
        foreach (var outline in top.SceneObject.GetComponentsInChildren<OutlineExt>(true)) outline.Enabled = false;
    }

    /// <summary>
    /// Drops the entries whose outline is gone and switches every other registered outline off, then on again a
    /// short moment later (the caller does not wait).
    /// </summary>
    public static async void OnManipulationStateChange(bool manipulationOn)
    {
        var map = _activeOutlineEffects;
        foreach (var thing in map.Keys.ToList())
        {
            var outline = OutlineOf(thing);
            if (outline == null) { map.Remove(thing); continue; }
            outline.Enabled = false;
        }
        await Task.Delay(MANIPULATION_REENABLE_DELAY_MS);
        if (!Engine.HasCurrent) return;
        foreach (var thing in _activeOutlineEffects.Keys.ToList())
            if (OutlineOf(thing) is { } outline) outline.Enabled = true;
    }

    /// <summary>The outline of a registered thing without creating one; none when its object is gone.</summary>
    private static OutlineExt? OutlineOf(IOutlinable thing)
    {
        if (thing is CADNode node)
            return node.Transform != null ? node.Transform.SceneObject.GetComponent<OutlineExt>() : null;
        var outline = thing.Outline;
        return outline == null ? null : outline;
    }

    /// <summary>
    /// Outlines the node after switching off the registered outlines of its descendants, then switches those on
    /// again, so that their materials come after the node's on every renderer they share.
    /// </summary>
    private static void HighlightNode(CADNode node, bool manualRequest)
    {
        var nested = new List<OutlineExt>();
        foreach (var thing in _activeOutlineEffects.Keys)
        {
            if (thing is not CADNode other || ReferenceEquals(other, node) || !ReferenceEquals(other.Assembly, node.Assembly)) continue;
            if (!node.IsAncestorOf(other)) continue;
            if (OutlineOf(other) is { } outline) nested.Add(outline);
        }
        foreach (var outline in nested) outline.Enabled = false;
        if (node.Outline is { } own)
        {
            own.Enabled = true;
            own.OutlineColor = node.GetOutlineEffectColor(setIfMissing: manualRequest);
        }
        foreach (var outline in nested) outline.Enabled = true;
    }
}
