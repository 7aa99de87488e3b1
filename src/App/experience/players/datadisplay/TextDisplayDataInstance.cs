/*
 * Carries a text display's description and part status from the XML; either may be null.
 */
using System.Xml.Serialization;

namespace XR.GraphicalDataDisplay;

public sealed class TextDisplayDataInstance : DataDisplayInstance
{
    [XmlElement("Description")] public string? Description { get; set; }
    [XmlElement("PartStatus")] public string? PartStatus { get; set; }
}
