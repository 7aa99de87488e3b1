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
        get => MathX.Approximately(_min, _max) ? 0 : MathX.InverseLerp(_min, _max, Value);
        set => Value = MathX.Lerp(_min, _max, value);
    }

    private int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float ClampValue(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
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
        var local = clickRect.ScreenToLocal(eventData.Position) - r.Position - _offset;
        float val = MathX.Clamp01((Axis == 0 ? local.X : local.Y) / size);
        NormalizedValue = Reverse ? 1 - val : val;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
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

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    private float StepSize => _wholeNumbers ? 1 : (_max - _min) * 0.1f;

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(eventData); return; }
        bool horizontal = Axis == 0;
        switch (eventData.MoveDir)
        {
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
        if (old == Value && old == _value) return;
        UpdateVisuals();
        if (sendCallback) OnValueChanged.Invoke(Value);
    }

    public void UpdateVisuals()
    {
        if (_handleRect is null || _handleRect.IsDestroyed) return;
        var aMin = Vector2.Zero; var aMax = Vector2.One;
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
            Value = MathX.Clamp01(Value + dir * (_size > 0 ? _size : 0.1f));
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.Zero;
        if (_handleRect is not null && _handleRect.ContainsScreenPoint(eventData.PressPosition))
            _offset = _handleRect.ScreenToLocal(eventData.PressPosition) - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable() || Container is not { } c || _handleRect is null) return;
        var r = c.Rect;
        var local = c.ScreenToLocal(eventData.Position) - _offset;
        float handleLength = (Axis == 0 ? r.Width : r.Height) * _size;
        float start = (Axis == 0 ? local.X - r.XMin : local.Y - r.YMin) - handleLength / 2;
        float remaining = (Axis == 0 ? r.Width : r.Height) * (1 - _size);
        if (remaining <= 0) return;
        float v = MathX.Clamp01(start / remaining);
        Value = Reverse ? 1 - v : v;
    }
}
