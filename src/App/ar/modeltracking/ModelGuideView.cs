using Brimvale.Platform;

namespace XR.AR;

/// <summary>The guide-view copy of the tracking model: the user lines it up with the real object; it draws in one of two looks.</summary>
public sealed class ModelGuideView : GuideView
{
    private Material? _guideViewMaterialInstance;
    private Material? _guideViewAltMaterialInstance;
    private SceneObject? _childModel;
    private readonly List<Renderer> _allRenderers = new();

    public SceneObject? ChildModel => _childModel == null ? null : _childModel;
    public IReadOnlyList<Renderer> Renderers => _allRenderers;

    /// <summary>Takes the copied model, its own copies of the two looks and its renderers; colliders go when asked.</summary>
    public void OnInstantiate(SceneObject childModel, bool removeColliders, Material? guideViewMaterial, Material? guideViewAltMaterial)
    {
        _childModel = childModel;
        if (guideViewMaterial != null) _guideViewMaterialInstance = new Material(guideViewMaterial) { Name = "GuideViewMaterialInstance" };
        if (guideViewAltMaterial != null) _guideViewAltMaterialInstance = new Material(guideViewAltMaterial) { Name = "GuideViewAltMaterialInstance" };
        var own = SceneObject.GetComponent<Renderer>();
        if (own != null)
        {
            _allRenderers.Add(own);
            if (_guideViewMaterialInstance != null) own.SharedMaterial = _guideViewMaterialInstance;
        }
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>(false)) _allRenderers.Add(r);
        SetUseAlternativeMaterialState(ApplicationManager.Instance.UseAlternativeQLZGuideRendering);
        if (removeColliders)
            foreach (var c in SceneObject.GetComponentsInChildren<Collider>(false)) Destroy(c);
    }

    public void SetUseAlternativeMaterialState(bool alternative) =>
        SetMaterials(alternative ? _guideViewAltMaterialInstance : _guideViewMaterialInstance);

    private void SetMaterials(Material? material)
    {
        if (material == null) return;
        foreach (var r in _allRenderers)
            if (r) r.SharedMaterial = material;
    }

    public override void SetGuideViewEnabled(bool enabled)
    {
        if (_childModel != null) _childModel.SetActive(enabled);
    }
}
