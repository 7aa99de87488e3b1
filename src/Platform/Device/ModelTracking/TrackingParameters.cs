using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>
/// The runtime parameters of a tracking anchor: the float parameters with their ranges, and the flag that
/// disables pose estimation. Copied by writing it to JSON and reading that back.
/// </summary>
public sealed class TrackingParameters
{
    public float DetectionThreshold { get; set; } = 0.6f;
    public float TrackingThreshold { get; set; } = 0.3f;
    public float ContourEdgeThreshold { get; set; } = 5f;
    public float CreaseEdgeThreshold { get; set; } = 30f;
    public float ContrastThreshold { get; set; } = 15f;
    /// <summary>How far (metres) the guide may stand from the object for it to be found.</summary>
    public float DetectionRadius { get; set; } = 0.15f;
    /// <summary>How far (metres) a tracked object may move between two frames and stay tracked.</summary>
    public float TrackingRadius { get; set; } = 0.1f;
    public float KeyFrameDistance { get; set; } = 50f;
    public float PoseFilteringSmoothness { get; set; } = 0f;
    public float SensitivityForEdgesInTexture { get; set; } = 0.3f;
    public bool DisablePoseEstimation { get; set; }

    /// <summary>The range of each float parameter by its property name.</summary>
    public static readonly IReadOnlyDictionary<string, (float Min, float Max)> Ranges = new Dictionary<string, (float, float)>
    {
        [nameof(DetectionThreshold)] = (0.01f, 1f),
        [nameof(TrackingThreshold)] = (0.01f, 1f),
        [nameof(ContourEdgeThreshold)] = (0f, 10000f),
        [nameof(CreaseEdgeThreshold)] = (0f, 10000f),
        [nameof(ContrastThreshold)] = (0f, 100f),
        [nameof(DetectionRadius)] = (0.001f, 1f),
        [nameof(TrackingRadius)] = (0.001f, 1f),
        [nameof(KeyFrameDistance)] = (0f, 1000f),
        [nameof(PoseFilteringSmoothness)] = (0f, 1f),
        [nameof(SensitivityForEdgesInTexture)] = (0f, 1f),
    };

    /// <summary>One float parameter with its value and range, by its property name.</summary>
    /// <exception cref="ArgumentException">No float parameter has that name.</exception>
    public FloatParameter Get(string name)
    {
        if (!Ranges.TryGetValue(name, out var range)) throw new ArgumentException($"There is no float parameter {name}.", nameof(name));
        float value = (float)typeof(TrackingParameters).GetProperty(name)!.GetValue(this)!;
        return new FloatParameter(name, value, range.Min, range.Max);
    }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true, NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals };

    public string ToJson() => JsonSerializer.Serialize(this, Json);

    /// <exception cref="JsonException">The text is not a parameter set.</exception>
    public static TrackingParameters FromJson(string json) => JsonSerializer.Deserialize<TrackingParameters>(json, Json) ?? throw new JsonException("No parameters.");

    /// <summary>A copy made through JSON.</summary>
    public TrackingParameters Copy() => FromJson(ToJson());
}
