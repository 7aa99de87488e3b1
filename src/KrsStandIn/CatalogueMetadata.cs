namespace Brimvale.KrsStandIn;

/// <summary>The metadata of one node (item) of a model, grouped into named categories of name/value pairs.</summary>
public sealed class CatalogueMetadata
{
    public string ItemName { get; set; } = "";
    public string Name { get; set; } = "";
    public List<CatalogueMetadataCategory> Categories { get; set; } = new();
}
