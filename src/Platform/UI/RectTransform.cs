using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed by anchors (fractions of the parent rectangle), a pivot
/// (fraction of its own size), a size offset added to the anchored span, and the position of its pivot relative
/// to the anchors. The local position follows from these and the parent rectangle; setting the position directly
/// moves the anchored position with it.
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _size = new(100f, 100f);
    private Vector2 _drivenLocal;
    private Transform? _syncedParent;
    [ThreadStatic] private static int _suppress;

    public RectTransform()
    {
        Changed += OnPoseChanged;
    }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Refresh(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Refresh(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Refresh(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Refresh(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Refresh(); } } }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Refresh();
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Refresh();
        }
    }

    /// <summary>The rectangle in its own local space, relative to the pivot.</summary>
    public Rect Rect => new(-_pivot.X * _size.X, -_pivot.Y * _size.Y, _size.X, _size.Y);

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size => _size;

    public RectTransform? ParentRect => Parent as RectTransform;

    /// <summary>Sets every value at once (one refresh).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Refresh();
    }

    /// <summary>Stretches over the parent: anchors (0,0)-(1,1), no offsets.</summary>
    public void StretchToParent()
    {
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
    }

    /// <summary>Makes the rectangle this size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize();
        var sd = _sizeDelta;
        float span = (_anchorMax[i] - _anchorMin[i]) * parentSize[i];
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        SizeDelta = sd;
    }

    /// <summary>Anchors to one parent edge and places the rectangle inset from it with a size.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1 : 0;
        var aMin = _anchorMin; var aMax = _anchorMax; var sd = _sizeDelta; var ap = _anchoredPosition;
        if (axis == 0) { aMin.X = aMax.X = anchor; sd.X = size; ap.X = end ? -inset - size * (1 - _pivot.X) : inset + size * _pivot.X; }
        else { aMin.Y = aMax.Y = anchor; sd.Y = size; ap.Y = end ? -inset - size * (1 - _pivot.Y) : inset + size * _pivot.Y; }
        _anchorMin = aMin; _anchorMax = aMax; _sizeDelta = sd; _anchoredPosition = ap;
        Refresh();
    }

    /// <summary>The corners in world (screen) space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.");
        GetLocalCorners(corners);
        var m = LocalToWorld;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.");
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>The axis-aligned box of the world corners (screen pixels for screen canvases).</summary>
    public Rect WorldRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            float minX = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float maxX = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float minY = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float maxY = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return Rect.MinMax(minX, minY, maxX, maxY);
        }
    }

    /// <summary>A screen point (pixels, y up) in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        var p = InverseTransformPoint(new Vector3(screenPoint, 0));
        return new Vector2(p.X, p.Y);
    }

    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out _)) return false;
        var p = ScreenToLocal(screenPoint);
        var r = Rect;
        return p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;
    }

    // ---- driving the local position ----

    private Vector2 ParentSize() => Parent is RectTransform p ? p._size : Vector2.Zero;

    private Vector2 AnchorReference()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        var parentMin = -p._pivot * p._size;
        var anchorFrac = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentMin + p._size * anchorFrac;
    }

    /// <summary>Recomputes size and local position from the values and the parent rectangle.</summary>
    internal void Refresh()
    {
        var oldSize = _size;
        var oldPivot = _lastPivot;
        _size = ParentSize() * (_anchorMax - _anchorMin) + _sizeDelta;
        _lastPivot = _pivot;
        var local = AnchorReference() + _anchoredPosition;
        _drivenLocal = local;
        _syncedParent = Parent;
        var lp = LocalPosition;
        if (lp.X != local.X || lp.Y != local.Y)
        {
            _suppress++;
            try { LocalPosition = new Vector3(local, lp.Z); }
            finally { _suppress--; }
        }
        if (oldSize != _size || oldPivot != _pivot)
        {
            foreach (var child in Children)
                if (child is RectTransform rc && !rc.IsDestroyed) rc.Refresh();
            OnRectSizeChanged();
        }
        // layout reads sizes, not places: a move alone needs no new layout
        if (oldSize != _size) UISystem.NotifyLayoutChange(this);
    }

    private Vector2 _lastPivot = new(0.5f, 0.5f);

    /// <summary>Raised after the rectangle's size changed.</summary>
    public event Action? RectSizeChanged;

    private void OnRectSizeChanged()
    {
        RectSizeChanged?.Invoke();
    }

    private void OnPoseChanged()
    {
        if (_suppress > 0 || !ReferenceEquals(Parent, _syncedParent)) return;
        var lp = LocalPosition;
        if (lp.X == _drivenLocal.X && lp.Y == _drivenLocal.Y) return;
        // moved from outside (a world position, a tween of the position): the anchored position follows
        _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        _drivenLocal = new Vector2(lp.X, lp.Y);
    }

    protected override void ParentChanged()
    {
        var lp = LocalPosition;
        bool keptLocal = lp.X == _drivenLocal.X && lp.Y == _drivenLocal.Y;
        _syncedParent = Parent;
        if (!keptLocal) _anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        Refresh();
        UISystem.NotifyHierarchyChange();
    }

    protected override void OnChildrenReordered()
    {
        base.OnChildrenReordered();
        UISystem.NotifyHierarchyChange();
        UISystem.NotifyLayoutChange(this);
    }

    protected override void OnEnable()
    {
        UISystem.NotifyHierarchyChange();
        if (Parent is RectTransform p) UISystem.NotifyLayoutChange(p);
        UISystem.NotifyLayoutChange(this);
    }

    protected override void OnDisable()
    {
        UISystem.NotifyHierarchyChange();
        if (Parent is RectTransform p) UISystem.NotifyLayoutChange(p);
    }

    protected override void OnDestroy()
    {
        UISystem.NotifyHierarchyChange();
    }
}
