/*
 * Turns a dotted version text into numbers that can be shown or compared at a chosen level of
 * detail. The constructor does the parsing once and never throws on bad text: a number that cannot
 * be read stays 0. The properties have no setters, so the display and compare methods work from
 * fixed values.
 */
using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>A version text read as year, release and revision, with any extra text after a "-".</summary>
public sealed class VersionNumberData
{
    public enum DetailLevel
    {
        Revision = 0,
        Release = 1,
        Year = 2,
    }

    public VersionNumberData(string text)
    {
        FullString = text;
        var parts = (text ?? "").Split('.');
        // "2023.1" has two parts, so it reads as 0.0.0; FullString still holds the text.
        if (parts.Length < 3) return;
        if (TryParseInt(parts[0], out int year)) Year = year;
        if (TryParseInt(parts[1], out int release)) Release = release;
        string third = parts[2];
        // Tried before the dash search, so "-5" is a negative revision, not extra text.
        if (TryParseInt(third, out int revision))
        {
            Revision = revision;
            return;
        }
        // The first dash splits: "4-beta-2" gives revision 4 and extra "beta-2". In
        // "2023.1.4-beta.2" the ".2" is a fourth part and is dropped.
        int dash = third.IndexOf('-');
        if (dash >= 0)
        {
            if (TryParseInt(third[..dash], out revision)) Revision = revision;
            ExtraStringData = third[(dash + 1)..];
        }
        else
        {
            ExtraStringData = third;
        }
    }

    public string FullString { get; }
    public int Year { get; }
    public int Release { get; }
    public int Revision { get; }
    public string ExtraStringData { get; } = "";

    public string GetDisplayString(DetailLevel detailLevel)
    {
        string text = Year.ToString(CultureInfo.InvariantCulture);
        if (detailLevel != DetailLevel.Year) text += "." + Release.ToString(CultureInfo.InvariantCulture);
        if (detailLevel == DetailLevel.Revision) text += "." + Revision.ToString(CultureInfo.InvariantCulture);
        return text;
    }

    /// <summary>
    /// Rebuilt from the parsed values, so "2023.01.4" shows as "2023.1.4".
    /// </summary>
    public string GetDisplayString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}{3}", Year, Release, Revision,
            ExtraStringData.Length > 0 ? "-" + ExtraStringData : "");

    /// <summary>−1, 0 or 1 comparing year, then release, then revision, down to the level; extra text never counts.</summary>
    public int Compare(VersionNumberData other, DetailLevel detailLevel)
    {
        // Widened to long because an int difference can wrap: 2000000000 minus -2000000000 would
        // turn negative.
        if (Year != other.Year) return Math.Sign((long)Year - other.Year);
        if (detailLevel == DetailLevel.Year) return 0;
        if (Release != other.Release) return Math.Sign((long)Release - other.Release);
        if (detailLevel != DetailLevel.Revision) return 0;
        return Math.Sign((long)Revision - other.Revision);
    }

    /// <summary>The decimal integer, or 0 with an error line when the text is none.</summary>
    public static int ParseStringToInt(string text)
    {
        if (TryParseInt(text, out int value)) return value;
        Log.Error("Failed to parse string " + text + ", returning value of 0");
        return 0;
    }

    /// <summary>
    /// Accepts surrounding spaces and a leading sign; null, empty or out-of-range text gives false
    /// and 0.
    /// </summary>
    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
