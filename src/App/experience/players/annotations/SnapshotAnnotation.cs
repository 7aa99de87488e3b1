using System.Collections;
using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_SnapshotSequence;
using XR;

namespace RW_Annotations;

/// <summary>
/// An annotation of a snapshot stage. Only the text, the position, the anchor, the size, the font's size and the
/// associations' anchor points change what is shown; colours, font names, boundaries and association names are
/// read and carried without effect.
/// </summary>
public sealed class SnapshotAnnotation
{
    public const int DEFAULT_FONT_SIZE = 16;

    [XmlAttribute("text")] public string? Text { get; set; }
    [XmlAttribute("position")] public string? Position { get; set; }
    /// <summary>The older spelling of <see cref="Position"/>.</summary>
    [XmlAttribute("Position")] public string? PositionLegacy { get; set; }
    [XmlAttribute("Anchor")] public string? Anchor { get; set; }
    [XmlAttribute("Size")] public int Size { get; set; } = -1;
    [XmlElement("font")] public AnnotationFont? Font { get; set; }
    [XmlElement("boundary")] public AnnotationBoundary? Boundary { get; set; }
    [XmlArray("associations"), XmlArrayItem("association")] public AnnotationAssociation[]? Associations { get; set; }

    /// <summary>"position" when not empty, else "Position" when not empty, else empty.</summary>
    public string GetPositionValue() =>
        !string.IsNullOrEmpty(Position) ? Position : !string.IsNullOrEmpty(PositionLegacy) ? PositionLegacy : "";

    /// <summary>"Anchor" when not empty, else the first association's anchor point that is set, else empty.</summary>
    public string GetAnchorPositionValue()
    {
        if (!string.IsNullOrEmpty(Anchor)) return Anchor;
        foreach (var association in Associations ?? Array.Empty<AnnotationAssociation>())
            if (!string.IsNullOrEmpty(association?.anchor_instance_xyz)) return association.anchor_instance_xyz;
        return "";
    }

    /// <summary>"Size" when above 0, else the font's size when above 0, else 16.</summary>
    public int GetFontSize() => Size > 0 ? Size : Font != null && Font.size > 0 ? Font.size : DEFAULT_FONT_SIZE;
}
