/*
 * Builds the XML record of one model together with its experiences, outputs, properties and, on
 * request, its thumbnail and linked files. ContentRoutes calls From for the model info route, and
 * From draws on the catalogue for file sizes and picture bytes.
 */
using System.Globalization;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

// The service's XML forms of a model record. Dates are sent with their offset.

[XmlType("CADFile")]
public sealed class CadFileXml
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    /// <summary>
    /// Written as base64 text; null, when no picture was asked for, leaves the element out.
    /// </summary>
    public byte[]? Image { get; set; }
    public long FileSize { get; set; }
    /// <summary>
    /// From does not set this, so a record carries the all-zero GUID.
    /// </summary>
    public string GuideId { get; set; } = Guid.Empty.ToString();
    public string ModifiedDate { get; set; } = "";
    [XmlArray("ArrayOfExperience"), XmlArrayItem("Experience")]
    public List<ExperienceXml>? Experiences { get; set; }
    /// <summary>
    /// Null drops the wrapper element, while an empty list still writes an empty one. A client can
    /// thus tell "not asked for" from "none".
    /// </summary>
    [XmlArray("ArrayOfAssociatedNonProcFile"), XmlArrayItem("AssociatedNonProcFile")]
    public List<AssociatedFileXml>? AssociatedFiles { get; set; }
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public List<PropertyXml>? RendererRecommendations { get; set; }
    [XmlArray("ArrayOfOutput"), XmlArrayItem("Outputs")]
    public List<OutputXml>? Outputs { get; set; }
    public string? Folder { get; set; }
    public string FolderId { get; set; } = Guid.Empty.ToString();

    /// <summary>
    /// A listed size on the model wins over the measured length. Experience and output sizes are
    /// narrowed to int under checked, so a file over 2,147,483,647 bytes throws OverflowException;
    /// unchecked, 3,000,000,000 would be sent as -1,294,967,296.
    /// </summary>
    public static CadFileXml From(CatalogueModel model, ContentCatalogue catalogue, bool image, bool assocFiles) => new()
    {
        Id = model.Id.ToString(),
        Name = model.Name,
        Image = image ? catalogue.ReadFile(model.Thumbnail) : null,
        FileSize = model.ListedFileSize ?? catalogue.FileLength(model.File),
        ModifiedDate = ContentRoutes.Date(model.ModifiedDate),
        Experiences = model.Experiences.Select(e => new ExperienceXml
        {
            Id = e.Id.ToString(),
            Name = e.Name,
            FileSize = checked((int)catalogue.FileLength(e.File)),
            ModifiedDate = ContentRoutes.Date(e.ModifiedDate),
            Description = e.Description,
            Type = e.Type,
            File = e.ServiceFileName,
            FolderId = model.FolderId.ToString(),
        }).ToList(),
        AssociatedFiles = assocFiles ? model.LinkedFiles.Select(l => AssociatedFileXml.From(l, catalogue)).ToList() : null,
        RendererRecommendations = model.Properties.Select(p => new PropertyXml { Name = p.Name, Value = p.Value }).ToList(),
        Outputs = model.Outputs.Select(o => new OutputXml
        {
            Id = o.Id.ToString(),
            Name = o.Name,
            FileSize = checked((int)catalogue.FileLength(o.File)),
            ModifiedDate = ContentRoutes.Date(o.ModifiedDate),
            Type = o.Type,
        }).ToList(),
        Folder = model.Folder,
        FolderId = model.FolderId.ToString(),
    };
}
