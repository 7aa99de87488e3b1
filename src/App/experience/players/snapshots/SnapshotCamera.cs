using System.Globalization;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using RW_Annotations;
using XR;
using XR.External;

namespace RW_SnapshotSequence;

/// <summary>The view recorded with a stage; it is handed on with the annotations and changes nothing that is shown.</summary>
public sealed class SnapshotCamera
{
    [XmlAttribute("target")] public string? target { get; set; }
    [XmlAttribute("eye")] public string? eye { get; set; }
    [XmlAttribute("up_vector")] public string? up_vector { get; set; }
    [XmlAttribute("origin")] public string? origin { get; set; }
    [XmlAttribute("field_of_view")] public string? field_of_view { get; set; }
}
