using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

public sealed class CatalogueMetadataCategory
{
    public string Name { get; set; } = "";
    public List<CatalogueProperty> Items { get; set; } = new();
}
