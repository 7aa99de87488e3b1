using System.Numerics;

namespace Brimvale.Platform;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>
/// A light. The lit shaders use one directional light, the brightest one enabled, shining along its object's
/// +z, and the ambient light of RenderSettings; other kinds of light are kept but not drawn.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    /// <summary>Colour temperature in kelvin; tints the light when UseColorTemperature is set.</summary>
    public float ColorTemperature { get; set; } = 6570f;
    public bool UseColorTemperature { get; set; }
    public LightShadows Shadows { get; set; } = LightShadows.None;
    public float ShadowStrength { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;
    public int CullingMask { get; set; } = -1;

    /// <summary>The direction the light travels.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>Colour times intensity, tinted by the colour temperature when that is used.</summary>
    public Color EffectiveColor
    {
        get
        {
            var c = Color;
            if (UseColorTemperature) c *= ColorFromTemperature(ColorTemperature);
            return new Color(c.R * Intensity, c.G * Intensity, c.B * Intensity, 1f);
        }
    }

    /// <summary>The colour of a black body at a temperature (1000 K to 40000 K), white at about 6600 K.</summary>
    public static Color ColorFromTemperature(float kelvin)
    {
        float t = Math.Clamp(kelvin, 1000f, 40000f) / 100f;
        float r = t <= 66 ? 255 : 329.698727446f * MathF.Pow(t - 60, -0.1332047592f);
        float g = t <= 66 ? 99.4708025861f * MathF.Log(t) - 161.1195681661f : 288.1221695283f * MathF.Pow(t - 60, -0.0755148492f);
        float b = t >= 66 ? 255 : t <= 19 ? 0 : 138.5177312231f * MathF.Log(t - 10) - 305.0447927307f;
        return new Color(Math.Clamp(r, 0, 255) / 255f, Math.Clamp(g, 0, 255) / 255f, Math.Clamp(b, 0, 255) / 255f, 1f);
    }

    protected override void OnEnable() => RenderWorld.Current.Lights.Add(this);
    protected override void OnDisable() => RenderWorld.Current.Lights.Remove(this);
}
