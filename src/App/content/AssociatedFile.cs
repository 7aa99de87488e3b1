using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>A file linked to a model, as the model listing carries it.</summary>
[XmlType("AssociatedNonProcFile")]
public class AssociatedFile
{
    [XmlAttribute] public Guid Id;
    [XmlAttribute] public string? Name;
    [XmlAttribute] public long FileSize;
    /// <summary>The file's data type.</summary>
    [XmlAttribute] public string? Type;
    [XmlAttribute] public string? Folder;
    /// <summary>The folder id as the service sends it (text, not necessarily a GUID).</summary>
    [XmlAttribute] public string? FolderId;
    [XmlAttribute] public DateTime ModifiedDate;

    [XmlIgnore] public string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public Guid SelectableGUID => Id;
}
