/*
 * Holds a number between two limits and shows it through the anchors of a fill and a handle.
 * Presses, drags and arrow keys become a new value for Set, which clamps, rounds, redraws and, if
 * asked, raises OnValueChanged. UpdateVisuals goes the other way, from NormalizedValue to the
 * anchors. Pointer positions are measured in the parent of the handle, or of the fill if the
 * handle has none; without either, the pointer cannot change the value. OnPointerDown stores the
 * grab offset that later drags subtract.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>A value between a minimum and a maximum, set by dragging along a fill and a handle.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    private float _min, _max = 1, _value;
    private bool _wholeNumbers;
    private SliderDirection _direction;
    private RectTransform? _fillRect, _handleRect;
    private Vector2 _offset;

    public UIEvent<float> OnValueChanged { get; private set; } = new();

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    /// <summary>
    /// Set pulls the value into the new range but returns early if it still fits, so the visuals
    /// are updated separately: 5 lies at 0.5 between 0 and 10, but at 0.75 between -10 and 10.
    /// </summary>
    public float MinValue { get => _min; set { if (_min != value) { _min = value; Set(_value, true); UpdateVisuals(); } } }
    public float MaxValue { get => _max; set { if (_max != value) { _max = value; Set(_value, true); UpdateVisuals(); } } }
    public bool WholeNumbers { get => _wholeNumbers; set { if (_wholeNumbers != value) { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } } }

    public float Value
    {
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // Equal limits leave no range to divide by, so the position counts as 0. Reading Value
        // makes the visuals follow the rounded number.
        get => MathX.Approximately(_min, _max) ? 0 : MathX.InverseLerp(_min, _max, Value);
        set => Value = MathX.Lerp(_min, _max, value);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float ClampValue(float v)
    {
        // The limits may be given in falling order, for which Math.Clamp would throw. A minimum of
        // 10 and a maximum of 0 clamp to 0 to 10.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves go to the even number, so 2.5 becomes 2 and 3.5 becomes 4, the same as the
        // default rounding in Value.
        if (_wholeNumbers) v = MathF.Round(v, MidpointRounding.ToEven);
        return v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float v = ClampValue(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(v);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the stored value within the limits without telling listeners. The visuals need
        // their own call because Set skips them when the value is unchanged.
        Set(_value, false);
        UpdateVisuals();
    }

    /// <summary>Puts the fill and the handle where the value is.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (_fillRect is not null && !_fillRect.IsDestroyed)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            var fillImage = _fillRect.SceneObject.GetComponent<Image>();
            // A Filled image shows the share by itself, so its anchors span the whole parent.
            // Another fill is stretched instead: 0.3 gives anchors 0 to 0.3, or 0.7 to 1 when
            // reversed.
            if (fillImage is not null && fillImage.Type == Image.ImageType.Filled) fillImage.FillAmount = n;
            else if (Reverse) { if (Axis == 0) aMin.X = 1 - n; else aMin.Y = 1 - n; }
            else { if (Axis == 0) aMax.X = n; else aMax.Y = n; }
            _fillRect.AnchorMin = aMin;
            _fillRect.AnchorMax = aMax;
        }
        if (_handleRect is not null && !_handleRect.IsDestroyed)
        {
            var aMin = Vector2.Zero; var aMax = Vector2.One;
            float p = Reverse ? 1 - n : n;
            // Both anchors get the same place along the axis, so the handle moves without being
            // stretched.
            if (Axis == 0) aMin.X = aMax.X = p; else aMin.Y = aMax.Y = p;
            _handleRect.AnchorMin = aMin;
            _handleRect.AnchorMax = aMax;
        }
    }

    private RectTransform? ClickRect => _handleRect?.ParentRect ?? _fillRect?.ParentRect;

    private void UpdateDrag(PointerEventData eventData)
    {
        var clickRect = ClickRect;
        if (clickRect is null) return;
        var r = clickRect.Rect;
        float size = Axis == 0 ? r.Width : r.Height;
        if (size <= 0) return;
        // Taking off the rectangle's position makes the distance count from its corner. At 150
        // along a length of 200 the result is 0.75, or 0.25 when reversed.
        var local = clickRect.ScreenToLocal(eventData.Position) - r.Position - _offset;
        float val = MathX.Clamp01((Axis == 0 ? local.X : local.Y) / size);
        NormalizedValue = Reverse ? 1 - val : val;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Returns before the base call, so a slider that cannot be used takes neither the
        // selection nor the pressed flag.
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // A press on the handle only notes where it was grabbed and leaves the value alone until a
        // drag. A press elsewhere jumps to the pointer, with a zero offset.
        if (_handleRect is not null && _handleRect.ContainsScreenPoint(eventData.Position))
        {
            var local = _handleRect.ScreenToLocal(eventData.Position);
            _offset = local - _handleRect.Rect.Center;
        }
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>
    /// EventSystem.Press turns the threshold on for each press just before it sends this event, so
    /// it has to be turned off here each time. The drag then starts without the pointer having to
    /// travel first.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Without whole numbers, falling limits make the step negative, so adding it still moves
    /// towards _max.
    /// </summary>
    private float StepSize => _wholeNumbers ? 1 : (_max - _min) * 0.1f;

    public override void OnMove(AxisEventData eventData)
    {
        // A slider that cannot be used still lets the selection move on to a neighbour.
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        bool horizontal = Axis == 0;
        switch (eventData.MoveDir)
        {
            // An arrow along the slider's axis changes the value only if no neighbour is found
            // that way; otherwise the default case moves the selection.
            case MoveDirection.Left when horizontal && FindSelectableOnLeft() is null:
                Set(Reverse ? Value + StepSize : Value - StepSize, true); eventData.Use(); break;
            case MoveDirection.Right when horizontal && FindSelectableOnRight() is null:
                Set(Reverse ? Value - StepSize : Value + StepSize, true); eventData.Use(); break;
            case MoveDirection.Up when !horizontal && FindSelectableOnUp() is null:
                Set(Reverse ? Value - StepSize : Value + StepSize, true); eventData.Use(); break;
            case MoveDirection.Down when !horizontal && FindSelectableOnDown() is null:
                Set(Reverse ? Value + StepSize : Value - StepSize, true); eventData.Use(); break;
            default: base.OnMove(eventData); break;
        }
    }
}
