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

public enum ReflectionProbeMode { Baked, Realtime, Custom }

/// <summary>A reflection probe: kept with its settings and shown or hidden with its object; it changes no drawing.</summary>
public sealed class ReflectionProbe : Component
{
    public ReflectionProbeMode Mode { get; set; } = ReflectionProbeMode.Realtime;
    public float Intensity { get; set; } = 1f;
    public Vector3 Size { get; set; } = new(10, 10, 10);
    public Vector3 Center { get; set; }
    public Texture? CustomTexture { get; set; }
    public Bounds Bounds => new(Transform.Position + Center, Size);
}

/// <summary>
/// Draws a texture over the whole viewport of the camera on the same object, behind everything the camera
/// draws: the device camera's picture. Without a material it uses the camera-feed shader.
/// </summary>
public sealed class CameraFeedBackground : Component
{
    private Material? _defaultMaterial;
    public Texture? Texture { get; set; }
    public Material? Material { get; set; }
    /// <summary>Mirrors or crops the picture: texture coordinates = uv * Scale + Offset.</summary>
    public Vector2 UvScale { get; set; } = Vector2.One;
    public Vector2 UvOffset { get; set; }
    /// <summary>
    /// A depth picture laid over the same view (see <see cref="EncodeDepth"/>): where it is set the background also
    /// writes the scene's depth, so content behind a nearer surface of the picture is hidden. Null writes none.
    /// </summary>
    public Texture2D? DepthTexture { get; set; }

    internal Material EffectiveMaterial => Material ?? (_defaultMaterial ??= new Material(BuiltinShaders.CameraFeed) { Name = "CameraFeed" });

    /// <summary>
    /// Writes metres along the view (0 where nothing was measured) into a depth picture of the same size, row 0 at
    /// the bottom: millimetres in red and green, blue set where there is a measurement. Points are not blended.
    /// </summary>
    public static void EncodeDepth(ReadOnlySpan<float> depths, int width, int height, Texture2D target)
    {
        if (target.Width != width || target.Height != height) target.Reinitialize(width, height);
        target.FilterMode = FilterMode.Point;
        target.WrapMode = TextureWrapMode.Clamp;
        var pixels = new Color32[width * height];
        for (int i = 0; i < pixels.Length && i < depths.Length; i++)
        {
            float d = depths[i];
            if (!(d > 0)) continue;
            int mm = (int)MathF.Min(65535f, MathF.Round(d * 1000f));
            pixels[i] = new Color32((byte)(mm >> 8), (byte)(mm & 0xFF), 255, 255);
        }
        target.SetPixels32(pixels);
        target.Apply();
    }
}
