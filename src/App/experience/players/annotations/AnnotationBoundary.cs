/*
 * Maps a boundary's shape and alignments as unparsed attribute text, with edge and fill as child
 * elements that stay null when left out.
 */
using System.Xml.Serialization;

namespace RW_Annotations;

public sealed class AnnotationBoundary
{
    [XmlAttribute("shape")] public string? shape { get; set; }
    [XmlAttribute("horizontal_alignment")] public string? horizontal_alignment { get; set; }
    [XmlAttribute("vertical_alignment")] public string? vertical_alignment { get; set; }
    [XmlElement("edge")] public AnnotationBoundaryEdge? edge { get; set; }
    [XmlElement("fill")] public AnnotationBoundaryFill? fill { get; set; }
}
