/*
 * Holds one graph's XML settings; its type leads the manager to the graph template, and
 * GraphController turns missing axis labels into empty text.
 */
using System.Xml.Serialization;

namespace XR.GraphicalDataDisplay;

public sealed class GraphDataInstance : DataDisplayInstance
{
    [XmlElement("NumberOfXPoints")] public int NumberOfXPoints { get; set; }
    [XmlElement("NumberOfYPoints")] public int NumberOfYPoints { get; set; }
    [XmlElement("XAxisLabel")] public string? XAxisLabel { get; set; }
    [XmlElement("YAxisLabel")] public string? YAxisLabel { get; set; }
    [XmlElement("YLabelBeforeValue")] public bool YLabelBeforeValue { get; set; }
}
