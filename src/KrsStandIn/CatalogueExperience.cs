using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

public sealed class CatalogueExperience
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public string? Description { get; set; }
    /// <summary>The package, relative to the content folder. The service names it to clients as Name + ".exp".</summary>
    public string File { get; set; } = "";
    public DateTimeOffset ModifiedDate { get; set; }
    public string ServiceFileName => Name + ".exp";
}
