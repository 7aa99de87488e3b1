/*
 * Connects the controls of the model-tracking panel with the tracking handler and the model
 * manager. Initialise stops early outside the model-tracking mode; otherwise it fetches both,
 * subscribes to their events, copies their present values into the controls and registers the
 * panel as a service. From then on events update the buttons and texts, while presses and toggles
 * are passed on to the handler, the managers or the parameter panel. Deinitialise drops the
 * subscriptions, and OnDestroy runs it too.
 */
using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.UI;
using XR.Inspect;
using XR.Web;

namespace XR.AR;

/// <summary>
/// The model-tracking panel of the AR screen, offered only in model tracking: locking and unlocking the tracked
/// orientation, resetting tracking, keeping the last tracked orientation, the alternative guide look where the
/// service allows it, and with the debug setting on the debug view, the tracking quality and the tracker
/// parameter panel.
/// </summary>
public sealed class InteractionVLOptions : InteractionMode
{
    /// <summary>
    /// Shows two decimals at all times, so 0.7 appears as 0.70.
    /// </summary>
    public const string QUALITY_FORMAT_STRING = "0.00";

    /// <summary>
    /// This class registers itself only as the last step of a full Initialise, so a panel that left
    /// early is not registered by it.
    /// </summary>
    public static InteractionVLOptions? Instance => Services.Find<InteractionVLOptions>();

    // ---- scene data ----
    internal Button? _trackedOrientationLockButton;
    internal Button? _trackedOrientationUnlockButton;
    internal Button? _resetModelTrackingButton;
    internal Toggle? _keepLastTrackedRotationToggle;
    internal Toggle? _enableDebugViewToggle;
    internal Toggle? _useAlternativeGuideViewMaterialsToggle;
    internal Button? _showTrackerConfigPanelButton;
    internal SceneObject? _trackingQualityDebugPanel;
    internal Text? _requiredQualityText;
    internal Text? _currentQualityText;

    private VLTrackerParametersPanel? _trackerParametersPanel;
    private ARFModelManager? _arfModelManager;
    private ARFModelTrackingHandler? _vlHandler;
    /// <summary>
    /// Set only with the debug setting on. This and the threshold source are kept so that
    /// Deinitialise unsubscribes from the very objects Initialise subscribed to.
    /// </summary>
    private ModelTrackingSdk? _sdk;
    private TrackingAnchor? _thresholdSource;

    public VLTrackerParametersPanel? TrackerParametersPanel => _trackerParametersPanel;

    /// <summary>
    /// Also runs when Initialise left early or never ran, which is why Deinitialise checks each
    /// source for null.
    /// </summary>
    protected override void OnDestroy()
    {
        Services.Unregister(this);
        Deinitialise();
    }

    public override void Initialise()
    {
        base.Initialise();
        var app = ApplicationManager.Instance;
        // Leaving here keeps the manager and handler fields null, so the control methods that use
        // them do nothing.
        if (app.CurrentARMode != ARMode.VLModelTracking)
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        _arfModelManager = ARFModelManager.Instance;
        _vlHandler = _arfModelManager.IfAlive()?.ModelTrackingHandler;
        if (_arfModelManager != null)
        {
            _arfModelManager.ModelPositionModeChanged += OnARFModelPositionModeChanged;
            // The event tells only of later changes, so the present mode is applied at once to
            // show the right lock button.
            OnARFModelPositionModeChanged(_arfModelManager.CurrentModelPositionMode);
        }
        _trackerParametersPanel = Require<ARCommonManager>().Interface.IfAlive()?.VLTrackerParametersPanel.IfAlive()?.GetComponent<VLTrackerParametersPanel>();
        // The handler reads its stored settings in its own Initialise; before that both properties
        // are still false and would show the wrong choice.
        if (_vlHandler != null && _vlHandler.HasInitialised)
        {
            Required(_keepLastTrackedRotationToggle).IsOn = _vlHandler.KeepLastTrackedRotation;
            Required(_enableDebugViewToggle).IsOn = _vlHandler.DebugViewEnabled;
        }
        if (app.DebugIsOn)
        {
            _sdk = ModelTrackingSdk.Of(Engine.Current);
            _sdk.TrackingStates += UpdateTrackingQualityText;
            _thresholdSource = _vlHandler.IfAlive()?.Anchor;
            if (_thresholdSource != null)
            {
                _thresholdSource.DetectionThresholdChanged += OnDetectionThresholdValueChanged;
                // As with the position mode, the present threshold is shown by hand because the
                // event covers only changes.
                OnDetectionThresholdValueChanged(_thresholdSource.RuntimeParameters.DetectionThreshold);
            }
        }
        // Must follow the setting of the toggles above: with debug off it turns the debug view
        // toggle off again, even if the handler's stored value was on.
        SetDebugElementsEnabledState(app.DebugIsOn);
        UpdateAlternativeGuideViewRenderingUI();
        Services.Register(this);
    }

    /// <summary>
    /// Can run more than once, since each source is set to null after its handler is removed.
    /// </summary>
    public override void Deinitialise()
    {
        _modeInitialised = false;
        if (_sdk != null) _sdk.TrackingStates -= UpdateTrackingQualityText;
        _sdk = null;
        if (_thresholdSource is not null && !_thresholdSource.IsDestroyed) _thresholdSource.DetectionThresholdChanged -= OnDetectionThresholdValueChanged;
        _thresholdSource = null;
        if (_arfModelManager is not null && !_arfModelManager.IsDestroyed) _arfModelManager.ModelPositionModeChanged -= OnARFModelPositionModeChanged;
        _arfModelManager = null;
    }

    /// <summary>The lock button while the object is tracked, the unlock button while its orientation is locked.</summary>
    public void OnARFModelPositionModeChanged(ModelPositionMode mode)
    {
        // In any other mode, such as SearchingForModelTarget, both buttons are hidden.
        Required(_trackedOrientationLockButton).SceneObject.SetActive(mode == ModelPositionMode.TrackingModelTarget);
        Required(_trackedOrientationUnlockButton).SceneObject.SetActive(mode == ModelPositionMode.ModelTrackingLockedOrientation);
        UpdateAlternativeGuideViewRenderingUI();
    }

    /// <summary>The alternative look is offered where the service allows it and the object is not tracked.</summary>
    public void UpdateAlternativeGuideViewRenderingUI()
    {
        // Without a model manager the object counts as not tracked, so the service setting alone
        // decides.
        bool show = PreferenceManager.Instance.AllowAlternativeQLZGuideRendering
            && (_arfModelManager == null || _arfModelManager.CurrentState != DetectModelState.Tracking);
        Required(_useAlternativeGuideViewMaterialsToggle).SceneObject.SetActive(show);
        // Set without notifying, so that showing the stored choice is not taken for a change by
        // the user.
        if (show) _useAlternativeGuideViewMaterialsToggle.SetIsOnWithoutNotify(ApplicationManager.Instance.UseAlternativeQLZGuideRendering);
    }

    public void SetDebugElementsEnabledState(bool enabled)
    {
        Required(_trackingQualityDebugPanel).SetActive(enabled);
        Required(_showTrackerConfigPanelButton).SceneObject.SetActive(enabled);
        // Turned off before it is hidden, so the debug view toggle cannot stay on out of the
        // user's reach.
        if (!enabled) Required(_enableDebugViewToggle).IsOn = false;
        Required(_enableDebugViewToggle).SceneObject.SetActive(enabled);
    }

    public void OnDetectionThresholdValueChanged(float value)
    {
        // The log uses the invariant culture and the label the user's: 0.65 is logged as 0.65 but
        // reads 0,65 on a German device.
        Log.Warning("InteractionVLOptions can see Quality threshold changed to " + value.ToString(CultureInfo.InvariantCulture));
        Required(_requiredQualityText).TextValue = value.ToString(QUALITY_FORMAT_STRING, CultureInfo.CurrentCulture);
    }

    /// <summary>The lowest quality among the report's anchors; a report without anchors leaves the text as it is.</summary>
    public void UpdateTrackingQualityText(TrackingStatesReport state)
    {
        // Min throws on an empty sequence of floats, so this check has to come first. With
        // qualities 0.82 and 0.47 the text becomes 0.47.
        if (state.Anchors.Count == 0) return;
        float lowest = state.Anchors.Min(a => a.Quality);
        Required(_currentQualityText).TextValue = lowest.ToString(QUALITY_FORMAT_STRING, CultureInfo.CurrentCulture);
    }

    /// <summary>The panel stays usable while the object is not tracked; the reset button only when tracking can be reset.</summary>
    public override void SetUIInteractableState(bool interactable)
    {
        // The argument is deliberately not passed on: the base always gets true.
        base.SetUIInteractableState(true);
        RefreshResetButton();
    }

    /// <summary>
    /// The argument is not used; both refreshes read the model manager's present state instead.
    /// </summary>
    public override void OnDetectModelStateChanged(bool interactionAvailable)
    {
        RefreshResetButton();
        UpdateAlternativeGuideViewRenderingUI();
    }

    private void RefreshResetButton()
    {
        // Without a manager, as after Deinitialise, the button is off.
        Required(_resetModelTrackingButton).Interactable = _arfModelManager != null && _arfModelManager.ModelTrackingCanBeReset;
    }

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }

    // ---- the controls ----

    public void OnKeepLastTrackedRotationToggleValueChanged(bool isOn)
    {
        // The handler's setter also stores the setting and, when turned off, puts the orientation
        // to return to back to the one from before tracking started.
        if (_vlHandler != null) _vlHandler.KeepLastTrackedRotation = isOn;
    }

    public void OnDebugViewToggleValueChanged(bool isOn)
    {
        // The setter stores the choice and switches the debug picture and the anchor's line model
        // with it.
        if (_vlHandler != null) _vlHandler.DebugViewEnabled = isOn;
    }

    /// <summary>
    /// The application-wide choice is set first, then the present guide is changed. With no guide
    /// view, as after StopVLTracking, only the application-wide choice changes.
    /// </summary>
    public void OnAlternativeGuideViewMaterialsToggleValueChanged(bool isOn)
    {
        ApplicationManager.Instance.SetUseAlternativeQLZGuideRendering(isOn);
        if (_vlHandler.IfAlive()?.GuideView is ModelGuideView guide) guide.SetUseAlternativeMaterialState(isOn);
    }

    public void OnResetModelTrackingButtonPressed() => _vlHandler.IfAlive()?.ResetTracking();

    /// <summary>
    /// Only asks for the new mode; the lock and unlock buttons are swapped in
    /// OnARFModelPositionModeChanged, not here.
    /// </summary>
    public void OnLockTrackedOrientationButtonPressed() =>
        _arfModelManager.IfAlive()?.SetCurrentModelPositionMode(ModelPositionMode.ModelTrackingLockedOrientation);

    public void OnUnlockTrackedOrientationButtonPressed() =>
        _arfModelManager.IfAlive()?.SetCurrentModelPositionMode(ModelPositionMode.TrackingModelTarget);

    /// <summary>
    /// Does nothing when the AR screen had no parameter panel at the time of Initialise.
    /// </summary>
    public void OnShowTrackerConfigPanelButtonPressed() => _trackerParametersPanel.IfAlive()?.SetPanelActiveState(true);
}
