/*
 * Describes a model's output; ContentCatalogue.Add throws if File is empty or leaves the content
 * folder.
 */
namespace Brimvale.KrsStandIn;

public sealed class CatalogueOutput
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public string File { get; set; } = "";
    public DateTimeOffset ModifiedDate { get; set; }
}
