using System.Globalization;

namespace XR;

/// <summary>
/// The number form of content files: read and written in the invariant culture whatever the device's language,
/// written with "0.######" (at least one integer digit, up to six decimals, no trailing zeros).
/// </summary>
internal static class TextForms
{
    public const string NUMBER_FORMAT = "0.######";

    /// <summary>White space, a leading sign, a decimal point, an exponent and group separators are allowed.</summary>
    public const NumberStyles NUMBER_STYLES = NumberStyles.Float | NumberStyles.AllowThousands;

    public static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, NUMBER_STYLES, CultureInfo.InvariantCulture, out value);

    public static float ParseFloatOrZero(string? text) => TryParseFloat(text, out float v) ? v : 0f;

    public static string Format(float value)
    {
        var text = value.ToString(NUMBER_FORMAT, CultureInfo.InvariantCulture);
        // a tiny negative value rounds to "-0"; the file form of zero is "0"
        return text == "-0" ? "0" : text;
    }
}
