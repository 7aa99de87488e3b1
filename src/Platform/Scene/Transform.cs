/*
 * Holds a local pose and the parent and child links of the scene tree, and derives world values
 * from them. The local fields are the source of truth: world setters convert into the parent's
 * space and go through the local setters. LocalToWorld is cached per transform and rebuilt on
 * reading when _dirty is set; MarkDirty sets that flag down the subtree and raises Changed.
 * SetParent changes both sides of a link, keeps the world's root list in step and reports a
 * changed active state. Code that writes the local fields directly must call MarkDirty afterwards.
 */
using System.Numerics;

namespace Brimvale.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. Left-handed, y up, +z forward,
/// metres; rotations compose as System.Numerics quaternions (parent * local).
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    /// <summary>
    /// True while _localToWorld is out of date. Rebuilding a matrix also refreshes those of its
    /// ancestors, since it reads the parent's LocalToWorld.
    /// </summary>
    private bool _dirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;

    /// <summary>Raised after the local or world pose changes; the UI layout listens to this.</summary>
    public event Action? Changed;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => ChildList;
    public int ChildCount => ChildList.Count;
    public Transform GetChild(int index) => ChildList[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    // Setting the value a transform already has changes nothing, so it counts no change for the frame pacer: a
    // pose written again every frame (a tracked camera standing still) leaves the frame undrawn.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (value == _localPosition) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized before the comparison, so (0, 0, 0, 2) counts as the identity (0, 0, 0,
            // 1) and changes nothing.
            var q = Quaternion.Normalize(value);
            if (q == _localRotation) return;
            _localRotation = q;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (value == _localScale) return; _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// Scale 2 and position (5, 0, 0) without rotation take the point (1, 0, 0) to (7, 0, 0).
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector matrix: a local point p goes to the world as Vector3.Transform(p, LocalToWorld).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_dirty)
            {
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorld;
                _dirty = false;
            }
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix that cannot be inverted, as with a scale of 0 on one axis, gives the identity.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorld);
        set
        {
            // Compared in world space, because the trip through the inverse matrix can round to a
            // slightly different local value and count as a change. Without a parent, the
            // LocalPosition setter makes the same test.
            if (_parent is not null && value == Position) return;
            LocalPosition = _parent is null ? value : Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set
        {
            if (_parent is not null && Quaternion.Normalize(value) == Rotation) return;
            // Undoes world = parent * local: the inverse of the parent's rotation goes on the
            // left.
            LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>The world scale, approximated per axis as the engine's "lossy scale".</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies axis by axis and ignores rotations, so it is inexact below a rotated
            // parent with uneven scale.
            for (var p = _parent; p is not null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    /// <summary>
    /// Directions are only rotated and keep their length, while TransformVector applies scale too;
    /// neither adds the position. Under a world scale of 2, (0, 0, 1) keeps length 1 here and gets
    /// length 2 there.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>
    /// By default delta follows the object's own axes, in unscaled world units: turned 90 degrees
    /// about y, (0, 0, 1) moves it by (1, 0, 0).
    /// </summary>
    public void Translate(Vector3 delta, bool inWorldSpace = false) =>
        Position += inWorldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool inWorldSpace = false)
    {
        var q = MathX.Euler(eulerDegrees);
        // The right-hand factor applies first, so q on the left turns about the world axes and q
        // on the right about the object's own.
        if (inWorldSpace) Rotation = q * Rotation; else LocalRotation = _localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathX.Deg2Rad * degrees);
        // Turns the offset from the point, then the object itself by the same q. About the origin,
        // 90 degrees around y takes (0, 0, 2) to (2, 0, 0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);
    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target closer than about 1e-6 gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Re-parents; with worldPositionStays the world pose is kept, else the local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        // The walk starts at the new parent itself, so it refuses both this transform and its
        // descendants; a cycle would make the loops up the parent chain endless.
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("An object cannot be parented under itself.");

        var world = Engine.Current.World;
        // Active state and world pose are read before the links change, since they all depend on
        // the current parent.
        bool wasActive = SceneObject.ActiveInHierarchy;
        Vector3 pos = Position, scale = LossyScale;
        Quaternion rot = Rotation;

        // a child belongs to the scene of its root; taken out to the root it stays in that scene
        var formerScene = Root.SceneObject.SceneRef;
        if (_parent is not null) _parent.ChildList.RemoveLast(this);
        else world.UnregisterRoot(SceneObject);
        _parent = parent;
        if (parent is not null)
        {
            parent.ChildList.Add(this);
            // SceneObject.Scene reads the reference of the root, so a child carries none.
            SceneObject.SceneRef = null;
        }
        else
        {
            SceneObject.SceneRef = formerScene is { IsLoaded: true } ? formerScene : null;
            world.RegisterRoot(SceneObject);
        }

        if (worldPositionStays)
        {
            // Writes the fields rather than the setters, so MarkDirty runs once, after the whole
            // pose is in place.
            _localPosition = parent is null ? pos : Vector3.Transform(pos, parent.WorldToLocal);
            _localRotation = parent is null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            var ps = parent?.LossyScale ?? Vector3.One;
            // World scale 6 under a parent of scale 2 becomes local scale 3.
            _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
        }
        // Needed even when the local values are kept, because the world matrix now depends on
        // another parent.
        MarkDirty();
        bool isActive = SceneObject.ActiveInHierarchy;
        // Reported only if the effective state differs, as when an active object moves under an
        // inactive parent.
        if (wasActive != isActive) world.OnHierarchyActiveChanged(SceneObject, isActive);
        ParentChanged();
    }

    /// <summary>Called after this transform moved to another parent.</summary>
    protected virtual void ParentChanged() { }

    /// <summary>
    /// A divisor of nearly zero returns a unchanged, which avoids an infinite or NaN scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent is not null) return _parent.ChildList.IndexOf(this);
        return Engine.Current.World.RootIndex(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) { Engine.Current.World.SetRootIndex(SceneObject, index); return; }
        var list = _parent.ChildList;
        list.Remove(this);
        // The index counts positions after the removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent.OnChildrenReordered();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Runs on the parent whose children changed order; no pose changed, so no matrix is marked
    /// dirty.
    /// </summary>
    protected virtual void OnChildrenReordered() => Changed?.Invoke();

    /// <summary>A child by name or by a path of names ("Panel/Title").</summary>
    public Transform? Find(string path)
    {
        // An empty path returns this transform. Each part takes the first live direct child of
        // that name, without going back to try a later sibling with the same name.
        Transform? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current!.ChildList)
                if (!c.IsDestroyed && c.SceneObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        // Searches a child's whole subtree before its next sibling; this transform itself is not
        // tested.
        foreach (var c in ChildList)
        {
            if (c.SceneObject.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it is also true for itself, and for an ancestor at any
        // height.
        for (var t = this; t is not null; t = t._parent)
            if (ReferenceEquals(t, other)) return true;
        return false;
    }

    public void DetachChildren()
    {
        // Uses a copy, because SetParent removes each child from ChildList.
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    /// <summary>
    /// Cuts only the parent's side of the link; ClearParentInternal cuts the child's side. Neither
    /// marks a matrix dirty.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => ChildList.RemoveLast(child);
    internal void ClearParentInternal() => _parent = null;

    protected void MarkDirty()
    {
        World.NoteCurrentChange();
        if (!_dirty)
        {
            _dirty = true;
            foreach (var c in ChildList) c.MarkDirty();
        }
        else
        {
            // Already dirty here, so only children whose matrix is current need the mark; dirty
            // ones are skipped and do not raise Changed.
            foreach (var c in ChildList) if (!c._dirty) c.MarkDirty();
        }
        // Raised after the children were marked, so their handlers run before this transform's.
        Changed?.Invoke();
    }

    /// <summary>
    /// Copies local values, so the world pose matches only under an equivalent parent.
    /// </summary>
    internal void CopyPoseFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
