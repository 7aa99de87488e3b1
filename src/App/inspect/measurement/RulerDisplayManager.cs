using System.Globalization;
using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>
/// The display settings all rulers share: label scale, line and label spacing, the decimal places and the text
/// form of a distance. Distances are divided by the global scale, which follows the scale the user gave the
/// model, so that a ruler reads the model's own size however large it is shown.
/// </summary>
public sealed class RulerDisplayManager : Component
{
    public const float MILLIMETRES_PER_METRE = 1000f;
    public const float INCHES_PER_METRE = 39.37008f;

    // ---- scene data ----
    internal float _lineOffset = 0.01f;
    internal float _labelPushAway = 0.01f;
    internal int _decimalPlaces = 2;
    internal float _labelAboveNodeHeight = 0.025f;
    internal float _lineHeight = 0.01f;
    internal float _lineGradientDistance = 0.03f;

    private float _scale = 1f;
    private float _labelScale = 1f;
    private XR.AR.BaseModelManager? _followedModelManager;

    public static RulerDisplayManager? Instance => Services.Find<RulerDisplayManager>();

    public float LineOffset => _lineOffset;
    public float LabelPushAway => _labelPushAway;
    public int DecimalPlaces => _decimalPlaces;
    public float LabelAboveNodeHeight => _labelAboveNodeHeight;
    public float LabelHeight => _lineHeight;
    public float LineGradientDistance => _lineGradientDistance;
    public float GlobalScale => _scale;
    public float LabelScale => _labelScale;
    public bool IsDeleteMode { get; set; }

    public event Action<float>? LabelScaleChanged;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        FollowModelManager(null);
        Services.Unregister(this);
    }

    /// <summary>Stores a positive scale; anything else (zero, negative, not a number) resets it to 1.</summary>
    public void SetGlobalScale(float scale) => _scale = scale > 0 && float.IsFinite(scale) ? scale : 1f;

    public void SetLabelScale(float scale)
    {
        _labelScale = scale;
        LabelScaleChanged?.Invoke(scale);
    }

    /// <summary>Divides distances by the model manager's model scale from now on, following its changes; none: scale 1.</summary>
    public void FollowModelManager(XR.AR.BaseModelManager? modelManager)
    {
        if (ReferenceEquals(_followedModelManager, modelManager)) return;
        if (_followedModelManager is not null) _followedModelManager.ModelScaleChanged -= SetGlobalScale;
        _followedModelManager = modelManager;
        if (modelManager is not null)
        {
            modelManager.ModelScaleChanged += SetGlobalScale;
            SetGlobalScale(modelManager.ModelScale);
        }
        else SetGlobalScale(1f);
    }

    /// <summary>The distance text of a length in metres, in the current unit: "12.5mm", "3in", "0.25m".</summary>
    public string GetDistanceString(float value) => FormatDistance(value / _scale, MeasurementUnits.DimensionUnits, _decimalPlaces);

    /// <summary>
    /// The number in fixed-point notation with the given decimals and "." as separator, trailing zeros and then a
    /// trailing point removed, and the unit text appended without a space. The single-precision value is reduced to
    /// seven significant digits first, which are then rounded with halves away from zero (1.005 reads 1.01).
    /// </summary>
    public static string FormatDistance(float metres, MeasurementUnitType units, int decimalPlaces = 2)
    {
        float number;
        string unit;
        switch (units)
        {
            case MeasurementUnitType.Millimeters: number = metres * MILLIMETRES_PER_METRE; unit = "mm"; break;
            case MeasurementUnitType.Inches: number = metres * INCHES_PER_METRE; unit = "in"; break;
            default: number = metres; unit = "m"; break;
        }
        return FormatNumber(number, Math.Clamp(decimalPlaces, 0, 15)) + unit;
    }

    private static string FormatNumber(float number, int decimals)
    {
        if (!float.IsFinite(number)) return float.IsNaN(number) ? "NaN" : number > 0 ? "Infinity" : "-Infinity";
        string text;
        var seven = number.ToString("G7", CultureInfo.InvariantCulture);
        if (decimal.TryParse(seven, NumberStyles.Float, CultureInfo.InvariantCulture, out var exact))
            text = Math.Round(exact, decimals, MidpointRounding.AwayFromZero).ToString("F" + decimals, CultureInfo.InvariantCulture);
        else
            text = Math.Round((double)number, decimals, MidpointRounding.AwayFromZero).ToString("F" + decimals, CultureInfo.InvariantCulture);
        if (text.Contains('.')) text = text.TrimEnd('0').TrimEnd('.');
        return text == "-0" ? "0" : text;
    }
}
