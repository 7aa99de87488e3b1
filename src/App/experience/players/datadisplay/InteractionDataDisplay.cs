/*
 * Runs the screen's data display mode from loading to touch control. Initialise links the controls
 * once, checks that a data display experience is chosen and starts the manager's processing, whose
 * completion callback creates the displays and may occlude the model. The toggles, buttons and
 * callback change _mode or the manager and then call UpdateUI, which derives the controls' state
 * from _mode, the manager's counts and _currentMaterialChanger. The handlers that use the manager
 * need Initialise to have found one. OccludeModel records the changers it touches so that
 * ResetOcclude can undo them.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Inspect;
using XR.MaterialChange;
using XR.CADLoad;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The data display mode of the AR screen: the displays of the chosen data display experience are made once its
/// file is read; the mode's toggles hide displays one by one (tap), move them (drag) or scale them all (slider);
/// hide all and show all; the model can be made an invisible occluder, with undo. It is offered only when the
/// experience chosen with the display model is a data display experience.
/// </summary>
public sealed class InteractionDataDisplay : InteractionMode
{
    public enum DataDisplayInteractionMode
    {
        NoInteraction = 0,
        HideDisplays = 1,
        MoveDisplays = 2,
        ScaleDisplays = 3,
    }

    // ---- scene data ----
    internal Toggle? _moveDisplaysToggle;
    internal Toggle? _hideDisplaysToggle;
    internal Toggle? _scaleDisplaysToggle;
    internal SceneObject? _scaleDisplaysSliderContainer;
    internal Slider? _sizeSlider;
    internal Button? _hideAllButton;
    internal Button? _showAllButton;
    internal Button? _occludeButton;
    internal Button? _undoButton;
    [OptionalSceneData("the shared progress panel shows the loading when the mode has none of its own")]
    internal ProgressPanel? _progressPanel;

    private readonly List<MaterialChanger> _materialChangers = new();
    private readonly List<MaterialChanger> _redoObjects = new();
    /// <summary>
    /// Doubles as the occluded flag: it holds the last changer that OccludeModel set to occlude,
    /// and null makes UpdateUI offer occlude instead of undo.
    /// </summary>
    private MaterialChanger? _currentMaterialChanger;
    private GraphicalDataDisplayManager? _graphicalDataDisplayManager;
    private DataDisplayInteractionMode _mode;
    private bool _controlsLinked;

    public DataDisplayInteractionMode Mode => _mode;
    public GraphicalDataDisplayManager? Manager => _graphicalDataDisplayManager;
    public IReadOnlyList<MaterialChanger> MaterialChangers => _materialChangers;
    public bool IsModelOccluded => _currentMaterialChanger != null;
    public Toggle? MoveToggle => _moveDisplaysToggle;
    public Toggle? HideToggle => _hideDisplaysToggle;
    public Toggle? ScaleToggle => _scaleDisplaysToggle;
    public SceneObject? SliderContainer => _scaleDisplaysSliderContainer;
    public Slider? SizeSlider => _sizeSlider;
    public Button? HideAllButton => _hideAllButton;
    public Button? ShowAllButton => _showAllButton;
    public Button? OccludeButton => _occludeButton;
    public Button? UndoButton => _undoButton;

    public override void Initialise()
    {
        base.Initialise();
        LinkControls();
        // none where the AR scene's players are not built: the mode is then not offered
        _graphicalDataDisplayManager = GraphicalDataDisplayManager.Instance;
        var app = ApplicationManager.Instance;
        var data = app.SelectedDisplayExperienceData;
        // The mode needs a manager, a chosen experience, its CAD file and the data display type;
        // the null tests come first because the type test reads data.Experience.
        if (_graphicalDataDisplayManager == null || data?.Experience == null || data.BaseCADFile == null || !data.Experience.IsGraphicalDataDisplayTypeExperience())
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        if (_progressPanel != null) app.ProgressIndicator = _progressPanel;
        app.IsSnapshotTransparencyOff = false;
        _mode = DataDisplayInteractionMode.NoInteraction;
        UpdateUI();
        // The mode's own panel wins; without one the app's current indicator shows the progress.
        // OnDataDisplayProcessingComplete continues the work when the manager calls back.
        _graphicalDataDisplayManager.StartProcessingDataDisplay(data, _progressPanel ?? app.ProgressIndicator, OnDataDisplayProcessingComplete);
    }

    private void LinkControls()
    {
        // A repeated Initialise must not link again: a second set of listeners would call SetMode
        // twice per press, switching the mode on and straight off.
        if (_controlsLinked) return;
        _controlsLinked = true;
        Required(_moveDisplaysToggle).OnValueChanged.AddListener(_ => SetModeMove());
        Required(_hideDisplaysToggle).OnValueChanged.AddListener(_ => SetModeHide());
        Required(_scaleDisplaysToggle).OnValueChanged.AddListener(_ => SetModeScale());
        Required(_sizeSlider).OnValueChanged.AddListener(OnDisplaySizeSliderValueChanged);
        Required(_hideAllButton).OnClick.AddListener(OnHideButtonPressed);
        Required(_showAllButton).OnClick.AddListener(OnShowButtonPressed);
        Required(_occludeButton).OnClick.AddListener(OccludeModel);
        Required(_undoButton).OnClick.AddListener(ResetOcclude);
    }

    public void OnDataDisplayProcessingComplete()
    {
        var manager = _graphicalDataDisplayManager;
        if (manager == null || !manager.HasInitialised)
        {
            UpdateUI();
            return;
        }
        // The displays must exist before UpdateUI, which shows the toggles and the hide button
        // only when the manager counts a visible display.
        manager.CreateGraphicalDataDisplays();
        _mode = DataDisplayInteractionMode.NoInteraction;
        // The loaded data can ask for the occluder at once, except in the ARFModelViewer mode; the
        // pattern also fails when no data is loaded.
        if (manager.LoadedDisplayData is { ShouldOccludeModel: true } && ApplicationManager.Instance.CurrentARMode != ARMode.ARFModelViewer) OccludeModel();
        UpdateUI();
    }

    public void SetModeHide() => SetMode(_hideDisplaysToggle!, DataDisplayInteractionMode.HideDisplays);
    public void SetModeMove() => SetMode(_moveDisplaysToggle!, DataDisplayInteractionMode.MoveDisplays);
    public void SetModeScale() => SetMode(_scaleDisplaysToggle!, DataDisplayInteractionMode.ScaleDisplays);

    /// <summary>
    /// The toggle's new value is not used; the mode itself decides. From NoInteraction, a press on
    /// move gives MoveDisplays, a second press gives NoInteraction again, and a press on hide
    /// instead gives HideDisplays.
    /// </summary>
    private void SetMode(Toggle toggle, DataDisplayInteractionMode mode)
    {
        // TurnOffToggle clears Interactable while it changes IsOn. Without this return, turning
        // off the other toggles from UpdateUI could set their modes and call UpdateUI again.
        if (!toggle.Interactable) return;
        _mode = _mode == mode ? DataDisplayInteractionMode.NoInteraction : mode;
        UpdateUI();
    }

    public void OnHideButtonPressed()
    {
        // Hidden first, because UpdateUI counts the visible displays to decide which controls
        // remain.
        Required(_graphicalDataDisplayManager).HideDataDisplays();
        _mode = DataDisplayInteractionMode.NoInteraction;
        UpdateUI();
    }

    public void OnShowButtonPressed()
    {
        Required(_graphicalDataDisplayManager).ShowDataDisplays();
        _mode = DataDisplayInteractionMode.NoInteraction;
        UpdateUI();
    }

    /// <summary>
    /// The mode is not checked here; UpdateUI shows the slider's container only in ScaleDisplays
    /// and while a display is visible.
    /// </summary>
    public void OnDisplaySizeSliderValueChanged(float value) => Required(_graphicalDataDisplayManager).ScaleDataDisplays(value);

    /// <summary>Switches the toggle off so that its mode handler, seeing it not interactable, ignores the change.</summary>
    public static void TurnOffToggle(Toggle toggle)
    {
        toggle.Interactable = false;
        toggle.IsOn = false;
        toggle.Interactable = true;
    }

    public void UpdateUI()
    {
        // The toggle of the current mode is left as it is and the others are turned off, so at
        // most one stays on. The default case covers NoInteraction and turns off all three.
        switch (_mode)
        {
            case DataDisplayInteractionMode.MoveDisplays:
                TurnOffToggle(_hideDisplaysToggle!);
                TurnOffToggle(_scaleDisplaysToggle!);
                break;
            case DataDisplayInteractionMode.HideDisplays:
                TurnOffToggle(_moveDisplaysToggle!);
                TurnOffToggle(_scaleDisplaysToggle!);
                break;
            case DataDisplayInteractionMode.ScaleDisplays:
                TurnOffToggle(_moveDisplaysToggle!);
                TurnOffToggle(_hideDisplaysToggle!);
                break;
            default:
                TurnOffToggle(_moveDisplaysToggle!);
                TurnOffToggle(_hideDisplaysToggle!);
                TurnOffToggle(_scaleDisplaysToggle!);
                break;
        }
        Required(_scaleDisplaysSliderContainer).SetActive(_mode == DataDisplayInteractionMode.ScaleDisplays);
        var manager = _graphicalDataDisplayManager;
        bool anyVisible = manager != null && manager.GetVisibleDisplaysCount() > 0;
        Required(_moveDisplaysToggle).SceneObject.SetActive(anyVisible);
        Required(_hideDisplaysToggle).SceneObject.SetActive(anyVisible);
        Required(_scaleDisplaysToggle).SceneObject.SetActive(anyVisible);
        Required(_hideAllButton).SceneObject.SetActive(anyVisible);
        // Overrides the mode test above: in ScaleDisplays with no display visible, the slider is
        // hidden as well.
        if (!anyVisible) Required(_scaleDisplaysSliderContainer).SetActive(false);
        Required(_showAllButton).SceneObject.SetActive(manager != null && manager.AreDisplaysHidden());
        Required(_occludeButton).SceneObject.SetActive(_currentMaterialChanger == null);
        Required(_undoButton).SceneObject.SetActive(_currentMaterialChanger != null);
    }

    /// <summary>The parts of the model's navigation level get the see-through look at alpha 0: an invisible occluder.</summary>
    public void OccludeModel()
    {
        _materialChangers.Clear();
        var materials = MaterialChangeManager.Instance;
        foreach (var part in AssemblyManager.Instance.GetChildren())
        {
            // Reuses the part's changer if it has one and otherwise asks the change manager for a
            // new one; a part that gets none is skipped.
            var changer = part.SceneObject.GetComponent<MaterialChanger>() ?? materials.IfAlive()?.GetNewMaterialChanger(part.SceneObject, false);
            if (changer == null) continue;
            if (!_materialChangers.Contains(changer)) _materialChangers.Add(changer);
            // For parts A and B with separate changers and no current one, A and then B become
            // current, so the field ends with B. If no part yields a changer it stays null and
            // occlude remains on offer.
            if (ReferenceEquals(changer, _currentMaterialChanger))
            {
                changer.TogglePersonalOccludingState();
                _materialChangers.Remove(changer);
                _currentMaterialChanger = null;
            }
            else
            {
                changer.SetMaterialMode(MaterialMode.Occlude);
                _currentMaterialChanger = changer;
            }
            changer.SetOcclusionAlpha(0);
        }
        _mode = DataDisplayInteractionMode.NoInteraction;
        UpdateUI();
    }

    public void ResetOcclude()
    {
        // The changers are reset before the list is cleared, since the list is the record of what
        // OccludeModel changed.
        foreach (var changer in _materialChangers) changer.Reset(0);
        _redoObjects.Clear();
        _materialChangers.Clear();
        _currentMaterialChanger = null;
        _mode = DataDisplayInteractionMode.NoInteraction;
        UpdateUI();
    }

    /// <summary>Displays react to their own touch areas; a tap on one is not a tap on the room.</summary>
    public override void OnObjectSelected(SceneObject selectedObject)
    {
        if (selectedObject.GetComponent<DataDisplaySelectionController>() != null && ModelInteractionManager.Instance is { } selection)
            selection.BlockPlaceOnPlaneThisFrame = true;
    }
}
