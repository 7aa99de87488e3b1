/*
 * Shapes a file linked to a model as an element whose values are all XML attributes.
 * CadFileXml.From calls From for each linked file when the caller asked for them.
 */
using System.Globalization;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

public sealed class AssociatedFileXml
{
    [XmlAttribute] public string Id { get; set; } = "";
    [XmlAttribute] public string Name { get; set; } = "";
    /// <summary>
    /// From measures this through the catalogue.
    /// </summary>
    [XmlAttribute] public long FileSize { get; set; }
    [XmlAttribute] public string Type { get; set; } = "";
    /// <summary>
    /// A null folder leaves the attribute out.
    /// </summary>
    [XmlAttribute] public string? Folder { get; set; }
    /// <summary>
    /// From always writes the all-zero GUID here, unlike an experience, which takes its model's
    /// folder id.
    /// </summary>
    [XmlAttribute] public string FolderId { get; set; } = "";
    [XmlAttribute] public string ModifiedDate { get; set; } = "";

    public static AssociatedFileXml From(CatalogueLinkedFile file, ContentCatalogue catalogue) => new()
    {
        Id = file.Id.ToString(),
        Name = file.Name,
        FileSize = catalogue.FileLength(file.File),
        Type = file.Type,
        Folder = file.Folder,
        FolderId = Guid.Empty.ToString(),
        ModifiedDate = ContentRoutes.Date(file.ModifiedDate),
    };
}
