using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;
using XR.External;

namespace XR.GraphicalDataDisplay;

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
