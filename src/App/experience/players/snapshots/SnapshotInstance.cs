using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using RW_Annotations;
using XR;
using XR.External;

namespace RW_SnapshotSequence;

/// <summary>
/// A part of a stage. Its name is 8 characters of prefix and then the instance path of a node of the model; the
/// material and the colour numbers describe an override material, the translation and the orientation its pose.
/// </summary>
public sealed class SnapshotInstance
{
    public const int NAME_PREFIX_LENGTH = 8;

    [XmlAttribute("name")] public string? name { get; set; }
    /// <summary>Present (even empty): the name of an override material for the part's subtree.</summary>
    [XmlAttribute("material")] public string? material { get; set; }
    [XmlAttribute("Ps")] public float Ps { get; set; }
    [XmlAttribute("d")] public float d { get; set; }
    [XmlAttribute("Ns")] public float Ns { get; set; }
    [XmlAttribute("Ks")] public string? Ks { get; set; }
    [XmlAttribute("Kd")] public string? Kd { get; set; }
    /// <summary>Read and carried; it has no effect.</summary>
    [XmlAttribute("Ka")] public string? Ka { get; set; }
    [XmlAttribute("translation")] public string? translation { get; set; }
    [XmlAttribute("orientation")] public string? orientation { get; set; }

    /// <summary>The instance path: the name less its first 8 characters; none when the name is no longer than that.</summary>
    [XmlIgnore] public string? InstanceKey => name != null && name.Length > NAME_PREFIX_LENGTH ? name[NAME_PREFIX_LENGTH..] : null;

    /// <summary>The translation in the engine's left-handed frame (z negated); zero unless it holds exactly three numbers.</summary>
    [XmlIgnore] public Vector3 Translation => translation.ToLHVector3();

    /// <summary>The orientation's rotation matrix as a rotation.</summary>
    [XmlIgnore] public Quaternion Orientation => EngineHelpers.Matrix3x3StringToQuaternion(orientation);

    /// <summary>"r g b" with each number between 0 and 1; false when the text is missing or does not hold three finite numbers.</summary>
    public static bool TryParseColour(string? text, out Vector3 colour)
    {
        colour = Vector3.Zero;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3) return false;
        var v = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) || !float.IsFinite(v[i])) return false;
        colour = new Vector3(v[0], v[1], v[2]);
        return true;
    }
}
