/*
 * Drives the two loaders against an in-memory catalogue and checks what they return, which
 * requests reached the service and what is left in the cache folder. A load that is not forced
 * compares the service's checksum with the stored one and downloads the model list only when they
 * differ. After a first or forced download the checksum is fetched separately, once the loader may
 * already be complete, so tests wait for it before they change anything or load again. The folder
 * tree has no checksum and is downloaded only when it is missing or the load is forced. Faults set
 * on a route make downloads fail, to show that the earlier list or tree survives.
 */
using App.Tests.Content.Cache;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace App.Tests.Content;

/// <summary>Whole-list loading of the model list (with the checksum rule) and the folder tree, from the service or the cache.</summary>
public class WholeListTests
{
    private const string MODELS = "/models";
    private const string CHECKSUM = "/models/checksum";
    private const string FOLDERS = "/userdata/folders";

    /// <summary>
    /// Returns as soon as the loader reports completion, while the follow-up checksum request may
    /// still be running. Callers that depend on the stored value must also call
    /// WaitForStoredChecksum.
    /// </summary>
    private static LoadModelSelection LoadModels(CacheService s, bool force)
    {
        var loader = new LoadModelSelection();
        loader.LoadInBackground(force);
        s.Steps.UntilAnswered(() => loader.IsComplete);
        return loader;
    }

    private static LoadProjectSelection LoadProjects(CacheService s, bool force)
    {
        var loader = new LoadProjectSelection();
        loader.LoadInBackground(force);
        s.Steps.UntilAnswered(() => loader.IsComplete);
        return loader;
    }

    /// <summary>
    /// Calculated from the catalogue at the moment of the call, so a value taken before AddModel
    /// differs from one taken after it.
    /// </summary>
    private static string ServiceChecksum(CacheService s) => ListingRoutes.ModelListChecksum(s.Catalogue);

    /// <summary>
    /// Watches the value held in memory; the checksum file may still be unwritten when this
    /// returns.
    /// </summary>
    private static void WaitForStoredChecksum(CacheService s, string checksum) =>
        s.Steps.UntilAnswered(() => s.Cache.LastChecksum == checksum);

    /// <summary>
    /// Models is null after a failed load, so this is only for loads that gave a list.
    /// </summary>
    private static string[] Names(LoadModelSelection loader) => loader.Models!.Select(m => m.Name!).ToArray();

    [Fact]
    public void A_first_load_downloads_the_list_and_then_fetches_its_checksum()
    {
        using var s = new CacheService(inProcess: true);
        var pump = s.AddModel();
        var loader = LoadModels(s, force: false);
        Assert.False(loader.IsError, loader.Error);
        // IsProcessing is still true after completion, so IsComplete is the flag to wait on.
        Assert.True(loader.IsProcessing);
        var record = Assert.Single(loader.Models!);
        Assert.Equal(pump.Name, record.Name);
        // Each experience points back to the very record that holds it, not to an equal copy.
        Assert.Same(record, record.Experiences![0].AssociatedCADFile);
        Assert.Equal("?image=True&assocFiles=True", s.StandIn.Requests.Single(r => r.RawPath == MODELS).Query);
        Assert.True(File.Exists(Path.Combine(s.Cache.CachePath, ServerCacheHandler.MODELS_FILE)));
        WaitForStoredChecksum(s, ServiceChecksum(s));
        // The checksum file is written just after the value is kept in memory.
        string checksumFile = Path.Combine(s.Cache.CachePath, ServerCacheHandler.MODELS_CHECKSUM_FILE);
        s.Steps.UntilAnswered(() => File.Exists(checksumFile) && File.ReadAllText(checksumFile) == ServiceChecksum(s));
        Assert.Equal("?includeexp=true", s.StandIn.Requests.Single(r => r.RawPath == CHECKSUM).Query);
        Assert.Empty(s.PartialFiles());
    }

    [Fact]
    public void An_unchanged_list_is_read_from_the_cache()
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        // Without this wait the second load could start before a checksum is stored, and it would
        // then download the list again.
        WaitForStoredChecksum(s, ServiceChecksum(s));

        var again = LoadModels(s, force: false);
        Assert.False(again.IsError);
        Assert.Single(again.Models!);
        Assert.Equal(1, s.RequestsTo(MODELS));
        // One request followed the first download and the other made the comparison for the second
        // load.
        Assert.Equal(2, s.RequestsTo(CHECKSUM));
    }

    [Fact]
    public void A_changed_list_is_downloaded_again_and_its_checksum_stored_once_it_is_in_place()
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        WaitForStoredChecksum(s, ServiceChecksum(s));
        var added = s.AddModel(fill: 9);
        // Taken after the model is added, so it stands for the list the next load should end up
        // with.
        string changed = ServiceChecksum(s);

        var loader = LoadModels(s, force: false);
        Assert.Contains(added.Name, Names(loader));
        Assert.Equal(2, s.RequestsTo(MODELS));
        // Checked without waiting, because on this path the checksum is already stored when the
        // loader completes.
        Assert.Equal(changed, s.Cache.LastChecksum);
        // The checksum was fetched before the download and stored after it; none is fetched after it.
        s.Steps.UntilQuiet();
        Assert.Equal(2, s.RequestsTo(CHECKSUM));
    }

    [Fact]
    public void A_forced_load_downloads_again_and_fetches_the_checksum_afterwards()
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        WaitForStoredChecksum(s, ServiceChecksum(s));
        // The catalogue has not changed, so the stored value would already match and the wait
        // below would end at once. Planting another value makes that wait prove that a new
        // checksum was fetched.
        s.Cache.CurrentServerCache!.UpdateChecksumValue("stale");

        LoadModels(s, force: true);
        Assert.Equal(2, s.RequestsTo(MODELS));
        WaitForStoredChecksum(s, ServiceChecksum(s));
        // One request for each download. A forced load does not ask for the checksum beforehand,
        // as that could not change its decision.
        Assert.Equal(2, s.RequestsTo(CHECKSUM));
    }

    [Fact]
    public void An_empty_stored_checksum_downloads_the_list()
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        WaitForStoredChecksum(s, ServiceChecksum(s));
        // An empty value never matches the service's checksum, so it works as a mark that the
        // cached list cannot be taken as current.
        s.Cache.CurrentServerCache!.UpdateChecksumValue("");

        LoadModels(s, force: false);
        Assert.Equal(2, s.RequestsTo(MODELS));
        Assert.Equal(ServiceChecksum(s), s.Cache.LastChecksum);
        s.Steps.UntilQuiet();
        // The first load made one request and this load made one before downloading. That second
        // answer was stored, so no further request follows.
        Assert.Equal(2, s.RequestsTo(CHECKSUM));
    }

    [Fact]
    public void A_failed_checksum_request_keeps_the_cached_list_and_empties_the_stored_checksum()
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        WaitForStoredChecksum(s, ServiceChecksum(s));
        s.AddModel(fill: 5);

        // The fault is used up by one request. This load cannot compare, so it returns the one
        // cached model and empties the stored checksum. The next load gets a checksum, finds that
        // it differs from the empty value and downloads both models.
        s.Faults.Set(ListingRouteNames.ModelChecksum, new Fault { Status = 500, Uses = 1 });
        var loader = LoadModels(s, force: false);
        Assert.Single(loader.Models!);
        Assert.Equal(1, s.RequestsTo(MODELS));
        Assert.Equal("", s.Cache.LastChecksum);

        var next = LoadModels(s, force: false);
        Assert.Equal(2, next.Models!.Length);
        Assert.Equal(2, s.RequestsTo(MODELS));
    }

    /// <summary>
    /// Ways for a download to fail, shared by two tests. Status 203 is in the success range but
    /// still counts as a failure, so a test for any 2xx status would not be enough.
    /// </summary>
    public static TheoryData<string, Fault> BrokenDownloads => new()
    {
        { "broken off", new Fault { Truncate = true } },
        { "error status", new Fault { Status = 500 } },
        { "not found", new Fault { Status = 404 } },
        { "other success status", new Fault { Status = 203 } },
    };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_failed_download_leaves_the_previous_list_and_checksum_in_use(string situation, Fault fault)
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        string first = ServiceChecksum(s);
        WaitForStoredChecksum(s, first);
        string listFile = Path.Combine(s.Cache.CachePath, ServerCacheHandler.MODELS_FILE);
        // Keeping the exact bytes shows that a broken download neither replaced nor partly
        // overwrote the list.
        byte[] intact = File.ReadAllBytes(listFile);
        var added = s.AddModel(fill: 7);

        s.Faults.Set(ListingRouteNames.ModelList, fault);
        var loader = LoadModels(s, force: false);
        // The older list can still be used, so the failed download is not reported as an error.
        Assert.False(loader.IsError, situation + ": " + loader.Error);
        Assert.DoesNotContain(added.Name, Names(loader));
        Assert.Equal(intact, File.ReadAllBytes(listFile));
        // The old checksum has to stay with the old list. Storing the new one here would make the
        // next load take the outdated list for current and never fetch the added model.
        Assert.Equal(first, s.Cache.LastChecksum);
        Assert.Empty(s.PartialFiles());

        // A forced load that fails keeps the list too, and fetches no checksum for it.
        var forced = LoadModels(s, force: true);
        Assert.Single(forced.Models!);
        // Gives a late checksum request time to show itself; checking at once could pass before it
        // had been stored.
        s.Steps.UntilQuiet();
        Assert.Equal(first, s.Cache.LastChecksum);

        s.Faults.Clear(ListingRouteNames.ModelList);
        // With the fault gone, an ordinary load recovers by itself, because the stored checksum
        // still differs from the service's.
        var next = LoadModels(s, force: false);
        Assert.Contains(added.Name, Names(next));
        Assert.Equal(ServiceChecksum(s), s.Cache.LastChecksum);
    }

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void A_first_download_that_fails_leaves_no_list_and_the_service_text(string situation, Fault fault)
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        s.Faults.Set(ListingRouteNames.ModelList, fault);
        var loader = LoadModels(s, force: false);
        Assert.True(loader.IsError, situation);
        Assert.Equal("No Models are available.\n\nPlease try again later.", loader.Error);
        // Being online, the user may simply try again, so there is no return to the home screen;
        // the offline case further down does set this flag.
        Assert.False(loader.ReturnHomeError);
        Assert.Null(loader.Models);
        Assert.False(File.Exists(Path.Combine(s.Cache.CachePath, ServerCacheHandler.MODELS_FILE)));
        Assert.Equal("", s.Cache.LastChecksum);
        Assert.Empty(s.PartialFiles());
    }

    [Fact]
    public void An_empty_list_is_no_failure()
    {
        using var s = new CacheService(inProcess: true);
        // Success with nothing in it gives an empty array, while a failed load leaves Models null.
        // Callers can tell the two apart.
        var loader = LoadModels(s, force: true);
        Assert.False(loader.IsError);
        Assert.Empty(loader.Models!);
    }

    [Fact]
    public void An_unreadable_list_file_gives_the_service_text_online_and_the_cache_text_offline()
    {
        using var s = new CacheService(inProcess: true);
        s.AddModel();
        LoadModels(s, force: false);
        WaitForStoredChecksum(s, ServiceChecksum(s));
        // The stored checksum still matches the catalogue, so the load reads this file instead of
        // replacing it, and the cut-off XML cannot be parsed.
        File.WriteAllText(Path.Combine(s.Cache.CachePath, ServerCacheHandler.MODELS_FILE), "<ArrayOfCADFile><CADFile><Id>");
        var online = LoadModels(s, force: false);
        Assert.Equal("No Models are available.\n\nPlease try again later.", online.Error);

        // Switching the client offline has to come after the online load. The same broken file
        // then gives a different text and sends the user home.
        WebClientManager.CreateOffline();
        var offline = LoadModels(s, force: false);
        Assert.Equal("No Models are available in the Cache", offline.Error);
        Assert.True(offline.ReturnHomeError);
    }

    [Fact]
    public void The_model_list_takes_the_time_out_the_service_asks_for()
    {
        // the client's time-out against a late answer over a connection
        using var s = new CacheService();
        var log = s.Steps.Log;
        s.AddModel();
        // The setting arrives as text in published preferences and is read for each load, so
        // publishing again before the next load changes the time-out without a new client.
        PreferenceManager.Instance.Publish(new Dictionary<string, string> { [PreferenceManager.MODEL_LISTING_CUSTOM_TIMEOUT_SECONDS] = "30" });
        Assert.False(LoadModels(s, force: true).IsError);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning &&
            l.Message == "Custom Model Listing Web Call Timeout value obtained, setting /models call timeout to 30 seconds");

        PreferenceManager.Instance.Publish(new Dictionary<string, string> { [PreferenceManager.MODEL_LISTING_CUSTOM_TIMEOUT_SECONDS] = "1" });
        // answers held back 8 s: the two tries end by their 1 s time-outs, far sooner than 16 s even on a busy machine
        s.Faults.Set(ListingRouteNames.ModelList, new Fault { DelayMilliseconds = 8000 });
        var started = DateTime.UtcNow;
        LoadModels(s, force: true);
        // The lower limit is just under one time-out of 1 s and the upper one is below the 8 s
        // delay, so the load must have ended by timing out and not by receiving the answer.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0.9, 7.0);
        Assert.Equal(2, s.RequestsTo(MODELS));
        Assert.Contains(log.Lines, l => l.Message.Contains("The operation has timed out."));
    }

    [Fact]
    public void Cancelling_marks_the_loader_complete_at_once()
    {
        using var s = new CacheService(inProcess: true);
        // The delay keeps the answer away until the load has been cancelled. No steps are run
        // after CancelLoad, so completion must be set by that call itself.
        s.Faults.Set(ListingRouteNames.ModelList, new Fault { DelayMilliseconds = 300 });
        var loader = new LoadModelSelection();
        loader.LoadInBackground(true);
        loader.CancelLoad();
        Assert.True(loader.IsComplete);
        Assert.True(loader.WasCancelled);
    }

    [Fact]
    public void Without_a_device_cache_the_loader_reports_the_failure()
    {
        // Only a host and a step rig are set up, with no CacheService, which leaves
        // FileCacheManager.Instance null. The loader has to turn that into an error text and still
        // complete, or the wait below would not end normally.
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        Assert.Null(FileCacheManager.Instance);
        var loader = new LoadModelSelection();
        loader.LoadInBackground(false);
        steps.UntilAnswered(() => loader.IsComplete);
        Assert.Equal("The model selection is not available at this time.\n\nThere is no device cache.", loader.Error);
    }

    // The folder tree.

    [Fact]
    public void The_folder_tree_is_downloaded_when_missing_or_forced_only()
    {
        using var s = new CacheService(inProcess: true);
        // The parent is added first because the child needs its id.
        var plant = s.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant" });
        s.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Hall", ParentId = plant.Id });
        var loader = LoadProjects(s, force: false);
        Assert.False(loader.IsError, loader.Error);
        // "Hall" comes first although "Plant" was added before it, so index 0 below is the child
        // and index 1 the parent with one subfolder.
        Assert.Equal(new[] { "Hall", "Plant" }, loader.Projects!.Select(p => p.Name));
        Assert.Equal(plant.Id, loader.Projects![0].ParentId);
        Assert.Equal(1, loader.Projects[1].ContentCounts!.Subfolders);
        Assert.Equal("?recursive=true&includereadonly=true&includeallusers=true&contentcounts=true&IncludeOrphaned=true",
            s.StandIn.Requests.Single(r => r.RawPath == FOLDERS).Query);

        // A stale tree is used unchanged until a forced load.
        s.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Yard" });
        // The catalogue now holds three folders, but the cached tree with two is returned without
        // a request; only the forced load sees "Yard".
        Assert.Equal(2, LoadProjects(s, force: false).Projects!.Length);
        Assert.Equal(1, s.RequestsTo(FOLDERS));
        Assert.Equal(3, LoadProjects(s, force: true).Projects!.Length);
        Assert.Equal(2, s.RequestsTo(FOLDERS));
    }

    /// <summary>
    /// The two rows differ in the names of the root and folder elements. The placeholder takes a
    /// new id, so the test can tell that the id was read as well as the name.
    /// </summary>
    [Theory]
    [InlineData("<ArrayOfFolder><Folder><Id>{0}</Id><Name>Current</Name></Folder></ArrayOfFolder>", "Current")]
    [InlineData("<Table><FolderName><Id>{0}</Id><Name>Legacy</Name></FolderName></Table>", "Legacy")]
    public void The_folder_tree_is_read_in_the_current_or_the_older_form(string document, string name)
    {
        using var s = new CacheService(inProcess: true);
        var id = Guid.NewGuid();
        // Placing the file before the first load means the tree is not missing, so no request may
        // be made for it.
        File.WriteAllText(Path.Combine(s.Cache.CachePath, ServerCacheHandler.PROJECTS_FILE), string.Format(document, id));
        var loader = LoadProjects(s, force: false);
        var folder = Assert.Single(loader.Projects!);
        Assert.Equal(name, folder.Name);
        Assert.Equal(id, folder.Id);
        Assert.Equal(0, s.RequestsTo(FOLDERS));
    }

    [Fact]
    public void A_failed_folder_tree_download_keeps_the_previous_tree()
    {
        using var s = new CacheService(inProcess: true);
        s.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant" });
        LoadProjects(s, force: false);
        s.Faults.Set(ListingRouteNames.Folders, new Fault { Truncate = true });
        var loader = LoadProjects(s, force: true);
        // The fault applies to the forced download, and the loader falls back on the tree from the
        // first load.
        Assert.Equal("Plant", Assert.Single(loader.Projects!).Name);

        // With the file removed and the fault still set there is nothing to fall back on, so the
        // same failure now becomes an error.
        File.Delete(Path.Combine(s.Cache.CachePath, ServerCacheHandler.PROJECTS_FILE));
        var missing = LoadProjects(s, force: false);
        Assert.Equal("No Projects are available.\n\nPlease try again later.", missing.Error);
        Assert.Empty(s.PartialFiles());
    }
}
