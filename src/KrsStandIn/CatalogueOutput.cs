using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

public sealed class CatalogueOutput
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public string File { get; set; } = "";
    public DateTimeOffset ModifiedDate { get; set; }
}
