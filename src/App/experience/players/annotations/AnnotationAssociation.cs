/*
 * Holds an annotation's anchor name and position as unparsed attribute text, null when absent.
 */
using System.Xml.Serialization;

namespace RW_Annotations;

public sealed class AnnotationAssociation
{
    [XmlAttribute("anchor_instance_name")] public string? anchor_instance_name { get; set; }
    [XmlAttribute("anchor_instance_xyz")] public string? anchor_instance_xyz { get; set; }
}
