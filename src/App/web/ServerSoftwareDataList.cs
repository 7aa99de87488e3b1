/*
 * Receives the service's XML software list, whose Software elements sit directly under the root
 * without a wrapper element.
 */
using System.Xml.Serialization;

namespace XR.Web;

/// <summary>The service's software list.</summary>
[XmlRoot("ArrayOfSoftware")]
public sealed class ServerSoftwareDataList
{
    [XmlElement("Software")]
    public List<ServerSoftwareDataElement> List { get; set; } = new();
}
