/*
 * Holds a table display's column and row labels as XML lists of Label items, empty by default.
 */
using System.Xml.Serialization;

namespace XR.GraphicalDataDisplay;

public sealed class TableDataInstance : DataDisplayInstance
{
    [XmlArray("ColumnLabels"), XmlArrayItem("Label")] public List<string> ColumnLabels { get; set; } = new();
    [XmlArray("RowLabels"), XmlArrayItem("Label")] public List<string> RowLabels { get; set; } = new();
}
