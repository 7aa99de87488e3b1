using System.Collections.Concurrent;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

/// <summary>
/// The models the service offers, with their experience packages and outputs, each backed by a file in the content
/// folder. Read from "catalogue.json" in the content folder when it is there, which may also ask for the generated
/// sample models; tests add entries while the service runs. File sizes are the lengths of the files.
/// </summary>
public sealed class ContentCatalogue
{
    public const string FILE_NAME = "catalogue.json";
    public const string SAMPLES_FOLDER = "samples";
    /// <summary>The modification date the sample models are listed with.</summary>
    public static readonly DateTimeOffset SampleDate = new(2025, 1, 15, 9, 30, 0, TimeSpan.Zero);

    private readonly string _contentFolder;
    private readonly ConcurrentDictionary<Guid, CatalogueModel> _models = new();

    public ContentCatalogue(string contentFolder)
    {
        _contentFolder = Path.GetFullPath(contentFolder);
        string path = Path.Combine(_contentFolder, FILE_NAME);
        if (!File.Exists(path)) return;
        var file = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllText(path), StandInConfig.JsonOptions) ?? new CatalogueFile();
        if (file.IncludeSamples) AddSamples(file.IncludeLargeSample);
        foreach (var model in file.Models) Add(model);
    }

    /// <summary>
    /// Writes the generated sample models into the "samples" folder of the content folder and lists them in the
    /// folder "Samples"; the large model only on request.
    /// </summary>
    public IReadOnlyList<CatalogueModel> AddSamples(bool includeLarge = false)
    {
        var written = SampleContent.WriteModels(Path.Combine(_contentFolder, SAMPLES_FOLDER), includeLarge);
        var added = new List<CatalogueModel>();
        foreach (var sample in written)
        {
            added.Add(Add(new CatalogueModel
            {
                Id = sample.Model.Id,
                Name = sample.Model.Name,
                File = SAMPLES_FOLDER + "/" + sample.Model.FileName,
                ModifiedDate = SampleDate,
                Folder = "Samples",
                Properties = { new CatalogueProperty { Name = "Description", Value = sample.Model.Description } },
            }));
        }
        return added;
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

/// <summary>The form of "catalogue.json".</summary>
public sealed class CatalogueFile
{
    /// <summary>Lists the generated sample models (written into the "samples" folder at start).</summary>
    public bool IncludeSamples { get; set; }
    /// <summary>Adds the large sample model of more than a million triangles.</summary>
    public bool IncludeLargeSample { get; set; }
    public List<CatalogueModel> Models { get; set; } = new();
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
