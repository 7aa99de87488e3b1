/*
 * Carries one name and value pair as two XML attributes.
 */
using System.Xml.Serialization;

namespace Brimvale.KrsStandIn.Routes;

public sealed class PropertyXml
{
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public string Value { get; set; } = "";
}
