/*
 * Moves and turns a root transform by following the viewer's gaze. EncapsulateObject or
 * EncapsulateModel parents the box to the root and sizes it, HandleManipulationBegun records the
 * grab, Update runs Drag each frame, and HandleManipulationEnded finishes with a possible drop.
 * Drags write to the root alone, and the box follows as its child. The active handle type is the
 * switch for all this, with None meaning idle. Colliders turned off at the start come back on only
 * at the end, so a begun drag has to be ended; Deactivate does that itself.
 */
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// A wire box around the manipulated root with grab handles: its 12 edges turn the root about one of the box's
/// axes, its 8 corners turn it freely, its 6 face centres slide it along one axis, and the box itself moves it
/// freely, with a floor indicator under it where it would drop. Released over a detected surface, the box turns
/// its side nearest to the surface onto it, is set down there and reports the drop. It can also be moved by a
/// viewer standing inside it.
/// </summary>
public sealed class ManipulationBox : Component
{
    public const float SNAP_DISTANCE_MIN = 0.2f;
    public const float SNAP_DISTANCE_MAX = 2.0f;
    /// <summary>
    /// Share of the grab volume's diagonal used as the drop distance, then held between the two
    /// limits above. A diagonal of 3 gives 0.75, one of 0.4 is raised to 0.2 and one of 10 is cut
    /// to 2.
    /// </summary>
    public const float SNAP_MODEL_DIAMETER_PERCENTAGE = 0.25f;
    public const float ON_SURFACE_CHECK_DISTANCE = 0.005f;
    public const float ON_SURFACE_UNSNAP_DISTANCE = 0.2f;
    public const float SNAP_VERTICAL_LIFTOFF = 0.001f;
    public const float PADDING = 0.01f;
    /// <summary>
    /// Vectors no longer than this count as having no direction, which keeps normalisation from
    /// dividing by almost zero.
    /// </summary>
    private const float MIN_LENGTH = 0.00001f;

    // ---- scene data ----
    internal ManipulationBoxFloorIndicator? FloorIndicator;
    internal Transform? BoundsBox;
    internal Transform? BoxHandle;
    internal ManipulationBoxHandle? BoxManipulationHandle;
    /// <summary>
    /// The array lengths match the position lists in SetHandleSizes: four edges parallel to each
    /// axis, eight corners and two faces per axis. Every slot must be filled before the box is
    /// resized.
    /// </summary>
    internal Transform?[] RotateXHandles = new Transform?[4];
    internal Transform?[] RotateYHandles = new Transform?[4];
    internal Transform?[] RotateZHandles = new Transform?[4];
    internal Transform?[] FreeRotateHandles = new Transform?[8];
    internal Transform?[] OrthogonalPosXHandles = new Transform?[2];
    internal Transform?[] OrthogonalPosYHandles = new Transform?[2];
    internal Transform?[] OrthogonalPosZHandles = new Transform?[2];

    private int _dropToSurfaceLayerMask;
    private ModelInteractionManager? _interactionManager;
    private Transform? _manipulationBoxRoot;
    private ManipulationBoxHandle.HandleType _currentActiveHandleType;
    private ManipulationBoxHandle.HandleType _previousActiveHandleType;
    /// <summary>
    /// The initial pair is fixed at the start of a drag, and the current pair is replaced each
    /// frame. All four are world positions.
    /// </summary>
    private Vector3 _initialPointerPosition, _currentPointerPosition, _initialGrabPoint, _currentGrabPoint;
    private Vector3 _currentManipulationAxis;
    private float _pointerDistance;
    private bool _dropToFloorAvailable = true;
    private RaycastHit _hitInfo;
    private Vector3 _lowerCentre;
    private Vector3 _dropToFloorUp = Vector3.UnitY;
    private Vector3 _dropToFloorPoint;
    private float _dropSnapDistance;
    private bool _dropToFloorPossible;
    private bool _isOnSurface;
    private Vector3 _floorIndicatorSize;
    /// <summary>
    /// Holds just those colliders of the model that were enabled when a positioning drag began, so
    /// that the end of the drag does not enable others.
    /// </summary>
    private List<Collider> _colliders = new();
    private List<Collider>? _handleColliders;
    private bool _setupComplete;
    private bool _initialised;

    public bool BeingMovedFromWithinCollider { get; private set; }
    public bool SetupComplete => _setupComplete;
    public Transform? CurrentManipulationBoxRoot => _manipulationBoxRoot == null ? null : _manipulationBoxRoot;
    /// <summary>The same as <see cref="CurrentManipulationBoxRoot"/>.</summary>
    public Transform? Root => CurrentManipulationBoxRoot;
    public ManipulationBoxHandle.HandleType ActiveHandleType => _currentActiveHandleType;
    public ManipulationBoxHandle.HandleType PreviousHandleType => _previousActiveHandleType;
    public bool IsOnSurface => _isOnSurface;
    public bool DropToFloorPossible => _dropToFloorPossible;
    public float DropSnapDistance => _dropSnapDistance;
    public Vector3 FloorIndicatorSize => _floorIndicatorSize;

    /// <summary>A positioning drag ended.</summary>
    public event Action? ManipulationPositioningEndedCallback;
    /// <summary>The box was set onto a surface at a point, with the surface's normal.</summary>
    public event Action<Vector3, Vector3>? BoxDroppedToSurfaceCallback;

    protected override void Awake() => Initialise();

    /// <summary>
    /// May be called repeatedly, and EncapsulateModel does so in case it runs before Awake. The
    /// interaction manager is looked up afresh each time, the layer mask is set once.
    /// </summary>
    public void Initialise()
    {
        _interactionManager = ModelInteractionManager.Instance;
        if (_initialised) return;
        _initialised = true;
        int surface = Require<LayersManager>().SurfacePlane;
        // Turns the layer number into a bit mask, so the surface rays hit that layer alone; layer
        // 3, for example, gives 8.
        _dropToSurfaceLayerMask = 1 << surface;
    }

    private ModelInteractionManager? Selection => _interactionManager ??= ModelInteractionManager.Instance;

    // ---- set-up ----

    public void EncapsulateObject(Transform obj)
    {
        _manipulationBoxRoot = obj;
        EncapsulateModel(true);
    }

    /// <summary>
    /// Needs a root to have been set. Without one it returns early with SetupComplete false, though
    /// the drop setting has already been changed.
    /// </summary>
    public void EncapsulateModel(bool dropToFloorAvailable)
    {
        Initialise();
        _setupComplete = false;
        _dropToFloorAvailable = dropToFloorAvailable;
        _handleColliders ??= SceneObject.GetComponentsInChildren<Collider>(true);
        var root = CurrentManipulationBoxRoot;
        if (root == null) return;
        // Parenting comes before resizing, because the size is worked out from the scale the box
        // inherits from its root.
        Transform.SetParent(root, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(true);
        ResizeManipulationBox();
        _setupComplete = true;
    }

    public void Deactivate()
    {
        // A running drag is ended while the root is still known. This gives the colliders back,
        // turns the plane display off and still allows a pending drop, which would be skipped if
        // the root were cleared first.
        if (_currentActiveHandleType != ManipulationBoxHandle.HandleType.None) HandleManipulationEnded();
        BeingMovedFromWithinCollider = false;
        _manipulationBoxRoot = null;
        SceneObject.SetActive(false);
    }

    /// <summary>Fits the box and its handles around the root's model.</summary>
    public void ResizeManipulationBox()
    {
        var root = CurrentManipulationBoxRoot;
        if (root == null) return;
        // the box's own handles and lines are no part of the model's bounds
        SceneObject.SetActive(false);
        Vector3 size;
        var node = root.SceneObject.GetComponentInChildren<MeshNodeViewModel>(true);
        if (node != null)
        {
            float boxScale = Transform.LossyScale.X;
            // Converts from the node's scale to the box's own. With extents of 1, a node scale of
            // 0.5 and a box scale of 0.25, the ratio is 2 and the local size 4, which is 1 in the
            // world, the same as 2 * 1 * 0.5. Only x is read, so the scales are taken to be
            // uniform, and a box scale of zero falls back to a ratio of 1.
            float ratio = boxScale != 0 ? node.Transform.LossyScale.X / boxScale : 1f;
            size = 2 * node.RendererBounds.Extents * ratio;
            // The box takes the node's rotation and the centre of its bounds, so it can lie away
            // from the root's origin.
            Transform.Position = node.GetBoundsWorldCentre();
            Transform.Rotation = node.Transform.Rotation;
        }
        else
        {
            // Without a mesh node the size comes from the compound bounds, and the box is centred
            // on the root's origin instead.
            var bounds = Helpers.GetCompoundBounds(root.SceneObject);
            float boxScale = Transform.LossyScale.X;
            size = 2 * bounds.Extents / (boxScale != 0 ? boxScale : 1f);
            Transform.LocalPosition = Vector3.Zero;
            Transform.Rotation = root.Rotation;
        }
        BoundsBox!.LocalScale = size;
        // The grab volume is larger than the bounds by 0.01 in total along each axis, half of it
        // on either side. The bounds box stays exact, because the drop is measured from its faces.
        var h = size + new Vector3(PADDING);
        BoxHandle!.LocalScale = h;
        var (d, k) = HandleSizes(h);
        SetHandleSizes(h * 0.5f, d, h * k);
        _floorIndicatorSize = h;
        SceneObject.SetActive(true);
    }

    /// <summary>The handle size and the control factor for a grab volume of size h.</summary>
    public static (float HandleSize, float ControlFactor) HandleSizes(Vector3 h)
    {
        // Sizes follow the shortest side. A side of 0.4 gives a handle of 0.1, a side of 1.21
        // gives 0.2 * 0.95 + 0.05 = 0.24, and from 5.21 on the handle stays at 1. In both branches
        // the factor is the handle size divided by the shortest side, so the edge handles on that
        // side come out as long as they are thick.
        float m = MathF.Min(h.X, MathF.Min(h.Y, h.Z));
        if (m > 1)
        {
            float d = MathF.Min((m - 0.21f) / 5f, 1f) * 0.95f + 0.05f;
            return (d, d / m);
        }
        return (m * 0.25f, 0.25f);
    }

    /// <summary>
    /// Takes the half extents e, the handle thickness d and the edge handle lengths c. The length
    /// goes into local x for all three edge sets and rotations are left alone, so the Y and Z
    /// handles must already be turned to lie along their edges.
    /// </summary>
    public void SetHandleSizes(Vector3 e, float d, Vector3 c)
    {
        Place(RotateXHandles, new Vector3(c.X, d, d), new(0, -e.Y, -e.Z), new(0, -e.Y, e.Z), new(0, e.Y, e.Z), new(0, e.Y, -e.Z));
        Place(RotateYHandles, new Vector3(c.Y, d, d), new(-e.X, 0, -e.Z), new(-e.X, 0, e.Z), new(e.X, 0, e.Z), new(e.X, 0, -e.Z));
        Place(RotateZHandles, new Vector3(c.Z, d, d), new(-e.X, -e.Y, 0), new(-e.X, e.Y, 0), new(e.X, e.Y, 0), new(e.X, -e.Y, 0));
        Place(FreeRotateHandles, new Vector3(d),
            new(-e.X, -e.Y, -e.Z), new(e.X, -e.Y, -e.Z), new(e.X, -e.Y, e.Z), new(-e.X, -e.Y, e.Z),
            new(-e.X, e.Y, e.Z), new(e.X, e.Y, e.Z), new(e.X, e.Y, -e.Z), new(-e.X, e.Y, -e.Z));
        Place(OrthogonalPosXHandles, new Vector3(3 * d), new(-e.X, 0, 0), new(e.X, 0, 0));
        Place(OrthogonalPosZHandles, new Vector3(3 * d), new(0, 0, -e.Z), new(0, 0, e.Z));
        Place(OrthogonalPosYHandles, new Vector3(3 * d), new(0, -e.Y, 0), new(0, e.Y, 0));
        _setupComplete = true;
    }

    /// <summary>
    /// Pairs handles and positions by index and stops at the shorter list. An empty slot within
    /// that range throws.
    /// </summary>
    private static void Place(Transform?[] handles, Vector3 scale, params Vector3[] positions)
    {
        for (int i = 0; i < handles.Length && i < positions.Length; i++)
        {
            var h = handles[i]!;
            h.LocalPosition = positions[i];
            h.LocalScale = scale;
        }
    }

    public bool CheckPointInCollider(Vector3 point)
    {
        var collider = BoxHandle!.SceneObject.GetComponent<BoxCollider>();
        return collider != null && collider.BoundsContain(point);
    }

    /// <summary>
    /// Starts an ordinary positioning drag without a handle having been grabbed, so the selected
    /// look is set here. EndInsideBoxMovement is its counterpart.
    /// </summary>
    public void MoveFromInsideBox()
    {
        BeingMovedFromWithinCollider = true;
        HandleManipulationBegun(ManipulationBoxHandle.HandleType.Position);
        BoxManipulationHandle!.SetVisualsSelectedState(true);
    }

    public void EndInsideBoxMovement()
    {
        // Cleared before the drag is ended, so listeners to the end events already see the box as
        // no longer moved from inside.
        BeingMovedFromWithinCollider = false;
        HandleManipulationEnded();
        BoxManipulationHandle!.SetVisualsSelectedState(false);
    }

    public void SetPlaneVisualisationEnabled(bool enabled)
    {
        // Does nothing unless the current model manager is an ARFModelManager.
        if (Require<ARCommonManager>().CurrentModelManager is ARFModelManager arf) arf.RequestTemporaryPlaneVisualisationEnable(enabled);
    }

    // ---- dragging ----

    private Vector3 PointerPoint
    {
        // A point on the gaze ray at the distance fixed when the drag began, so turning the head
        // swings it and walking carries it along. Without an interaction manager it is the zero
        // vector.
        get
        {
            var s = Selection;
            return s == null ? Vector3.Zero : s.Origin + s.GazeDirection * _pointerDistance;
        }
    }

    private void SetCollidersEnabled(IEnumerable<Collider>? colliders, bool enabled)
    {
        if (colliders == null) return;
        // The cached lists can outlive their colliders, so missing and destroyed entries are
        // passed over.
        foreach (var c in colliders) if (c != null && !c.IsDestroyed) c.Enabled = enabled;
    }

    public void HandleManipulationBegun(ManipulationBoxHandle.HandleType type, Transform? handle = null)
    {
        var root = CurrentManipulationBoxRoot;
        if (root == null) return;
        _handleColliders ??= SceneObject.GetComponentsInChildren<Collider>(true);
        SetCollidersEnabled(_handleColliders, false);
        _currentActiveHandleType = type;
        _pointerDistance = Selection.IfAlive()?.GazeHitDistance ?? 0f;
        // All three points start out equal, so a drag with no pointer movement leaves the root
        // where it is.
        _initialGrabPoint = _currentGrabPoint = _initialPointerPosition = PointerPoint;
        // The axis is taken in world space once, at the grab, and stays the same for the whole
        // drag. Free rotation and positioning do not use it and leave the old value.
        _currentManipulationAxis = type switch
        {
            ManipulationBoxHandle.HandleType.RotateX or ManipulationBoxHandle.HandleType.OrthPositionX => Transform.Right,
            ManipulationBoxHandle.HandleType.RotateY or ManipulationBoxHandle.HandleType.OrthPositionY => Transform.Up,
            ManipulationBoxHandle.HandleType.RotateZ or ManipulationBoxHandle.HandleType.OrthPositionZ => Transform.Forward,
            _ => _currentManipulationAxis,
        };
        if (type == ManipulationBoxHandle.HandleType.Position)
        {
            SetPlaneVisualisationEnabled(true);
            var parent = Transform.Parent;
            var node = parent != null ? parent.SceneObject.GetComponentInChildren<MeshNodeViewModel>(true) : null;
            _colliders = node != null ? node.SceneObject.GetComponentsInChildren<Collider>(true).Where(c => c.Enabled).ToList() : new List<Collider>();
            SetCollidersEnabled(_colliders, false);
            float length = BoxHandle!.LocalScale.Length();
            _dropSnapDistance = Math.Clamp(length * SNAP_MODEL_DIAMETER_PERCENTAGE, SNAP_DISTANCE_MIN, SNAP_DISTANCE_MAX);
            var lower = GetLowerCentre();
            // The ray starts 0.005 above the lower centre, which is itself 0.001 above the face,
            // and is 0.01 long. It therefore covers 0.006 above the face to 0.004 below it, and a
            // surface in that range counts as touching.
            _isOnSurface = Physics.Raycast(new Ray(lower + new Vector3(0, ON_SURFACE_CHECK_DISTANCE, 0), -Vector3.UnitY), out _,
                ON_SURFACE_CHECK_DISTANCE * 2, _dropToSurfaceLayerMask);
        }
    }

    protected override void Update()
    {
        if (_currentActiveHandleType == ManipulationBoxHandle.HandleType.None) return;
        Drag();
    }

    private void Drag()
    {
        var root = CurrentManipulationBoxRoot;
        if (root == null) return;
        _currentPointerPosition = PointerPoint;
        var g0 = _currentGrabPoint;
        // Measured from the start of the drag and not added up frame by frame, so rounding errors
        // do not build up in the grab point. The step for this frame is g1 - g0.
        var g1 = _initialGrabPoint + _currentPointerPosition - _initialPointerPosition;
        _currentGrabPoint = g1;
        // The box's centre is the pivot for all rotations, wherever the root's own origin lies.
        var b = Transform.Position;
        switch (_currentActiveHandleType)
        {
            case ManipulationBoxHandle.HandleType.FreeRotate:
                RotateAbout(root, b, MathX.FromToRotation(g0 - b, g1 - b));
                break;
            case ManipulationBoxHandle.HandleType.RotateX:
            case ManipulationBoxHandle.HandleType.RotateY:
            case ManipulationBoxHandle.HandleType.RotateZ:
            {
                // Dropping the part along the axis leaves only the angle around it. If either
                // point lies on the axis there is no angle to measure, and the frame is skipped.
                var v0 = Normalised(MathX.ProjectOnPlane(g0 - b, _currentManipulationAxis));
                var v1 = Normalised(MathX.ProjectOnPlane(g1 - b, _currentManipulationAxis));
                if (v0 != Vector3.Zero && v1 != Vector3.Zero) RotateAbout(root, b, MathX.FromToRotation(v0, v1));
                break;
            }
            case ManipulationBoxHandle.HandleType.OrthPositionX:
            case ManipulationBoxHandle.HandleType.OrthPositionY:
            case ManipulationBoxHandle.HandleType.OrthPositionZ:
                // Only the share of the step along the axis counts: a step of (0.3, 0.1, 0) on the
                // axis (1, 0, 0) moves the root by 0.3.
                root.Position += _currentManipulationAxis * Vector3.Dot(g1 - g0, _currentManipulationAxis);
                if (_currentActiveHandleType == ManipulationBoxHandle.HandleType.OrthPositionY) _isOnSurface = false;
                break;
            case ManipulationBoxHandle.HandleType.Position:
                DragPosition(root, g0, g1);
                break;
        }
    }

    private void DragPosition(Transform root, Vector3 g0, Vector3 g1)
    {
        // A box on a surface holds to it until the grab point has risen more than 0.2 above its
        // start. Setting g0 back to the starting height then applies the whole rise at once: from
        // 1.00 over 1.19 to 1.21 the step is 0.21 and not 0.02, so the box catches up with the
        // pointer.
        if (_isOnSurface && g1.Y - _initialGrabPoint.Y > ON_SURFACE_UNSNAP_DISTANCE)
        {
            _isOnSurface = false;
            g0 = new Vector3(g0.X, _initialGrabPoint.Y, g0.Z);
        }
        var delta = g1 - g0;
        // While on the surface the box slides level, and the search for a place to drop is left
        // out.
        if (_isOnSurface)
        {
            root.Position += new Vector3(delta.X, 0, delta.Z);
            return;
        }
        root.Position += delta;
        if (!_dropToFloorAvailable) return;
        // Every frame starts from no drop target and sets one only on a hit, so moving away from a
        // surface withdraws the indicator and the drop together.
        FloorIndicator!.SetActive(false);
        _dropToFloorPossible = false;
        _lowerCentre = GetLowerCentre();
        if (Physics.Raycast(new Ray(_lowerCentre, -Vector3.UnitY), out _hitInfo, _dropSnapDistance, _dropToSurfaceLayerMask))
        {
            _dropToFloorPossible = true;
            _dropToFloorUp = _hitInfo.Normal;
            _dropToFloorPoint = _hitInfo.Point;
            FloorIndicator.SetPosition(_dropToFloorPoint, _dropToFloorUp, Transform.Position);
            FloorIndicator.SetActive(true);
        }
    }

    private static Vector3 Normalised(Vector3 v) => v.Length() <= MIN_LENGTH ? Vector3.Zero : Vector3.Normalize(v);

    private static void RotateAbout(Transform root, Vector3 pivot, Quaternion rotation)
    {
        // Normalising both the step and the result keeps many small turns from distorting the
        // rotation. The step stands on the left of the product, so it acts in world space.
        rotation = Quaternion.Normalize(rotation);
        root.Position = pivot + Vector3.Transform(root.Position - pivot, rotation);
        root.Rotation = Quaternion.Normalize(rotation * root.Rotation);
    }

    /// <summary>The centre of the bounds box's lowest face, raised by the lift-off.</summary>
    public Vector3 GetLowerCentre()
    {
        var box = BoundsBox!;
        // Face centres of a unit cube, which the bounds box's scale stretches to the model's size.
        // The lowest one in world height wins, so the result stays right when the box is tilted or
        // upside down; on a tie the earlier entry is kept.
        Vector3[] faces = { new(0.5f, 0, 0), new(0, 0.5f, 0), new(0, 0, 0.5f), new(-0.5f, 0, 0), new(0, -0.5f, 0), new(0, 0, -0.5f) };
        var best = box.TransformPoint(faces[0]);
        for (int i = 1; i < faces.Length; i++)
        {
            var p = box.TransformPoint(faces[i]);
            if (p.Y < best.Y) best = p;
        }
        return best + new Vector3(0, SNAP_VERTICAL_LIFTOFF, 0);
    }

    public void HandleManipulationEnded()
    {
        var type = _currentActiveHandleType;
        var root = CurrentManipulationBoxRoot;
        if (type == ManipulationBoxHandle.HandleType.Position)
        {
            // The drop comes first, while the active type is still Position, so listeners to the
            // drop event see that type. The end event fires later, when the type is None and the
            // previous type is set.
            if (_dropToFloorPossible && _dropToFloorAvailable && root != null) DropOntoSurface(root);
            SetCollidersEnabled(_colliders, true);
            SetPlaneVisualisationEnabled(false);
        }
        _currentActiveHandleType = ManipulationBoxHandle.HandleType.None;
        _previousActiveHandleType = type;
        SetCollidersEnabled(_handleColliders, true);
        // Only the four rotations are left out, so sliding along one axis also reports the end of
        // positioning.
        if (type is not (ManipulationBoxHandle.HandleType.FreeRotate or ManipulationBoxHandle.HandleType.RotateX
            or ManipulationBoxHandle.HandleType.RotateY or ManipulationBoxHandle.HandleType.RotateZ))
            ManipulationPositioningEndedCallback?.Invoke();
    }

    /// <summary>Turns the root's side nearest to the surface's normal onto the surface and sets the lowest face centre on the drop point.</summary>
    private void DropOntoSurface(Transform root)
    {
        var n = Vector3.Normalize(_dropToFloorUp);
        var right = root.Right; var up = root.Up; var forward = root.Forward;
        // Absolute values make opposite sides equal, so the axis closest to the normal's line wins
        // and is then flipped to point along the normal. With a normal of (0, 1, 0) and a tilt of
        // 30 degrees about z, up scores 0.87 against 0.5 for right, and the box turns back by 30
        // degrees. The turn is never more than about 55 degrees.
        float dr = MathF.Abs(Vector3.Dot(right, n)), du = MathF.Abs(Vector3.Dot(up, n)), df = MathF.Abs(Vector3.Dot(forward, n));
        Vector3 axis = df > dr && df > du ? forward : dr > du ? right : up;
        if (Vector3.Dot(axis, n) < 0) axis = -axis;
        var cross = Vector3.Cross(axis, n);
        // A cross product of almost no length means the side already lies along the normal, so
        // there is nothing to turn and no axis to turn about.
        if (cross.Length() > MIN_LENGTH)
        {
            float angle = MathX.Angle(axis, n);
            root.RotateAround(root.Position, Vector3.Normalize(cross), angle);
        }
        // Read again after the turn, which moves the face. The result includes the lift-off of
        // 0.001, and adding the same amount below cancels it, so the face centre lands on the drop
        // point itself.
        var lower = GetLowerCentre();
        // the root moves with the box, also when the box sits off the root's origin around the model's bounds
        root.Position += (_dropToFloorPoint - lower) + new Vector3(0, SNAP_VERTICAL_LIFTOFF, 0);
        // The state is settled before the event is raised, so a listener finds the box on the
        // surface with no drop pending.
        FloorIndicator!.SetActive(false);
        _dropToFloorPossible = false;
        _isOnSurface = true;
        BoxDroppedToSurfaceCallback?.Invoke(_dropToFloorPoint, _dropToFloorUp);
    }
}
