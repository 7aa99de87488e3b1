/*
 * Holds a boundary fill's settings as unparsed text, opacity included, so readers must convert the
 * number themselves.
 */
using System.Xml.Serialization;

namespace RW_Annotations;

public sealed class AnnotationBoundaryFill
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("bitmap")] public string? bitmap { get; set; }
    [XmlAttribute("opacity")] public string? opacity { get; set; }
}
