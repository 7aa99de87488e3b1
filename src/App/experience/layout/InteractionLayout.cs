using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace Exp.Layout;

/// <summary>
/// The layout mode of the AR screen, offered only when a layout experience was chosen: undo, redo and the reset of
/// the layout's edits, the way to the loaded-model listing (where components are locked and unlocked) and the way
/// to the component listing (where components and figures are added).
/// </summary>
public sealed class InteractionLayout : InteractionMode
{
    // ---- scene data ----
    internal bool _alwaysHide = true;
    [XR.OptionalSceneData("the layout's loading is shown on the shared progress panel")]
    internal ProgressPanel? _progressPanel;
    [XR.OptionalSceneData("the layout's errors are shown on the shared error panel")]
    internal ErrorPanel? _errorPanel;
    internal Button? _undoButton;
    internal Button? _redoButton;
    internal Button? _resetButton;
    internal Button? _modelListingButton;
    internal Button? _componentListingButton;
    internal LayoutComponentListing? _componentListing;

    private bool _controlsLinked;
    private bool _linked;

    public ProgressPanel? ProgressPanel => _progressPanel;
    public ErrorPanel? ErrorPanel => _errorPanel;
    public LayoutComponentListing? ComponentListing => _componentListing;
    public Button? UndoButton => _undoButton;
    public Button? RedoButton => _redoButton;
    public Button? ResetButton => _resetButton;
    public Button? ModelListingButton => _modelListingButton;
    public Button? ComponentListingButton => _componentListingButton;

    /// <summary>The mode is linked to the layout manager of the chosen layout.</summary>
    public bool IsLinked => _linked;

    /// <summary>
    /// Offered for a layout experience (unless the scene data always hides it): the mode links itself to the layout
    /// manager and the layout's undo history becomes active. Otherwise it leaves the toolbar.
    /// </summary>
    public override void Initialise()
    {
        base.Initialise();
        LinkControls();
        _linked = false;
        var data = ApplicationManager.Instance.SelectedDisplayExperienceData;
        var layout = LayoutManager.Instance;
        if (!_alwaysHide && data?.Experience != null && ExperienceTypeHelper.IsLayoutTypeExperience(data.Experience) && layout != null)
        {
            layout.LinkInterface(this);
            _linked = true;
            // Nothing else turns the history on: without this the undo buttons would never do anything.
            UndoManager.Instance.Activate();
            RefreshButtons();
            return;
        }
        SetModeAvailableForCurrentAppState(false);
    }

    /// <summary>
    /// Leaving the AR scene ends the layout's editing: the history and the transform maps are emptied, so that no
    /// edit of this layout is undone on the next one, which fills the maps afresh while it is built.
    /// </summary>
    public override void Deinitialise()
    {
        base.Deinitialise();
        Required(_componentListing).Close();
        if (!_linked) return;
        _linked = false;
        UndoManager.Instance.Deactivate();
    }

    private void LinkControls()
    {
        if (_controlsLinked) return;
        _controlsLinked = true;
        Required(_undoButton).OnClick.AddListener(OnUndoButtonPressed);
        Required(_redoButton).OnClick.AddListener(OnRedoButtonPressed);
        Required(_resetButton).OnClick.AddListener(OnResetButtonPressed);
        Required(_modelListingButton).OnClick.AddListener(OnModelListingButtonPressed);
        Required(_componentListingButton).OnClick.AddListener(OnComponentListingButtonPressed);
    }

    public override void OnObjectSelected(SceneObject selectedObject) { }

    public override void SetModeEnabledState(bool enabled)
    {
        base.SetModeEnabledState(enabled);
        if (!enabled) Required(_componentListing).Close();
    }

    protected override void Update() => RefreshButtons();

    /// <summary>Undo and redo are offered while there is something to undo or redo; the reset while there are edits.</summary>
    private void RefreshButtons()
    {
        var undo = UndoManager.Instance;
        Required(_undoButton).Interactable = undo.CanUndo;
        Required(_redoButton).Interactable = undo.CanRedo;
        Required(_resetButton).Interactable = undo.CanUndo;
    }

    public void OnUndoButtonPressed() => UndoManager.Instance.Undo();

    public void OnRedoButtonPressed() => UndoManager.Instance.Redo();

    /// <summary>Undoes every edit: the layout returns to the components and poses it was read with.</summary>
    public void OnResetButtonPressed() => UndoManager.Instance.UndoAll();

    /// <summary>
    /// Opens the product-structure panel of the model info mode on its listing of the loaded models, where each
    /// placed component has its lock switch.
    /// </summary>
    public void OnModelListingButtonPressed()
    {
        var hub = ARCommonManager.Instance;
        var info = hub.IfAlive()?.InteractionModes.OfType<InteractionModelInfo>().FirstOrDefault();
        var panel = info.IfAlive()?.ProductStructure;
        if (info == null || panel == null || !info.IsAvailable) return;
        if (info.LinkedToggle is { } toggle) toggle.isOn = true;
        else info.SetAsCurrentInteractionMode();
        if (!info.ProductStructureShown) info.ToggleProductStructurePanel();
        panel.ShowModelListing();
    }

    /// <summary>Opens or closes the component listing over the mode's panel.</summary>
    public void OnComponentListingButtonPressed()
    {
        if (Required(_componentListing).IsOpen) _componentListing.Close();
        else _componentListing.Open();
    }
}
