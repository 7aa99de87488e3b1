using System.Xml.Serialization;
using XR.External;

namespace XR.Web;

/// <summary>
/// A QR-code image target of the service: a printed code that the service links to content such as a model, with
/// the offset and rotation of that content relative to the code as the service writes them.
/// </summary>
[XmlRoot("QrCodeImageTarget")]
public class QRCodeImageTarget
{
    [XmlElement("Id", Order = 1)] public Guid Id;
    [XmlElement("Name", Order = 2)] public string? Name;
    [XmlElement("Description", Order = 3)] public string? Description;
    [XmlElement("ModifiedDate", Order = 4)] public DateTime ModifiedDate;
    [XmlElement("Folder", Order = 5)] public string? Folder;
    [XmlElement("FolderId", Order = 6)] public Guid FolderId;
    [XmlElement("TargetType", Order = 7)] public string? TargetType;
    [XmlElement("TargetId", Order = 8)] public Guid TargetId;
    [XmlElement("TargetName", Order = 9)] public string? TargetName;
    [XmlElement("TargetFolder", Order = 10)] public string? TargetFolder;
    [XmlElement("TargetFolderId", Order = 11)] public Guid TargetFolderId;
    [XmlElement("Offset", Order = 12)] public string? OffsetString;
    [XmlElement("Rotation", Order = 13)] public string? RotationString;
    [XmlElement("Permission", Order = 14)] public string? Permission;

    /// <summary>One record from its XML text; none when the text is not such a record.</summary>
    public static QRCodeImageTarget? FromXml(string xmlString) => ContentXml.Read<QRCodeImageTarget>(xmlString, out _);

    public string ToXml() => ContentXml.Write(this);
}
