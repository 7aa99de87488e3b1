/*
 * Maps a font's attributes; size stays -1 when the XML gives none.
 */
using System.Xml.Serialization;

namespace RW_Annotations;

public sealed class AnnotationFont
{
    [XmlAttribute("Name")] public string? Name { get; set; }
    [XmlAttribute("size")] public int size { get; set; } = -1;
    [XmlAttribute("RGB")] public string? RGB { get; set; }
}
