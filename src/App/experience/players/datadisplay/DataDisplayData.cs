using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The data display file "dataDisplay.xml": whether the model is made an invisible occluder at the start, and
/// the displays to pin to the model's parts, in file order. Every value is an element; none is an attribute.
/// </summary>
[XmlRoot("DataDisplay")]
public sealed class DataDisplayData
{
    [XmlElement("ShouldOccludeModel")] public bool OccludeModelByDefault { get; set; }

    [XmlArray("DataDisplayInstances")]
    [XmlArrayItem("Instance", typeof(DataDisplayInstance))]
    [XmlArrayItem("DialInstance", typeof(DialDataInstance))]
    [XmlArrayItem("GraphInstance", typeof(GraphDataInstance))]
    [XmlArrayItem("TableInstance", typeof(TableDataInstance))]
    [XmlArrayItem("TextDisplayInstance", typeof(TextDisplayDataInstance))]
    public List<DataDisplayInstance> DataDisplayInstances { get; set; } = new();

    [XmlIgnore] public bool ShouldOccludeModel => OccludeModelByDefault;
}
