using Brimvale.Platform;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// The model info mode: its panel holds the product-structure tree of the displayed model. Tapping parts for
/// their metadata is not built yet (least form: the mode only shows the tree).
/// </summary>
public sealed class InteractionModelInfo : InteractionMode
{
    internal ProductStructurePanel? _productStructurePanel;

    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "ModelInfo";

    public ProductStructurePanel? ProductStructure => _productStructurePanel;

    public override void Initialise()
    {
        base.Initialise();
        if (_productStructurePanel == null) return;
        _productStructurePanel.Initialise();
        var display = ARCommonManager.Instance?.CurrentModelManager?.DisplayModel;
        var assembly = display != null ? FindAssembly(display) : AssemblyDictionary.Instance?.GetAssembly();
        if (assembly != null) _productStructurePanel.ShowInfoForAssembly(assembly);
    }

    /// <summary>The loaded model under the display model: the top node's tree.</summary>
    private static CADAssembly? FindAssembly(SceneObject display)
    {
        foreach (var vm in display.GetComponentsInChildren<MeshNodeViewModel>(true))
            if (vm.AssemblyNode is { } node) return node.Assembly;
        return AssemblyDictionary.Instance?.GetAssembly();
    }

    public bool ProductStructureShown => _productStructurePanel != null && _productStructurePanel.SceneObject.ActiveSelf;

    /// <summary>Opens or closes the product-structure panel above the mode's panel.</summary>
    public void ToggleProductStructurePanel()
    {
        if (_productStructurePanel == null) return;
        _productStructurePanel.SceneObject.SetActive(!_productStructurePanel.SceneObject.ActiveSelf);
    }

    public void CloseModelInfoPanel() => _productStructurePanel?.SceneObject.SetActive(false);

    /// <summary>Leaving the mode closes its product-structure panel.</summary>
    public override void SetModeEnabledState(bool enabled)
    {
        base.SetModeEnabledState(enabled);
        if (!enabled) CloseModelInfoPanel();
    }

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
