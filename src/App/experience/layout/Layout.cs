using System.Xml.Serialization;

namespace Exp.Layout;

/// <summary>Which kind of layout experience a package carries; decides the entry that is read.</summary>
public enum LayoutExperienceType
{
    FactoryLayout = 0,
    DesignReview = 1,
    Undefined = 2,
}

/// <summary>
/// A layout as read from its package (root element <c>layout</c>, no namespace). Elements map to fields by name;
/// a missing element leaves its field at the default.
/// </summary>
[XmlRoot("layout", Namespace = "")]
public class Layout
{
    public const string UNKNOWN_SOURCE = "unknown_source";
    public const string XR_CLIENT_SAVE = "xr_client_save";
    public const string EXTRACT_TOP_LEVEL_UTILITY = "extract_top_level_utility";

    public string? name;
    public string? description;
    public string? source;
    public string? image;
    /// <summary>Parts of the base model that were taken out of their assembly and moved.</summary>
    [XmlArray("BaseDisassembledParts")]
    [XmlArrayItem("DisassembledSceneryStruct")]
    public List<DisassembledSceneryStruct>? BaseDisassembledParts;
    /// <summary>The placed components in file order, one <c>Component</c> element each directly under the root.</summary>
    [XmlElement("Component")]
    public LayoutComponent[] Components = Array.Empty<LayoutComponent>();

    [XmlIgnore]
    public LayoutSourceType GetLayoutSourceType => (source ?? "").ToLowerInvariant() switch
    {
        XR_CLIENT_SAVE => LayoutSourceType.XRClientSave,
        EXTRACT_TOP_LEVEL_UTILITY => LayoutSourceType.ExtractTopLevelUtility,
        _ => LayoutSourceType.UnknownSource,
    };

    public void SetLayoutSourceType(LayoutSourceType type) => source = type switch
    {
        LayoutSourceType.ExtractTopLevelUtility => EXTRACT_TOP_LEVEL_UTILITY,
        LayoutSourceType.XRClientSave => XR_CLIENT_SAVE,
        _ => UNKNOWN_SOURCE,
    };
}
