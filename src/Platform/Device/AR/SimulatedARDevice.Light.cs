/*
 * Fills a light estimate from the room's light and the brightness last sampled by MeasureView,
 * setting only the requested kinds and leaving the others null.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

public sealed partial class SimulatedARDevice
{
    // ---- light ----

    /// <summary>This frame's light estimate with the requested kinds; empty while the session does not track.</summary>
    public ARLightEstimationData EstimateLight(LightEstimation requested)
    {
        // MeasuredBrightness keeps its last value when the session stops, so without this return
        // an old reading would be handed out.
        if (State != ARSessionState.SessionTracking) return default;
        var light = Room.Light;
        // One flag governs both the colour temperature and the colour correction.
        bool colour = (requested & LightEstimation.AmbientColor) != 0;
        return new ARLightEstimationData
        {
            AverageBrightness = (requested & LightEstimation.AmbientIntensity) != 0 ? MeasuredBrightness : null,
            AverageColourTemperature = colour ? light.ColourTemperature : null,
            ColourCorrection = colour ? new Color(light.Colour.R, light.Colour.G, light.Colour.B, 1f) : null,
            MainLightDirection = (requested & LightEstimation.MainLightDirection) != 0 ? light.Direction : null,
        };
    }
}
