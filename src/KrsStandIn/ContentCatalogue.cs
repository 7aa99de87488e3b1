using System.Collections.Concurrent;
using System.Globalization;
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
    public const string GENERATED_FOLDER = "generated";
    public const string COMMON_FOLDER = "Common";
    public const string SAMPLES_PROJECT = "Samples";
    /// <summary>The project folder that holds the sample models.</summary>
    public static readonly Guid SamplesFolderId = new("6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f300");
    private const int GENERATED_AREAS = 24;
    /// <summary>The modification date the sample models are listed with.</summary>
    public static readonly DateTimeOffset SampleDate = new(2025, 1, 15, 9, 30, 0, TimeSpan.Zero);

    private readonly string _contentFolder;
    private readonly ConcurrentDictionary<Guid, CatalogueModel> _models = new();
    private readonly ConcurrentDictionary<Guid, CatalogueFolder> _folders = new();

    public ContentCatalogue(string contentFolder)
    {
        _contentFolder = Path.GetFullPath(contentFolder);
        string path = Path.Combine(_contentFolder, FILE_NAME);
        if (!File.Exists(path)) return;
        var file = JsonSerializer.Deserialize<CatalogueFile>(File.ReadAllText(path), StandInConfig.JsonOptions) ?? new CatalogueFile();
        if (file.IncludeSamples) AddSamples(file.IncludeLargeSample);
        foreach (var folder in file.Folders) AddFolder(folder);
        foreach (var model in file.Models) Add(model);
        if (file.GeneratedModels > 0) AddGeneratedListing(file.GeneratedModels);
    }

    /// <summary>
    /// Writes the generated sample models into the "samples" folder of the content folder and lists them in the
    /// project folder "Samples", which joins the folder tree; the large model only on request.
    /// </summary>
    public IReadOnlyList<CatalogueModel> AddSamples(bool includeLarge = false)
    {
        var written = SampleContent.WriteModels(Path.Combine(_contentFolder, SAMPLES_FOLDER), includeLarge);
        var project = AddFolder(new CatalogueFolder
        {
            Id = SamplesFolderId,
            Name = SAMPLES_PROJECT,
            Description = "The stand-in's sample models.",
        });
        var added = new List<CatalogueModel>();
        foreach (var sample in written)
        {
            added.Add(Add(new CatalogueModel
            {
                Id = sample.Model.Id,
                Name = sample.Model.Name,
                File = SAMPLES_FOLDER + "/" + sample.Model.FileName,
                ModifiedDate = SampleDate,
                Folder = project.Name,
                FolderId = project.Id,
                Properties = { new CatalogueProperty { Name = "Description", Value = sample.Model.Description } },
                Metadata = SampleMetadata.For(sample.Model),
            }));
        }
        added.AddRange(AddLayoutSamples());
        return added;
    }

    /// <summary>
    /// Writes the layout sample models (library components and scenery) and the pump's two layout packages into
    /// the "samples" folder, lists the models in the samples' project folder, and gives the pump its factory layout
    /// and design review.
    /// </summary>
    private IReadOnlyList<CatalogueModel> AddLayoutSamples()
    {
        var written = SampleLayouts.Write(Path.Combine(_contentFolder, SAMPLES_FOLDER));
        var added = new List<CatalogueModel>();
        foreach (var sample in written)
        {
            var model = new CatalogueModel
            {
                Id = sample.Model.Id,
                Name = sample.Model.Name,
                File = SAMPLES_FOLDER + "/" + sample.Model.FileName,
                ModifiedDate = SampleDate,
                Folder = SAMPLES_PROJECT,
                FolderId = SamplesFolderId,
                Properties = { new CatalogueProperty { Name = "Description", Value = sample.Model.Description } },
            };
            foreach (var (component, category) in SampleLayouts.Components)
                if (component == sample.Model) model.Properties.Add(new CatalogueProperty { Name = SampleLayouts.LIBRARY_PROPERTY, Value = category });
            added.Add(Add(model));
        }
        if (FindModel(SampleContent.Pump.Id) is { } pump)
        {
            pump.Experiences.Add(new CatalogueExperience
            {
                Id = SampleLayouts.FactoryLayoutId, Name = SampleLayouts.FACTORY_LAYOUT_NAME, Type = "FactoryLayout",
                Description = "The pump's final assembly line.", File = SAMPLES_FOLDER + "/" + SampleLayouts.FACTORY_LAYOUT_FILE, ModifiedDate = SampleDate,
            });
            pump.Experiences.Add(new CatalogueExperience
            {
                Id = SampleLayouts.DesignReviewId, Name = SampleLayouts.DESIGN_REVIEW_NAME, Type = "DesignReview",
                Description = "Service access around the pump.", File = SAMPLES_FOLDER + "/" + SampleLayouts.DESIGN_REVIEW_FILE, ModifiedDate = SampleDate,
            });
            SampleExperiences.Write(Path.Combine(_contentFolder, SAMPLES_FOLDER));
            pump.Experiences.Add(new CatalogueExperience
            {
                Id = SampleExperiences.PumpGroupsId, Name = SampleExperiences.PUMP_GROUPS_NAME, Type = SampleExperiences.PUMP_GROUPS_TYPE,
                Description = "The pump's parts in groups to see through.", File = SAMPLES_FOLDER + "/" + SampleExperiences.PUMP_GROUPS_FILE, ModifiedDate = SampleDate,
            });
            pump.Experiences.Add(new CatalogueExperience
            {
                Id = SampleExperiences.PumpAnimationId, Name = SampleExperiences.PUMP_ANIMATION_NAME, Type = SampleExperiences.PUMP_ANIMATION_TYPE,
                Description = "The coupling guard taken off.", File = SAMPLES_FOLDER + "/" + SampleExperiences.PUMP_ANIMATION_FILE, ModifiedDate = SampleDate,
            });
            pump.Experiences.Add(new CatalogueExperience
            {
                Id = SampleExperiences.PumpSnapshotsId, Name = SampleExperiences.PUMP_SNAPSHOTS_NAME, Type = SampleExperiences.PUMP_SNAPSHOTS_TYPE,
                Description = "Taking the coupling guard off, step by step.", File = SAMPLES_FOLDER + "/" + SampleExperiences.PUMP_SNAPSHOTS_FILE, ModifiedDate = SampleDate,
            });
            pump.Experiences.Add(new CatalogueExperience
            {
                Id = SampleExperiences.PumpDataDisplayId, Name = SampleExperiences.PUMP_DATA_DISPLAY_NAME, Type = SampleExperiences.PUMP_DATA_DISPLAY_TYPE,
                Description = "Live pressure, flow, winding temperatures and coupling status.", File = SAMPLES_FOLDER + "/" + SampleExperiences.PUMP_DATA_DISPLAY_FILE, ModifiedDate = SampleDate,
            });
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
        foreach (var l in model.LinkedFiles) ResolveFile(l.File);
        _models[model.Id] = model;
        return model;
    }

    public void Clear()
    {
        _models.Clear();
        _folders.Clear();
    }

    /// <summary>Adds or replaces a project folder.</summary>
    public CatalogueFolder AddFolder(CatalogueFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (folder.Id == Guid.Empty) throw new InvalidDataException("A catalogue folder needs an id.");
        _folders[folder.Id] = folder;
        return folder;
    }

    public IReadOnlyList<CatalogueFolder> Folders => _folders.Values.OrderBy(f => f.Name, StringComparer.Ordinal).ThenBy(f => f.Id).ToList();

    public CatalogueFolder? FindFolder(Guid id) => _folders.TryGetValue(id, out var f) ? f : null;

    public CatalogueLinkedFile? FindLinkedFile(Guid id) =>
        _models.Values.SelectMany(m => m.LinkedFiles).FirstOrDefault(f => f.Id == id);

    /// <summary>
    /// Adds a generated listing of many models for listing tests: names made of a few words and a number, dates
    /// and sizes in an order of their own, spread over generated folders, every tenth one in the folder "Common".
    /// All entries share one small model file and one small package, written into the "generated" folder of the
    /// content folder. The same count always gives the same listing.
    /// </summary>
    public IReadOnlyList<CatalogueModel> AddGeneratedListing(int count)
    {
        if (count < 1) return Array.Empty<CatalogueModel>();
        string folder = Path.Combine(_contentFolder, GENERATED_FOLDER);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "model.bin"), Enumerable.Range(0, 64).Select(i => (byte)i).ToArray());
        File.WriteAllBytes(Path.Combine(folder, "package.exp"), Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray());

        var areas = new List<CatalogueFolder>();
        for (int a = 0; a < GENERATED_AREAS; a++)
            areas.Add(AddFolder(new CatalogueFolder { Id = GeneratedId(0x10000000 + a), Name = string.Format(CultureInfo.InvariantCulture, "Area {0:D2}", a + 1) }));
        var common = AddFolder(new CatalogueFolder { Id = GeneratedId(0x1FFFFFFF), Name = COMMON_FOLDER });

        var added = new List<CatalogueModel>(count);
        for (int i = 0; i < count; i++)
        {
            var area = i % 10 == 9 ? common : areas[i % GENERATED_AREAS];
            var date = SampleDate.AddMinutes((i * 7919L) % count);
            var model = new CatalogueModel
            {
                Id = GeneratedId(i),
                Name = string.Format(CultureInfo.InvariantCulture, "{0} {1} {2:D5}", GeneratedAdjectives[i % GeneratedAdjectives.Length],
                    GeneratedNouns[i / GeneratedAdjectives.Length % GeneratedNouns.Length], i),
                File = GENERATED_FOLDER + "/model.bin",
                ListedFileSize = (i * 104729L) % 9_000_000 + 1000,
                ModifiedDate = date,
                Folder = area.Name,
                FolderId = area.Id,
                Properties =
                {
                    new CatalogueProperty { Name = "Description", Value = "Generated model " + i.ToString(CultureInfo.InvariantCulture) },
                    new CatalogueProperty { Name = "Material", Value = i % 2 == 0 ? "Steel" : "Aluminium" },
                },
            };
            if (i % 3 == 0)
                model.Experiences.Add(new CatalogueExperience
                {
                    Id = GeneratedId(0x20000000 + i), Name = "Review " + i.ToString(CultureInfo.InvariantCulture), Type = "DesignReview",
                    File = GENERATED_FOLDER + "/package.exp", ModifiedDate = date.AddSeconds(30),
                });
            if (i % 5 == 0)
                model.Outputs.Add(new CatalogueOutput
                {
                    Id = GeneratedId(0x30000000 + i), Name = "Light " + i.ToString(CultureInfo.InvariantCulture), Type = "Alt_Bin",
                    File = GENERATED_FOLDER + "/model.bin", ModifiedDate = date,
                });
            added.Add(Add(model));
        }
        return added;
    }

    private static Guid GeneratedId(int number) =>
        new(string.Format(CultureInfo.InvariantCulture, "9e000000-0000-4000-8000-{0:x12}", number));

    private static readonly string[] GeneratedAdjectives = { "Main", "Spare", "Upper", "Lower", "Inner", "Outer", "Small", "Large" };
    private static readonly string[] GeneratedNouns = { "Valve", "Pump", "Flange", "Bracket", "Housing", "Shaft", "Gear", "Frame", "Panel", "Motor" };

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
