/*
 * Passes the panel's input on to the PosterTrackingRoot and the ARFModelManager, and mirrors their
 * state back into the controls. Initialise fetches both; outside poster tracking it stops early
 * and they stay null, so the button handlers then change nothing. Scale, anchor and reset go
 * straight to the root, while locking goes through the model manager, whose mode-changed event
 * swaps the lock and unlock buttons. The root also calls back here, through Instance, when linking
 * a model changes its scale.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The poster options panel of the AR screen, offered only in poster tracking: the model's scale between fit to
/// the poster and full size, its anchor point on the plate, locking the orientation to the world and the reset to
/// the anchor.
/// </summary>
public sealed class InteractionPosterTrackingOptions : InteractionMode
{
    public static InteractionPosterTrackingOptions? Instance => Services.Find<InteractionPosterTrackingOptions>();

    // ---- scene data ----
    internal Slider? _scaleSlider;
    internal Button? _scaleButtonFullScale;
    internal Button? _scaleButtonFitTarget;
    internal CanvasGroup? _scaleCanvasGroup;
    internal SceneObject? _scalingUnavailableIndicator;
    internal PosterTrackingAnchorToggle? _defaultInitialAnchorToggle;
    internal Button? _trackedOrientationLockButton;
    internal Button? _trackedOrientationUnlockButton;
    internal Button? _resetToAnchorButton;

    private PosterTrackingRoot? _posterTrackingRoot;
    private PosterTrackingAnchorToggle? _currentEnabledPosterTrackingAnchorToggle;
    private ARFModelManager? _modelManager;

    public PosterTrackingAnchorToggle? CurrentAnchorToggle => _currentEnabledPosterTrackingAnchorToggle;

    protected override void OnDestroy()
    {
        Services.Unregister(this);
        Deinitialise();
    }

    public override void Initialise()
    {
        base.Initialise();
        var app = ApplicationManager.Instance;
        if (app.CurrentARMode != ARMode.ARFPosterTracking)
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        // Registered only past the mode check, so in other AR modes this panel is not put up for
        // Instance to find.
        Services.Register(this);
        _modelManager = ARFModelManager.Instance;
        _posterTrackingRoot = _modelManager.IfAlive()?.PosterTrackingRoot;
        if (_modelManager != null) _modelManager.ModelPositionModeChanged += OnModelPositionModeChanged;
        // Switched on without notifying, so no anchor is sent to the root; the current toggle
        // therefore has to be recorded by hand below.
        Required(_defaultInitialAnchorToggle).Toggle.IfAlive()?.SetIsOnWithoutNotify(true);
        _currentEnabledPosterTrackingAnchorToggle = _defaultInitialAnchorToggle;
        // The event reports later changes only, so the mode already in force is applied once here.
        if (_modelManager != null) OnModelPositionModeChanged(_modelManager.CurrentModelPositionMode);
        UpdateInterfaceElements(true);
    }

    public override void Deinitialise()
    {
        _modeInitialised = false;
        // Unsubscribing keeps the manager from calling a panel that is gone. Clearing the field
        // afterwards lets this run twice, as when OnDestroy follows an earlier call.
        if (_modelManager is not null && !_modelManager.IsDestroyed) _modelManager.ModelPositionModeChanged -= OnModelPositionModeChanged;
        _modelManager = null;
    }

    /// <summary>Refreshes the scale controls from the poster root; with the slider too when asked.</summary>
    public void UpdateInterfaceElements(bool updateSlider)
    {
        var root = _posterTrackingRoot;
        if (root == null) return;
        float f = root.ModelScaleFactor;
        // At factor 0 (fit) only the full-size button works, at 1 only the fit button, and at 0.4
        // both do.
        Required(_scaleButtonFullScale).Interactable = f < 1f;
        Required(_scaleButtonFitTarget).Interactable = f > 0f;
        // Set silently, as a notification would run OnScaleSliderValueChanged, which writes the
        // factor to the root and comes back here.
        if (updateSlider) Required(_scaleSlider).SetValueWithoutNotify(f);
        bool available = root.IsModelScalingAvailable;
        Required(_scaleCanvasGroup).Interactable = available;
        _scaleCanvasGroup.Alpha = available ? 1f : NON_INTERACTABLE_ALPHA;
        // A model that already fits has a minimum scale of 1, so each factor gives full size: 1 +
        // 0 * (1 - 1) = 1. The slider rests at its maximum to show that, even while the factor is
        // still 0.
        if (!available) Required(_scaleSlider).SetValueWithoutNotify(_scaleSlider.MaxValue);
        Required(_scalingUnavailableIndicator).SetActive(!available);
    }

    public void OnFullScaleButtonPressed()
    {
        _posterTrackingRoot.IfAlive()?.SetModelScaleFactor01(1f);
        UpdateInterfaceElements(true);
    }

    public void OnMinScaleButtonPressed()
    {
        _posterTrackingRoot.IfAlive()?.SetModelScaleFactor01(0f);
        UpdateInterfaceElements(true);
    }

    public void OnScaleSliderValueChanged(float scaleSliderValue)
    {
        // A value out of range, NaN included, is logged and the root keeps its factor.
        if (scaleSliderValue is >= 0f and <= 1f) _posterTrackingRoot.IfAlive()?.SetModelScaleFactor01(scaleSliderValue);
        else Log.Error("Slider value out of range");
        // The slider is left out of the refresh because it is the source of the value; only the
        // buttons and the group need to follow.
        UpdateInterfaceElements(false);
    }

    public void SetAnchorPosition(Vector2 anchorPos, PosterTrackingAnchorToggle toggle)
    {
        _posterTrackingRoot.IfAlive()?.SetAnchorPosition(anchorPos);
        _currentEnabledPosterTrackingAnchorToggle = toggle;
    }

    public void OnLockTrackedOrientationButtonPressed()
    {
        if (_modelManager != null) _modelManager.SetCurrentModelPositionMode(ModelPositionMode.ImageTrackingLockedOrientation);
    }

    public void OnUnlockTrackedOrientationButtonPressed()
    {
        if (_modelManager != null) _modelManager.SetCurrentModelPositionMode(ModelPositionMode.TrackingImageTarget);
    }

    /// <summary>
    /// The chosen anchor and the scale survive the reset; only the model's own offset and turn are
    /// cleared.
    /// </summary>
    public void OnResetToAnchorButtonPressed() => _posterTrackingRoot.IfAlive()?.ResetModelPositionAndRotation();

    /// <summary>The lock button is offered while the image is tracked, the unlock button while the orientation is locked.</summary>
    public void OnModelPositionModeChanged(ModelPositionMode arfPositionMode)
    {
        // In a mode that is neither of these two, both buttons are hidden.
        Required(_trackedOrientationLockButton).SceneObject.SetActive(arfPositionMode == ModelPositionMode.TrackingImageTarget);
        Required(_trackedOrientationUnlockButton).SceneObject.SetActive(arfPositionMode == ModelPositionMode.ImageTrackingLockedOrientation);
    }

    public override void OnDetectModelStateChanged(bool interactionAvailable) => SetUIInteractableState(interactionAvailable);

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }

    public override void SetModeEnabledState(bool enabled)
    {
        // The factor can change while the panel is hidden, for instance when a model is linked, so
        // the controls are reread on showing.
        if (enabled) UpdateInterfaceElements(true);
        base.SetModeEnabledState(enabled);
    }

    /// <summary>
    /// While the turntable render runs, a request to enable the controls is turned into a disable;
    /// without a model manager the request passes unchanged.
    /// </summary>
    public override void SetUIInteractableState(bool interactable) =>
        base.SetUIInteractableState(interactable && (_modelManager == null || _modelManager.CurrentModelPositionMode != ModelPositionMode.TurntableRender));
}
