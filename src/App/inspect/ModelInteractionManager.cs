using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;
using XR.MaterialChange;

namespace XR.Inspect;

/// <summary>
/// The selection dispatcher of the AR view. Each frame, while a finger is down or lifting, it casts a ray into the
/// world seen by the viewing camera and one into the screen-space overlay (which wins), keeps the hit, tells focus
/// handlers when the focus enters and leaves an object and selection handlers when the pointer goes down on one.
/// A tap goes first to the current interaction mode as the object it hit, then always to the model manager; a mode
/// that used the tap blocks plane placement for the rest of the frame.
/// </summary>
public sealed class ModelInteractionManager : Component
{
    private const float MIN_DIRECTION_LENGTH = 0.00001f;
    /// <summary>The screen-space layer of the application's scenes, used when no layers manager is present.</summary>
    private const int DEFAULT_SCREEN_SPACE_LAYER = 11;

    // ---- scene data ----
    internal float _gazeDefaultHitDistance = 10f;
    internal MaterialChangeManager? _materialManager;

    private Camera? _screenSpaceCamera;
    private int _screenSpaceLayerMask;
    private bool _hasInitialised;
    private BaseModelManager? _modelManager;
    private InputManager? _inputManager;
    private InteractionMode? _currentInteractionMode;
    private bool _blockPlaceOnPlaneThisFrame;
    private Camera? _currentViewCamera;
    private ApplicationManager? _appManager;
    private Vector3 _gazeHitPosition;
    private Vector3 _gazeDirection;
    private float _gazeHitDistance;
    private RaycastHit _raycastHit;
    private SceneObject? _focusedObject;
    private SceneObject? _previousFocusedObject;
    private IGazeEnterExitHandler? _currentGazeHandler;
    private ISelectionHandler[]? _selectHandler;
    private bool _updateCallForcedThisFrame;

    public static ModelInteractionManager? Instance => Services.Find<ModelInteractionManager>();

    /// <summary>Set by a mode that used the current tap; cleared after the frame's updates.</summary>
    public bool BlockPlaceOnPlaneThisFrame
    {
        get => _blockPlaceOnPlaneThisFrame;
        set => _blockPlaceOnPlaneThisFrame = value;
    }

    public bool HasInitialised => _hasInitialised;
    /// <summary>The viewing camera's world position.</summary>
    public Vector3 Origin => _currentViewCamera != null ? _currentViewCamera.Transform.Position : Vector3.Zero;
    public Vector3 GazeHitPosition => _gazeHitPosition;
    public Vector3 GazeDirection => _gazeDirection;
    public float GazeHitDistance => _gazeHitDistance;
    public SceneObject? FocusedObject => _focusedObject == null ? null : _focusedObject;
    public RaycastHit Hit => _raycastHit;
    public bool IsHit => FocusedObject != null;
    public int HitLayer => FocusedObject.IfAlive()?.Layer ?? -1;
    public InteractionMode? CurrentInteractionMode => _currentInteractionMode == null ? null : _currentInteractionMode;

    protected override void Awake()
    {
        if (Instance == null) Services.Register(this);
    }

    protected override void OnDestroy()
    {
        DeInitialise();
        Services.Unregister(this);
    }

    /// <summary>Once until de-initialised: takes the hub's model manager (set before this runs), input and cameras, and subscribes.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        var hub = Require<ARCommonManager>();
        // none outside the AR scene: the gaze then still follows the camera, and taps select nothing
        _modelManager = hub.CurrentModelManager;
        // a model manager linked outside the AR scene comes without the scene services (touch input, layers)
        _inputManager = InputManager.Instance;
        _screenSpaceCamera = hub.ScreenSpaceLayerCamera;
        _appManager = ApplicationManager.Instance;
        if (_inputManager != null) _inputManager.InputTap += OnInputTap;
        if (_modelManager != null) _modelManager.DetectModelStateChanged += OnDetectModelStateChanged;
        _appManager.CurrentViewingCameraChanged += OnCameraChanged;
        _currentViewCamera = _appManager.CurrentViewingCamera;
        Required(_materialManager).Initialise();
        int layer = LayersManager.Instance?.ScreenSpaceMeshes ?? DEFAULT_SCREEN_SPACE_LAYER;
        _screenSpaceLayerMask = 1 << (layer % 32);
        _hasInitialised = true;
    }

    /// <summary>Removes the subscriptions; the instance and the current mode stay.</summary>
    public void DeInitialise()
    {
        if (!_hasInitialised) return;
        if (_inputManager != null) _inputManager.InputTap -= OnInputTap;
        if (_modelManager is not null) _modelManager.DetectModelStateChanged -= OnDetectModelStateChanged;
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnCameraChanged;
        if (_materialManager != null) _materialManager.DeInitialise();
        _modelManager = null;
        _hasInitialised = false;
    }

    public void SetCurrentInteractionMode(InteractionMode? mode) => _currentInteractionMode = mode;

    /// <summary>Runs this frame's selection step now; the regular step of the frame then does nothing.</summary>
    public void ForceUpdateCall()
    {
        SelectionStep();
        _updateCallForcedThisFrame = true;
    }

    /// <summary>
    /// The frame's own step runs after the frame's updates, when the touch input has seen this frame's fingers
    /// (the touch input of a scene updates after this persistent manager); then the one-frame flags end.
    /// </summary>
    protected override void LateUpdate()
    {
        SelectionStep();
        _updateCallForcedThisFrame = false;
        _blockPlaceOnPlaneThisFrame = false;
    }

    private void SelectionStep()
    {
        if (_updateCallForcedThisFrame) return;
        _previousFocusedObject = FocusedObject;
        var camera = _currentViewCamera == null ? null : _currentViewCamera;
        if (camera == null)
        {
            _gazeDirection = Vector3.Zero;
            _gazeHitDistance = _gazeDefaultHitDistance;
            return;
        }
        if (!_hasInitialised) return;

        // a screenshot being marked up lies over the AR view: its strokes are the markup's, and no handle, gizmo
        // or box drag of the model behind it may take them
        if (ApplicationManager.Instance.InImageMarkup)
        {
            _gazeDirection = camera.Transform.Forward;
            _gazeHitPosition = Origin + _gazeDirection * _gazeDefaultHitDistance;
            _gazeHitDistance = _gazeDefaultHitDistance;
            _focusedObject = null;
            if (_previousFocusedObject != null) _currentGazeHandler?.OnGazeExit();
            _currentGazeHandler = null;
            if (_modelManager != null) _modelManager.EndInsideManipBoxMovement();
            return;
        }

        _gazeDirection = camera.Transform.Forward;
        bool hit = false, screenSpaceHit = false;
        var input = _inputManager == null ? null : _inputManager;
        if (input != null && input.HasPointerPosition && (input.PointerHeldDown || input.PointerUpThisFrame))
        {
            var pointer = input.PointerPosition;
            _gazeDirection = camera.ScreenPointToRay(pointer).Direction;
            var direction = _gazeDirection.Length() > MIN_DIRECTION_LENGTH ? Vector3.Normalize(_gazeDirection) : Vector3.Zero;
            if (Physics.Raycast(new Ray(Origin, direction), out var worldHit, float.PositiveInfinity, ~_screenSpaceLayerMask))
            {
                TakeHit(worldHit);
                hit = true;
            }
            var screenCamera = _screenSpaceCamera == null ? null : _screenSpaceCamera;
            if (screenCamera != null
                && Physics.Raycast(screenCamera.ScreenPointToRay(pointer), out var overlayHit, float.PositiveInfinity, _screenSpaceLayerMask))
            {
                TakeHit(overlayHit);
                hit = screenSpaceHit = true;
            }
        }

        if (!hit)
        {
            _gazeHitPosition = Origin + _gazeDirection * _gazeHitDistance;
            _gazeHitDistance = _gazeDefaultHitDistance;
            _focusedObject = null;
        }

        var focused = FocusedObject;
        if (!ReferenceEquals(focused, _previousFocusedObject))
        {
            _currentGazeHandler?.OnGazeExit();
            if (focused != null)
            {
                _currentGazeHandler = focused.GetComponentInParent<IGazeEnterExitHandler>(true);
                _currentGazeHandler?.OnGazeEnter();
            }
            else _currentGazeHandler = null;
        }

        if (input != null && input.PointerDownThisFrame && focused != null)
        {
            var handlers = focused.GetComponents<ISelectionHandler>();
            if (handlers.Count == 0 && focused.Transform.Parent is { } parent) handlers = parent.SceneObject.GetComponents<ISelectionHandler>();
            _selectHandler = handlers.ToArray();
            foreach (var handler in _selectHandler) handler.OnSelect();
        }

        if (_modelManager != null && input != null)
        {
            if (input.PointerDownThisFrame && !screenSpaceHit) _modelManager.StartInsideManipBoxMovement();
            else if (!input.PointerHeldDown) _modelManager.EndInsideManipBoxMovement();
        }
    }

    private void TakeHit(RaycastHit hit)
    {
        _raycastHit = hit;
        _gazeHitPosition = hit.Point;
        _gazeHitDistance = hit.Distance;
        _focusedObject = hit.SceneObject;
    }

    /// <summary>
    /// While model interaction is available the object under the tap goes to the current mode; the model manager
    /// then always gets the tap, and ignores it when the mode blocked placement.
    /// </summary>
    public void OnInputTap(Vector2 screenPosition)
    {
        // a tap on a screenshot being marked up is the markup's, not the model's
        if (ApplicationManager.Instance.InImageMarkup) return;
        var modelManager = _modelManager == null ? null : _modelManager;
        var camera = _currentViewCamera == null ? null : _currentViewCamera;
        if (modelManager != null && modelManager.ModelInteractionAvailable && camera != null
            && Physics.Raycast(camera.ScreenPointToRay(screenPosition), out var hit, float.PositiveInfinity, Physics.DEFAULT_RAYCAST_LAYERS)
            && hit.SceneObject is { } selected)
        {
            CurrentInteractionMode.IfAlive()?.OnObjectSelected(selected);
        }
        if (modelManager != null) modelManager.OnInputTap(screenPosition);
    }

    /// <summary>Only the current mode is told, with whether model interaction is available.</summary>
    public void OnDetectModelStateChanged(DetectModelState state)
    {
        var mode = CurrentInteractionMode;
        if (mode != null && _modelManager != null) mode.OnDetectModelStateChanged(_modelManager.ModelInteractionAvailable);
    }

    public void OnCameraChanged(Camera? camera) => _currentViewCamera = camera;

    /// <summary>When the current mode became unavailable, the first available mode of the hub's list becomes current.</summary>
    public void InteractionModeMadeUnavailable(InteractionMode mode)
    {
        if (!ReferenceEquals(mode, CurrentInteractionMode)) return;
        var hub = ARCommonManager.Instance;
        if (hub == null) return;
        foreach (var candidate in hub.InteractionModes)
        {
            if (candidate == null || !candidate.IsAvailable) continue;
            candidate.SetAsCurrentInteractionMode();
            return;
        }
    }
}
