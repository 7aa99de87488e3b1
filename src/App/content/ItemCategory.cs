using System.Xml.Serialization;

namespace XR.External;

/// <summary>One named category of a node's metadata.</summary>
public class ItemCategory
{
    [XmlAttribute("name")] public string name = "";
    [XmlElement("Item")] public List<ItemDataPair> items = new();
}
