using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace PelorinXR.ColourPicker;

/// <summary>The channels of a picker colour.</summary>
public enum ColorValues { R = 0, G = 1, B = 2, A = 3, Hue = 4, Saturation = 5, Value = 6 }

/// <summary>Display options of a picker.</summary>
public sealed class ColorPickerSetup
{
    public bool ShowAlpha { get; set; }
    public bool ShowColorBox { get; set; } = true;
    public bool ShowHeader { get; set; } = true;
    public bool ShowPresets { get; set; }
}

/// <summary>
/// An HSV colour control: a hue slider and a saturation/value box whose picture is drawn for the current hue.
/// It holds the colour both as RGBA and as hue, saturation and value (all 0 to 1).
/// </summary>
public sealed class ColorPicker : Component
{
    /// <summary>Two colours closer than this (sum of the squared channel differences) are the same.</summary>
    public const float EQUALITY_THRESHOLD = 9.9999994e-11f;
    private const int BOX_SIZE = 48;

    private float _hue, _saturation, _brightness;
    private float _red = 1, _green = 1, _blue = 1, _alpha = 1;
    private Color _initialColour = Color.White;
    internal ColorPickerSetup _setup = new();
    internal Slider? _hueSlider;
    internal ColourBoxSlider? _svBoxSlider;
    private bool _updatingControls;

    public event Action<Color>? OnValueChanged;
    public event Action<float, float, float>? OnHSVChanged;

    public static bool Equal(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < EQUALITY_THRESHOLD;
    }

    public float H => _hue;
    public float S => _saturation;
    public float V => _brightness;
    public Color InitialColour => _initialColour;

    public Color CurrentColor
    {
        get => new(_red, _green, _blue, _alpha);
        set
        {
            if (Equal(CurrentColor, value)) return;
            (_red, _green, _blue, _alpha) = (value.R, value.G, value.B, value.A);
            (_hue, _saturation, _brightness) = RgbToHsv(_red, _green, _blue, _hue);
            RaiseChanged();
        }
    }

    /// <summary>True when the colour differs from the one the picker was opened with.</summary>
    public bool ColourChanged => !Equal(CurrentColor, _initialColour);

    public void AssignColor(Color colour, bool initialColor)
    {
        CurrentColor = colour;
        if (initialColor) _initialColour = colour;
    }

    public void AssignColor(ColorValues type, float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        switch (type)
        {
            case ColorValues.R: _red = value; break;
            case ColorValues.G: _green = value; break;
            case ColorValues.B: _blue = value; break;
            case ColorValues.A: _alpha = value; RaiseChanged(); return;
            case ColorValues.Hue: _hue = value; break;
            case ColorValues.Saturation: _saturation = value; break;
            case ColorValues.Value: _brightness = value; break;
        }
        if (type is ColorValues.R or ColorValues.G or ColorValues.B)
            (_hue, _saturation, _brightness) = RgbToHsv(_red, _green, _blue, _hue);
        else
            (_red, _green, _blue) = HsvToRgb(_hue, _saturation, _brightness);
        RaiseChanged();
    }

    public float GetValue(ColorValues type) => type switch
    {
        ColorValues.R => _red,
        ColorValues.G => _green,
        ColorValues.B => _blue,
        ColorValues.A => _alpha,
        ColorValues.Hue => _hue,
        ColorValues.Saturation => _saturation,
        _ => _brightness,
    };

    /// <summary>Moves the hue slider and the box to the current colour and draws the box for the hue.</summary>
    public void UpdateBoxSlider()
    {
        _updatingControls = true;
        try
        {
            Required(_hueSlider).SetValueWithoutNotify(_hue);
            Required(_svBoxSlider).Show(_hue, _saturation, _brightness);
        }
        finally { _updatingControls = false; }
    }

    internal void OnHueSliderChanged(float value)
    {
        if (_updatingControls) return;
        AssignColor(ColorValues.Hue, value);
    }

    internal void OnBoxChanged(float saturation, float value)
    {
        if (_updatingControls) return;
        _saturation = Math.Clamp(saturation, 0f, 1f);
        _brightness = Math.Clamp(value, 0f, 1f);
        (_red, _green, _blue) = HsvToRgb(_hue, _saturation, _brightness);
        RaiseChanged();
    }

    private void RaiseChanged()
    {
        UpdateBoxSlider();
        OnValueChanged?.Invoke(CurrentColor);
        OnHSVChanged?.Invoke(_hue, _saturation, _brightness);
    }

    /// <summary>Hue, saturation and value of a colour; a grey keeps the hue it is given.</summary>
    public static (float H, float S, float V) RgbToHsv(float r, float g, float b, float keepHue = 0f)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float delta = max - min;
        float s = max <= 0f ? 0f : delta / max;
        if (delta <= 1e-6f) return (keepHue, s, max);
        float h;
        if (max == r) h = (g - b) / delta;
        else if (max == g) h = 2f + (b - r) / delta;
        else h = 4f + (r - g) / delta;
        h /= 6f;
        if (h < 0f) h += 1f;
        return (h, s, max);
    }

    public static (float R, float G, float B) HsvToRgb(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int sector = Math.Min(5, (int)MathF.Floor(h));
        float f = h - sector;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return sector switch
        {
            0 => (v, t, p),
            1 => (q, v, p),
            2 => (p, v, t),
            3 => (p, q, v),
            4 => (t, p, v),
            _ => (v, p, q),
        };
    }

    /// <summary>The saturation/value picture of a hue: saturation left to right, value bottom to top.</summary>
    public static Color[] BoxPixels(float hue, int size)
    {
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var (r, g, b) = HsvToRgb(hue, x / (float)(size - 1), y / (float)(size - 1));
            pixels[y * size + x] = new Color(r, g, b, 1f);
        }
        return pixels;
    }

    /// <summary>The hue strip: hue 0 at the left to 1 at the right, full saturation and value.</summary>
    public static Texture2D HueTexture(int width = 64)
    {
        var texture = new Texture2D(width, 1) { Name = "Hue Strip", WrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[width];
        for (int x = 0; x < width; x++)
        {
            var (r, g, b) = HsvToRgb(x / (float)(width - 1), 1, 1);
            pixels[x] = new Color(r, g, b, 1);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    internal static int BoxSize => BOX_SIZE;
}
