using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>One tracker parameter's slider with its value text; a move of the slider is reported with this component.</summary>
public sealed class VLParameterSlider : Component
{
    // ---- scene data ----
    internal Slider? _slider;
    internal Text? _valueText;
    internal string _valueFormatString = "0.00";

    private FloatParameter? _vlParam;
    private bool _settingRange;

    public event Action<VLParameterSlider>? ValueChanged;

    public FloatParameter? Parameter => _vlParam;
    public float Value => Required(_slider).Value;
    public Slider? Slider => _slider;

    /// <summary>
    /// The slider takes the parameter's range. Without a forced maximum it shows the parameter's value silently;
    /// with one, the maximum is that value and the parameter's value, kept inside the range, is set with the change
    /// reported (so that the parameter is written back).
    /// </summary>
    public void SetLinkedRuntimeParameter(FloatParameter parameter, float? forcedMaxValue = null)
    {
        _vlParam = parameter;
        _settingRange = true;
        try
        {
            Required(_slider).MaxValue = float.MaxValue;
            _slider.MinValue = parameter.Min;
            _slider.MaxValue = forcedMaxValue ?? parameter.Max;
        }
        finally { _settingRange = false; }
        if (forcedMaxValue == null)
        {
            SetValue(parameter.Value, false);
            return;
        }
        _slider.SetValueWithoutNotify(Math.Clamp(parameter.Value, _slider.MinValue, _slider.MaxValue));
        OnSliderValueChanged(_slider.Value);
    }

    /// <summary>Sets the slider, reporting the change when asked, and shows the value.</summary>
    public void SetValue(float value, bool notifySliderChanged)
    {
        if (notifySliderChanged)
        {
            float before = Required(_slider).Value;
            _slider.SetValueWithoutNotify(value);
            if (_slider.Value != before) OnSliderValueChanged(_slider.Value);
        }
        else Required(_slider).SetValueWithoutNotify(value);
        UpdateValueText();
    }

    public void UpdateValueText()
    {
        Required(_valueText).TextValue = Value.ToString(_valueFormatString, CultureInfo.CurrentCulture);
    }

    public void OnSliderValueChanged(float sliderValue)
    {
        if (_settingRange) return;
        ValueChanged?.Invoke(this);
        UpdateValueText();
    }
}
