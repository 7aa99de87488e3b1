using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// A slider that moves in fixed steps: the slider itself runs over whole step indices 0..n, and the value is the
/// minimum plus the index times the step size.
/// </summary>
public class DiscreteIncrementSlider : Component
{
    private float _minValue;
    private float _incrementSize = 0.25f;
    private int _numberOfIncrements = 5;
    private Slider? _linkedSlider;
    private bool _hasInitialised;

    /// <summary>Raised on every change of the slider.</summary>
    public event Action? IncrementSliderValueChanged;

    // scene data
    public float IncrementSize { get => _incrementSize; set { _incrementSize = value; if (_hasInitialised) ApplySliderSettings(); } }
    public int NumberOfIncrements { get => _numberOfIncrements; set { _numberOfIncrements = value; if (_hasInitialised) ApplySliderSettings(); } }

    public Slider? LinkedSlider { get { Initialise(); return _linkedSlider; } }

    protected override void Awake() => Initialise();

    private void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _linkedSlider = GetComponent<Slider>();
        if (_linkedSlider is null)
        {
            Log.Error("DiscreteIncrementSlider - no slider on " + Name);
            return;
        }
        _linkedSlider.OnValueChanged.AddListener(OnSliderValueChanged);
        ApplySliderSettings();
    }

    protected override void OnDestroy() => _linkedSlider.IfAlive()?.OnValueChanged.RemoveListener(OnSliderValueChanged);

    private void OnSliderValueChanged(float _) => IncrementSliderValueChanged?.Invoke();

    private void ApplySliderSettings()
    {
        if (_linkedSlider is null) return;
        _linkedSlider.WholeNumbers = true;
        _linkedSlider.MinValue = 0;
        _linkedSlider.MaxValue = _numberOfIncrements;
    }

    /// <summary>The value of the slider's current step.</summary>
    public float Value
    {
        get
        {
            Initialise();
            return ConvertSliderValueToDiscreteValue(_linkedSlider.IfAlive()?.Value ?? 0);
        }
    }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Initialise();
            ApplySliderSettings();
        }
    }

    public float MaxValue => _minValue + _incrementSize * _numberOfIncrements;

    /// <summary>Step index to value.</summary>
    public float ConvertSliderValueToDiscreteValue(float sliderActualValue) => _minValue + _incrementSize * sliderActualValue;

    /// <summary>
    /// Value to the index of the nearest step, counted from the minimum (an exact half goes to the even index);
    /// values outside the range land on the first or last step.
    /// </summary>
    public float ConvertDiscreteValueToSliderValue(float value)
    {
        if (_incrementSize == 0 || float.IsNaN(value)) return 0;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float clamped = Math.Clamp(value, lo, hi);
        return MathF.Round((clamped - _minValue) / _incrementSize, MidpointRounding.ToEven);
    }

    /// <summary>Moves the slider to the step nearest the value; listeners hear of it unless announce is false.</summary>
    public void SetValueToNearestPossibleIncrement(float value, bool announce = true)
    {
        Initialise();
        if (_linkedSlider is null) return;
        float index = ConvertDiscreteValueToSliderValue(value);
        if (announce) _linkedSlider.Value = index;
        else _linkedSlider.SetValueWithoutNotify(index);
    }
}
