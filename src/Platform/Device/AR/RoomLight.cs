using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.AR;

/// <summary>The room's main light.</summary>
public sealed class RoomLight
{
    /// <summary>The direction the light shines in, normalised.</summary>
    public Vector3 Direction { get; init; } = Vector3.Normalize(new Vector3(0, -1, 0));
    public Color Colour { get; init; } = Color.White;
    /// <summary>Strength of the light, 1 for an ordinary lit room.</summary>
    public float Intensity { get; init; } = 1f;
    /// <summary>Kelvin.</summary>
    public float ColourTemperature { get; init; } = 6500f;
    /// <summary>Share of the light that reaches every surface whatever its direction, 0 to 1.</summary>
    public float Ambient { get; init; } = 0.3f;

    /// <summary>Illumination of a surface with this normal, before the intensity: ambient plus the direct share.</summary>
    public float Lambert(Vector3 normal) => Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal, -Direction));
}
