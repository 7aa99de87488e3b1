/*
 * Holds a colour as four floats and converts it to bytes, to hue, saturation and value, and to hex
 * text. Arithmetic is not clamped, so channels may leave 0..1 until ToColor32 clamps them. Hex
 * text passes through Color32 both ways and so keeps 8 bits a channel. Equality compares the
 * floats exactly.
 */
using System.Globalization;

namespace Brimvale.Platform;

/// <summary>RGBA colour in floats 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;
    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    /// <summary>
    /// Not pure (1, 1, 0): green is 235/255 and blue 4/255.
    /// </summary>
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Grey => new(0.5f, 0.5f, 0.5f, 1);
    public static Color Cyan => new(0, 1, 1, 1);
    public static Color Magenta => new(1, 0, 1, 1);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t)
    {
        // Held to 0..1, so the result stays between a and b.
        t = MathX.Clamp01(t);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Alpha is scaled too: White * 0.5f is also half transparent.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.R * f, a.G * f, a.B * f, a.A * f);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Color32 ToColor32() => new(ToByte(R), ToByte(G), ToByte(B), ToByte(A));
    /// <summary>
    /// Rounds instead of cutting off: 0.5 gives 127.5, which becomes 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(MathX.Clamp01(f) * 255f), 0, 255);

    /// <summary>Colour from hue, saturation and value, each 0..1.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        // Wraps the hue into one turn and splits it into six sectors; the whole part picks the
        // sector and f is the place within it.
        h = MathX.Repeat(h, 1f) * 6f;
        int i = (int)MathF.Floor(h) % 6;
        float f = h - MathF.Floor(h);
        // p is the lowest channel, q the falling and t the rising one. For h = 0.5, s = v = 1:
        // sector 3, f = 0, p = 0, q = 1, which gives (0, 1, 1), cyan.
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        v = max;
        float d = max - min;
        // Black would divide by zero, so its saturation is 0.
        s = max <= 0 ? 0 : d / max;
        // Greys have no hue; 0 is reported and the divisions by d are skipped.
        if (d <= 0) { h = 0; return; }
        // The largest channel picks the part of the wheel, the other two the place in it. Adding 6
        // keeps the hue from going negative: (1, 0, 0.5) gives -0.5 + 6 = 5.5, then 5.5 / 6, about
        // 0.917.
        if (max == c.R) h = (c.G - c.B) / d + (c.G < c.B ? 6 : 0);
        else if (max == c.G) h = (c.B - c.R) / d + 2;
        else h = (c.R - c.G) / d + 4;
        h /= 6f;
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // A failed parse leaves opaque black.
        color = Black;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        if (s.StartsWith('#')) s = s[1..];
        // The length tells whether alpha is given, so it is checked on the text; the parsed number
        // would not show leading zeros.
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Adds an opaque alpha byte, so both lengths unpack alike: FF8000 becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v).ToColor();
        return true;
    }

    /// <summary>"RRGGBB" in upper case, without '#'.</summary>
    public string ToHtmlRGB()
    {
        var c = ToColor32();
        return $"{c.R:X2}{c.G:X2}{c.B:X2}";
    }

    /// <summary>
    /// TryParseHtml reads this form back, alpha included.
    /// </summary>
    public string ToHtmlRGBA()
    {
        var c = ToColor32();
        return $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}";
    }

    public bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", R, G, B, A);
}
