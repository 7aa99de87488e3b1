using Brimvale.Platform;
using XR.CADLoad;

namespace XR.MaterialChange;

/// <summary>
/// The look switch of one part (the parent object of one or more mesh renderers): drives the <see cref="MaterialSettings"/>
/// of every renderer below it, skipping point sets, and remembers the part's mode, colour and alphas.
/// </summary>
public sealed class MaterialChanger : Component
{
    /// <summary>A hidden part keeps its mesh colliders (stays tappable) only above this hide alpha.</summary>
    public const float ACTIVE_COLLIDER_ALPHA_THRESHOLD = 0.99f;

    private MaterialMode _currentMaterialMode = MaterialMode.Original;
    private readonly List<MaterialSettings> _childMatSettingsList = new();
    private float _currentOcclusionAlpha = -1f;
    private float _currentGroupOcclusionAlpha = -1f;

    public MaterialMode CurrentMaterialMode => _currentMaterialMode;
    public float CurrentOcclusionAlpha => _currentOcclusionAlpha;
    public float CurrentGroupOcclusionAlpha => _currentGroupOcclusionAlpha;
    /// <summary>The last override colour applied; all zero before any.</summary>
    public Color CurrentColour { get; private set; } = new(0, 0, 0, 0);
    /// <summary>The alpha of the last hide.</summary>
    public float HiddenAlpha { get; private set; }
    public IReadOnlyList<MaterialSettings> ChildMaterialSettings => _childMatSettingsList;

    public bool IsColoured => _currentMaterialMode is MaterialMode.ColourOverride or MaterialMode.ColourOccluded or MaterialMode.ColourHidden;
    public bool IsOccluded => _currentMaterialMode is MaterialMode.Occlude or MaterialMode.ColourOccluded;
    public bool IsHidden => _currentMaterialMode is MaterialMode.ColourHidden or MaterialMode.Hidden;

    /// <summary>The model-tree node of the part, when it is one.</summary>
    public CADNode? Node => GetComponent<MeshNodeViewModel>().IfAlive()?.AssemblyNode;

    /// <summary>Sets up the settings of every renderer below the part; a renderer that already has settings keeps them.</summary>
    public void OnInstantiate(Material originalOcclusionMat, Material colourOverrideMaterial, Material transparentMaterial, float initialAlpha, bool isGroupMode)
    {
        // the AR scene has no model loading objects of its own; point meshes are then told by their topology alone
        var pointShader = QualityManager.Instance?.PointCloudMaterialInstance.IfAlive()?.Shader;
        foreach (var renderer in GetComponentsInChildren<Renderer>(true))
        {
            if (renderer is not MeshRenderer) continue;
            var material = renderer.SharedMaterial;
            if (material == null) continue;
            if (pointShader != null && ReferenceEquals(material.Shader, pointShader)) continue;
            if (renderer is MeshRenderer { Mesh.Topology: MeshTopology.Points }) continue;
            var settings = renderer.GetComponent<MaterialSettings>();
            if (settings == null)
            {
                settings = renderer.SceneObject.AddComponent<MaterialSettings>();
                settings.OnInstantiate(renderer, originalOcclusionMat, colourOverrideMaterial, transparentMaterial, initialAlpha, isGroupMode);
            }
            _childMatSettingsList.Add(settings);
        }
        _currentOcclusionAlpha = initialAlpha;
        _currentGroupOcclusionAlpha = initialAlpha;
        HiddenAlpha = 0f;
    }

    public void SetMaterialMode(MaterialMode mode)
    {
        foreach (var settings in _childMatSettingsList) settings.SetMaterialMode(mode);
        _currentMaterialMode = mode;
    }

    public void SetOcclusionAlpha(float alpha)
    {
        foreach (var settings in _childMatSettingsList) settings.SetOcclusionAlpha(alpha);
        _currentOcclusionAlpha = alpha;
    }

    public void SetGroupOcclusionAlpha(float alpha)
    {
        foreach (var settings in _childMatSettingsList) settings.SetGroupOcclusionAlpha(alpha);
        _currentGroupOcclusionAlpha = alpha;
    }

    /// <summary>Stores the colour on every renderer's colour copies; the mode stays.</summary>
    public void SetOverrideColour(Color colour)
    {
        foreach (var settings in _childMatSettingsList) settings.SetOverrideColour(colour);
        CurrentColour = colour;
    }

    /// <summary>Back to an earlier colour, or, when the part had none, the colour leaves the look.</summary>
    public void RevertColour(Color colourToResetTo, bool colourToColour)
    {
        if (colourToColour)
        {
            SetOverrideColour(colourToResetTo);
            return;
        }
        SetMaterialMode(_currentMaterialMode switch
        {
            MaterialMode.ColourHidden => MaterialMode.Hidden,
            MaterialMode.ColourOccluded => MaterialMode.Occlude,
            _ => MaterialMode.Original,
        });
    }

    public void Reset(float defaultAlpha)
    {
        SetOcclusionAlpha(defaultAlpha);
        SetMaterialMode(IsColoured ? MaterialMode.ColourOverride : MaterialMode.Original);
    }

    /// <summary>Hides the part at the alpha; its mesh colliders stay on only above the tappable threshold.</summary>
    public void HideMaterialChanger(float alpha)
    {
        SetHiddenAlpha(alpha);
        SetMaterialMode(IsColoured ? MaterialMode.ColourHidden : MaterialMode.Hidden);
        SetMeshCollidersEnabled(alpha > ACTIVE_COLLIDER_ALPHA_THRESHOLD);
    }

    public void SetHiddenAlpha(float alpha)
    {
        foreach (var settings in _childMatSettingsList) settings.SetHiddenAlpha(alpha);
        HiddenAlpha = alpha;
    }

    public void TogglePersonalOccludingState() =>
        SetMaterialMode(_currentMaterialMode is MaterialMode.Original or MaterialMode.ColourOverride ? MaterialMode.Occlude : MaterialMode.Original);

    internal void SetMeshCollidersEnabled(bool enabled)
    {
        foreach (var collider in GetComponentsInChildren<MeshCollider>(true)) collider.Enabled = enabled;
    }
}
