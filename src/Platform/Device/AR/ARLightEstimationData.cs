using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>A frame's light estimate; a value is absent when it was not asked for or could not be measured.</summary>
public readonly struct ARLightEstimationData
{
    /// <summary>Mean brightness of the camera picture, 0 to 1.</summary>
    public float? AverageBrightness { get; init; }
    /// <summary>Colour temperature of the light in kelvin.</summary>
    public float? AverageColourTemperature { get; init; }
    /// <summary>Colour the virtual content should be tinted with to match the room.</summary>
    public Color? ColourCorrection { get; init; }
    /// <summary>The direction the main light shines in (normalised).</summary>
    public Vector3? MainLightDirection { get; init; }
}
