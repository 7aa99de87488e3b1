using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using RW_Annotations;
using XR;
using XR.External;

namespace RW_SnapshotSequence;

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
