using System.Xml.Serialization;

namespace XR.External;

/// <summary>One name/value pair; the value is the element's text.</summary>
public class ItemDataPair
{
    [XmlAttribute("name")] public string name = "";
    [XmlText] public string item = "";
}
