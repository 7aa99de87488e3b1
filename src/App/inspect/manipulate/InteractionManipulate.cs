/*
 * Translates the tool's toggles and lock into a manipulate mode for the current model manager and
 * a control mode for the axis gizmo. Initialise sets the starting toggles silently;
 * SetModeEnabledState then applies them when the tool is switched on, and the toggle handlers
 * apply later changes one by one. The lock overrides the toggles without altering them, so
 * unlocking can read the earlier choice back from the UI. The model manager is looked up at each
 * use because the current one can change, and most calls to it are skipped when there is none.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;

namespace XR.Inspect;

/// <summary>How the axis gizmo of the manipulation box acts.</summary>
public enum AxisManipulationControlMode
{
    None = 0,
    Translate = 1,
    Rotate = 2,
}

/// <summary>
/// The manipulate tool: its toggles choose how gestures move the model (free rotation, revolving about the
/// vertical axis, or the manipulation box with optional move and turn gizmos), it can lock the model against all
/// manipulation, and it offers a reset-scale button while the model's scale is not 1.
/// </summary>
public sealed class InteractionManipulate : InteractionMode
{
    // ---- scene data ----
    internal SceneObject? _optionsContainer;
    internal Toggle? _revolveToggle;
    internal Toggle? _freeRotateToggle;
    internal Toggle? _manipulationBoxToggle;
    internal Button? _resetScaleButton;
    internal SceneObject? _axisTogglesContainer;
    internal Toggle? _translateAxisToggle;
    internal Toggle? _rotateAxisToggle;
    internal RectTransform? _optionsRect;
    internal Button? _enterLockButton;
    internal Button? _exitLockButton;

    private ARCommonManager? _arCommonManager;
    private AxisManipulationManager? _axisManipulationManager;
    private bool _resetScaleButtonAvailable;
    /// <summary>
    /// Decides whether SetModeEnabledState may enter box mode or must fall back to revolving;
    /// changed together with the toggle's Interactable state.
    /// </summary>
    private bool _manipulationBoxInteractableState = true;
    /// <summary>
    /// While true, SetModeEnabledState asks for no manipulation even when the tool is enabled.
    /// </summary>
    private bool _modeLocked;

    public static InteractionManipulate? Instance => Services.Find<InteractionManipulate>();

    /// <summary>The tool's lock mode is on.</summary>
    public bool Locked
    {
        get => _modeLocked;
        internal set => _modeLocked = value;
    }

    /// <summary>Shows or hides the reset-scale button.</summary>
    public bool ResetScaleButtonAvailable
    {
        get => _resetScaleButtonAvailable;
        set
        {
            // The flag and the button's visibility change together, so a reader of the property
            // sees what the user sees.
            _resetScaleButtonAvailable = value;
            Required(_resetScaleButton).SceneObject.SetActive(value);
        }
    }

    public bool ManipulationBoxInteractable => _manipulationBoxInteractableState;
    public Toggle? FreeRotateToggle => _freeRotateToggle;
    public Toggle? RevolveToggle => _revolveToggle;
    public Toggle? ManipulationBoxToggle => _manipulationBoxToggle;
    public Toggle? TranslateAxisToggle => _translateAxisToggle;
    public Toggle? RotateAxisToggle => _rotateAxisToggle;
    public Button? EnterLockButton => _enterLockButton;
    public Button? ExitLockButton => _exitLockButton;
    public Button? ResetScaleButton => _resetScaleButton;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    /// <summary>
    /// The static instance stands in until Initialise has stored the manager, so callers may come
    /// earlier; the result is null when no live manager exists.
    /// </summary>
    private BaseModelManager? ModelManager => (_arCommonManager ?? ARCommonManager.Instance).IfAlive()?.CurrentModelManager;

    /// <summary>
    /// Looked up on first use if Initialise found none, then kept.
    /// </summary>
    private AxisManipulationManager? Gizmo => _axisManipulationManager ??= AxisManipulationManager.Instance;

    public override void Initialise()
    {
        _arCommonManager = ARCommonManager.Instance;
        _axisManipulationManager = AxisManipulationManager.Instance;
        base.Initialise();
        bool modelTracking = (_appManager ?? ApplicationManager.Instance).CurrentARMode == ARMode.VLModelTracking;
        // Model tracking starts with free rotation, any other AR mode with revolving. The silent
        // setter keeps the change handlers from sending a manipulate mode before the tool is
        // enabled.
        Required(_freeRotateToggle).SetIsOnWithoutNotify(modelTracking);
        Required(_revolveToggle).SetIsOnWithoutNotify(!modelTracking);
        Required(_manipulationBoxToggle).SetIsOnWithoutNotify(false);
        Required(_axisTogglesContainer).SetActive(false);
        SetManipulationBoxToggleInteractableState(true);
        ResetScaleButtonAvailable = false;
        // The lock flag is not reset here, so the buttons and options are drawn to match whatever
        // state it holds.
        UpdateInterface();
        Services.Register(this);
    }

    /// <summary>
    /// The argument is not used: the model manager's own orientation flag decides, here and in
    /// SetUIInteractableState, so a caller passing true cannot enable the controls while that flag
    /// is false.
    /// </summary>
    public override void OnDetectModelStateChanged(bool interactionAvailable) => ApplyOrientationAvailability();

    public override void SetUIInteractableState(bool interactable) => ApplyOrientationAvailability();

    private void ApplyOrientationAvailability()
    {
        var modelManager = ModelManager;
        // Without a model manager the controls become non-interactable.
        base.SetUIInteractableState(modelManager != null && modelManager.ModelOrientationManipulationAvailable);
    }

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }

    /// <summary>
    /// Off or locked: nothing manipulates the model and the gizmos hide. On: the toggles' mode; the box falls back
    /// to revolving while its toggle may not be used.
    /// </summary>
    public override void SetModeEnabledState(bool enabled)
    {
        base.SetModeEnabledState(enabled);
        // the menu of standard views belongs with the tool
        (_arCommonManager ?? ARCommonManager.Instance).IfAlive()?.PlanarViewManager.IfAlive()?.SetMenuActive(enabled);
        var modelManager = ModelManager;
        // The lock is tested along with the enabled state, so switching the tool off and on again
        // does not lift it.
        if (!enabled || _modeLocked)
        {
            modelManager.IfAlive()?.SetManipulateMode(ManipulateMode.None);
            Gizmo.IfAlive()?.SetControlMode(AxisManipulationControlMode.None);
            return;
        }
        // Read from the toggles rather than from a stored mode, so the UI is the one record of the
        // user's choice.
        var mode = GetManipulateModeFromCurrentToggle();
        if (mode == ManipulateMode.ManipulationBox)
        {
            if (_manipulationBoxInteractableState) Gizmo.IfAlive()?.SetControlMode(GetAxisControlModeFromUI());
            else
            {
                // Toggle and mode change together, so the UI shows revolving and the call below
                // asks for it as well.
                Required(_revolveToggle).IsOn = true;
                mode = ManipulateMode.RevolveAroundUpAxis;
            }
        }
        modelManager.IfAlive()?.SetManipulateMode(mode);
    }

    public ManipulateMode GetManipulateModeFromCurrentToggle()
    {
        // The order settles the result if more than one toggle is on: free rotation wins over
        // revolving, and revolving over the box. With all three off the model is not manipulated.
        if (Required(_freeRotateToggle).IsOn) return ManipulateMode.FreeRotate;
        if (Required(_revolveToggle).IsOn) return ManipulateMode.RevolveAroundUpAxis;
        if (Required(_manipulationBoxToggle).IsOn) return ManipulateMode.ManipulationBox;
        return ManipulateMode.None;
    }

    public AxisManipulationControlMode GetAxisControlModeFromUI()
    {
        // The axis toggles count only under the box toggle. With the box off and the move toggle
        // on, the result is still None, which keeps the gizmo's handles hidden.
        if (!Required(_manipulationBoxToggle).IsOn) return AxisManipulationControlMode.None;
        if (Required(_translateAxisToggle).IsOn) return AxisManipulationControlMode.Translate;
        if (Required(_rotateAxisToggle).IsOn) return AxisManipulationControlMode.Rotate;
        return AxisManipulationControlMode.None;
    }

    public void SetManipulationBoxToggleInteractableState(bool state)
    {
        // Only the permission changes here. A box mode already in use stays until
        // SetModeEnabledState next runs and falls back to revolving.
        _manipulationBoxInteractableState = state;
        Required(_manipulationBoxToggle).Interactable = state;
    }

    public void UpdateInterface()
    {
        // The two lock buttons are never shown together, and the options vanish while locked so
        // that no toggle there can be pressed.
        Required(_enterLockButton).SceneObject.SetActive(!_modeLocked);
        Required(_exitLockButton).SceneObject.SetActive(_modeLocked);
        Required(_optionsContainer).SetActive(!_modeLocked);
    }

    public void SetManipulateModeLock(bool locked)
    {
        _modeLocked = locked;
        UpdateInterface();
        // Unlocking returns to the mode the toggles still show: with revolving on, locking sends
        // None and unlocking sends RevolveAroundUpAxis.
        ModelManager.IfAlive()?.SetManipulateMode(locked ? ManipulateMode.None : GetManipulateModeFromCurrentToggle());
    }

    // ---- UI handlers ----

    public void OnFreeRotateToggleChanged(bool isOn)
    {
        // Only the toggle being switched on sends a mode. When one goes off as another goes on,
        // its handler stays silent and cannot overwrite the new mode, whichever runs first.
        if (isOn) ModelManager.IfAlive()?.SetManipulateMode(ManipulateMode.FreeRotate);
    }

    public void OnRevolveToggleChanged(bool isOn)
    {
        if (isOn) ModelManager.IfAlive()?.SetManipulateMode(ManipulateMode.RevolveAroundUpAxis);
    }

    public void OnManipulationBoxToggleChanged(bool isOn)
    {
        if (isOn) ModelManager.IfAlive()?.SetManipulateMode(ManipulateMode.ManipulationBox);
        // This and the steps below run for off as well as on, since leaving the box must also hide
        // the axis toggles and the gizmo's handles.
        Required(_axisTogglesContainer).SetActive(isOn);
        Gizmo.IfAlive()?.SetControlMode(GetAxisControlModeFromUI());
        // Showing or hiding the axis toggles changes the room the options need, so the layout is
        // recomputed at once.
        LayoutRebuilder.ForceRebuildLayoutImmediate(_optionsRect!);
    }

    /// <summary>
    /// The argument is ignored because one toggle going off does not tell whether the other is on;
    /// both are read again, and moving wins over turning.
    /// </summary>
    public void OnAxisToggleChanged(bool isOn) => Gizmo.IfAlive()?.SetControlMode(GetAxisControlModeFromUI());

    public void OnResetScaleButtonPressed() => ModelManager.IfAlive()?.ResetModelScale();
    public void OnEnterLockButtonPressed() => SetManipulateModeLock(true);
    public void OnExitLockButtonPressed() => SetManipulateModeLock(false);
}
