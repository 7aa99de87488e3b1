using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

/// <summary>The form of "catalogue.json".</summary>
public sealed class CatalogueFile
{
    /// <summary>Lists the generated sample models (written into the "samples" folder at start).</summary>
    public bool IncludeSamples { get; set; }
    /// <summary>Adds the large sample model of more than a million triangles.</summary>
    public bool IncludeLargeSample { get; set; }
    /// <summary>Project folders; a model names its folder by id.</summary>
    public List<CatalogueFolder> Folders { get; set; } = new();
    public List<CatalogueModel> Models { get; set; } = new();
    /// <summary>Adds a generated listing of this many models (for listing tests and benchmarks); 0 for none.</summary>
    public int GeneratedModels { get; set; }
}
