/*
 * Carries one text pair, used by model properties and metadata categories alike.
 */
namespace Brimvale.KrsStandIn;

public sealed class CatalogueProperty
{
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
}
