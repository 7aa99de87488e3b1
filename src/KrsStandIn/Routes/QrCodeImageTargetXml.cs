/*
 * Describes one QR code image target as an XML root whose properties become child elements, with
 * the record's own id and folder beside those of the target it refers to. Nullable texts are
 * omitted when null; the others start as empty text.
 */
using System.Globalization;
using System.Xml.Serialization;
using Brimvale.KrsStandIn.Samples;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using QRCoder;

namespace Brimvale.KrsStandIn.Routes;

[XmlRoot("QrCodeImageTarget")]
public sealed class QrCodeImageTargetXml
{
    public string Id { get; set; } = "";
    public string? Name { get; set; }
    public string? Description { get; set; }
    public string ModifiedDate { get; set; } = "";
    public string? Folder { get; set; }
    public string FolderId { get; set; } = "";
    public string? TargetType { get; set; }
    public string TargetId { get; set; } = "";
    public string? TargetName { get; set; }
    public string? TargetFolder { get; set; }
    public string TargetFolderId { get; set; } = "";
    public string? Offset { get; set; }
    public string? Rotation { get; set; }
    public string? Permission { get; set; }
}
