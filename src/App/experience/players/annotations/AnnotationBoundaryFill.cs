using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

public sealed class AnnotationBoundaryFill
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("bitmap")] public string? bitmap { get; set; }
    [XmlAttribute("opacity")] public string? opacity { get; set; }
}
