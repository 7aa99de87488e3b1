using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The contract of the AR scene's model manager, reached through the hub's current model manager: it owns the
/// models shown in the AR view (the display model, the optional tracking model and the manipulation box around
/// them), publishes their detection state and position mode, each with a change event, answers whether the model
/// may be interacted with or turned, and turns a target orientation into an animated rotation.
/// </summary>
public abstract class BaseModelManager : Component
{
    /// <summary>Above this absolute dot product two rotations count as the same.</summary>
    protected const float SAME_ROTATION_DOT = 0.999999f;
    private const float RADIANS_TO_DEGREES = 57.29578f;

    // ---- scene data ----
    /// <summary>The manipulation box placed with the manager.</summary>
    internal ManipulationBox? _manipulationBox;
    /// <summary>Factor from a pinch delta to a zoom step.</summary>
    public float ZoomSensitivity = 0.02f;
    /// <summary>Factor from a pinch delta to a scale step.</summary>
    public float ScaleSensitivity = 0.02f;
    /// <summary>Handed to the pan rotators of the model.</summary>
    public float RotateSensitivity = 10f;
    /// <summary>Speed of animated rotations, degrees a second.</summary>
    internal float _animationSpeed = 100f;
    /// <summary>UI objects of the scene that live on the AR screen while the scene runs.</summary>
    internal List<SceneObject> _objectsToAddToCanvas = new();

    protected AxisManipulationManager? _axisManipulationManager;
    protected ApplicationManager? _appManager;
    protected ARCommonInterfaceManager? _interface;
    protected InputManager? _input;
    protected bool _hasInitialised;
    private bool _isPreviewingImage;
    protected ManipulateMode _currentManipulateMode = ManipulateMode.None;
    protected ModelPositionMode _currentModelPositionMode = ModelPositionMode.None;
    private Quaternion _animationStartRotation = Quaternion.Identity;
    private Quaternion _animationTargetRotation = Quaternion.Identity;
    private Routine? _animateRotationRoutine;
    protected bool _modelTransformIsAnimating;
    protected bool _modelManipulatedAwayFromAnchor;
    protected float _modelScale = 1f;
    protected SceneObject? _displayModel;
    protected SceneObject? _trackingModel;
    private DetectModelState _currentState = DetectModelState.NotTracking;
    private DisplayManager? _displayManager;

    /// <summary>Raised by the concrete manager after every mode change.</summary>
    public event Action<ModelPositionMode>? ModelPositionModeChanged;
    /// <summary>Raised by every write of <see cref="CurrentState"/>, also when the value does not change.</summary>
    public event Action<DetectModelState>? DetectModelStateChanged;
    /// <summary>Raised with the new scale whenever the user's scale of the model is set.</summary>
    public event Action<float>? ModelScaleChanged;

    // ---- state ----

    public virtual DetectModelState CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            DetectModelStateChanged?.Invoke(value);
        }
    }

    /// <summary>The position mode; the concrete manager runs its mode change in the setter.</summary>
    public abstract ModelPositionMode CurrentModelPositionMode { get; set; }

    /// <summary>Whether the reset-view button has something to put back.</summary>
    public abstract bool ModelTransformCanBeReset { get; }

    public abstract bool ModelTrackingCanBeReset { get; }

    /// <summary>The user has moved the model away from where placement or tracking put it.</summary>
    public abstract bool ModelManipulatedAwayFromAnchor { get; set; }

    /// <summary>Taps select parts and the tool panels are interactable only while this is true.</summary>
    public abstract bool ModelInteractionAvailable { get; }

    /// <summary>The manipulate tool's rotate and box controls are usable only while this is true.</summary>
    public abstract bool ModelOrientationManipulationAvailable { get; }

    /// <summary>Scanned QR codes are acted on only while this is true.</summary>
    public abstract bool RespondToQRCodes { get; }

    // ---- read-only accessors ----

    public SceneObject? DisplayModel => _displayModel == null ? null : _displayModel;
    public SceneObject? TrackingModel => _trackingModel == null ? null : _trackingModel;
    public ManipulateMode CurrentManipulateMode => _currentManipulateMode;
    public ManipulationBox? CurrentManipulationBox => _manipulationBox == null ? null : _manipulationBox;
    /// <summary>Set while a picture is previewed over the AR view; nothing in the model manager reads it.</summary>
    public bool IsPreviewingImage => _isPreviewingImage;
    /// <summary>An animated rotation is running.</summary>
    public bool ModelTransformIsAnimating => _modelTransformIsAnimating;
    public float ModelScale => _modelScale;

    // ---- lifecycle ----

    /// <summary>The creation hook: initialises the manager.</summary>
    protected override void Awake() => Initialise();

    /// <summary>
    /// Takes the application state, the AR screen, the touch input and the axis gizmo (which takes this manager's
    /// manipulation box), subscribes to markup, pan, pinch, display and box events, registers with the hub and
    /// moves the scene's screen objects onto the AR screen canvas. Taps come through the selection dispatcher.
    /// The concrete manager guards it and sets the flag at the end of its own steps.
    /// </summary>
    public virtual void Initialise()
    {
        _appManager = ApplicationManager.Instance;
        var hub = Require<ARCommonManager>();
        _interface = hub.Interface;
        _input = InputManager.Instance;
        _axisManipulationManager = AxisManipulationManager.Instance;
        if (_axisManipulationManager != null)
        {
            _axisManipulationManager.LinkModelManager(this);
            _axisManipulationManager.TranslationComplete += OnManipulationBoxManipulationEnded;
        }

        _appManager.ImageMarkupStateChanged += OnImageMarkupStateChanged;
        if (_input != null)
        {
            _input.InputPan += OnInputPanOutsideMarkup;
            _input.InputPinch += OnInputPinchOutsideMarkup;
        }
        _displayManager = Require<DisplayManager>();
        _displayManager.DisplayChanged += OnDisplayChanged;
        Required(_manipulationBox).ManipulationPositioningEndedCallback += OnManipulationBoxManipulationEnded;
        _manipulationBox.BoxDroppedToSurfaceCallback += OnManipulationBoxDroppedToSurface;

        hub.LinkModelManager(this);

        if (_interface != null)
            foreach (var obj in _objectsToAddToCanvas) _interface.AddObjectToCanvasAsFirstSibling(obj);
    }

    /// <summary>Detaches the manager from the input, the application and the hub before the scene is left.</summary>
    public virtual void PrepareForSceneExit()
    {
        Log.Warning("BaseModelManager PrepareForSceneExit");
        if (_input != null)
        {
            _input.InputPan -= OnInputPanOutsideMarkup;
            _input.InputPinch -= OnInputPinchOutsideMarkup;
        }
        RemoveBoxHandlers();
        if (_appManager != null)
        {
            _appManager.ImageMarkupStateChanged -= OnImageMarkupStateChanged;
            _appManager.CurrentViewingCamera = null;
        }
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        Require<ARCommonManager>().UnlinkModelManager(this);
        foreach (var obj in _objectsToAddToCanvas)
            if (obj != null) Destroy(obj);
    }

    /// <summary>A scene left without <see cref="PrepareForSceneExit"/> still leaves no handler on longer-lived objects.</summary>
    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.ImageMarkupStateChanged -= OnImageMarkupStateChanged;
        if (_input is not null)
        {
            _input.InputPan -= OnInputPanOutsideMarkup;
            _input.InputPinch -= OnInputPinchOutsideMarkup;
        }
        if (_displayManager is not null) _displayManager.DisplayChanged -= OnDisplayChanged;
        if (_axisManipulationManager is not null) _axisManipulationManager.TranslationComplete -= OnManipulationBoxManipulationEnded;
        RemoveBoxHandlers();
        var hub = ARCommonManager.Instance;
        if (hub != null && ReferenceEquals(hub.CurrentModelManager, this)) hub.UnlinkModelManager(this);
    }

    private void RemoveBoxHandlers()
    {
        if (_manipulationBox is null) return;
        _manipulationBox.ManipulationPositioningEndedCallback -= OnManipulationBoxManipulationEnded;
        _manipulationBox.BoxDroppedToSurfaceCallback -= OnManipulationBoxDroppedToSurface;
    }

    public virtual void SetIsPreviewingImage(bool isPreviewingImage) => _isPreviewingImage = isPreviewingImage;

    // ---- operations of the concrete manager ----

    public abstract void SetManipulateMode(ManipulateMode mode);
    public abstract void OnImageMarkupStateChanged(bool inImageMarkup);
    public abstract void OnInputTap(Vector2 screenPosition);
    // while a screenshot is marked up on top of the AR scene, the fingers draw and leave the model as it was
    private void OnInputPanOutsideMarkup(Vector2 panVector)
    {
        if (!ApplicationManager.Instance.InImageMarkup) OnInputPan(panVector);
    }

    private void OnInputPinchOutsideMarkup(float pinchDelta)
    {
        if (!ApplicationManager.Instance.InImageMarkup) OnInputPinch(pinchDelta);
    }

    public abstract void OnInputPan(Vector2 panVector);
    public abstract void OnInputPinch(float pinchDelta);
    public abstract void OnDisplayChanged(DisplayOrientation orientation);
    public abstract void OnManipulationBoxManipulationEnded();
    public abstract void OnManipulationBoxDroppedToSurface(Vector3 dropSurfacePoint, Vector3 dropSurfaceUp);
    public abstract void ResetModelScale();
    public abstract void SetModelScale(float scale);

    /// <summary>Tells the model scale's followers of a new scale.</summary>
    protected void RaiseModelScaleChanged(float scale) => ModelScaleChanged?.Invoke(scale);
    /// <summary>Turns the model to the Euler angles in degrees, at once or animated.</summary>
    public abstract void SetModelRotation(Vector3 rotation, bool animate);
    public abstract void SetRenderedBackgroundColour(Color colour);
    public abstract void SetRenderModeViewOption(RenderModeViewOption option);

    protected void RaiseModelPositionModeChanged(ModelPositionMode mode) => ModelPositionModeChanged?.Invoke(mode);

    // ---- animated rotation ----

    /// <summary>
    /// Turns the transform to the Euler angles in degrees. Without animation it happens at once; with animation
    /// the turn runs at the animation speed (a turn of a degrees takes a / 100 seconds), and a turn to the
    /// orientation the transform already has starts nothing. Both paths work on the local rotation, so that the
    /// same request ends in the same orientation under a turned parent. A running turn is stopped first.
    /// </summary>
    protected void RotateModelToTargetRotation(Transform target, Vector3 eulerDegrees, bool animate)
    {
        if (_animateRotationRoutine != null)
        {
            StopRoutine(_animateRotationRoutine);
            _animateRotationRoutine = null;
            _modelTransformIsAnimating = false;
        }
        var targetRotation = MathX.Euler(eulerDegrees);
        if (!animate)
        {
            target.LocalRotation = targetRotation;
            return;
        }

        _animationStartRotation = target.LocalRotation;
        _animationTargetRotation = targetRotation;
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(_animationTargetRotation, _animationStartRotation)), 1f);
        if (d > SAME_ROTATION_DOT) return;
        float angle = 2f * MathF.Acos(d) * RADIANS_TO_DEGREES;
        if (angle > 0f) _animateRotationRoutine = StartRoutine(AnimateRotationRoutine(target, _animationSpeed / angle));
    }

    private IEnumerator AnimateRotationRoutine(Transform target, float speed)
    {
        _modelTransformIsAnimating = true;
        double t0 = Time.TimeAsDouble;
        while (true)
        {
            yield return null;
            if (target == null) break;
            float t = MathF.Min((float)((Time.TimeAsDouble - t0) * speed), 1f);
            target.LocalRotation = Quaternion.Slerp(_animationStartRotation, _animationTargetRotation, t);
            if (t >= 1f) break;
        }
        _modelTransformIsAnimating = false;
        _animateRotationRoutine = null;
    }

    // ---- box movement from inside, each frame from the selection dispatcher ----

    /// <summary>In box mode, a viewer standing inside the box's handle starts moving the box from inside.</summary>
    public void StartInsideManipBoxMovement()
    {
        if (_currentManipulateMode != ManipulateMode.ManipulationBox) return;
        var camera = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
        if (camera != null && Required(_manipulationBox).CheckPointInCollider(camera.Transform.Position)) _manipulationBox.MoveFromInsideBox();
    }

    public void EndInsideManipBoxMovement()
    {
        if (Required(_manipulationBox).BeingMovedFromWithinCollider) _manipulationBox.EndInsideBoxMovement();
    }
}
