using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Experience;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// Marks a placed library component, or a part of a scenery model made movable on its own: its instance id, the
/// model it was loaded from and the pose it had when it was created. It owns the box shown around the object when
/// it is locked or highlighted, moves the object smoothly to a requested pose, keeps the object's reversed twin
/// (back faces) in step with it and marks the object's layout record as moved.
/// </summary>
public sealed class ComponentInstance : LayoutModelInstance, IManipulatable
{
    public const string BOX_NAME = "<BoundingBox>";
    /// <summary>Seconds between the transform reports while the object is tracked.</summary>
    public const float UPDATE_TIME = 0.5f;
    private const float EMPTY_BOX = 1e-10f;

    private ILayoutActionListener? _actionListener;
    private SceneObject? _box;
    private MeshRenderer? _renderer;
    private Mesh? _boxMesh;
    private Guid _modelId;
    private CADFile? _cadFile;
    private Vector3 _targetPosition;
    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _isAnimating;
    private bool _isTracking;
    private bool _guidesLockOn;
    private bool _guidesLayoutModel;
    private Vector3 _originalPosition;
    private Quaternion _originalRotation = Quaternion.Identity;
    private Transform? _reverseTransform;
    private MeshNodeViewModel? _nodeVM;
    private bool _boundsBuilt;
    private bool _created;

    public Guid ModelId => _modelId;
    public CADFile? CADFile => _cadFile;
    public Vector3 OriginalPosition => _originalPosition;
    public bool GuidesLockOn => _guidesLockOn;
    public bool GuidesLayoutModel => _guidesLayoutModel;
    public MeshNodeViewModel? MeshNodeVM => _nodeVM;
    public Transform? ReverseTransform => _reverseTransform != null ? _reverseTransform : null;
    public Transform? TransformR => ReverseTransform;
    public bool IsAnimating => _isAnimating;

    /// <summary>The local rotation at creation; the registry replaces it by the model's axis rotation for components it places.</summary>
    public Quaternion OriginalRotation
    {
        get => _originalRotation;
        set
        {
            Create();
            _originalRotation = value;
        }
    }

    /// <summary>The centre recorded for the box.</summary>
    public Vector3 BoxCentre { get; set; }
    /// <summary>The box size.</summary>
    public Vector3 Bounds { get; set; }
    /// <summary>The transform of the model root this object belongs to.</summary>
    public Transform? RootTransform { get; set; }
    /// <summary>The parent when the instance was set up: the station for placed components.</summary>
    public Transform? OriginalParentTransform { get; set; }

    public Vector3 OriginalUp => Vector3.Transform(Vector3.UnitY, _originalRotation);
    public Vector3 ModelUp => Transform.TransformDirection(-OriginalUp);
    public bool IsBoundingBoxShowing => _box != null && _box.ActiveSelf;
    public Transform? BoundingBox => _box != null ? _box.Transform : null;
    public Bounds BoundingBoxMeshBounds => _renderer != null ? _renderer.Bounds : default;
    public Quaternion RotationUp => _originalRotation;
    public Vector3 WorldCentre => _box != null ? _box.Transform.Position : Transform.Position;

    private static bool IsDoubleSided => ApplicationManager.Instance.IsDoubleSided;

    protected override void Awake() => Create();

    protected override void OnDestroy()
    {
        if (_box != null) Destroy(_box);
        if (_boxMesh != null) Destroy(_boxMesh);
    }

    /// <summary>
    /// The creation step, once: when the object wakes, or earlier when the registry sets the instance up on an
    /// object that is not active yet (so a later wake does not undo what the registry set).
    /// </summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        _actionListener = ApplicationManager.Instance.LayoutActionListener;
        BuildBounds();
        _originalPosition = Transform.LocalPosition;
        _originalRotation = Transform.LocalRotation;
        if (IsDoubleSided) FindReverseTransform();
    }

    private void FindReverseTransform()
    {
        try
        {
            var parent = Transform.Parent;
            _reverseTransform = parent.IfAlive()?.Find(SceneObject.Name + ComponentBuilder.REVERSED_POSTFIX);
        }
        catch (Exception)
        {
            Log.Warning("Couldn't find the reverse transform, is this a manikin?");
        }
    }

    // ---------------------------------------------------------------- bounds

    /// <summary>Builds the box from the first per-node component of this object's tree (once).</summary>
    private void BuildBounds()
    {
        if (_boundsBuilt) return;
        var node = SceneObject.GetComponentInChildren<MeshNodeViewModel>(true);
        if (node == null) return;
        _boundsBuilt = true;
        _nodeVM = node;
        CreateBox();
        float scale = node.Transform.LocalScale.X;
        if (ModelMath.SizeSquared(node.RendererBounds) < EMPTY_BOX)
        {
            node.SelfGenerateBounds();
            Bounds = node.RendererBounds.Size * scale;
            BoxCentre = node.RendererBounds.Center;
            Required(_box).Transform.Position = BoxCentre;
            _box.Transform.LocalScale = Bounds;
        }
        else
        {
            Bounds = node.RendererBounds.Size * scale;
            if (IsInsideScenery && scale != 0f) Bounds /= scale;
            BoxCentre = Vector3.Zero;
            Required(_box).Transform.LocalPosition = Vector3.Zero;
            _box.Transform.LocalScale = Bounds + new Vector3(0.002f);
        }
    }

    private void CreateBox()
    {
        if (_box != null) return;
        _box = new SceneObject(BOX_NAME);
        _boxMesh = MeshPrimitives.Cube(BOX_NAME);
        _box.AddComponent<MeshFilter>().SharedMesh = _boxMesh;
        _renderer = _box.AddComponent<MeshRenderer>();
        _box.SetActive(false);
        _box.Transform.SetParent(Transform, false);
    }

    /// <summary>Recomputes the box from the per-node component in the same way as it was built.</summary>
    public void RecalculateBounds()
    {
        _boundsBuilt = false;
        BuildBounds();
    }

    /// <summary>Whether this object lies inside a scenery model (the base model or a scenery).</summary>
    private bool IsInsideScenery => SceneryOf() != null;

    private SceneryAssembly? SceneryOf()
    {
        var parent = Transform.Parent;
        return parent != null ? parent.SceneObject.GetComponentInParent<SceneryAssembly>(true) : null;
    }

    /// <summary>Box at the local position, its scale divided by <paramref name="scale"/>; the recorded centre is the position times the scale.</summary>
    public void SetBoundingBoxCentre(Vector3 position, float scale)
    {
        CreateBox();
        var box = Required(_box).Transform;
        if (scale != 0f) box.LocalScale /= scale;
        box.LocalPosition = position;
        BoxCentre = box.LocalPosition * scale;
    }

    /// <summary>Turns the box (its rotation and its local position) by the rotation.</summary>
    public void SetBoundingBoxRotation(Quaternion rotation)
    {
        CreateBox();
        var box = Required(_box).Transform;
        box.LocalRotation = rotation;
        box.LocalPosition = Vector3.Transform(box.LocalPosition, rotation);
    }

    /// <summary>Box at the world position <paramref name="centre"/> with local scale <paramref name="scale"/>.</summary>
    public void SetBoundingBox(Vector3 centre, Vector3 scale)
    {
        CreateBox();
        Required(_box).Transform.Position = centre;
        _box.Transform.LocalScale = scale;
        Bounds = scale;
    }

    public void ShowBoundingBox(Material boxMaterial)
    {
        CreateBox();
        if (_renderer != null) _renderer.SharedMaterial = boxMaterial;
        Required(_box).SetActive(true);
    }

    public void HideBoundingBox()
    {
        if (_box != null) _box.SetActive(false);
    }

    public Vector3 GetWorldCentre() => WorldCentre;

    public Vector3 GetWorldBounds() => _renderer != null ? _renderer.Bounds.Size : Vector3.Zero;

    /// <summary>The box corner (-0.5, -0.5, -0.5) in world space.</summary>
    public Vector3 WorldBottomLeftCorner() =>
        _box != null ? _box.Transform.TransformPoint(new Vector3(-0.5f)) : Transform.Position;

    /// <summary>The lowest of the box's six face centres in world space (the first on a tie), raised by 0.001.</summary>
    public Vector3 GetLowerCentre()
    {
        if (_box == null) return Transform.Position;
        var faces = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ };
        var lowest = _box.Transform.TransformPoint(faces[0] * 0.5f);
        for (int i = 1; i < faces.Length; i++)
        {
            var p = _box.Transform.TransformPoint(faces[i] * 0.5f);
            if (p.Y < lowest.Y) lowest = p;
        }
        return lowest + new Vector3(0, 0.001f, 0);
    }

    // ---------------------------------------------------------------- making parts movable

    /// <summary>
    /// The component instance of a node, created when missing, with its box turned as the model root stands; the
    /// node gets a per-node component of its own (copied from its parent's, or computed from its renderer) when it
    /// has none.
    /// </summary>
    public static ComponentInstance EnsureComponentInstance(SceneObject meshNode, Transform root)
    {
        var existing = meshNode.GetComponent<ComponentInstance>();
        if (existing != null) return existing;
        float s = root.LocalScale.X;
        var parent = meshNode.Transform.Parent;
        var found = meshNode.GetComponent<MeshNodeViewModel>();
        if (found == null && parent != null && parent.ChildCount == 1)
        {
            var parentVm = parent.SceneObject.GetComponent<MeshNodeViewModel>();
            if (parentVm != null)
            {
                var copy = meshNode.AddComponent<MeshNodeViewModel>();
                copy.Clone(parentVm, s);
                found = parentVm;
            }
        }
        var node = found;
        bool created = false;
        if (node == null)
        {
            created = true;
            node = meshNode.AddComponent<MeshNodeViewModel>();
            var parentVm = parent.IfAlive()?.SceneObject.GetComponent<MeshNodeViewModel>();
            if (parentVm != null)
            {
                node.InstanceName = parentVm.InstanceName;
                if (parentVm.Assembly != null) node.SetAssembly(parentVm.Assembly);
            }
            var t = meshNode.Transform;
            var (rotation, position, scale) = (t.LocalRotation, t.LocalPosition, t.LocalScale);
            t.SetParent(null, false);
            t.LocalScale = new Vector3(s);
            t.LocalRotation = Quaternion.Identity;
            t.LocalPosition = Vector3.Zero;
            var renderer = meshNode.GetComponent<Renderer>();
            if (renderer != null)
            {
                node.RendererBounds = renderer.Bounds;
                node.CentreR = s != 0f ? renderer.Bounds.Center / s : Vector3.Zero;
            }
            t.SetParent(parent, false);
            t.LocalRotation = rotation;
            t.LocalPosition = position;
            t.LocalScale = scale;
        }
        var instance = meshNode.AddComponent<ComponentInstance>();
        instance.RootTransform = root;
        instance.OriginalParentTransform = parent;
        instance.SetBoundingBoxCentre(node.CentreR, s);
        if (!created)
            instance.SetBoundingBoxRotation(Quaternion.Inverse(Quaternion.Inverse(root.Rotation) * found!.Transform.Rotation));
        return instance;
    }

    // ---------------------------------------------------------------- ids

    /// <summary>Sets the id and the model once, while no id is assigned, and registers this instance with the registry.</summary>
    public void SetReferences(int instanceId, Guid modelId, CADFile? cadFile)
    {
        Create();
        if (InstanceId != -1) return;
        InstanceId = instanceId;
        _modelId = modelId;
        _cadFile = cadFile;
        BaseComponentManager.Instance?.AddComponent(instanceId, this);
    }

    /// <summary>
    /// Gives the object an id (the value, or the registry's next one) unless it has one; a part inside a scenery
    /// model is recorded as a movable part of that scenery. The transform is kept for the undo history.
    /// </summary>
    public void AssignInstanceId(int? instanceId)
    {
        Create();
        Log.Info($"AssignInstanceId - {SceneObject.Name} id={InstanceId}");
        if (InstanceId >= 0)
        {
            Log.Info(string.Format("Component Instance {0} has not networked an ID as ID currently = {1}", SceneObject.Name, InstanceId));
            return;
        }
        var registry = BaseComponentManager.Instance;
        if (instanceId is int id)
        {
            InstanceId = id;
            registry.IfAlive()?.AddComponent(id, this);
        }
        else
        {
            InstanceId = registry != null ? registry.AssignComponentInstance(this) : -1;
        }
        Log.Info(string.Format("Component Instance {0} assigned id={1}", SceneObject.Name, InstanceId));
        var scenery = SceneryOf();
        if (scenery != null) registry.IfAlive()?.AddDisassembledScenery(scenery.InstanceId, this);
        UndoManager.Instance.SetTransform(FullPath(), Transform);
        if (_actionListener == null) return;
        if (scenery != null) _actionListener.SceneryComponentAdd(scenery.InstanceId, InstanceId, FullPath());
        else _actionListener.SubComponentAdd(TopmostComponent().IfAlive()?.InstanceId ?? InstanceId, InstanceId, FullPath());
    }

    private ComponentInstance? TopmostComponent()
    {
        ComponentInstance? top = null;
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<ComponentInstance>() is { } c) top = c;
        return top;
    }

    /// <summary>The names of this object and its ancestors below the registry's object, top down, joined with "|".</summary>
    public string FullPath()
    {
        var registry = BaseComponentManager.Instance;
        var stop = registry != null ? registry.Transform : null;
        var names = new List<string>();
        for (var t = Transform; t != null && t != stop; t = t.Parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("|", names);
    }

    // ---------------------------------------------------------------- moves

    /// <summary>Moves the object to a local pose: smoothly while it is active, else at once.</summary>
    public void SetTransform(Vector3 position, Vector3 rotation)
    {
        if (IsDoubleSided) FindReverseTransform();
        _targetPosition = position;
        _targetRotation = MathX.Euler(rotation);
        if (_isAnimating) return;
        _isAnimating = true;
        if (SceneObject.ActiveInHierarchy) StartRoutine(AnimateTransform());
        else SetTransformNoAnimate();
    }

    private IEnumerator AnimateTransform()
    {
        var velocity = Vector3.Zero;
        while (true)
        {
            bool moving = false;
            float dt = Time.DeltaTime;
            var t = Transform;
            if (Vector3.Distance(t.LocalPosition, _targetPosition) > 0.01f)
            {
                t.LocalPosition = MathX.SmoothDamp(t.LocalPosition, _targetPosition, ref velocity, 0.1f, dt);
                moving = true;
            }
            else
            {
                t.LocalPosition = _targetPosition;
            }
            if (MathX.Angle(t.LocalRotation, _targetRotation) > 0.5f)
            {
                // The step is clamped: a long frame must not overshoot the target.
                t.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(t.LocalRotation, _targetRotation, MathX.Clamp01(dt * 20f)));
                moving = true;
            }
            else
            {
                t.LocalRotation = _targetRotation;
            }
            FollowTwin();
            if (!moving) break;
            yield return null;
        }
        MarkMoved();
        _isAnimating = false;
    }

    public void SetTransformNoAnimate()
    {
        Transform.LocalPosition = _targetPosition;
        Transform.LocalRotation = _targetRotation;
        FollowTwin();
        MarkMoved();
        _isAnimating = false;
    }

    private void FollowTwin()
    {
        var twin = ReverseTransform;
        if (twin == null) return;
        twin.Position = Transform.Position;
        twin.Rotation = Transform.Rotation;
    }

    /// <summary>Marks this object's layout record as moved when it was unchanged.</summary>
    private void MarkMoved()
    {
        var record = BaseComponentManager.Instance?.GetLayoutData(SceneObject);
        if (record != null && record.Status == LayoutComponent.ComponentStatus.Unchanged)
            record.Status = LayoutComponent.ComponentStatus.Moved;
    }

    /// <summary>Reports the pose (in the frame of the original parent) to the layout listener, and marks the record as moved.</summary>
    public void UpdateTransform()
    {
        ReportTransform();
        MarkMoved();
    }

    private void ReportTransform()
    {
        if (_actionListener == null || InstanceId < 0) return;
        var t = Transform;
        var parent = t.Parent;
        if (OriginalParentTransform != null) t.SetParent(OriginalParentTransform, true);
        _actionListener.ComponentTransform(InstanceId, t.LocalPosition, MathX.ToEuler(t.LocalRotation));
        t.SetParent(parent, true);
    }

    public void SetTracking(bool isTracking)
    {
        if (_actionListener == null)
        {
            if (!isTracking) MarkMoved();
            return;
        }
        if (InstanceId < 0) return;
        if (isTracking)
        {
            if (_isTracking) return;
            _isTracking = true;
            StartRoutine(TrackTransform());
        }
        else
        {
            _isTracking = false;
        }
    }

    private IEnumerator TrackTransform()
    {
        float due = Time.TimeSinceStart + UPDATE_TIME;
        while (_isTracking)
        {
            if (Time.TimeSinceStart > due)
            {
                due = Time.TimeSinceStart + UPDATE_TIME;
                ReportTransform();
            }
            yield return null;
        }
        ReportTransform();
        MarkMoved();
    }

    /// <summary>The move being recorded between the start and the end of a manipulation, and its kind.</summary>
    public BaseMoveAction? undoAction;
    public UndoActionType undoActionType = UndoActionType.None;

    /// <summary>
    /// Starts a move by the manipulation tools: unless told not to, the pose before the move is recorded for undo
    /// (a scenery part by its path, a component with a reversed twin with both poses) and the history waits until
    /// the move ends. A part inside a scenery model gets an id when it has none.
    /// </summary>
    public void ManipulationStart(bool ignoreUndo)
    {
        bool inScenery = IsInsideScenery;
        var undo = UndoManager.Instance;
        if (!ignoreUndo)
        {
            var t = Transform;
            if (inScenery)
            {
                undoAction = new MoveSceneryAction(FullPath(), t.LocalPosition, t.LocalRotation);
                undoActionType = UndoActionType.MoveScenery;
                if (InstanceId < 0) AssignInstanceId(null);
            }
            else if (ReverseTransform is { } twin)
            {
                undoAction = new MoveMultiAction(InstanceId, new[] { t.LocalPosition, twin.LocalPosition }, new[] { t.LocalRotation, twin.LocalRotation });
                undoActionType = UndoActionType.MoveMulti;
            }
            else
            {
                undoAction = new MoveAction(InstanceId, t.LocalPosition, t.LocalRotation);
                undoActionType = UndoActionType.Move;
            }
            undo.Add(undoAction);
            undo.SetState(false);
        }
        else if (inScenery && InstanceId < 0)
        {
            AssignInstanceId(null);
        }
        SetTracking(true);
    }

    /// <summary>Ends the move: the pose it reached becomes the redo pose and the history is usable again.</summary>
    public void ManipulationEnd()
    {
        if (undoAction != null)
        {
            undoAction.SetRedoPosition();
            if (ApplicationManager.Instance.UndoActionListener is { } listener) undoAction.NetworkUndoAction(listener);
            undoAction = null;
            undoActionType = UndoActionType.None;
            SetTracking(false);
            UndoManager.Instance.SetState(true);
            return;
        }
        SetTracking(false);
    }

    // ---------------------------------------------------------------- further operations

    public void SetLocalUp(Vector3 up)
    {
        var rotation = MathX.FromToRotation(Vector3.UnitY, up) * _originalRotation;
        Transform.LocalRotation = rotation;
        if (IsDoubleSided) FindReverseTransform();
        if (ReverseTransform is { } twin) twin.LocalRotation = rotation;
    }

    public void ResetRotation()
    {
        Transform.LocalRotation = _originalRotation;
        if (ReverseTransform is { } twin) twin.LocalRotation = _originalRotation;
        UpdateTransform();
    }

    /// <summary>Turns the object back to its original rotation about the box's world centre.</summary>
    public void ResetSceneryRotation()
    {
        var parent = Transform.Parent;
        var pivot = new SceneObject("<Pivot>").Transform;
        pivot.SetParent(parent, false);
        pivot.Position = WorldCentre;
        pivot.Rotation = Transform.Rotation;
        Transform.SetParent(pivot, true);
        var twin = ReverseTransform;
        twin.IfAlive()?.SetParent(pivot, true);
        var target = parent != null ? parent.Rotation * _originalRotation : _originalRotation;
        pivot.Rotation = target;
        Transform.SetParent(parent, true);
        twin.IfAlive()?.SetParent(parent, true);
        Destroy(pivot.SceneObject);
        UpdateTransform();
    }

    public void ResetOriginalPositionRotation()
    {
        Transform.LocalPosition = _originalPosition;
        Transform.LocalRotation = _originalRotation;
        if (ReverseTransform is { } twin)
        {
            twin.LocalPosition = _originalPosition;
            twin.LocalRotation = _originalRotation;
        }
    }

    public void SetOriginalRotation(Quaternion rotation) => OriginalRotation = rotation;

    public void SetReverseTransform()
    {
        if (IsDoubleSided) FindReverseTransform();
    }

    /// <summary>Sets the lock guide; the layout record becomes <c>Locked</c> or <c>Movable</c> with it.</summary>
    public void SetGuidesLock(bool locked)
    {
        _guidesLockOn = locked;
        var record = BaseComponentManager.Instance?.GetLayoutData(SceneObject);
        if (record != null) record.Type = locked ? LayoutComponent.ComponentType.Locked : LayoutComponent.ComponentType.Movable;
    }

    public void SetGuidesLayoutModel(bool isLayoutModel) => _guidesLayoutModel = isLayoutModel;
}
