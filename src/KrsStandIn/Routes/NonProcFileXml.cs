/*
 * Shapes one file record for XmlSerializer under the element name NonProcFile; the properties
 * become child elements, and a null Type or Folder is left out.
 */
using System.Globalization;
using System.Xml.Serialization;
using Brimvale.KrsStandIn.Samples;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QRCoder;

namespace Brimvale.KrsStandIn.Routes;

[XmlType("NonProcFile")]
public sealed class NonProcFileXml
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public long FileSize { get; set; }
    public string? Type { get; set; }
    public string? Folder { get; set; }
    public string ModifiedDate { get; set; } = "";
}
