/*
 * Holds a boundary edge's colour, style and thickness as unparsed text, null when absent.
 */
using System.Xml.Serialization;

namespace RW_Annotations;

public sealed class AnnotationBoundaryEdge
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("thickness")] public string? thickness { get; set; }
}
