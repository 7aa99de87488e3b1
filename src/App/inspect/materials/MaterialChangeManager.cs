using Brimvale.Platform;
using XR.CADLoad;

namespace XR.MaterialChange;

/// <summary>
/// Changes how single parts of the loaded model are drawn (colour, see-through, hidden) without touching the
/// model's own materials, and keeps one undo list and one redo list per tool. Started and stopped with the
/// selection dispatcher; the looks it applied stay when it stops.
/// </summary>
public sealed class MaterialChangeManager : Component
{
    /// <summary>The see-through alpha of a new changer and the alpha a part gets back when it stops being see-through.</summary>
    public const float DEFAULT_ALPHA = 0.5f;

    // ---- scene data: the three templates ----
    internal Material? _occlusionMaterial;
    internal Material? _colourOverrideMaterial;
    internal Material? _transparentOverrideMaterial;

    private readonly List<MaterialChanger> _allChangers = new();
    private bool _hasInitialised;

    public static MaterialChangeManager? Instance => Services.Find<MaterialChangeManager>();

    public List<MaterialChangerUndoAction> HideUndoActions { get; } = new();
    public List<MaterialChangerUndoAction> OccludeUndoActions { get; } = new();
    public List<MaterialChangerUndoAction> ColourUndoActions { get; } = new();
    /// <summary>The actions undone last, most recent last; a new action of the same tool empties its list.</summary>
    public List<MaterialChangerUndoAction> HideRedoActions { get; } = new();
    public List<MaterialChangerUndoAction> OccludeRedoActions { get; } = new();
    public List<MaterialChangerUndoAction> ColourRedoActions { get; } = new();

    /// <summary>The changers hidden by the last hide action: the hide slider's target.</summary>
    public List<MaterialChanger> SelectedHideMaterialChangers { get; } = new();
    /// <summary>The changer whose see-through alpha the slider edits, or none.</summary>
    public MaterialChanger? SelectedOccludeChanger { get; private set; }
    public List<MaterialChanger> SelectedColourMaterialChangers { get; } = new();
    public IReadOnlyList<MaterialChanger> AllChangers => _allChangers;
    public bool HasInitialised => _hasInitialised;

    public Material? OcclusionTemplate => _occlusionMaterial;
    public Material? ColourOverrideTemplate => _colourOverrideMaterial;
    public Material? TransparentOverrideTemplate => _transparentOverrideMaterial;

    /// <summary>The templates of the AR scene: see-through and transparent colour on the transparent shader, opaque colour on the lit one.</summary>
    public static (Material Occlusion, Material Colour, Material Transparent) CreateTemplates()
    {
        var occlusion = new Material(BuiltinShaders.Transparent) { Name = "Occlusion" };
        var colour = new Material(BuiltinShaders.Lit) { Name = "Colour Override" };
        var transparent = new Material(BuiltinShaders.Transparent) { Name = "Transparent Override" };
        return (occlusion, colour, transparent);
    }

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        ClearLists();
        _hasInitialised = true;
    }

    /// <summary>Forgets every list and changer; looks already applied stay as they are.</summary>
    public void DeInitialise()
    {
        ClearLists();
        _hasInitialised = false;
    }

    private void ClearLists()
    {
        HideUndoActions.Clear();
        OccludeUndoActions.Clear();
        ColourUndoActions.Clear();
        HideRedoActions.Clear();
        OccludeRedoActions.Clear();
        ColourRedoActions.Clear();
        SelectedHideMaterialChangers.Clear();
        SelectedColourMaterialChangers.Clear();
        SelectedOccludeChanger = null;
        _allChangers.Clear();
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    // ---- changers ----

    public MaterialChanger GetNewMaterialChanger(SceneObject part, bool isGroupMode)
    {
        var changer = part.AddComponent<MaterialChanger>();
        changer.OnInstantiate(_occlusionMaterial!, _colourOverrideMaterial!, _transparentOverrideMaterial!, DEFAULT_ALPHA, isGroupMode);
        _allChangers.Add(changer);
        return changer;
    }

    private MaterialChanger GetOrCreateChanger(SceneObject part) => part.GetComponent<MaterialChanger>() ?? GetNewMaterialChanger(part, false);

    /// <summary>Every part below the given nodes: the parent of each mesh renderer, once each, in discovery order.</summary>
    public static List<SceneObject> GetModelPartsForMaterialChange(IEnumerable<Transform> transforms)
    {
        var parts = new List<SceneObject>();
        var seen = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var transform in transforms)
        {
            if (transform == null || transform.SceneObject.GetComponent<MeshNodeViewModel>() == null) continue;
            foreach (var renderer in transform.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                var parent = renderer.Transform.Parent.IfAlive()?.SceneObject;
                if (parent != null && seen.Add(parent)) parts.Add(parent);
            }
        }
        return parts;
    }

    // ---- colour ----

    public void ColourParts(SceneObject part, Color colour) => ColourParts(new[] { part }, colour);

    public void ColourParts(IEnumerable<SceneObject> parts, Color colour) => SetColour(parts.Select(GetOrCreateChanger).ToList(), colour);

    /// <summary>Paints the changers and records one colour action.</summary>
    public void SetColour(List<MaterialChanger> changers, Color colour)
    {
        SelectedColourMaterialChangers.Clear();
        SelectedColourMaterialChangers.AddRange(changers);
        var action = new UndoColourOverrideAction(this, colour);
        foreach (var changer in changers)
        {
            action.Record(changer, new ColourUndoData(changer.CurrentColour, changer.IsColoured));
            ApplyColour(changer, colour);
        }
        action.Initialise(changers);
        ColourUndoActions.Add(action);
        ColourRedoActions.Clear();
    }

    /// <summary>The colour, and the mode moved to its coloured form; a group see-through part only stores the colour.</summary>
    internal static void ApplyColour(MaterialChanger changer, Color colour)
    {
        changer.SetOverrideColour(colour);
        switch (changer.CurrentMaterialMode)
        {
            case MaterialMode.Original: changer.SetMaterialMode(MaterialMode.ColourOverride); break;
            case MaterialMode.Occlude: changer.SetMaterialMode(MaterialMode.ColourOccluded); break;
            case MaterialMode.Hidden: changer.SetMaterialMode(MaterialMode.ColourHidden); break;
        }
    }

    // ---- hide ----

    public void HideParts(SceneObject part) => HideParts(new[] { part });

    /// <summary>Hides the parts: one part at its own last hide alpha, several at 0.</summary>
    public void HideParts(IEnumerable<SceneObject> parts)
    {
        var changers = parts.Select(GetOrCreateChanger).ToList();
        foreach (var changer in changers) changer.Node?.SetComponentHideState(true, true);
        float alpha = changers.Count == 1 ? changers[0].HiddenAlpha : 0f;
        Hide(changers, alpha);
    }

    /// <summary>
    /// Hides every changer that is not see-through; records an action when one of them was not hidden before.
    /// The record holds only the parts this action hid: a part hidden by an earlier action stays hidden when this
    /// one is undone (it gets its earlier fade back) and keeps its own record, so that an isolate's undo does not
    /// also show what was hidden before it.
    /// </summary>
    public void Hide(List<MaterialChanger> changers, float alpha) => Hide(changers, alpha, record: true);

    internal void Hide(List<MaterialChanger> changers, float alpha, bool record)
    {
        SelectedHideMaterialChangers.Clear();
        var newlyHidden = new List<MaterialChanger>();
        var earlierAlphas = new Dictionary<MaterialChanger, float>();
        foreach (var changer in changers)
        {
            if (changer.IsOccluded) continue;
            if (changer.IsHidden) earlierAlphas[changer] = changer.HiddenAlpha;
            else newlyHidden.Add(changer);
            changer.HideMaterialChanger(alpha);
            SelectedHideMaterialChangers.Add(changer);
        }
        if (!record)
        {
            foreach (var changer in changers) changer.Node?.SetComponentHideState(true, true);
            return;
        }
        if (newlyHidden.Count == 0) return;
        var action = new UndoPartHideAction(this, alpha, changers, earlierAlphas);
        action.Initialise(newlyHidden);
        HideUndoActions.Add(action);
        HideRedoActions.Clear();
    }

    public void SetHideAlpha(float alpha)
    {
        foreach (var changer in SelectedHideMaterialChangers) changer.HideMaterialChanger(alpha);
    }

    /// <summary>Shows the changers again (the undo of a hide), with their colliders and tree nodes.</summary>
    public void Show(List<MaterialChanger> changers)
    {
        SelectedHideMaterialChangers.Clear();
        foreach (var changer in changers)
        {
            changer.SetMaterialMode(changer.IsColoured ? MaterialMode.ColourOverride : MaterialMode.Original);
            changer.SetMeshCollidersEnabled(true);
            changer.Node?.SetComponentHideState(false, true);
        }
    }

    // ---- see-through ----

    public void OccludePart(SceneObject part) => Occlude(GetOrCreateChanger(part));

    /// <summary>Makes the part see-through and the slider's target; the selected part tapped again turns solid and loses its records.</summary>
    public void Occlude(MaterialChanger changer)
    {
        if (ReferenceEquals(changer, SelectedOccludeChanger))
        {
            RemoveOcclude(changer);
            ClearChangerFromUndoList(changer, OccludeUndoActions);
            ClearChangerFromUndoList(changer, OccludeRedoActions);
            SelectedOccludeChanger = null;
            return;
        }
        SelectedOccludeChanger = changer;
        if (changer.IsOccluded) return;
        ApplyOcclude(changer);
        var action = new UndoOccludeAction(this);
        action.Initialise(new[] { changer });
        OccludeUndoActions.Add(action);
        OccludeRedoActions.Clear();
    }

    internal static void ApplyOcclude(MaterialChanger changer) =>
        changer.SetMaterialMode(changer.IsColoured ? MaterialMode.ColourOccluded : MaterialMode.Occlude);

    public void RemoveOcclude(MaterialChanger changer)
    {
        SelectedOccludeChanger = null;
        changer.SetOcclusionAlpha(DEFAULT_ALPHA);
        changer.SetMaterialMode(changer.IsColoured ? MaterialMode.ColourOverride : MaterialMode.Original);
    }

    public void SetOccludeAlpha(float alpha)
    {
        if (SelectedOccludeChanger != null) SelectedOccludeChanger.SetOcclusionAlpha(alpha);
    }

    // ---- per-tool undo, redo and reset ----

    public void UndoHide() { Undo(HideUndoActions, HideRedoActions); SelectedHideMaterialChangers.Clear(); }
    public void RedoHide() => Redo(HideRedoActions, HideUndoActions);
    public void ResetHide() { ResetMaterialChanges(HideUndoActions); HideRedoActions.Clear(); SelectedHideMaterialChangers.Clear(); }

    public void UndoOcclude() { Undo(OccludeUndoActions, OccludeRedoActions); SelectedOccludeChanger = null; }
    public void RedoOcclude() => Redo(OccludeRedoActions, OccludeUndoActions);
    public void ResetOcclude() { ResetMaterialChanges(OccludeUndoActions); OccludeRedoActions.Clear(); SelectedOccludeChanger = null; }

    public void UndoColour() { Undo(ColourUndoActions, ColourRedoActions); SelectedColourMaterialChangers.Clear(); }
    public void RedoColour() => Redo(ColourRedoActions, ColourUndoActions);
    public void ResetColour() { ResetMaterialChanges(ColourUndoActions); ColourRedoActions.Clear(); SelectedColourMaterialChangers.Clear(); }

    /// <summary>Takes back the list's last action; nothing on an empty list.</summary>
    public void Undo(List<MaterialChangerUndoAction> list) => Undo(list, null);

    private static void Undo(List<MaterialChangerUndoAction> list, List<MaterialChangerUndoAction>? redo)
    {
        if (list.Count == 0) return;
        var action = list[^1];
        action.Undo();
        list.RemoveAt(list.Count - 1);
        redo?.Add(action);
    }

    private static void Redo(List<MaterialChangerUndoAction> redo, List<MaterialChangerUndoAction> undo)
    {
        if (redo.Count == 0) return;
        var action = redo[^1];
        action.Redo();
        redo.RemoveAt(redo.Count - 1);
        undo.Add(action);
    }

    /// <summary>Takes back every action of the list, oldest first, and empties it.</summary>
    public void ResetMaterialChanges(List<MaterialChangerUndoAction> list)
    {
        foreach (var action in list.ToList()) action.Undo();
        list.Clear();
    }

    /// <summary>Drops every record of the list that holds the changer.</summary>
    public void ClearChangerFromUndoList(MaterialChanger changer, List<MaterialChangerUndoAction> list) =>
        list.RemoveAll(a => a.ContainsChanger(changer));
}
