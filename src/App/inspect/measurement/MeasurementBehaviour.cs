/*
 * Turns pointer events and the current selection hit into rulers attached to parts. After
 * Initialise, ChangeMeasurementType chooses a type, starts the per-frame MeasuringStep and
 * subscribes to the pointer. Pointer down leads to CreateMeasurementRuler or ModifyNode, which set
 * _activeRuler, _activeRulerNode and _isRulerActive; the step then moves that node to GetPosition
 * each frame. Pointer up clears _isRulerActive and keeps or removes the ruler, and the next step
 * notices the change and makes a kept ruler selectable again. Deleting uses its own subscription
 * to pointer up.
 */
using XR;
using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;

namespace XR.Inspect;

/// <summary>
/// The measuring engine of the AR screen. With a ruler type chosen, a finger put on a part starts a ruler whose
/// ends stick to the parts under the finger; the end follows the finger, snapped to the nearest vertex of the hit
/// triangle when vertex snapping is on, and the ruler stays when the finger lifts over a part it may measure.
/// Existing ends can be grabbed and moved, a delete mode removes the ruler under a released finger.
/// </summary>
public sealed class MeasurementBehaviour : Component
{
    /// <summary>
    /// StartOf creates a ruler for CreateNode; with any other value it goes to ModifyNode.
    /// </summary>
    public enum MeasurementMode { CreateNode = 0, ModifyNode = 1, DeleteNode = 2 }

    public const string MEASUREMENT_INCOMPATIBLE_TAG = "Measurement Incompatible";
    public static readonly Color DefaultHostColour = new(0f, 0.7518f, 1f, 1f);

    // ---- scene data ----
    internal RulerLine? PointsRulerTemplate;
    internal RulerLine? OffsetRulerTemplate;
    internal RulerLine? FloorRulerTemplate;
    internal RulerLine? PositionTemplate;
    internal SceneObject? vertexSnapIndicator;
    internal Material? _mainRulerLineMaterialTemplate;
    internal Material? _labelOffsetLineMaterialTemplate;
    internal Color _labelColorHost = DefaultHostColour;
    internal float _labelOffsetMatAlpha = 0.5f;
    /// <summary>The overlay the rulers' labels are drawn in.</summary>
    internal Canvas? _labelCanvas;

    private MeasurementType _currentMeasurementType = MeasurementType.None;
    /// <summary>
    /// Every ruler created here, in order of creation; _instances finds them by id. If an id is
    /// used twice, the list holds both rulers but the map just the later one.
    /// </summary>
    private readonly List<RulerLine> _rulers = new();
    private readonly Dictionary<int, RulerLine> _instances = new();
    private bool _isMeasureModeActive;
    /// <summary>
    /// True from the creation or grab of a ruler until the finger lifts, the ruler is removed or
    /// measuring is switched off. MeasuringStep reacts to its change from true to false.
    /// </summary>
    private bool _isRulerActive;
    private RulerLine? _activeRuler;
    /// <summary>
    /// The end that follows the finger. While it is set, GetPosition also reparents it, so it must
    /// not point to a node of an earlier ruler.
    /// </summary>
    private Transform? _activeRulerNode;
    private Vector3 _position;
    private Routine? _measuringRoutine;
    private bool _hasInitialised;
    /// <summary>
    /// These two flags record which handlers are wanted, even while there is no input manager, so
    /// that the Input property can carry them over to a new one.
    /// </summary>
    private bool _deleteSubscribed;
    private bool _creationSubscribed;

    // vertex-snap cache
    private Mesh? _hitMesh;
    /// <summary>
    /// The mesh and transform whose data is held in _triangles and _vertices; _previousHitTriangle
    /// tells which triangle _triangleWorldPoints belongs to, with -1 for none.
    /// </summary>
    private Mesh? _previousHitMesh;
    private Transform? _hitTransform;
    private int[] _triangles = Array.Empty<int>();
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private readonly Vector3[] _triangleWorldPoints = new Vector3[3];
    private int _hitTriangle = -1;
    private int _previousHitTriangle = -1;

    private int _nextInstanceId;
    private int _highestReceivedIndex;
    private Material? _hostMainRulerLineMaterial;
    private Material? _hostLabelOffsetLineMaterial;
    private ModelInteractionManager? _selection;
    private InputManager? _input;
    private LayersManager? _layers;
    private ApplicationManager? _appManager;
    private LineRenderer? _snapLine;

    public static MeasurementBehaviour? Instance => Services.Find<MeasurementBehaviour>();

    public MeasurementMode Mode { get; set; } = MeasurementMode.CreateNode;
    [OptionalSceneData("run-time state: the node being moved, none until one is grabbed")]
    public Transform? ActiveNode { get; set; }
    [OptionalSceneData("run-time state: the ruler being changed, none until one is grabbed")]
    public RulerLine? ActiveRuler { get; set; }
    public bool IsVertexSnapping { get; set; }
    public bool MeasureModeEnabled { get; private set; }

    public bool MeasurementCreationActive => _currentMeasurementType != MeasurementType.None;
    public MeasurementType CurrentMeasurementType => _currentMeasurementType;
    public bool IsActive => _isMeasureModeActive;
    public bool IsRulerActive => _isRulerActive;
    public IReadOnlyList<RulerLine> Rulers => _rulers;
    public IReadOnlyDictionary<int, RulerLine> Instances => _instances;
    public Vector3 LastPosition => _position;
    public Canvas? LabelCanvas => _labelCanvas;
    public SceneObject? VertexSnapIndicator => vertexSnapIndicator;
    public Color HostColor => _labelColorHost;

    /// <summary>
    /// Made from the template on first use and then shared, so the template keeps its own colour. A
    /// later change of _labelColorHost does not reach a copy already made.
    /// </summary>
    public Material HostMainMat
    {
        get
        {
            if (_hostMainRulerLineMaterial == null)
            {
                _hostMainRulerLineMaterial = new Material(_mainRulerLineMaterialTemplate!);
                _hostMainRulerLineMaterial.Name = "Host-MainRulerLineMaterial";
                _hostMainRulerLineMaterial.Color = _labelColorHost;
            }
            return _hostMainRulerLineMaterial;
        }
    }

    public Material HostLabelOffsetMat
    {
        get
        {
            if (_hostLabelOffsetLineMaterial == null)
            {
                _hostLabelOffsetLineMaterial = new Material(_labelOffsetLineMaterialTemplate!);
                _hostLabelOffsetLineMaterial.Name = "Host-LabelOffsetLineMaterial";
                var c = _labelColorHost;
                // The host colour with its alpha replaced: the defaults give (0, 0.7518, 1, 0.5).
                _hostLabelOffsetLineMaterial.Color = new Color(c.R, c.G, c.B, _labelOffsetMatAlpha);
            }
            return _hostLabelOffsetLineMaterial;
        }
    }

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        // Takes the handlers off the input manager, which would otherwise go on calling a
        // destroyed component.
        Subscribe(false);
        SubscribeDelete(false);
        Services.Unregister(this);
    }

    /// <summary>Once: creating rulers, vertex snapping on, the unit from the application's settings.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Mode = MeasurementMode.CreateNode;
        _selection = ModelInteractionManager.Instance;
        _input = InputManager.Instance;
        _layers = LayersManager.Instance;
        _appManager = ApplicationManager.Instance;
        // Searches inactive children too. The indicator has to be assigned by now, here and
        // wherever it is switched off later.
        _snapLine = vertexSnapIndicator!.GetComponentInChildren<LineRenderer>(true);
        IsVertexSnapping = true;
        SetMeasurementUnits(_appManager.MeasurementDisplayAsInches);
    }

    // the scene's input manager comes with each AR scene: the engine looks it up again when it changes
    private InputManager? Input
    {
        get
        {
            var current = InputManager.Instance;
            if (!ReferenceEquals(current, _input))
            {
                // Both flags are read first because unsubscribing clears them. With creation on
                // and delete off, the old manager loses its handlers and the new one gets the
                // creation pair only.
                bool creation = _creationSubscribed, delete = _deleteSubscribed;
                Subscribe(false);
                SubscribeDelete(false);
                _input = current;
                Subscribe(creation);
                SubscribeDelete(delete);
            }
            // Anything that compares equal to null is handed on as a true null, so callers can use
            // null-conditional access.
            return _input == null ? null : _input;
        }
    }

    private ModelInteractionManager? Selection
    {
        get
        {
            // Looked up again only when missing, unlike Input, which compares with the current
            // instance on each read.
            if (_selection == null) _selection = ModelInteractionManager.Instance;
            return _selection == null ? null : _selection;
        }
    }

    private LayersManager? Layers
    {
        get
        {
            if (_layers == null) _layers = LayersManager.Instance;
            return _layers == null ? null : _layers;
        }
    }

    // ---- switching ----

    public void SetActive(bool isActive)
    {
        // Set before the routine starts, since MeasuringStep runs for as long as it is true.
        // Switching off does not stop the routine directly; it ends at its next step.
        _isMeasureModeActive = isActive;
        if (isActive)
        {
            // Read for its side effect: it moves the subscriptions to the current input manager.
            _ = Input;
            // A routine still running is kept, so switching off and on again within one frame does
            // not leave two of them moving the same node.
            if (_measuringRoutine == null || !_measuringRoutine.IsRunning) _measuringRoutine = StartRoutine(MeasuringStep());
            return;
        }
        // A ruler still being placed is discarded when measuring is switched off; finished rulers
        // are not touched.
        if (_isRulerActive && _activeRuler != null) _activeRuler.Remove();
        _isRulerActive = false;
        _activeRuler = null;
        _activeRulerNode = null;
    }

    public void MeasurePointToPoint(bool isOn) => ChangeMeasurementType(MeasurementType.PointToPoint, isOn);
    public void MeasureOffset(bool isOn) => ChangeMeasurementType(MeasurementType.Offset, isOn);
    public void MeasureFloor(bool isOn) => ChangeMeasurementType(MeasurementType.Floor, isOn);
    public void MeasurePosition(bool isOn) => ChangeMeasurementType(MeasurementType.Position, isOn);

    public void ChangeMeasurementType(MeasurementType type, bool isOn)
    {
        if (isOn && type == _currentMeasurementType) return;
        // An "off" for a type that is not current is ignored. If Offset is switched on while
        // PointToPoint is active and PointToPoint then reports off, that late call must not end
        // Offset.
        if (!isOn && type != _currentMeasurementType) return;
        if (_currentMeasurementType != MeasurementType.None)
        {
            // The old type is shut down first, which also removes its unfinished ruler, before the
            // new one starts.
            SetActive(false);
            Subscribe(false);
        }
        _currentMeasurementType = isOn ? type : MeasurementType.None;
        if (_currentMeasurementType != MeasurementType.None)
        {
            SetActive(true);
            Subscribe(true);
        }
    }

    private void Subscribe(bool on)
    {
        // Uses the field and not the Input property, because that property calls this method and
        // would recurse.
        var input = _input == null ? null : _input;
        if (input != null)
        {
            // Removed before being added, so calling this twice with true leaves one handler each;
            // removing a handler that is not there does nothing.
            input.PointerHeldDownStarted -= StartMeasurementCreation;
            input.PointerHeldDownEnded -= StopMeasurementCreation;
            if (on)
            {
                input.PointerHeldDownStarted += StartMeasurementCreation;
                input.PointerHeldDownEnded += StopMeasurementCreation;
            }
        }
        _creationSubscribed = on;
    }

    private void SubscribeDelete(bool on)
    {
        var input = _input == null ? null : _input;
        if (input != null)
        {
            input.PointerHeldDownEnded -= DeleteMeasurement;
            if (on) input.PointerHeldDownEnded += DeleteMeasurement;
        }
        _deleteSubscribed = on;
    }

    public void MeasureDelete(bool isOn)
    {
        // Brings the input manager up to date first, so the delete handler goes onto the current
        // one.
        _ = Input;
        SubscribeDelete(isOn);
        Require<RulerDisplayManager>().IsDeleteMode = isOn;
        // Runs for both on and off: a ruler being placed is discarded whenever delete mode is
        // switched.
        SetActive(false);
    }

    public void MeasureDeleteAll() => RemoveAll();

    public void RemoveAll()
    {
        // Goes backwards because removing a ruler can take it out of the list through RemoveRuler.
        for (int i = _rulers.Count - 1; i >= 0; i--)
        {
            // Guards against one removal having shortened the list by more than one entry.
            if (i >= _rulers.Count) continue;
            _rulers[i].Remove();
        }
    }

    public void ForceClearAllRulers()
    {
        RemoveAll();
        // Also drops ids left in the map after the removal. _nextInstanceId is not reset, so later
        // rulers continue the count.
        _instances.Clear();
        _highestReceivedIndex = 0;
    }

    public void VertexSnap(bool on) => IsVertexSnapping = on;

    public void SetMeasurementUnits(bool displayInches)
    {
        // Changes the unit used for display and, in the next statement, the application's setting,
        // so the two agree.
        MeasurementUnits.DimensionUnits = displayInches ? MeasurementUnitType.Inches : MeasurementUnitType.Millimeters;
        (_appManager ?? ApplicationManager.Instance).SetMeasurementDisplayAsInches(displayInches);
    }

    public void SetAllRulersActiveState(bool active)
    {
        foreach (var ruler in _rulers) ruler.SceneObject.SetActive(active);
    }

    public void SetMeasureMode(bool enabled)
    {
        MeasureModeEnabled = enabled;
        foreach (var ruler in _rulers) ruler.SetSelectable(enabled);
    }

    // ---- pointer ----

    /// <summary>
    /// A finger went down: the selection step runs now so that the hit is under the finger. A grabbed end is moved;
    /// on a part that may be measured a new ruler starts.
    /// </summary>
    public void StartMeasurementCreation()
    {
        var selection = Selection;
        selection.IfAlive()?.ForceUpdateCall();
        // an end under the finger is grabbed even though rulers are not surfaces that may be measured
        bool grab = Mode == MeasurementMode.ModifyNode && ActiveRuler != null && ActiveNode != null;
        if (!grab && !CanCreateRulerOnHit) return;
        switch (_currentMeasurementType)
        {
            case MeasurementType.PointToPoint: StartMeasurement(); break;
            case MeasurementType.Offset: StartOffsetMeasurement(); break;
            case MeasurementType.Floor: StartFloorMeasurement(); break;
            case MeasurementType.Position: StartPositionMeasurement(); break;
            // With no type chosen, a grabbed end can still be moved; the four types above reach
            // ModifyNode through StartOf.
            default: if (Mode == MeasurementMode.ModifyNode) ModifyNode(); break;
        }
    }

    /// <summary>
    /// The finger lifted: the ruler being placed or moved stays when it ends over a part that may be measured, at the
    /// point where the finger lifted; otherwise it is removed.
    /// </summary>
    public void StopMeasurementCreation()
    {
        if (_isRulerActive && _activeRuler != null)
        {
            // Cleared while _activeRuler is kept, so that the measuring step still finds the ruler
            // and can make it selectable and collidable again.
            _isRulerActive = false;
            // Held in a local because removal can clear _activeRuler through RemoveRuler.
            var ruler = _activeRuler;
            var selection = Selection;
            selection.IfAlive()?.ForceUpdateCall();
            if (CanCreateRulerOnHit)
            {
                if (_activeRulerNode != null) _activeRulerNode.Position = GetPosition(selection.IfAlive()?.FocusedObject.IfAlive()?.Transform);
                ruler.CreationComplete();
            }
            else ruler.Remove();
        }
        vertexSnapIndicator!.SetActive(false);
    }

    public void DeleteMeasurement()
    {
        var selection = Selection;
        if (selection == null) return;
        selection.ForceUpdateCall();
        var focused = selection.FocusedObject;
        // The hit can be any child of a ruler, so the ruler is looked for up the hierarchy,
        // inactive objects included.
        var ruler = focused.IfAlive()?.GetComponentInParent<RulerLine>(true);
        if (ruler == null) return;
        Log.Warning("Delete Measurement setting BlockPlaceOnPlaneThisFrame boolean to true now");
        selection.BlockPlaceOnPlaneThisFrame = true;
        ruler.Remove();
    }

    public void StartMeasurement() => StartOf(MeasurementType.PointToPoint);
    public void StartOffsetMeasurement() => StartOf(MeasurementType.Offset);
    public void StartFloorMeasurement() => StartOf(MeasurementType.Floor);
    public void StartPositionMeasurement() => StartOf(MeasurementType.Position);

    /// <summary>
    /// The -1 asks CreateMeasurementRuler to take the next id of its own.
    /// </summary>
    private void StartOf(MeasurementType type)
    {
        if (Mode != MeasurementMode.CreateNode) ModifyNode();
        else CreateMeasurementRuler(type, -1);
    }

    public void StartModify()
    {
        if (Mode == MeasurementMode.ModifyNode) ModifyNode();
    }

    public void ModifyNode()
    {
        _activeRuler = ActiveRuler;
        _activeRulerNode = ActiveNode;
        if (_activeRuler == null) return;
        // A ruler being moved must not catch the finger's hit itself, or the part behind it could
        // not be found. MeasuringStep turns both back on after the finger lifts.
        _activeRuler.SetSelectable(false);
        _activeRuler.SetCollidable(false);
        _isRulerActive = true;
    }

    public void Reset()
    {
        Mode = MeasurementMode.CreateNode;
        ActiveNode = null;
        ActiveRuler = null;
    }

    public void RemoveRuler(RulerLine ruler)
    {
        _rulers.Remove(ruler);
        // The id entry goes only if it still points to this ruler, so a later ruler with the same
        // id stays known.
        if (_instances.TryGetValue(ruler.MeasurementInstanceId, out var known) && ReferenceEquals(known, ruler)) _instances.Remove(ruler.MeasurementInstanceId);
        if (ReferenceEquals(_activeRuler, ruler))
        {
            _activeRuler = null;
            _activeRulerNode = null;
            _isRulerActive = false;
        }
        // Runs for the removal of any ruler, so a grabbed end is let go and the mode returns to
        // creating.
        Reset();
    }

    /// <summary>The hit object is on a layer that may be measured and is not marked as incompatible.</summary>
    public bool CanCreateRulerOnHit
    {
        get
        {
            var focused = Selection.IfAlive()?.FocusedObject;
            if (focused == null) return false;
            // Without a layers manager the mask is 0 and no object may be measured.
            int compatible = Layers.IfAlive()?.MeasureCompatibleLayers ?? 0;
            // The mask has one bit per layer: an object on layer 8 needs bit 1 << 8 = 256 to be
            // set.
            if ((compatible & (1 << focused.Layer)) == 0) return false;
            return !focused.CompareTag(MEASUREMENT_INCOMPATIBLE_TAG);
        }
    }

    /// <summary>
    /// The measured point under the finger: the gaze hit, or with vertex snapping the nearest corner of the hit
    /// triangle of a mesh. The snap indicator joins it to the raw hit while the finger is down.
    /// </summary>
    public Vector3 GetPosition(Transform? focused)
    {
        // Hidden first, so that the paths which find no surface leave it off; it is shown again
        // further down while the finger is held.
        vertexSnapIndicator!.SetActive(false);
        var selection = Selection;
        // With no selection to ask, the last measured point is returned and stays unchanged.
        if (selection == null) return _position;
        var result = selection.GazeHitPosition;
        var layers = Layers;
        // A hit on a ruler, or on nothing, gives the raw gaze point, without snapping or
        // reparenting.
        if (focused != null && (layers == null || focused.SceneObject.Layer != layers.Measurements))
        {
            var hit = selection.Hit;
            // Triangle indices refer to a mesh, so other collider shapes keep the raw hit.
            var mesh = hit.Collider is MeshCollider mc ? mc.SharedMesh : null;
            bool ignored = layers != null && (layers.IgnoreForVertexSnapLayers & (1 << focused.SceneObject.Layer)) != 0;
            if (IsVertexSnapping && mesh != null && !ignored && hit.TriangleIndex >= 0)
            {
                _hitMesh = mesh;
                _hitTriangle = hit.TriangleIndex;
                // The arrays are fetched again only when the mesh or the transform changes. The
                // transform counts too, because two parts can share one mesh and still have their
                // corners in different places.
                if (!ReferenceEquals(_hitMesh, _previousHitMesh) || !ReferenceEquals(_hitTransform, hit.Collider!.Transform))
                {
                    // Forces the corners to be worked out again even if the new mesh is hit at the
                    // same triangle index.
                    _previousHitTriangle = -1;
                    _triangles = mesh.Triangles;
                    _vertices = mesh.Vertices;
                    _hitTransform = hit.Collider!.Transform;
                    _previousHitMesh = mesh;
                }
                // Each triangle takes three index entries: triangle 10 reads entries 30 to 32, so
                // the array must be longer than 32. An index out of range leaves the corners as
                // they were.
                if (_hitTriangle != _previousHitTriangle && _hitTriangle * 3 + 2 < _triangles.Length && _hitTransform != null)
                {
                    var m = _hitTransform.LocalToWorld;
                    for (int i = 0; i < 3; i++) _triangleWorldPoints[i] = Vector3.Transform(_vertices[_triangles[_hitTriangle * 3 + i]], m);
                    _previousHitTriangle = _hitTriangle;
                }
                var raw = hit.Point;
                int nearest = 0;
                float best = float.PositiveInfinity;
                for (int i = 0; i < 3; i++)
                {
                    // Squared distances order the corners as well as true ones do and save the
                    // roots; on a tie the first corner wins.
                    float d = Vector3.DistanceSquared(_triangleWorldPoints[i], raw);
                    if (d < best) { best = d; nearest = i; }
                }
                result = _triangleWorldPoints[nearest];
            }
            if (_snapLine != null)
            {
                _snapLine.UseWorldSpace = true;
                _snapLine.PositionCount = 2;
                // From the result to the raw hit, so without snapping both ends coincide and the
                // line has no length.
                _snapLine.SetPosition(0, result);
                _snapLine.SetPosition(1, selection.GazeHitPosition);
            }
            vertexSnapIndicator.Transform.Position = result;
            var input = _input == null ? null : _input;
            vertexSnapIndicator.SetActive(input != null && input.PointerHeldDown);
            // Attaches the moving end to the part under the finger while keeping its world
            // position, so it afterwards moves with that part.
            if (_activeRulerNode != null) _activeRulerNode.SetParent(focused, true);
        }
        _position = result;
        return result;
    }

    /// <summary>A new ruler of the type on the focused part: the end follows the finger until it lifts.</summary>
    public RulerLine? CreateMeasurementRuler(MeasurementType type, int instance)
    {
        var focused = Selection.IfAlive()?.FocusedObject;
        if (focused == null || !CanCreateRulerOnHit) return null;
        var template = type switch
        {
            MeasurementType.PointToPoint => PointsRulerTemplate,
            MeasurementType.Offset => OffsetRulerTemplate,
            MeasurementType.Floor => FloorRulerTemplate,
            MeasurementType.Position => PositionTemplate,
            _ => null,
        };
        if (template == null) return null;
        var copy = SceneObject.Instantiate(template.SceneObject, Transform);
        // A template named "X Template" gives "X 3" when the counter is at 3.
        copy.Name = template.Name.Replace("Template", "").Trim() + " " + _nextInstanceId;
        copy.SetActive(true);
        var ruler = copy.GetComponent<RulerLine>()!;
        _activeRuler = ruler;
        _rulers.Add(ruler);
        int id = instance >= 0 ? instance : _nextInstanceId;
        // A caller's own id leaves the counter alone. For a local ruler with id 4 and
        // _highestReceivedIndex 0, the counter goes to 5.
        if (instance < 0) _nextInstanceId = Math.Max(id, _highestReceivedIndex) + 1;
        ruler.SetInstance(id);
        _instances[id] = ruler;

        var start = ruler.AttachmentPointStart;
        // Cleared before GetPosition is called, which would otherwise reparent the node of the
        // previous ruler.
        _activeRulerNode = null;
        if (start != null)
        {
            start.Position = GetPosition(focused.Transform);
            start.SetParent(focused.Transform, true);
        }
        // Floor and position rulers are dragged by their start point. The others leave the start
        // where the finger went down and drag the end, which begins at the same spot.
        if (type is MeasurementType.Floor or MeasurementType.Position) _activeRulerNode = start;
        else
        {
            var end = ruler.AttachmentPointEnd;
            if (end != null)
            {
                end.SetParent(focused.Transform, true);
                end.Position = GetPosition(focused.Transform);
            }
            _activeRulerNode = end;
        }
        ruler.SetSelectable(false);
        ruler.SetCollidable(false);
        ruler.SetIsClient(false);
        // From here on the measuring step moves the chosen node each frame, until the finger
        // lifts.
        _isRulerActive = true;
        return ruler;
    }

    // ---- the measuring step ----

    private IEnumerator MeasuringStep()
    {
        // Holds the value of _isRulerActive from the previous pass, so that the end of a placement
        // is seen exactly once.
        bool wasPlacing = false;
        while (_isMeasureModeActive)
        {
            if (wasPlacing && !_isRulerActive)
            {
                // Placement has just ended: a ruler that was kept can be picked again, while a
                // removed one is left alone. The references are dropped in either case.
                if (_activeRuler != null && !_activeRuler.IsRemoved)
                {
                    _activeRuler.SetSelectable(true);
                    _activeRuler.SetCollidable(true);
                }
                _activeRuler = null;
                _activeRulerNode = null;
            }
            wasPlacing = _isRulerActive;
            // With snapping on, GetPosition runs even when no ruler is being placed, which keeps
            // the indicator and the last position current.
            if (_isRulerActive || IsVertexSnapping)
            {
                var focused = Selection.IfAlive()?.FocusedObject.IfAlive()?.Transform;
                if (_isRulerActive && _activeRuler != null && _activeRulerNode != null) _activeRulerNode.Position = GetPosition(focused);
                else GetPosition(focused);
            }
            yield return null;
        }
        if (wasPlacing && _activeRuler != null && !_activeRuler.IsRemoved)
        {
            _activeRuler.SetSelectable(true);
            _activeRuler.SetCollidable(true);
        }
        // Reached after measuring was switched off; the indicator may still be showing from the
        // last pass.
        vertexSnapIndicator!.SetActive(false);
    }
}
