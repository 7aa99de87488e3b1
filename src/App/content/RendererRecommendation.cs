using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>A name/value property of a model or an experience.</summary>
[XmlType("RendererRecommendation")]
public class RendererRecommendation
{
    [XmlAttribute] public string? Name;
    [XmlAttribute] public string? Value;

    public RendererRecommendation() { }
    public RendererRecommendation(string name, string value) { Name = name; Value = value; }
}
