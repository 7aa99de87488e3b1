/*
 * Keeps one renderer's own material beside five private copies and swaps between them.
 * OnInstantiate has to run first; until then SetMaterialMode and the colour and hide setters
 * return without touching a material. The alpha setters store their value and write it into the
 * copies, so a renderer that is showing such a copy changes without a new call to SetMaterialMode.
 * Part and group see-through share the same copy, which therefore holds whichever alpha was
 * written last. The copies belong to this component and are destroyed with it.
 */
using Brimvale.Platform;

namespace XR.MaterialChange;

/// <summary>
/// The looks of one renderer of a part: its own material and the copies made from the three templates (see-through,
/// opaque colour, transparent colour). Applying a mode gives the renderer the matching copy; the own material is
/// never edited.
/// </summary>
public sealed class MaterialSettings : Component
{
    /// <summary>
    /// A reference to the renderer's shared material, not a copy, so writing to it would change
    /// other renderers that use it.
    /// </summary>
    internal Material? _originalMaterial;
    internal Material? _occlusionMaterial;
    internal Material? _colourOverrideMaterial;
    internal Material? _transparentOverrideMaterial;
    internal Material? _occludedOverrideMaterial;
    internal Material? _hideMaterial;
    /// <summary>
    /// OnInstantiate sets just one of the two see-through alphas, by isGroupMode; the other stays
    /// at 1, fully solid, until its setter is called.
    /// </summary>
    internal float _occlusionAlpha = 1f;
    internal float _groupOcclusionAlpha = 1f;
    /// <summary>
    /// Starts at 0, so Hidden and ColourHidden switch the renderer off until SetHiddenAlpha has
    /// stored something above 0.
    /// </summary>
    internal float _hideAlpha;
    private Renderer? _renderer;

    /// <summary>Stored and read back only.</summary>
    public float FadeAlpha { get; set; }

    public Renderer? Renderer => _renderer;
    public Material? OriginalMaterial => _originalMaterial;
    public Material? OcclusionMaterial => _occlusionMaterial;
    public Material? ColourOverrideMaterial => _colourOverrideMaterial;
    public Material? TransparentOverrideMaterial => _transparentOverrideMaterial;
    public Material? OccludedOverrideMaterial => _occludedOverrideMaterial;
    public Material? HideMaterial => _hideMaterial;
    public float OcclusionAlpha => _occlusionAlpha;
    public float GroupOcclusionAlpha => _groupOcclusionAlpha;
    public float HideAlpha => _hideAlpha;

    /// <summary>Takes the renderer's material as the own one and makes the copies of the templates from it.</summary>
    public void OnInstantiate(Renderer renderer, Material occlusionTemplate, Material colourOverrideTemplate, Material transparentTemplate,
        float initialAlpha, bool isGroupMode)
    {
        _renderer = renderer;
        var original = renderer.SharedMaterial ?? throw new InvalidOperationException("The renderer " + renderer.Name + " has no material.");
        _originalMaterial = original;
        _hideMaterial = new Material(transparentTemplate) { Name = transparentTemplate.Name };
        // Alpha 0 matches the initial _hideAlpha; the two are kept equal from here on by
        // SetHiddenAlpha.
        _hideMaterial.Color = Helpers.GetColorWithAlpha(original.Color, 0f);
        _occlusionMaterial = new Material(occlusionTemplate) { Name = occlusionTemplate.Name };
        _colourOverrideMaterial = new Material(colourOverrideTemplate) { Name = colourOverrideTemplate.Name };
        _transparentOverrideMaterial = new Material(transparentTemplate) { Name = transparentTemplate.Name };
        _occludedOverrideMaterial = new Material(occlusionTemplate) { Name = occlusionTemplate.Name };
        Helpers.EditMaterialSettingsUsingOriginal(_occlusionMaterial, original, "Occlude");
        // Takes its settings from the colour copy and not from the own material, so
        // _colourOverrideMaterial has to be created before this line.
        Helpers.EditMaterialSettingsUsingOriginal(_occludedOverrideMaterial, _colourOverrideMaterial, "Occlude");
        if (isGroupMode) _groupOcclusionAlpha = initialAlpha;
        else _occlusionAlpha = initialAlpha;
        Helpers.SetMaterialAlpha(_occlusionMaterial, initialAlpha);
        Helpers.SetMaterialAlpha(_occludedOverrideMaterial, initialAlpha);
    }

    /// <summary>Gives the renderer the material of the mode; only the first entry of its list changes, so appended effects stay.</summary>
    public void SetMaterialMode(MaterialMode mode)
    {
        if (_renderer == null || _originalMaterial == null) return;
        Material material;
        bool enabled = true;
        switch (mode)
        {
            case MaterialMode.Occlude:
                // Written again on each switch because the group mode uses the same copy. With a
                // part alpha of 0.5 and a group alpha of 0.2, going from GroupOcclude to Occlude
                // would otherwise keep 0.2.
                SetSeeThroughAlpha(_occlusionAlpha);
                material = _occlusionMaterial!;
                break;
            case MaterialMode.GroupOcclude:
                SetSeeThroughAlpha(_groupOcclusionAlpha);
                material = _occlusionMaterial!;
                break;
            case MaterialMode.ColourOverride:
                material = _colourOverrideMaterial!;
                break;
            case MaterialMode.ColourOccluded:
                SetSeeThroughAlpha(_occlusionAlpha);
                material = _occludedOverrideMaterial!;
                break;
            case MaterialMode.ColourHidden:
                // Hide alpha 0.5 gives the transparent copy, 1 the opaque one, and 0 turns the
                // renderer off in the next line.
                material = _hideAlpha < 1f ? _transparentOverrideMaterial! : _colourOverrideMaterial!;
                enabled = _hideAlpha > 0f;
                break;
            case MaterialMode.Hidden:
                material = _hideAlpha < 1f ? _hideMaterial! : _originalMaterial;
                enabled = _hideAlpha > 0f;
                break;
            default:
                material = _originalMaterial;
                break;
        }
        _renderer.SharedMaterial = material;
        // Written for every mode, so leaving a hidden mode turns the renderer on again.
        _renderer.Enabled = enabled;
    }

    public void SetOcclusionAlpha(float alpha)
    {
        _occlusionAlpha = alpha;
        SetSeeThroughAlpha(alpha);
    }

    public void SetGroupOcclusionAlpha(float alpha)
    {
        _groupOcclusionAlpha = alpha;
        SetSeeThroughAlpha(alpha);
    }

    /// <summary>The colour goes onto the three colour copies, each keeping its own alpha (hide alpha, see-through alpha).</summary>
    public void SetOverrideColour(Color colour)
    {
        // Assigning a colour also replaces the alpha, so the two transparent copies get theirs
        // back afterwards. With a hide alpha of 0.25, a colour of alpha 1 ends up at 0.25 on the
        // hide copy. The opaque copy keeps the alpha of the colour given.
        if (_colourOverrideMaterial == null) return;
        _colourOverrideMaterial.Color = colour;
        Required(_transparentOverrideMaterial).Color = colour;
        Helpers.SetMaterialAlpha(_transparentOverrideMaterial, _hideAlpha);
        Required(_occludedOverrideMaterial).Color = colour;
        Helpers.SetMaterialAlpha(_occludedOverrideMaterial, _occlusionAlpha);
    }

    /// <summary>
    /// Changes the alpha of both hide copies and whether the renderer draws, but not which material
    /// it has. Moving to or from alpha 1 needs SetMaterialMode as well, since the choice between
    /// faded and opaque is made there.
    /// </summary>
    public void SetHiddenAlpha(float alpha)
    {
        if (_hideMaterial == null) return;
        Helpers.SetMaterialAlpha(_hideMaterial, alpha);
        Helpers.SetMaterialAlpha(_transparentOverrideMaterial!, alpha);
        _hideAlpha = alpha;
        if (_renderer != null) _renderer.Enabled = alpha > 0f;
    }

    /// <summary>
    /// Own-look and coloured see-through copies are written as a pair, so both have the same alpha
    /// whichever one is showing.
    /// </summary>
    private void SetSeeThroughAlpha(float alpha)
    {
        if (_occlusionMaterial == null) return;
        Helpers.SetMaterialAlpha(_occlusionMaterial, alpha);
        Helpers.SetMaterialAlpha(_occludedOverrideMaterial!, alpha);
    }

    protected override void OnDestroy()
    {
        // The own material is left out because it was not created here. Entries are null if
        // OnInstantiate did not run.
        foreach (var m in new[] { _occlusionMaterial, _colourOverrideMaterial, _transparentOverrideMaterial, _occludedOverrideMaterial, _hideMaterial })
            if (m != null) EngineObject.Destroy(m);
    }
}
