using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

public sealed class AnnotationFont
{
    [XmlAttribute("Name")] public string? Name { get; set; }
    [XmlAttribute("size")] public int size { get; set; } = -1;
    [XmlAttribute("RGB")] public string? RGB { get; set; }
}
