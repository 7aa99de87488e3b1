using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

public sealed class AnnotationBoundaryEdge
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("thickness")] public string? thickness { get; set; }
}
