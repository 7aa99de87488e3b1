using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

/// <summary>A linked (non-processed) file of a model: a document, picture or video.</summary>
public sealed class CatalogueLinkedFile
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string Type { get; set; } = "Document";
    /// <summary>The file, relative to the content folder.</summary>
    public string File { get; set; } = "";
    public string? Folder { get; set; }
    public DateTimeOffset ModifiedDate { get; set; }
}
