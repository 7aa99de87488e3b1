/*
 * Describes one folder and its parent by id for the XML answers, with optional content counts;
 * XmlSerializer leaves out Description, Type and ContentCounts when they are null.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

public sealed class FolderXml
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public string? Description { get; set; }
    public string? Type { get; set; }
    public string ParentId { get; set; } = "";
    public ContentCountsXml? ContentCounts { get; set; }
}
