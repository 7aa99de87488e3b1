using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.Inspect;

/// <summary>
/// The measurement tool's panel; the user may hide it. It offers the point-to-point, offset and delete choices
/// (one at a time), vertex snapping, and behind its extra options the unit, the label size and removing all
/// rulers. While the mode is on and model interaction is available the measuring engine runs.
/// </summary>
public sealed class InteractionMeasurement : InteractionMode
{
    // ---- scene data ----
    internal Toggle? _extraOptionsToggle;
    internal SceneObject? _measurementTypeTogglesContainer;
    internal Toggle? _vertexSnapToggle;
    internal Toggle? _pointToPointToggle;
    internal Toggle? _offsetToggle;
    internal Toggle? _deleteToggle;
    internal SceneObject? _extraOptionsContainer;
    internal SceneObject? _labelSizeSliderContainer;
    internal Slider? _labelSizeSlider;
    internal Toggle? _millimetresToggle;
    internal Toggle? _inchesToggle;
    internal Button? _deleteAllButton;

    private MeasurementBehaviour? _measurementBehaviour;
    private bool _showingExtraOptions;

    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "Measure";

    public bool ShowingExtraOptions => _showingExtraOptions;
    public Toggle? PointToPointToggle => _pointToPointToggle;
    public MeasurementBehaviour? Engine => _measurementBehaviour;

    public override void Initialise()
    {
        base.Initialise();
        Require<RulerDisplayManager>().FollowModelManager(Require<ARCommonManager>().CurrentModelManager);
        _measurementBehaviour = Require<MeasurementBehaviour>();
        _measurementBehaviour.Initialise();
        Required(_vertexSnapToggle).SetIsOnWithoutNotify(_measurementBehaviour.IsVertexSnapping);
        if (MeasurementUnits.DimensionUnits == MeasurementUnitType.Inches) Required(_inchesToggle).IsOn = true;
        else Required(_millimetresToggle).IsOn = true;
        SetShowingExtraOptions(_showingExtraOptions);
    }

    public override void Deinitialise()
    {
        _modeInitialised = false;
        Log.Warning("Deinitialising InteractionMeasurement");
        if (_measurementBehaviour != null)
        {
            _measurementBehaviour.RemoveAll();
            _measurementBehaviour.SetActive(false);
        }
        SetShowingExtraOptions(false);
        // the engine and its display settings may have gone before the modes are stopped at the end of the run
        RulerDisplayManager.Instance?.FollowModelManager(null);
    }

    /// <summary>Measuring works through press and release, not taps.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }

    public override void SetUIInteractableState(bool interactable)
    {
        var modelManager = Require<ARCommonManager>().CurrentModelManager;
        bool result = interactable && modelManager != null && modelManager.ModelInteractionAvailable;
        base.SetUIInteractableState(result);
        SetMeasurementBehaviourEnabled(result);
    }

    /// <summary>Starts the engine with the chosen ruler type or delete, or switches the choice off in it and stops it.</summary>
    public void SetMeasurementBehaviourEnabled(bool enabled)
    {
        var engine = _measurementBehaviour;
        if (engine == null) return;
        if (!enabled)
        {
            SwitchChosen(engine, false);
            engine.SetActive(false);
            return;
        }
        engine.SetActive(true);
        SwitchChosen(engine, true);
    }

    private void SwitchChosen(MeasurementBehaviour engine, bool on)
    {
        if (Required(_pointToPointToggle).IsOn) engine.MeasurePointToPoint(on);
        else if (Required(_offsetToggle).IsOn) engine.MeasureOffset(on);
        else if (Required(_deleteToggle).IsOn) engine.MeasureDelete(on);
    }

    public void SetShowingExtraOptions(bool show)
    {
        if (Required(_extraOptionsToggle).IsOn != show) _extraOptionsToggle.SetIsOnWithoutNotify(show);
        _showingExtraOptions = show;
        Required(_measurementTypeTogglesContainer).SetActive(!show);
        Required(_vertexSnapToggle).SceneObject.SetActive(!show);
        Required(_extraOptionsContainer).SetActive(show);
        Required(_deleteAllButton).SceneObject.SetActive(show);
        Required(_labelSizeSliderContainer).SetActive(show);
    }

    // ---- UI handlers ----

    public void OnExtraOptionsToggleChanged(bool isOn) => SetShowingExtraOptions(isOn);
    // the mode's controls are used only once it is initialised, which takes the engine
    public void OnVertexSnapToggleChanged(bool isOn) => Required(_measurementBehaviour).VertexSnap(isOn);
    public void OnPointToPointToggleChanged(bool isOn) => Required(_measurementBehaviour).MeasurePointToPoint(isOn);
    public void OnOffsetToggleChanged(bool isOn) => Required(_measurementBehaviour).MeasureOffset(isOn);
    public void OnDeleteToggleChanged(bool isOn) => Required(_measurementBehaviour).MeasureDelete(isOn);
    public void OnInchesToggleChanged(bool isOn) => Required(_measurementBehaviour).SetMeasurementUnits(isOn);
    public void OnMillimetresToggleChanged(bool isOn) => Required(_measurementBehaviour).SetMeasurementUnits(!isOn);
    public void OnDeleteAllButtonPressed() => Required(_measurementBehaviour).MeasureDeleteAll();
    public void OnLabelSizeSliderChanged(float value) => Require<RulerDisplayManager>().SetLabelScale(value);
}
