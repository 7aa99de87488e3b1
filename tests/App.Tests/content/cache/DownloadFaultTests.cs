/*
 * Runs downloads of six kinds against a service that answers wrongly on purpose, and checks what
 * is left on disk. CachedCopyRig first fetches a good copy, then changes the service's version and
 * keeps a Fetch delegate that asks for it. The main test sets a fault on the kind's route, expects
 * Fetch to fail with file, time and checksum untouched, then clears the fault and expects the same
 * delegate to succeed. Two further tests look at the log texts for a stalled and a cut transfer.
 */
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace App.Tests.Content.Cache;

/// <summary>
/// Every kind of download against the answers of a flaky or lying service: a body without a length that ends
/// early, an honest length shorter than the record's size, a body of another size, garbled bytes, a chunked body
/// cut before its end, and a body that stalls. None of them replaces the good copy, stamps it or leaves a part.
/// </summary>
public class DownloadFaultTests
{
    private const int MODEL_BYTES = 3000;

    /// <summary>One kind of download: its route, and a cache that holds a good copy of its file.</summary>
    public sealed record Kind(string Name, string Route, bool FixedSize);

    /// <summary>
    /// Names serve as keys: the theories pass them as strings, the tests find the kind with Single,
    /// and the rig switches on them. A new kind needs a unique name and its own case in the rig, or
    /// it falls into the folder-tree branch.
    /// </summary>
    private static readonly Kind Model = new("model", ContentRouteNames.BinaryModel, true);
    private static readonly Kind Package = new("experience package", ContentRouteNames.ExperienceById, true);
    private static readonly Kind Output = new("output", ContentRouteNames.Output, true);
    private static readonly Kind Linked = new("linked file", RecordRouteNames.NonProcFile, true);
    private static readonly Kind ModelList = new("model list", ListingRouteNames.ModelList, false);
    private static readonly Kind FolderTree = new("folder tree", ListingRouteNames.Folders, false);
    private static readonly Kind[] Kinds = { Model, Package, Output, Linked, ModelList, FolderTree };

    /// <summary>The faulty answers; garbled bytes of the right size are only caught where the content is read (the lists).</summary>
    private static readonly (string Name, Func<Fault> Make, bool FilesToo)[] FaultCases =
    {
        ("no length, ended half way", () => new Fault { OmitLength = true, Share = 0.5 }, true),
        ("an honest length short of the size", () => new Fault { Share = 0.5 }, true),
        ("a body of another size", () => new Fault { Body = "<not the file>" }, true),
        ("garbled bytes", () => new Fault { Garble = true }, false),
        ("a chunked body cut before its end", () => new Fault { OmitLength = true, Truncate = true }, true),
        ("a body that stalls", () => new Fault { StallAfterBytes = 100 }, true),
        ("a body without a length that stalls", () => new Fault { OmitLength = true, StallAfterBytes = 100 }, true),
    };

    /// <summary>
    /// Six kinds times seven faults make 42 pairs. The garbled case drops out for the four kinds of
    /// fixed size, because the right number of wrong bytes passes a size check, which leaves 38.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in Kinds)
            foreach (var (name, _, filesToo) in FaultCases)
                if (filesToo || !kind.FixedSize) data.Add(kind.Name, name);
        return data;
    }

    /// <summary>A cache with a good copy of one file of the kind, and the way to fetch the service's newer one.</summary>
    private sealed class CachedCopyRig : IDisposable
    {
        private readonly TempFolder _downloads = new();

        /// <summary>
        /// The order matters in each branch: fetch the good copy, change what the service holds,
        /// and only define Fetch without running it. Good and Stamp are read after the switch, so
        /// they must still describe the first version.
        /// </summary>
        public CachedCopyRig(Kind kind)
        {
            Kind = kind;
            S = new CacheService();
            // A stalled body gives up after a second here instead of the default wait.
            Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_READ_TIMEOUT_SECONDS, 1);
            var model = S.AddModel(MODEL_BYTES);
            var linked = new CatalogueLinkedFile
            {
                Id = Guid.NewGuid(), Name = "Manual.pdf", Type = "Document",
                File = S.ServiceFile("linked/manual.pdf", CacheService.Filled(2000, 3)),
                ModifiedDate = CacheService.ModelDate,
            };
            model.LinkedFiles.Add(linked);
            var record = S.Record(model);
            var experience = record.Experiences![0];
            var output = record.Outputs![0];
            // Asking for a model date one day later than the first request keeps the copy already
            // held from answering the second one.
            var newer = CacheService.ModelDate.AddDays(1).UtcDateTime;
            string linkedTarget = Path.Combine(_downloads.Path, "Manual.pdf");

            switch (kind.Name)
            {
                case "model":
                    FilePath = S.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null, record.FileSize)!;
                    // The new content has the same 3000 bytes as the old and differs only in its
                    // fill, so the size in the record stays true and a replaced file can be told
                    // by its bytes.
                    S.ServiceFile(model.File, CacheService.Filled(MODEL_BYTES, 9));
                    Fetch = () => S.Cache.RequestCADModel(model.Id, newer, null, record.FileSize) != null;
                    break;
                case "experience package":
                    FilePath = S.Cache.RequestExperience(record.Id, experience.File!, experience.Id, experience.ModifiedDate, false, null, experience.FileSize)!;
                    S.ServiceFile(model.Experiences[0].File, CacheService.Filled(700, 9));
                    // Date and size are those of the first call. Only the flag goes from false to
                    // true, and that has to bring a new download although the record has not
                    // changed.
                    Fetch = () => S.Cache.RequestExperience(record.Id, experience.File!, experience.Id, experience.ModifiedDate, true, null, experience.FileSize) != null;
                    break;
                case "output":
                    FilePath = S.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate, false, null)!;
                    S.ServiceFile(model.Outputs[0].File, CacheService.Filled(500, 9));
                    Fetch = () => S.Cache.RequestOutput(output.OutputAsCADFile, output.ModifiedDate, true, null) != null;
                    break;
                case "linked file":
                    FilePath = linkedTarget;
                    // Linked files go straight through the client to a folder of the rig's own,
                    // not through the cache, so the first download is checked here and not by a
                    // returned path.
                    Assert.True(DownloadLinked(linked.Id, linkedTarget, 2000));
                    S.ServiceFile(linked.File, CacheService.Filled(2000, 9));
                    Fetch = () => DownloadLinked(linked.Id, linkedTarget, 2000);
                    break;
                case "model list":
                    FilePath = Path.Combine(S.Cache.CachePath, ServerCacheHandler.MODELS_FILE);
                    S.Cache.DownloadModels(true);
                    string first = ListingRoutes.ModelListChecksum(S.Catalogue);
                    // The first list has to be in before the second model is added. Otherwise the
                    // baseline could already hold two models, and Fetch would report success
                    // without a new list.
                    S.Steps.UntilAnswered(() => S.Cache.LastChecksum == first);
                    S.AddModel(fill: 9);
                    Fetch = () =>
                    {
                        S.Cache.DownloadModels(true);
                        // The download call itself is not asked for a result, so success is read
                        // from the list: one model from the start of the constructor plus the one
                        // just added makes two. A refused answer leaves one.
                        return S.Cache.RequestModels()?.Length == 2;
                    };
                    break;
                default:
                    FilePath = Path.Combine(S.Cache.CachePath, ServerCacheHandler.PROJECTS_FILE);
                    foreach (string name in new[] { "Plant", "Hall", "Yard" })
                        S.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = name });
                    S.Cache.DownloadProjects(true);
                    // This count is the baseline for Fetch, which succeeds only when the tree has
                    // grown. If no folders come back, the comparison with null is false and counts
                    // as a failure.
                    int folders = S.Cache.RequestProjectFolders()!.Length;
                    S.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Another Plant" });
                    Fetch = () =>
                    {
                        S.Cache.DownloadProjects(true);
                        return S.Cache.RequestProjectFolders()?.Length > folders;
                    };
                    break;
            }
            Assert.True(File.Exists(FilePath), kind.Name + " has no good copy");
            Good = File.ReadAllBytes(FilePath);
            Stamp = File.GetLastWriteTimeUtc(FilePath);
        }

        public Kind Kind { get; }
        public CacheService S { get; }
        public string FilePath { get; } = "";
        public byte[] Good { get; }
        public DateTime Stamp { get; }
        public Func<bool> Fetch { get; } = () => false;

        /// <summary>
        /// Turns the callback-based download into a yes or no: it runs the steps until the
        /// completion arrives, and only an end that is neither cancelled nor carries an error
        /// counts as success.
        /// </summary>
        private bool DownloadLinked(Guid id, string target, long size)
        {
            DownloadCompletion? end = null;
            var client = S.Client.DownloadNonProcDataFile(id, target, null, c => end = c, size);
            S.Steps.UntilAnswered(() => end != null, "the end of the linked-file download");
            return end!.Value is { Cancelled: false, Error: null };
        }

        /// <summary>
        /// Looks beside the good copy, where an unfinished download would leave its partial file.
        /// </summary>
        public string[] Parts() => Directory.GetFiles(Path.GetDirectoryName(FilePath)!, "*.part");

        public void Dispose()
        {
            S.Dispose();
            _downloads.Dispose();
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_faulty_answer_leaves_the_good_copy_unstamped_and_the_next_good_one_replaces_it(string kindName, string faultName)
    {
        var kind = Kinds.Single(k => k.Name == kindName);
        using var rig = new CachedCopyRig(kind);
        string checksum = rig.S.Cache.LastChecksum;

        // The fault is tied to this kind's route and is set only after the rig has its good copy,
        // so the set-up runs against correct answers.
        rig.S.Faults.Set(kind.Route, FaultCases.Single(f => f.Name == faultName).Make());
        Assert.False(rig.Fetch(), faultName + " was taken for a complete " + kindName);

        Assert.Equal(rig.Good, File.ReadAllBytes(rig.FilePath));
        Assert.Equal(rig.Stamp, File.GetLastWriteTimeUtc(rig.FilePath));
        Assert.Empty(rig.Parts());
        // If the checksum moved on with a refused list, it would describe a list that is not the
        // one on disk.
        if (kind == ModelList) Assert.Equal(checksum, rig.S.Cache.LastChecksum);

        // The same delegate runs again on the same cache, which shows that a failed attempt does
        // not block the next one.
        rig.S.Faults.Clear(kind.Route);
        Assert.True(rig.Fetch(), "the good answer after the fault was refused");
        Assert.NotEqual(rig.Good, File.ReadAllBytes(rig.FilePath));
    }

    [Theory]
    [MemberData(nameof(FileKinds))]
    public void A_whole_body_without_a_length_is_complete(string kindName)
    {
        var kind = Kinds.Single(k => k.Name == kindName);
        using var rig = new CachedCopyRig(kind);
        // Without a length, the end of the body is the only sign that it is complete. This is the
        // counterpart to the faults above: a missing length alone must not cause a refusal.
        rig.S.Faults.Set(kind.Route, new Fault { OmitLength = true });
        Assert.True(rig.Fetch());
        Assert.NotEqual(rig.Good, File.ReadAllBytes(rig.FilePath));
        Assert.Empty(rig.Parts());
    }

    /// <summary>
    /// Holds all six kinds, the two lists included.
    /// </summary>
    public static TheoryData<string> FileKinds() => new(Kinds.Select(k => k.Name));

    [Fact]
    public void A_stalled_transfer_gives_up_with_a_clear_text()
    {
        using var s = new CacheService();
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_READ_TIMEOUT_SECONDS, 1);
        var model = s.AddModel(MODEL_BYTES);
        using var log = new LogCapture();
        s.Faults.Set(ContentRouteNames.BinaryModel, new Fault { StallAfterBytes = 1024 });

        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(s.Cache.RequestCADModel(model.Id, CacheService.ModelDate.UtcDateTime, null, MODEL_BYTES));
        // The service stops after 1024 of 3000 bytes. The lower bound shows that the client did
        // wait for more data, the upper one that it gave up near the one second set above, with
        // room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.5, 15);
        Assert.Contains(log.Lines, l => l.Message.Contains("The transfer stalled: no data arrived for 1 seconds.", StringComparison.Ordinal));
    }

    [Fact]
    public void A_cut_answer_is_not_reported_as_a_failure_to_connect()
    {
        using var s = new CacheService();
        var log = s.Steps.Log;
        s.Faults.Set(ListingRouteNames.ModelList, new Fault { Truncate = true });
        Assert.False(s.Client.DownloadAllModelData(Path.Combine(s.DataFolder, "list.dat"), true, true));
        // Joins the logged messages into the failure text, so a failing run shows what was
        // reported instead.
        Assert.True(!log.Lines.Any(l => l.Message.Contains("Unable to connect", StringComparison.Ordinal)), string.Join("\n", log.Lines.Select(l => l.Message)));
        Assert.Contains(log.Lines, l => l.Message.Contains("closed before the whole answer arrived", StringComparison.Ordinal));
    }
}
