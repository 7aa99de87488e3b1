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
