/*
 * Holds one entry of the experience listing in its XML form, the experience's own fields beside
 * those of the model it belongs to. ListingRoutes.ExperiencePage fills it.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

public sealed class PagedExperienceXml
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public int FileSize { get; set; }
    public string ModifiedDate { get; set; } = "";
    public string? Description { get; set; }
    public string Type { get; set; } = "";
    public string File { get; set; } = "";
    public string ModelId { get; set; } = "";
    public string ModelName { get; set; } = "";
    public string? ModelFolder { get; set; }
    public string ModelFolderId { get; set; } = "";
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public List<PropertyXml>? RendererRecommendations { get; set; }
    /// <summary>
    /// Null when the query did not ask for linked files, which leaves the element out; an empty
    /// list still writes the empty wrapper.
    /// </summary>
    [XmlArray("ArrayOfAssociatedNonProcFile"), XmlArrayItem("AssociatedNonProcFile")]
    public List<AssociatedFileXml>? AssociatedFiles { get; set; }
}
