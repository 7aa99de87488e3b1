/*
 * Carries one output's id, name, size, date and type as XML attributes, the size within int's
 * range.
 */
using System.Xml.Serialization;

namespace Brimvale.KrsStandIn.Routes;

public sealed class OutputXml
{
    [XmlAttribute] public string Id { get; set; } = "";
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public int FileSize { get; set; }
    [XmlAttribute] public string ModifiedDate { get; set; } = "";
    [XmlAttribute] public string Type { get; set; } = "";
}
