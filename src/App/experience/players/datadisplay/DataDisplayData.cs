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

/// <summary>
/// One display of the file: its title, the instance path of the part it follows, the anchor's offset from that
/// part and the panel's offset from the anchor (each "x,y,z").
/// </summary>
[XmlInclude(typeof(DialDataInstance)), XmlInclude(typeof(GraphDataInstance)), XmlInclude(typeof(TableDataInstance)), XmlInclude(typeof(TextDisplayDataInstance))]
public class DataDisplayInstance
{
    /// <summary>The panel's offset used when the file's offset sums to 0.</summary>
    public static readonly Vector3 DefaultDataOffset = new(0, 0.25f, 0);

    [XmlElement("Title")] public string? Title { get; set; }
    [XmlElement("TargetComponent")] public string? TargetComponent { get; set; }
    [XmlElement("ModelOffset")] public string? ModelOffsetString { get; set; }
    [XmlElement("DataOffset")] public string? DataOffsetString { get; set; }

    [XmlIgnore] public Vector3 ModelOffsetVector => EngineHelpers.StringToVector(ModelOffsetString);
    [XmlIgnore] public Vector3 DataOffsetVector => EngineHelpers.StringToVector(DataOffsetString);

    /// <summary>The offset itself, or the default one when its three components sum to 0.</summary>
    public static Vector3 PanelOffset(Vector3 offset) => offset.X + offset.Y + offset.Z == 0 ? DefaultDataOffset : offset;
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

/// <summary>Reads "dataDisplay.xml" out of an experience package with the system's safe XML reading.</summary>
public sealed class LoadDataDisplayFile : IExperienceFileLoader
{
    public const string ENTRY_NAME = "dataDisplay.xml";
    public const string PACKAGE_NOT_FOUND = "The experience package file could not be found!";
    public const string ENTRY_NOT_FOUND = "The experience definition data could not be found!";

    public DataDisplayData? DisplayData { get; private set; }

    public bool LoadFromZip(string zipFile, ref string error)
    {
        error = "";
        DisplayData = null;
        if (!File.Exists(zipFile))
        {
            error = PACKAGE_NOT_FOUND;
            Log.Warning("Failed to find package file " + zipFile);
            return false;
        }
        try
        {
            using var stream = ZipUtilities.GetZipFile(zipFile, ENTRY_NAME);
            // an empty entry is as good as none
            if (stream == null || stream.Length == 0)
            {
                error = ENTRY_NOT_FOUND;
                Log.Warning("The package " + zipFile + " holds no " + ENTRY_NAME + " entry");
                return false;
            }
            DisplayData = ContentXml.Read<DataDisplayData>(stream, out var xmlError) ?? throw new InvalidDataException(xmlError);
            DisplayData.DataDisplayInstances = WithinBounds(DisplayData.DataDisplayInstances);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Reading " + ENTRY_NAME + " failed");
            error = "The data display data could not be processed.\n" + ex.Message;
            DisplayData = null;
            return false;
        }
        return DisplayData != null;
    }

    /// <summary>
    /// The displays whose counts lie within their bounds (dial labels, graph points, table rows and columns), at
    /// most the bound of displays; each refused one is logged with its field, the others are kept.
    /// </summary>
    public static List<DataDisplayInstance> WithinBounds(List<DataDisplayInstance>? displays)
    {
        var kept = new List<DataDisplayInstance>();
        foreach (var display in ContentBounds.Bounded(displays, ContentBounds.DATA_DISPLAYS, ENTRY_NAME, "DataDisplayInstances"))
        {
            if (display == null) continue;
            string which = " \"" + OutsideText.Clean(display.Title) + "\"";
            bool within = display switch
            {
                DialDataInstance dial => ContentBounds.Within(dial.NumberOfDialLabels, ContentBounds.DIAL_LABELS, ENTRY_NAME, "NumberOfDialLabels", "the dial" + which),
                GraphDataInstance graph =>
                    ContentBounds.Within(graph.NumberOfXPoints, ContentBounds.GRAPH_X_POINTS, ENTRY_NAME, "NumberOfXPoints", "the graph" + which)
                    && ContentBounds.Within(graph.NumberOfYPoints, ContentBounds.GRAPH_Y_POINTS, ENTRY_NAME, "NumberOfYPoints", "the graph" + which),
                TableDataInstance table =>
                    ContentBounds.Within((table.RowLabels ??= new()).Count, ContentBounds.TABLE_ROWS, ENTRY_NAME, "RowLabels", "the table" + which)
                    && ContentBounds.Within((table.ColumnLabels ??= new()).Count, ContentBounds.TABLE_COLUMNS, ENTRY_NAME, "ColumnLabels", "the table" + which),
                _ => true,
            };
            if (within) kept.Add(display);
        }
        return kept;
    }
}
