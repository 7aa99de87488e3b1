using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The axis gizmo of the manipulation box, kept for the whole run: three move and three turn handles in front of
/// the screen-space camera, shown while the model manager makes it available and the control mode asks for one
/// kind. It follows the turn of the box's root as the viewing camera sees it, and is scaled after every camera or
/// display change so that it fills a fixed share of the screen.
/// </summary>
public sealed class AxisManipulationManager : Component
{
    // ---- scene data ----
    internal SceneObject? _translateContainer;
    internal SceneObject? _rotateContainer;
    internal LineRenderer? _lineRendererWorld;
    internal LineRenderer? _lineRendererScreenSpace;
    internal float _fitInViewScreenAmount = 0.5f;
    /// <summary>The object that carries the handles; it is put in front of the screen-space camera.</summary>
    internal SceneObject? _gizmoObject;

    private Camera? _fitInViewTargetCamera;
    private ManipulationBox? _manipulator;
    private ApplicationManager? _appManager;
    private DisplayManager? _displayManager;
    private AxisManipulationControlMode _requestedControlMode;
    private bool _isAvailable;
    private bool _hasInitialised;

    public static AxisManipulationManager? Instance => Services.Find<AxisManipulationManager>();

    public ManipulationBox? Target => _manipulator == null ? null : _manipulator;
    public bool IsAvailable => _isAvailable;
    public AxisManipulationControlMode RequestedControlMode => _requestedControlMode;
    public bool IsInTranslateMode => Required(_translateContainer).ActiveSelf;
    public bool IsInRotationMode => Required(_rotateContainer).ActiveSelf;
    public SceneObject? Gizmo => _gizmoObject;
    public LineRenderer? WorldLine => _lineRendererWorld;
    public LineRenderer? ScreenSpaceLine => _lineRendererScreenSpace;
    /// <summary>The camera that draws the gizmo.</summary>
    public Camera? GizmoCamera => ARCommonManager.Instance?.ScreenSpaceLayerCamera;

    /// <summary>A translation drag of the gizmo ended.</summary>
    public event Action? TranslationComplete;
    /// <summary>A rotation drag of the gizmo ended.</summary>
    public event Action? RotationComplete;

    protected override void Awake() => Services.Register(this);

    protected override void Start() => Initialise();

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnViewingCameraChanged;
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        Services.Unregister(this);
    }

    /// <summary>Once: the gizmo goes 1 in front of the screen-space camera; camera and display changes rescale it.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Services.Register(this);
        var camera = GizmoCamera;
        if (camera != null)
        {
            Required(_gizmoObject).Transform.SetParent(camera.Transform, false);
            _gizmoObject.Transform.LocalPosition = new Vector3(0, 0, 1);
        }
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += OnViewingCameraChanged;
        OnViewingCameraChanged(_appManager.CurrentViewingCamera);
        FollowDisplay();
        Required(_gizmoObject).SetActive(_isAvailable);
    }

    // the display manager comes with each scene
    private void FollowDisplay()
    {
        var display = DisplayManager.Instance;
        if (ReferenceEquals(display, _displayManager)) return;
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        _displayManager = display;
        if (_displayManager != null)
        {
            _displayManager.DisplayChanged += OnDisplayChanged;
            OnDisplayChanged(default);
        }
    }

    private void OnViewingCameraChanged(Camera? camera)
    {
        _fitInViewTargetCamera = GizmoCamera;
        StartScaleToView();
    }

    private void OnDisplayChanged(DisplayOrientation orientation) => StartScaleToView();

    private void StartScaleToView()
    {
        var host = RoutineHost.Instance;
        if (host != null) host.StartRoutine(ScaleToViewAfterDelay());
        else StartRoutine(ScaleToViewAfterDelay());
    }

    /// <summary>Takes the model manager's manipulation box as the gizmo's target.</summary>
    public void LinkModelManager(BaseModelManager modelManager)
    {
        _manipulator = modelManager.CurrentManipulationBox;
        FollowDisplay();
    }

    public void SetControlMode(AxisManipulationControlMode mode)
    {
        _requestedControlMode = mode;
        Required(_translateContainer).SetActive(mode == AxisManipulationControlMode.Translate);
        Required(_rotateContainer).SetActive(mode == AxisManipulationControlMode.Rotate);
    }

    public void SetAvailable(bool available)
    {
        _isAvailable = available;
        Required(_gizmoObject).SetActive(available);
        Log.Info("AxisManipulationManager _isAvailable set to " + (available ? "True" : "False"));
        if (available) StartScaleToView();
    }

    public void RenderLines(bool useScreenSpaceLineRenderer, Vector3 start, Vector3 end, Color colour)
    {
        var line = (useScreenSpaceLineRenderer ? _lineRendererScreenSpace : _lineRendererWorld)!;
        line.SceneObject.SetActive(true);
        line.StartColor = line.EndColor = colour;
        line.PositionCount = 2;
        line.SetPosition(0, start);
        line.SetPosition(1, end);
    }

    public void StopRenderingLines()
    {
        Required(_lineRendererWorld).SceneObject.SetActive(false);
        Required(_lineRendererScreenSpace).SceneObject.SetActive(false);
    }

    public void AnnounceTranslationHandleReleased() => TranslationComplete?.Invoke();
    public void AnnounceRotationHandleReleased() => RotationComplete?.Invoke();

    /// <summary>
    /// The gizmo takes the turn of the box's root as the viewing camera sees it: the screen-space camera that draws
    /// it does not turn with the viewing camera, so the root's rotation is taken relative to the viewing camera.
    /// </summary>
    protected override void LateUpdate()
    {
        if (_requestedControlMode == AxisManipulationControlMode.None) return;
        var root = Target.IfAlive()?.CurrentManipulationBoxRoot;
        var view = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
        var gizmoCamera = GizmoCamera;
        if (root == null) return;
        var relative = view != null ? Quaternion.Inverse(view.Transform.Rotation) * root.Rotation : root.Rotation;
        Required(_gizmoObject).Transform.Rotation = (gizmoCamera != null ? gizmoCamera.Transform.Rotation : Quaternion.Identity) * relative;
    }

    /// <summary>The world axis the viewing camera shows where the gizmo shows an axis of its own.</summary>
    internal Vector3 GizmoToViewDirection(Vector3 gizmoWorldDirection)
    {
        var view = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
        var gizmoCamera = GizmoCamera;
        var toCamera = gizmoCamera != null ? Quaternion.Inverse(gizmoCamera.Transform.Rotation) : Quaternion.Identity;
        var local = Vector3.Transform(gizmoWorldDirection, toCamera);
        return view != null ? Vector3.Transform(local, view.Transform.Rotation) : local;
    }

    public IEnumerator ScaleToViewAfterDelay()
    {
        yield return new WaitForEndOfFrame();
        ScaleToView();
    }

    /// <summary>Scales the gizmo so that it reaches the set share of half the screen in the tighter direction.</summary>
    public void ScaleToView()
    {
        var camera = _fitInViewTargetCamera ?? GizmoCamera;
        if (camera == null) return;
        _fitInViewScreenAmount = MathF.Max(_fitInViewScreenAmount, 0.01f);
        var t = Required(_gizmoObject).Transform;
        var p = t.Position;
        float s = t.LocalScale.X;
        if (s <= 0) return;
        float width = camera.PixelWidth, height = camera.PixelHeight;
        float a = camera.WorldToScreenPoint(p + camera.Transform.Up * s).Y - height * 0.5f;
        float b = camera.WorldToScreenPoint(p + camera.Transform.Right * s).X - width * 0.5f;
        float ty = _fitInViewScreenAmount * height * 0.5f;
        float tx = _fitInViewScreenAmount * width * 0.5f;
        if (a <= 0 || b <= 0) return;
        float factor;
        if (b > tx && a <= ty) factor = tx / b;
        else if (a > ty && b <= tx) factor = ty / a;
        else factor = MathF.Min(tx / b, ty / a);
        t.LocalScale *= factor;
    }
}

/// <summary>Which axis a gizmo handle drives.</summary>
public enum ManipulatorAxis { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A handle of the axis gizmo. A press on it starts a drag: each frame the finger's travel along the on-screen line
/// of the handle, in centimetres of screen, moves or turns the manipulation box's root along the matching axis of
/// its own; the release ends the drag.
/// </summary>
public abstract class AxisManipulatorBase : Component, ISelectionHandler
{
    private const float MIN_LENGTH = 0.00001f;

    // ---- scene data ----
    internal ManipulatorAxis _manipulatorAxis;
    internal AxisManipulationManager? _axisManipulationManager;
    internal Transform? _containerObject;
    [OptionalSceneData("a handle without separate visuals keeps its size when selected")]
    internal Transform? _handleVisualsTransform;
    internal MeshRenderer? _handleMeshRenderer;
    internal Vector3 _inactiveHandleSize = Vector3.One;
    internal Vector3 _activeHandleSize = Vector3.One;
    internal Material? _highlightMaterial;

    protected bool _controlHandleHeld;
    protected Vector3 _uiAxis;
    protected Vector3 _modelAxis;
    protected Vector3 _initialHitPointOffsetToCentre;
    protected Vector3 _currentHitPosition;
    protected Vector2? _previousLinePosition;
    protected Material? _defaultMaterial;
    protected Transform? _manipulationRoot;
    protected InputManager? _inputManager;
    protected DisplayManager? _displayManager;

    public ManipulatorAxis Axis => _manipulatorAxis;
    public bool ControlHandleHeld => _controlHandleHeld;
    public Transform? Container => _containerObject;

    /// <summary>The current model manager's manipulation box.</summary>
    public ManipulationBox? ManipulationHandler => ARCommonManager.Instance?.CurrentModelManager.IfAlive()?.CurrentManipulationBox;

    protected AxisManipulationManager Manager => _axisManipulationManager!;

    protected override void Awake()
    {
        _inputManager = InputManager.Instance;
        _displayManager = DisplayManager.Instance;
        _defaultMaterial = Required(_handleMeshRenderer).SharedMaterial;
    }

    protected Color DefaultColour => _defaultMaterial != null ? _defaultMaterial.Color : Color.White;

    public virtual void OnSelect()
    {
        SetVisualsSelectedState(true);
        _previousLinePosition = null;
        _controlHandleHeld = true;
        _manipulationRoot = ManipulationHandler.IfAlive()?.CurrentManipulationBoxRoot;
        StartRoutine(UpdateAxis());
        _inputManager = InputManager.Instance;
        if (_inputManager != null)
        {
            _inputManager.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
            _inputManager.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
        }
    }

    public virtual void OnPointerHeldDownStatusChanged(bool pointerHeldDown)
    {
        if (pointerHeldDown) return;
        _controlHandleHeld = false;
        if (_inputManager != null) _inputManager.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        Manager.StopRenderingLines();
        SetVisualsSelectedState(false);
    }

    public virtual void SetVisualsSelectedState(bool selected)
    {
        Required(_handleMeshRenderer).SharedMaterial = selected ? _highlightMaterial : _defaultMaterial;
        if (_handleVisualsTransform != null) _handleVisualsTransform.LocalScale = selected ? _activeHandleSize : _inactiveHandleSize;
    }

    protected abstract void DragAxis();
    protected abstract void RenderLines();
    protected abstract Vector3 CalculateAxisDragLine();

    protected override void OnDestroy()
    {
        if (_inputManager != null) _inputManager.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
    }

    private static Vector3 AxisOf(Transform t, ManipulatorAxis axis) => axis switch
    {
        ManipulatorAxis.X => t.Right,
        ManipulatorAxis.Y => t.Up,
        _ => t.Forward,
    };

    private IEnumerator UpdateAxis()
    {
        while (_controlHandleHeld)
        {
            _uiAxis = AxisOf(_containerObject!, _manipulatorAxis);
            if (_manipulationRoot != null) _modelAxis = AxisOf(_manipulationRoot, _manipulatorAxis);
            DragAxis();
            RenderLines();
            yield return null;
        }
    }

    /// <summary>
    /// The signed finger travel along the on-screen drag line since the last frame, in centimetres of screen; the
    /// first frame of a drag gives 0. The gizmo's points are projected by the camera that draws it.
    /// </summary>
    protected float CalculateDragDistance(Vector3 dragLine)
    {
        var camera = Manager.GizmoCamera ?? ApplicationManager.Instance.CurrentViewingCamera;
        var input = _inputManager ?? InputManager.Instance;
        if (camera == null || input == null || !input.HasPointerPosition) return 0f;
        var s0 = camera.WorldToScreenPoint(_currentHitPosition);
        var s1 = camera.WorldToScreenPoint(_currentHitPosition + dragLine * 0.2f);
        var p0 = new Vector2(s0.X, s0.Y);
        var p1 = new Vector2(s1.X, s1.Y);
        var n = Helpers.FindNearestPointOnLine(p0, p1 - p0, input.PointerPosition);
        var previous = _previousLinePosition ?? n;
        _previousLinePosition = n;
        float distance = (previous - n).Length();
        if (Vector2.Dot(p1 - p0, n - previous) < 0) distance = -distance;
        var display = _displayManager ?? DisplayManager.Instance;
        float pixelsPerCentimetre = display != null ? display.ScreenPixelsPerCentimetre : DisplayManager.FALLBACK_PIXELS_PER_CENTIMETRE;
        return distance / pixelsPerCentimetre;
    }

    protected static Vector3 NormalisedOrZero(Vector3 v) => v.Length() <= MIN_LENGTH ? Vector3.Zero : Vector3.Normalize(v);
}

/// <summary>A ring of the gizmo: dragging along it turns the box's root about its own axis, 30 degrees per centimetre.</summary>
public sealed class AxisManipulatorRotate : AxisManipulatorBase
{
    public const float SENSITIVITY = 30f;
    public const float ROTATION_LINE_DISTANCE = 50f;

    internal MeshRenderer? _rotationAxisRing;
    private Material? _ringMaterial;

    protected override void Start()
    {
        _ringMaterial = Required(_rotationAxisRing).SharedMaterial;
    }

    public override void OnSelect()
    {
        if (_defaultMaterial != null) Required(_rotationAxisRing).SharedMaterial = _defaultMaterial;
        var selection = ModelInteractionManager.Instance;
        if (selection != null) _initialHitPointOffsetToCentre = selection.GazeHitPosition - Required(_containerObject).Position;
        base.OnSelect();
    }

    public override void OnPointerHeldDownStatusChanged(bool pointerHeldDown)
    {
        if (pointerHeldDown) return;
        if (_ringMaterial != null) Required(_rotationAxisRing).SharedMaterial = _ringMaterial;
        Manager.AnnounceRotationHandleReleased();
        base.OnPointerHeldDownStatusChanged(false);
    }

    protected override Vector3 CalculateAxisDragLine()
    {
        _currentHitPosition = Required(_containerObject).Position + _initialHitPointOffsetToCentre;
        var offset = NormalisedOrZero(_initialHitPointOffsetToCentre);
        return offset == Vector3.Zero ? Vector3.Zero : Vector3.Cross(_uiAxis, offset);
    }

    protected override void DragAxis()
    {
        float d = CalculateDragDistance(CalculateAxisDragLine());
        if (_manipulationRoot != null && d != 0) _manipulationRoot.RotateAround(_manipulationRoot.Position, _modelAxis, d * SENSITIVITY);
    }

    protected override void RenderLines()
    {
        if (_manipulationRoot == null) return;
        var p = _manipulationRoot.Position;
        Manager.RenderLines(false, p + _modelAxis * ROTATION_LINE_DISTANCE, p - _modelAxis * ROTATION_LINE_DISTANCE, DefaultColour);
    }
}

/// <summary>An arrow of the gizmo: dragging along it moves the box's root along its own axis, 0.025 per centimetre.</summary>
public sealed class AxisManipulatorTranslate : AxisManipulatorBase
{
    public const float TRANSLATE_SENSITIVITY = 0.025f;
    public const float UI_SENSITIVITY = 0.05f;

    internal Transform? _centrePoint;
    internal Transform? _handleEnd;
    private Vector3 _defaultLocalPosition;

    protected override void Start()
    {
        _defaultLocalPosition = Required(_containerObject).LocalPosition;
    }

    public override void OnSelect()
    {
        _initialHitPointOffsetToCentre = Required(_handleEnd).Position - Required(_containerObject).Position;
        base.OnSelect();
    }

    public override void OnPointerHeldDownStatusChanged(bool pointerHeldDown)
    {
        if (pointerHeldDown) return;
        Required(_containerObject).LocalPosition = _defaultLocalPosition;
        Manager.AnnounceTranslationHandleReleased();
        base.OnPointerHeldDownStatusChanged(false);
    }

    protected override Vector3 CalculateAxisDragLine()
    {
        _currentHitPosition = Required(_containerObject).Position + _initialHitPointOffsetToCentre;
        return NormalisedOrZero(_initialHitPointOffsetToCentre);
    }

    protected override void DragAxis()
    {
        float d = CalculateDragDistance(CalculateAxisDragLine());
        if (d == 0) return;
        if (_manipulationRoot != null) _manipulationRoot.Position += _modelAxis * d * TRANSLATE_SENSITIVITY;
        Required(_containerObject).Position += _uiAxis * d * UI_SENSITIVITY;
    }

    protected override void RenderLines()
    {
        Manager.RenderLines(true, Required(_centrePoint).Position, Required(_containerObject).Position, DefaultColour);
    }
}
