using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace RW_Animation;

/// <summary>One recorded frame: a 3 × 4 transform of twelve numbers.</summary>
public sealed class AnimationFrame
{
    [XmlAttribute("num")] public int FrameNumber { get; set; }
    [XmlAttribute("location")] public string? Location { get; set; }

    /// <summary>The twelve numbers, read in the invariant culture; none when there are fewer or one does not read.</summary>
    public float[]? Values()
    {
        var parts = (Location ?? "").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 12) return null;
        var values = new float[12];
        for (int i = 0; i < 12; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i])) return null;
        return values;
    }
}
