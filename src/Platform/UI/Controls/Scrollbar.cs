/*
 * Keeps a scroll position between 0 and 1 and shows it by setting the anchors of a handle inside
 * its parent rectangle. Changes of the value go through Set, which clamps it, redraws with
 * UpdateVisuals and, if asked, raises OnValueChanged. A press beside the handle moves the value by
 * one page. A drag turns the pointer position back into a value with the grab offset that
 * OnBeginDrag stores, so OnBeginDrag has to come before OnDrag.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>A handle that shows and sets the scroll position of a scroll view; its size shows the visible part.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum ScrollDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _value, _size = 0.2f;
    private int _steps;
    private ScrollDirection _direction;
    private RectTransform? _handleRect;
    private Vector2 _offset;

    public UIEvent<float> OnValueChanged { get; private set; } = new();
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public ScrollDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public float Size { get => _size; set { _size = MathX.Clamp01(value); UpdateVisuals(); } }
    /// <summary>0 for a free value, else the number of positions it snaps to.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); } }

    public float Value
    {
        get
        {
            float v = _value;
            // Snaps on reading only, so _value keeps the exact input. With 5 steps, 0.3 gives
            // Round(0.3 * 4) / 4 = 0.25. With 0 or 1 steps the value stays free, which also keeps
            // the divisor above zero.
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private int Axis => _direction is ScrollDirection.LeftToRight or ScrollDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is ScrollDirection.RightToLeft or ScrollDirection.TopToBottom;

    private void Set(float input, bool sendCallback)
    {
        float old = _value;
        _value = MathX.Clamp01(input);
        // Returns only if the raw value is unchanged and already lies on a step, so setting a step
        // count that snaps the value redraws and notifies.
        if (old == Value && old == _value) return;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(Value);
    }

    public void UpdateVisuals()
    {
        if (_handleRect is null || _handleRect.IsDestroyed) return;
        var aMin = Vector2.Zero; var aMax = Vector2.One;
        // The handle fills _size of the track, so the value moves it over the other 1 - _size.
        // Value 0.25 with size 0.2 gives movement 0.2 and anchors 0.2 to 0.4, or 0.6 to 0.8 when
        // reversed.
        float movement = MathX.Clamp01(Value) * (1 - _size);
        float lo = Reverse ? 1 - movement - _size : movement;
        float hi = Reverse ? 1 - movement : movement + _size;
        if (Axis == 0) { aMin.X = lo; aMax.X = hi; } else { aMin.Y = lo; aMax.Y = hi; }
        _handleRect.AnchorMin = aMin;
        _handleRect.AnchorMax = aMax;
    }

    private RectTransform? Container => _handleRect?.ParentRect;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActiveAndEnabled || !IsInteractable() || _handleRect is null) return;
        if (!_handleRect.ContainsScreenPoint(eventData.Position))
        {
            // a press beside the handle moves it a page towards the press
            var local = _handleRect.ScreenToLocal(eventData.Position);
            float along = Axis == 0 ? local.X : local.Y;
            float dir = along > 0 ? 1 : -1;
            if (Reverse) dir = -dir;
            // A size of 0 would make the page step 0, so a tenth is used instead.
            Value = MathX.Clamp01(Value + dir * (_size > 0 ? _size : 0.1f));
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        // Measures from where the press began, so the grabbed spot stays under the pointer. After
        // a press outside the handle the offset is zero and the handle centres on the pointer.
        if (_handleRect is not null && _handleRect.ContainsScreenPoint(eventData.PressPosition))
            _offset = _handleRect.ScreenToLocal(eventData.PressPosition) - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Container is not { } c || _handleRect is null) return;
        var r = c.Rect;
        var local = c.ScreenToLocal(eventData.Position) - _offset;
        float handleLength = (Axis == 0 ? r.Width : r.Height) * _size;
        // Distance from the low end of the track to the low end of the handle. On a track 100 long
        // with size 0.2, a pointer at 50 gives 50 - 10 = 40; over the 80 that remain, the value is
        // 0.5.
        float start = (Axis == 0 ? local.X - r.XMin : local.Y - r.YMin) - handleLength / 2;
        float remaining = (Axis == 0 ? r.Width : r.Height) * (1 - _size);
        // A handle as long as the track has nowhere to move, and the division below would be by
        // zero.
        if (remaining <= 0) return;
        float v = MathX.Clamp01(start / remaining);
        Value = Reverse ? 1 - v : v;
    }
}
