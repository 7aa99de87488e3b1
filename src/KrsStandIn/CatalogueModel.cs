using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

public sealed class CatalogueModel
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    /// <summary>The model file, relative to the content folder.</summary>
    public string File { get; set; } = "";
    /// <summary>A thumbnail picture, relative to the content folder; none for no picture.</summary>
    public string? Thumbnail { get; set; }
    public DateTimeOffset ModifiedDate { get; set; }
    public string? Folder { get; set; }
    public Guid FolderId { get; set; }
    /// <summary>The size the service lists; none lists the length of the file.</summary>
    public long? ListedFileSize { get; set; }
    public List<CatalogueProperty> Properties { get; set; } = new();
    public List<CatalogueExperience> Experiences { get; set; } = new();
    public List<CatalogueOutput> Outputs { get; set; } = new();
    public List<CatalogueLinkedFile> LinkedFiles { get; set; } = new();
    /// <summary>Node metadata by item name.</summary>
    public List<CatalogueMetadata> Metadata { get; set; } = new();
}
