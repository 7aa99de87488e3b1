namespace Brimvale.Platform;

/// <summary>
/// The rules every file name made from outside text keeps besides staying inside its folder: no bidirectional
/// control (it would make "invoice\u202Efdp.exe" read as "invoiceexe.pdf"), no reserved device name of the other
/// desktops ("CON", "nul.txt", "COM1"), which a copy of the file could not be opened by there, and no trailing dot or
/// space, which those desktops drop.
/// </summary>
public static class FileNameText
{
    private static readonly string[] ReservedNames = { "CON", "PRN", "AUX", "NUL" };

    /// <summary>The embedding, override and isolate controls (U+202A-U+202E, U+2066-U+2069) and the direction marks.</summary>
    public static bool IsBidiControl(char c) =>
        c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    /// <summary>The text without its bidirectional controls.</summary>
    public static string RemoveBidiControls(string text)
    {
        if (!text.Any(IsBidiControl)) return text;
        return string.Concat(text.Where(c => !IsBidiControl(c)));
    }

    /// <summary>
    /// Whether the name is a reserved device name: its part before the first dot (trailing spaces aside) is one of
    /// CON, PRN, AUX, NUL or COM/LPT followed by a digit 0-9 or a superscript 1-3, in any letter case.
    /// </summary>
    public static bool IsReservedDeviceName(string name)
    {
        int dot = name.IndexOf('.');
        string stem = (dot >= 0 ? name[..dot] : name).TrimEnd(' ');
        if (ReservedNames.Any(r => string.Equals(stem, r, StringComparison.OrdinalIgnoreCase))) return true;
        return stem.Length == 4
               && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
               && (char.IsAsciiDigit(stem[3]) || stem[3] is '\u00B9' or '\u00B2' or '\u00B3');
    }

    /// <summary>
    /// The name with its bidirectional controls removed, its trailing dots and spaces dropped and a reserved device
    /// name led by "_"; may be empty. Separators and parent references are the caller's rule.
    /// </summary>
    public static string Settle(string name)
    {
        string settled = RemoveBidiControls(name).TrimEnd('.', ' ');
        return settled.Length > 0 && IsReservedDeviceName(settled) ? "_" + settled : settled;
    }
}
