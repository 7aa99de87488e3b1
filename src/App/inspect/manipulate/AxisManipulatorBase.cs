/*
 * Holds the drag cycle that the move and turn handles share. OnSelect raises the held flag, takes
 * the box's root and starts the UpdateAxis routine, which reads both axes, calls DragAxis and then
 * RenderLines once per frame. Subclasses supply the drag line and apply the distance that
 * CalculateDragDistance measures along it. The input manager's release event clears the flag,
 * which ends the routine, hides the lines and restores the handle's look. Awake must have run
 * before a selection, since it records the material to restore.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;

namespace XR.Inspect;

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

    /// <summary>
    /// True from selection to release; UpdateAxis runs only as long as it holds.
    /// </summary>
    protected bool _controlHandleHeld;
    protected Vector3 _uiAxis;
    protected Vector3 _modelAxis;
    protected Vector3 _initialHitPointOffsetToCentre;
    protected Vector3 _currentHitPosition;
    /// <summary>
    /// Nearest point on the drag line, in screen pixels, from the last measured frame; null until a
    /// drag has its first measurement.
    /// </summary>
    protected Vector2? _previousLinePosition;
    protected Material? _defaultMaterial;
    protected Transform? _manipulationRoot;
    protected InputManager? _inputManager;
    protected DisplayManager? _displayManager;

    public ManipulatorAxis Axis => _manipulatorAxis;
    public bool ControlHandleHeld => _controlHandleHeld;
    public Transform? Container => _containerObject;

    /// <summary>The current model manager's manipulation box.</summary>
    public ManipulationBox? ManipulationHandler => Require<ARCommonManager>().CurrentModelManager.IfAlive()?.CurrentManipulationBox;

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
        // Forgetting the last drag's point keeps the handle from jumping by the distance between
        // the old release and the new press.
        _previousLinePosition = null;
        _controlHandleHeld = true;
        // Taken once per drag, so the whole drag acts on the same root even if the current model
        // manager changes. It may be null, in which case the root's axis is not refreshed.
        _manipulationRoot = ManipulationHandler.IfAlive()?.CurrentManipulationBoxRoot;
        // The held flag must already be set here, because the routine's loop tests it before its
        // first step.
        StartRoutine(UpdateAxis());
        _inputManager = Require<InputManager>();
        // Removing before adding leaves exactly one subscription, even when a second selection
        // arrives without a release between them.
        _inputManager.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        _inputManager.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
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
            // Read anew each frame because the drag itself, or a turn of the gizmo, can change
            // where the axes point. The first is the gizmo's axis in its own space of display, the
            // second the root's axis that the model moves or turns along.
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
        // The previous point is left untouched here, so once the pointer position returns, the
        // next result covers the travel made in between.
        if (camera == null || input == null || !input.HasPointerPosition) return 0f;
        var s0 = camera.WorldToScreenPoint(_currentHitPosition);
        // A second point along the drag line, projected like the first, gives the line's direction
        // on the screen.
        var s1 = camera.WorldToScreenPoint(_currentHitPosition + dragLine * 0.2f);
        var p0 = new Vector2(s0.X, s0.Y);
        var p1 = new Vector2(s1.X, s1.Y);
        var n = Helpers.FindNearestPointOnLine(p0, p1 - p0, input.PointerPosition);
        // On the first measurement the previous point is the current one, so the distance is 0.
        var previous = _previousLinePosition ?? n;
        _previousLinePosition = n;
        float distance = (previous - n).Length();
        // The length alone has no sign. If the line runs along (10, 0) and the nearest point goes
        // from (100, 50) to (80, 50), the dot product is -200 and the distance becomes -20 pixels;
        // at 40 pixels per centimetre the result is -0.5.
        if (Vector2.Dot(p1 - p0, n - previous) < 0) distance = -distance;
        var display = _displayManager ?? DisplayManager.Instance;
        float pixelsPerCentimetre = display != null ? display.ScreenPixelsPerCentimetre : DisplayManager.FALLBACK_PIXELS_PER_CENTIMETRE;
        return distance / pixelsPerCentimetre;
    }

    /// <summary>
    /// Normalising a zero vector would give NaN components, which would spread into the projected
    /// points and the root's transform.
    /// </summary>
    protected static Vector3 NormalisedOrZero(Vector3 v) => v.Length() <= MIN_LENGTH ? Vector3.Zero : Vector3.Normalize(v);
}
