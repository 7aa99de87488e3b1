using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>The service's software list.</summary>
[XmlRoot("ArrayOfSoftware")]
public sealed class ServerSoftwareDataList
{
    [XmlElement("Software")]
    public List<ServerSoftwareDataElement> List { get; set; } = new();
}
