using System.Globalization;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

public sealed class PropertyXml
{
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public string Value { get; set; } = "";
}
