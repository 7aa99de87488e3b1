using System.Collections;
using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.GraphicalDataDisplay;

/// <summary>A dial with a needle over a face of value labels; the needle moves to each new value over a second and rests for one.</summary>
public sealed class DialController : BaseDataDisplayUIController
{
    public const string VALUE_PREFIX = "Current Value: ";

    // ---- scene data ----
    internal RectTransform? _needleTransform;
    internal RectTransform? _dialTemplate;
    internal DialLabel? _labelTemplate;
    internal Text? _valueText;

    private float _minValueAngle, _maxValueAngle, _zeroValueAngle;
    private float _valueMin, _valueMax;
    private float _value, _valueBeforeUpdate;
    private int _numberOfLabels;
    private float _valueIntervalTime = 1f;
    private float _timeSinceLastValue;
    private List<DialLabel> _labels = new();

    public float Value => _value;
    public float ValueBeforeUpdate => _valueBeforeUpdate;
    public float ZeroValueAngle => _zeroValueAngle;
    public IReadOnlyList<DialLabel> Labels => _labels;
    public float ValueIntervalTime => _valueIntervalTime;

    public void Initialise(float min, float max, int labels, float minAngle, float maxAngle)
    {
        _valueMin = min;
        _valueMax = max;
        _numberOfLabels = labels;
        _minValueAngle = minAngle;
        _maxValueAngle = maxAngle;
        _zeroValueAngle = CalculateZeroRotation();
        _labels = new List<DialLabel>();
        RunInSlices(ValueLabels());
        _value = min;
        _valueBeforeUpdate = min;
        StartRepeating(GenerateNewValue, 2 * _valueIntervalTime);
    }

    /// <summary>The needle angle that the value 0 would have.</summary>
    public float CalculateZeroRotation()
    {
        if (_valueMin == 0) return _minValueAngle;
        // a dial without a range has its needle at the start
        if (_valueMax == _valueMin) return _minValueAngle;
        return _minValueAngle + (_minValueAngle - _maxValueAngle) * _valueMin / (_valueMax - _valueMin);
    }

    /// <summary>The needle angle of a value, on the straight line through (min, min angle) and (max, max angle), in degrees about z.</summary>
    public float CalculateValueRotation(float v)
    {
        float angle;
        if (_valueMin == 0) angle = _minValueAngle - (_minValueAngle - _maxValueAngle) * v / _valueMax;
        else if (_valueMin > 0) angle = _zeroValueAngle - (_minValueAngle - _maxValueAngle) * v / (_valueMax - _valueMin);
        else if (_value >= 0) angle = _zeroValueAngle - v / _valueMax * (_zeroValueAngle - _maxValueAngle);
        else angle = _zeroValueAngle + v / _valueMin * (_minValueAngle - _zeroValueAngle);
        // a range of nothing (or a maximum of 0 above a negative minimum at a positive value) has no line through it
        return float.IsFinite(angle) ? angle : _minValueAngle;
    }

    public void GenerateNewValue()
    {
        _valueBeforeUpdate = _value;
        _value = _valueMin + (float)Random.Shared.NextDouble() * (_valueMax - _valueMin);
        if (_value > _valueMax) _value = _valueMax;
        _timeSinceLastValue = 0;
    }

    /// <summary>The value the needle shows after this long since the last new value.</summary>
    public float ShownValue => _valueBeforeUpdate + (_value - _valueBeforeUpdate) * Math.Clamp(_timeSinceLastValue / _valueIntervalTime, 0f, 1f);

    protected override void Update()
    {
        _timeSinceLastValue += Time.DeltaTime;
        float shown = ShownValue;
        Required(_needleTransform).LocalRotation = MathX.Euler(0, 0, CalculateValueRotation(shown));
        Required(_valueText).TextValue = VALUE_PREFIX + shown.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// The value labels spread evenly from the minimum's angle to the maximum's; one label stands at the minimum.
    /// They are made a slice a frame, and the needle is drawn over them.
    /// </summary>
    private IEnumerable<int> ValueLabels()
    {
        int n = _numberOfLabels;
        for (int i = 0; i < n; i++)
        {
            // with one label there is no step between labels: it marks the minimum
            float t = n == 1 ? 0f : i / (float)(n - 1);
            var label = SceneObject.Instantiate(_labelTemplate!, _dialTemplate!);
            label.SceneObject.SetActive(true);
            float angle = _minValueAngle - (_minValueAngle - _maxValueAngle) * t;
            label.SetLabelPositionAndRotation(Vector2.Zero, MathX.Euler(0, 0, angle), new Vector2(0.5f, 0.5f));
            label.SetText(WholeNumber(_valueMin + (_valueMax - _valueMin) * t));
            _labels.Add(label);
            yield return 1;
        }
        Required(_needleTransform).SetAsLastSibling();
    }
}
