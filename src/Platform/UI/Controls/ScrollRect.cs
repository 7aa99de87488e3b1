/*
 * Scrolls by writing the content's anchored position, after measuring content and viewport in the
 * viewport's local space. Drags, the wheel, scrollbars and normalised-position setters move the
 * content at once. LateUpdate then adds spring-back and inertia, samples the drag speed, and
 * refreshes the scrollbars and raises the change event when position or bounds differ from the
 * last recorded ones. The two measured rectangles are cached, so UpdateBounds has to run after a
 * move or resize before offsets or normalised positions are worked out from them.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>
/// A scroll view: content larger than its viewport moves by dragging, the wheel or its scrollbars. Normalised
/// positions run 0..1: horizontally 0 shows the left edge, vertically 1 shows the top.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

    private RectTransform? _content, _viewport;
    private Scrollbar? _hBar, _vBar;
    /// <summary>
    /// Anchored-position units per second of unscaled time; spring-back and inertia share it, so
    /// one carries on from the other's speed.
    /// </summary>
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Where the drag began: the pointer in viewport space and the content's anchored position.
    /// OnDrag works from these rather than from the previous event, so rounding doesn't build up.
    /// </summary>
    private Vector2 _pointerStart, _contentStart;
    private Rect _viewBounds, _contentBounds;
    /// <summary>
    /// NaN means no frame has been recorded. It compares unequal to everything, so the first
    /// LateUpdate with content refreshes the scrollbars, while the explicit NaN checks hold back
    /// the event and the velocity sample.
    /// </summary>
    private Vector2 _prevPosition = new(float.NaN);
    private Rect _prevViewBounds, _prevContentBounds;

    public RectTransform? Content { get => _content; set => _content = value; }
    /// <summary>The visible area; the scroll view's own rectangle when none is set.</summary>
    public RectTransform? Viewport { get => _viewport; set => _viewport = value; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType Movement { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// Fraction of the speed left after one second of inertia: at 0.135, 100 units per second drops
    /// to 13.5.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; } = ScrollbarVisibility.AutoHide;
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; } = ScrollbarVisibility.AutoHide;
    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        set
        {
            // The old bar is unhooked before the swap, or it would go on scrolling this view.
            // Assigning null just detaches it.
            _hBar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
            _hBar = value;
            _hBar?.OnValueChanged.AddListener(SetHorizontalFromBar);
            UpdateScrollbars(Vector2.Zero);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set
        {
            _vBar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
            _vBar = value;
            _vBar?.OnValueChanged.AddListener(SetVerticalFromBar);
            UpdateScrollbars(Vector2.Zero);
        }
    }

    private void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);
    private void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    /// <summary>
    /// Without an explicit viewport the component's own transform is used, and it must be a
    /// RectTransform for the cast to succeed.
    /// </summary>
    private RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // With nothing hidden the division below would be by zero or nearly so, and the answer
            // becomes just 0 or 1. Otherwise, a view of 0..100 over content of -50..250 gives 50 /
            // 200 = 0.25.
            if (_contentBounds.Width <= _viewBounds.Width || MathX.Approximately(_contentBounds.Width, _viewBounds.Width))
                return _viewBounds.XMin > _contentBounds.XMin ? 1 : 0;
            return (_viewBounds.XMin - _contentBounds.XMin) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height || MathX.Approximately(_contentBounds.Height, _viewBounds.Height))
                return _viewBounds.YMin > _contentBounds.YMin ? 1 : 0;
            // Measured from the bottom edges: a view of 0..100 over content of -200..100 gives 200
            // / 200 = 1, the top.
            return (_viewBounds.YMin - _contentBounds.YMin) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Moves the content so the normalised position along an axis is the value.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (_content is null) return;
        EnsureLayout();
        UpdateBounds();
        float hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        // For a view of 0..100, content 300 wide and value 0.25, hidden is 200 and the left edge
        // belongs at -50. The value isn't clamped, so one outside 0..1 puts the content past an
        // edge.
        float contentMin = (axis == 0 ? _viewBounds.XMin : _viewBounds.YMin) - value * hidden;
        float current = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        var ap = _content.AnchoredPosition;
        float newPos = (axis == 0 ? ap.X : ap.Y) + contentMin - current;
        // Shifts of 0.01 or less are dropped, which also leaves the velocity alone. A real move
        // stops inertia on this axis so that it can't carry the content off the requested
        // position.
        if (MathF.Abs((axis == 0 ? ap.X : ap.Y) - newPos) > 0.01f)
        {
            if (axis == 0) ap.X = newPos; else ap.Y = newPos;
            _content.AnchoredPosition = ap;
            if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
            UpdateBounds();
        }
    }

    private static void EnsureLayout()
    {
        var ui = UISystem.Current;
        // Pending layout could still change the sizes measured next, so it is run first, except
        // from inside a rebuild, where this would re-enter it.
        if (ui.IsLayoutDirty && !ui.IsRebuildingLayout) ui.UpdateNow(false);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---- bounds ----

    private void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (_content is null) { _contentBounds = default; return; }
        var corners = new Vector3[4];
        _content.GetWorldCorners(corners);
        var toView = view.WorldToLocal;
        // Starting from infinities, the loop finds the box around all four corners, so content
        // rotated relative to the view is still enclosed.
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, toView);
            minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y);
        }
        // content smaller than the view counts as the view's size, grown around the content's pivot
        var pivot = _content.Pivot;
        float w = maxX - minX, h = maxY - minY;
        // Content 40 wide in a view of 100 with pivot 0.5 gains 30 on each side; with pivot 0 all
        // 60 go to the right, so it rests against the left edge.
        if (w < _viewBounds.Width) { float extra = _viewBounds.Width - w; minX -= extra * pivot.X; maxX += extra * (1 - pivot.X); }
        if (h < _viewBounds.Height) { float extra = _viewBounds.Height - h; minY -= extra * pivot.Y; maxY += extra * (1 - pivot.Y); }
        _contentBounds = Rect.MinMax(minX, minY, maxX, maxY);
    }

    /// <summary>How far the content must move to lie inside the rules of its movement type.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (Movement == MovementType.Unrestricted) return offset;
        // Tests the content as if already moved by delta, so callers can correct a position before
        // applying it.
        float minX = _contentBounds.XMin + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.YMin + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            // With a view of 0..100, content of -50..250 and delta 80, the left edge would land at
            // 30, so the offset is -30. One branch is enough because UpdateBounds makes the
            // content at least as large as the view, so gaps can't open on both sides.
            if (minX > _viewBounds.XMin) offset.X = _viewBounds.XMin - minX;
            else if (maxX < _viewBounds.XMax) offset.X = _viewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < _viewBounds.YMax) offset.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.YMin) offset.Y = _viewBounds.YMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Damps an overstretch, keeping its sign and staying below the view size: in a view of 100, a
    /// pull of 100 yields about 35.5 and one of 1000 about 84.6. The Max avoids dividing by zero
    /// for an empty view.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (_content is null) return;
        var ap = _content.AnchoredPosition;
        // A disabled axis keeps its present coordinate, so drag, wheel and inertia can't move it.
        // SetNormalizedPosition writes directly and isn't held by this.
        if (!Horizontal) position.X = ap.X;
        if (!Vertical) position.Y = ap.Y;
        if (position != ap)
        {
            _content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    // ---- input ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        _pointerStart = ViewRect.ScreenToLocal(eventData.Position);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || _content is null) return;
        var local = ViewRect.ScreenToLocal(eventData.Position);
        UpdateBounds();
        var position = _contentStart + (local - _pointerStart);
        // The cached bounds belong to the current position, so the offset is asked for the
        // difference from there, not from the drag's start.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        if (Movement == MovementType.Elastic)
        {
            // Adding the offset put the content exactly on the edge; subtracting the damped value
            // lets it out again by less than the pointer moved. A pull 100 past the left edge of a
            // view 100 wide shows a gap of about 35.5.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Velocity is kept, so LateUpdate carries on with the speed sampled during the drag.
    /// </summary>
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        UpdateBounds();
        var delta = data.ScrollDelta;
        // A positive wheel Y thus lowers the anchored position, bringing content above into view.
        delta.Y *= -1;
        if (Vertical && !Horizontal)
        {
            // A view with one axis takes the stronger wheel component, so a flipped delta of (3,
            // 1) scrolls vertically by 3.
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = _content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic views are held at the edge here too; only dragging overstretches them.
        if (Movement != MovementType.Unrestricted) position += CalculateOffset(position - _content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    // ---- per frame ----

    protected override void LateUpdate()
    {
        if (_content is null) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag owns the position, so spring-back and inertia wait until it ends.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float pos = axis == 0 ? position.X : position.Y;
                float vel = axis == 0 ? _velocity.X : _velocity.Y;
                if (Movement == MovementType.Elastic && off != 0)
                {
                    // Heads for the in-bounds position while updating vel, so a fling that crosses
                    // the edge slows and returns smoothly.
                    pos = MathX.SmoothDamp(pos, pos + off, ref vel, Elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: two steps
                    // of 0.5 s equal one of 1 s.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.X = pos; _velocity.X = vel; } else { position.Y = pos; _velocity.Y = vel; }
            }
            if (Movement == MovementType.Clamped)
            {
                // Inertia may have just carried the content over the edge, so it is corrected
                // before being applied.
                offset = CalculateOffset(position - _content.AnchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0 && !float.IsNaN(_prevPosition.X))
        {
            // Compares with the position recorded last frame, so this must come before
            // _prevPosition is updated. The blend evens out jerky pointer input: a 0.02 s frame
            // takes 20% of the new speed, and one of 0.1 s or longer takes it all.
            var newVelocity = (_content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1, dt * 10));
        }
        // Bounds are compared as well, so resizing the content or viewport refreshes the bars and
        // raises the event even when the position stands still.
        if (_content.AnchoredPosition != _prevPosition || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds)
        {
            UpdateScrollbars(offset);
            if (!float.IsNaN(_prevPosition.X)) OnValueChanged.Invoke(NormalizedPosition);
            _prevPosition = _content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
        }
        UpdateScrollbarVisibility();
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (_content is null) return;
        UpdateBounds();
        if (_hBar is not null && !_hBar.IsDestroyed)
        {
            // The handle shows the visible share and shrinks when overstretched: a view of 100
            // over content of 400 gives 0.25, or 0.2 when 20 past the edge.
            _hBar.Size = _contentBounds.Width > 0 ? MathX.Clamp01((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width) : 1;
            // Notifying would send the value back through SetNormalizedPosition, which can move
            // the content and cancel its velocity.
            _hBar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }
        if (_vBar is not null && !_vBar.IsDestroyed)
        {
            _vBar.Size = _contentBounds.Height > 0 ? MathX.Clamp01((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height) : 1;
            _vBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void UpdateScrollbarVisibility()
    {
        if (_content is null) return;
        // Smaller content was padded to the view's size, so it compares as equal; the 0.01 margin
        // keeps rounding from showing a bar.
        bool hNeeded = _contentBounds.Width > _viewBounds.Width + 0.01f;
        bool vNeeded = _contentBounds.Height > _viewBounds.Height + 0.01f;
        if (_hBar is not null && !_hBar.IsDestroyed && HorizontalScrollbarVisibility != ScrollbarVisibility.Permanent && _hBar.SceneObject.ActiveSelf != hNeeded)
            _hBar.SceneObject.SetActive(hNeeded);
        if (_vBar is not null && !_vBar.IsDestroyed && VerticalScrollbarVisibility != ScrollbarVisibility.Permanent && _vBar.SceneObject.ActiveSelf != vNeeded)
            _vBar.SceneObject.SetActive(vNeeded);
    }
}
