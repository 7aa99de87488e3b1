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
    public Camera? GizmoCamera => Require<ARCommonManager>().ScreenSpaceLayerCamera;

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
        var display = Require<DisplayManager>();
        if (ReferenceEquals(display, _displayManager)) return;
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
        _displayManager = display;
        display.DisplayChanged += OnDisplayChanged;
        OnDisplayChanged(default);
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
