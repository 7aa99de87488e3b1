using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

public sealed class CatalogueProperty
{
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
}
