using System.Globalization;
using System.Numerics;

namespace XR;

/// <summary>Text forms of content files read into values, always in the invariant culture.</summary>
public static partial class StringExtensions
{
    private const NumberStyles NUMBER_STYLE = NumberStyles.Float | NumberStyles.AllowThousands;

    /// <summary>The number, or 0 when the text does not parse.</summary>
    public static float ToFloat(this string? text) =>
        float.TryParse(text, NUMBER_STYLE, CultureInfo.InvariantCulture, out float v) ? v : 0f;

    /// <summary>Three comma-separated numbers; the zero vector for an empty text or another count of parts.</summary>
    public static Vector3 ToVector3(this string? text)
    {
        if (string.IsNullOrEmpty(text)) return Vector3.Zero;
        string[] parts = text.Split(',');
        if (parts.Length != 3) return Vector3.Zero;
        return new Vector3(parts[0].ToFloat(), parts[1].ToFloat(), parts[2].ToFloat());
    }
}
