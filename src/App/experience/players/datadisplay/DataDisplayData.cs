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

public sealed class DialDataInstance : DataDisplayInstance
{
    [XmlElement("MinValue")] public float MinValue { get; set; }
    [XmlElement("MaxValue")] public float MaxValue { get; set; }
    [XmlElement("NumberOfDialLabels")] public int NumberOfDialLabels { get; set; }
    [XmlElement("MinDialAngle")] public float MinDialAngle { get; set; }
    [XmlElement("MaxDialAngle")] public float MaxDialAngle { get; set; }
}

public sealed class GraphDataInstance : DataDisplayInstance
{
    [XmlElement("NumberOfXPoints")] public int NumberOfXPoints { get; set; }
    [XmlElement("NumberOfYPoints")] public int NumberOfYPoints { get; set; }
    [XmlElement("XAxisLabel")] public string? XAxisLabel { get; set; }
    [XmlElement("YAxisLabel")] public string? YAxisLabel { get; set; }
    [XmlElement("YLabelBeforeValue")] public bool YLabelBeforeValue { get; set; }
}

public sealed class TableDataInstance : DataDisplayInstance
{
    [XmlArray("ColumnLabels"), XmlArrayItem("Label")] public List<string> ColumnLabels { get; set; } = new();
    [XmlArray("RowLabels"), XmlArrayItem("Label")] public List<string> RowLabels { get; set; } = new();
}

public sealed class TextDisplayDataInstance : DataDisplayInstance
{
    [XmlElement("Description")] public string? Description { get; set; }
    [XmlElement("PartStatus")] public string? PartStatus { get; set; }
}
