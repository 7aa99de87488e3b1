using System.Collections.Concurrent;
using System.Text.Json;

namespace Brimvale.KrsStandIn;

/// <summary>
/// The models the service offers, with their experience packages and outputs, each backed by a file in the content
/// folder. Read from "catalogue.json" in the content folder when it is there; tests add entries while the service
/// runs. File sizes are the lengths of the files.
/// </summary>
public sealed class ContentCatalogue
{
    public const string FILE_NAME = "catalogue.json";

    private readonly string _contentFolder;
    private readonly ConcurrentDictionary<Guid, CatalogueModel> _models = new();

    public ContentCatalogue(string contentFolder)
    {
        _contentFolder = Path.GetFullPath(contentFolder);
        string path = Path.Combine(_contentFolder, FILE_NAME);
        if (!File.Exists(path)) return;
        var models = JsonSerializer.Deserialize<List<CatalogueModel>>(File.ReadAllText(path), StandInConfig.JsonOptions)
                     ?? new List<CatalogueModel>();
        foreach (var model in models) Add(model);
    }

    public IReadOnlyList<CatalogueModel> Models => _models.Values.OrderBy(m => m.Name, StringComparer.Ordinal).ToList();

    /// <summary>Adds or replaces a model; its file names must lie inside the content folder.</summary>
    public CatalogueModel Add(CatalogueModel model)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (model.Id == Guid.Empty) throw new InvalidDataException("A catalogue model needs an id.");
        ResolveFile(model.File);
        foreach (var e in model.Experiences) ResolveFile(e.File);
        foreach (var o in model.Outputs) ResolveFile(o.File);
        _models[model.Id] = model;
        return model;
    }

    public void Clear() => _models.Clear();

    public CatalogueModel? FindModel(Guid id) => _models.TryGetValue(id, out var m) ? m : null;

    public (CatalogueModel Model, CatalogueExperience Experience)? FindExperience(Guid id)
    {
        foreach (var model in _models.Values)
        foreach (var experience in model.Experiences)
            if (experience.Id == id) return (model, experience);
        return null;
    }

    public CatalogueOutput? FindOutput(Guid id) =>
        _models.Values.SelectMany(m => m.Outputs).FirstOrDefault(o => o.Id == id);

    /// <summary>The full path of a file of the catalogue; refused when it would leave the content folder.</summary>
    public string ResolveFile(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) throw new InvalidDataException("A catalogue entry needs a file.");
        string full = Path.GetFullPath(Path.Combine(_contentFolder, relative));
        if (!full.StartsWith(_contentFolder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException("A catalogue file must lie inside the content folder: " + relative);
        return full;
    }

    /// <summary>The file's bytes, or none when it does not exist.</summary>
    public byte[]? ReadFile(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return null;
        string path = ResolveFile(relative);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public long FileLength(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return 0;
        var info = new FileInfo(ResolveFile(relative));
        return info.Exists ? info.Length : 0;
    }
}

public sealed class CatalogueModel
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    /// <summary>The model file, relative to the content folder.</summary>
    public string File { get; set; } = "";
    /// <summary>A thumbnail picture, relative to the content folder; none for no picture.</summary>
    public string? Thumbnail { get; set; }
    public DateTimeOffset ModifiedDate { get; set; }
    public string? Folder { get; set; }
    public Guid FolderId { get; set; }
    public List<CatalogueProperty> Properties { get; set; } = new();
    public List<CatalogueExperience> Experiences { get; set; } = new();
    public List<CatalogueOutput> Outputs { get; set; } = new();
}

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

public sealed class CatalogueOutput
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string Type { get; set; } = "";
    public string File { get; set; } = "";
    public DateTimeOffset ModifiedDate { get; set; }
}

public sealed class CatalogueProperty
{
    public string Name { get; set; } = "";
    public string Value { get; set; } = "";
}
