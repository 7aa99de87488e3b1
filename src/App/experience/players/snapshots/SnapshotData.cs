using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using RW_Annotations;
using XR;
using XR.External;

namespace RW_SnapshotSequence;

/// <summary>
/// The snapshot sequence file "snapshots.xml": an ordered list of stages. Every attribute is optional; a missing
/// text is none (not empty) and a missing number 0. The title and the description are read but not shown.
/// </summary>
[XmlRoot("snapshots")]
public sealed class SnapshotData
{
    [XmlAttribute("title")] public string? title { get; set; }
    [XmlAttribute("description")] public string? description { get; set; }
    [XmlElement("snapshot")] public SnapshotEntry[] snapshots { get; set; } = Array.Empty<SnapshotEntry>();
}

/// <summary>One stage: the parts shown with their poses and materials, the parts drawn see-through and the annotations.</summary>
public sealed class SnapshotEntry
{
    [XmlAttribute("name")] public string? name { get; set; }
    [XmlAttribute("description")] public string? description { get; set; }
    /// <summary>The picture entry of the package shown as the stage's thumbnail.</summary>
    [XmlAttribute("image")] public string? image { get; set; }
    /// <summary>The picture entry of the package shown in the stage's details.</summary>
    [XmlAttribute("embedded_image")] public string? embedded_image { get; set; }
    [XmlElement("camera")] public SnapshotCamera? camera { get; set; }
    [XmlArray("display_instances"), XmlArrayItem("instance")] public SnapshotInstance[]? instances { get; set; }
    [XmlArray("transparent_instances"), XmlArrayItem("instance")] public SnapshotInstance[]? transparentInstances { get; set; }
    [XmlArray("annotations"), XmlArrayItem("annotation")] public SnapshotAnnotation[]? annotations { get; set; }
    /// <summary>The older form: annotations directly under the stage.</summary>
    [XmlElement("annotation")] public SnapshotAnnotation[]? annotationsLegacy { get; set; }

    /// <summary>The annotations of the "annotations" list when it holds any, else the older direct ones; none when neither.</summary>
    public SnapshotAnnotation[] GetAnnotations() =>
        annotations is { Length: > 0 } ? annotations : annotationsLegacy ?? Array.Empty<SnapshotAnnotation>();
}

/// <summary>The view recorded with a stage; it is handed on with the annotations and changes nothing that is shown.</summary>
public sealed class SnapshotCamera
{
    [XmlAttribute("target")] public string? target { get; set; }
    [XmlAttribute("eye")] public string? eye { get; set; }
    [XmlAttribute("up_vector")] public string? up_vector { get; set; }
    [XmlAttribute("origin")] public string? origin { get; set; }
    [XmlAttribute("field_of_view")] public string? field_of_view { get; set; }
}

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

/// <summary>Reads "snapshots.xml" out of an experience package with the system's safe XML reading (no DTD, no resolver).</summary>
public sealed class LoadSnapshotSequenceFile : IExperienceFileLoader
{
    public const string ENTRY_NAME = "snapshots.xml";

    /// <summary>The sequence as read; none until a read succeeds.</summary>
    public SnapshotData? Snapshots { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        Snapshots = null;
        if (string.IsNullOrEmpty(zipFile) || !File.Exists(zipFile))
        {
            error = "The experience package file could not be found!";
            Log.Warning("Failed to find package file " + zipFile);
            return false;
        }
        try
        {
            using var stream = ZipUtilities.GetZipFile(zipFile, ENTRY_NAME);
            if (stream == null)
            {
                error = "The experience definition data could not be found!";
                Log.Warning("Failed to find " + ENTRY_NAME + " in " + zipFile);
                return false;
            }
            Snapshots = ContentXml.Read<SnapshotData>(stream, out var xmlError) ?? throw new InvalidDataException(xmlError);
            Snapshots.snapshots = ContentBounds.Bounded(Snapshots.snapshots, ContentBounds.SNAPSHOT_STAGES, ENTRY_NAME, "snapshot");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Reading " + ENTRY_NAME);
            error = "Failed to process the Snapshots data:\n" + ex.Message;
            Snapshots = null;
            return false;
        }
        return Snapshots != null;
    }
}
