/*
 * Keeps one metadata heading's pairs in list order, repeated names included.
 */
namespace Brimvale.KrsStandIn;

public sealed class CatalogueMetadataCategory
{
    public string Name { get; set; } = "";
    public List<CatalogueProperty> Items { get; set; } = new();
}
