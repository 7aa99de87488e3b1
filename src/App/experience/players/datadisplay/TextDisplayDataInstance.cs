using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace XR.GraphicalDataDisplay;

public sealed class TextDisplayDataInstance : DataDisplayInstance
{
    [XmlElement("Description")] public string? Description { get; set; }
    [XmlElement("PartStatus")] public string? PartStatus { get; set; }
}
