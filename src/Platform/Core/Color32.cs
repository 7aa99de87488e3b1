/*
 * Holds a colour in four bytes and converts it to a float Color or one packed integer.
 */
using System.Globalization;

namespace Brimvale.Platform;

/// <summary>RGBA colour in bytes.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte R, G, B, A;
    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }
    /// <summary>
    /// Dividing by 255 makes 255 exactly 1, and Color.ToColor32 rounds the result back to the same
    /// bytes.
    /// </summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);
    /// <summary>
    /// Red takes the highest byte: (1, 2, 3, 4) gives 0x01020304.
    /// </summary>
    public uint ToRgba() => (uint)(R << 24 | G << 16 | B << 8 | A);
    public bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
