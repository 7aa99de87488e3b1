/*
 * Carries an annotation's styling and anchor data as plain XML records without logic. A boundary
 * nests its edge and fill as child elements, and the remaining values are attributes. Apart from
 * the font size they stay strings as written, so parsing and checking fall to the reader.
 */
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
    /// <summary>
    /// Stays -1 when the attribute is absent, which tells a missing size from a written 0.
    /// </summary>
    [XmlAttribute("size")] public int size { get; set; } = -1;
    [XmlAttribute("RGB")] public string? RGB { get; set; }
}

public sealed class AnnotationBoundary
{
    [XmlAttribute("shape")] public string? shape { get; set; }
    [XmlAttribute("horizontal_alignment")] public string? horizontal_alignment { get; set; }
    [XmlAttribute("vertical_alignment")] public string? vertical_alignment { get; set; }
    /// <summary>
    /// Null when the XML has no edge element, so test it before reading its colour or thickness.
    /// </summary>
    [XmlElement("edge")] public AnnotationBoundaryEdge? edge { get; set; }
    [XmlElement("fill")] public AnnotationBoundaryFill? fill { get; set; }
}

public sealed class AnnotationBoundaryEdge
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("thickness")] public string? thickness { get; set; }
}

public sealed class AnnotationBoundaryFill
{
    [XmlAttribute("RGB")] public string? RGB { get; set; }
    [XmlAttribute("style")] public string? style { get; set; }
    [XmlAttribute("bitmap")] public string? bitmap { get; set; }
    /// <summary>
    /// Kept as text, so a malformed number does not fail the deserialising and shows up only when
    /// parsed.
    /// </summary>
    [XmlAttribute("opacity")] public string? opacity { get; set; }
}

public sealed class AnnotationAssociation
{
    [XmlAttribute("anchor_instance_name")] public string? anchor_instance_name { get; set; }
    [XmlAttribute("anchor_instance_xyz")] public string? anchor_instance_xyz { get; set; }
}
