#pragma warning disable xUnit1031

using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace App.Tests.Content.Cache;

/// <summary>The model record request, the cache's reaction to connection changes and downloads started from records.</summary>
public class CacheServiceLinkTests
{
    [Fact]
    public void A_model_record_is_asked_with_its_flags_and_references_set()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        var record = s.Client.GetCADFile(model.Id, true, false, out string error);
        Assert.Equal("", error);
        Assert.Equal(model.Name, record!.Name);
        Assert.Equal(3000, record.FileSize);
        Assert.NotNull(record.Image);
        // The references must be the very same object, so a change on the record is seen from its
        // experiences and outputs.
        Assert.Same(record, record.Experiences![0].AssociatedCADFile);
        Assert.Same(record, record.Outputs![0].AssociatedCADFile);
        // the record's own request: the sign-in's follow-up requests may still be arriving
        bool ForModel(RequestRecord r) => r.RawPath.Contains(model.Id.ToString(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal("?image=True&assocFiles=False", s.StandIn.Requests.Last(ForModel).Query);

        // The two flags are now swapped. Without the image flag the record still arrives, but its
        // Image stays null.
        Assert.Null(s.Client.GetCADFile(model.Id, false, true, out _)!.Image);
        Assert.Equal("?image=False&assocFiles=True", s.StandIn.Requests.Last(ForModel).Query);
    }

    /// <summary>
    /// A null fault goes with an id the service doesn't know. Status 203 counts as a failure
    /// although it is a success code, and its body becomes the error text.
    /// </summary>
    public static TheoryData<string, Fault?, bool, string> FailedRecords => new()
    {
        { "unknown model", null, true, "" },
        { "error status", new Fault { Status = 500, Reason = "Broken" }, false, "The remote server returned an error: (500) Broken." },
        { "other success status", new Fault { Status = 203, Body = "partial answer" }, false, "partial answer" },
        { "no declared length", new Fault { OmitLength = true }, false, "Failed to obtain updated Model Info for model with ID = " },
    };

    [Theory]
    [MemberData(nameof(FailedRecords))]
    public void A_failed_record_request_gives_none_and_its_text(string situation, Fault? fault, bool unknown, string error)
    {
        using var s = new CacheService();
        var model = s.AddModel();
        if (fault != null) s.Faults.Set(ContentRouteNames.ModelInfo, fault);
        Guid id = unknown ? Guid.NewGuid() : model.Id;
        Assert.Null(s.Client.GetCADFile(id, true, false, out string text));
        // An expected text ending in "= " is completed with the requested id, which is only known
        // once the test runs.
        Assert.Equal(error.EndsWith("= ") ? error + id : error, text);
        Assert.True(situation.Length > 0);
    }

    [Fact]
    public void A_malformed_record_gives_an_error_text()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        s.Faults.Set(ContentRouteNames.ModelInfo, new Fault { Body = "<ArrayOfCADFile><CADFile><Id>oops" });
        using var log = new LogCapture();
        // Through the cache, a body that can't be parsed gives null and a log entry. The direct
        // client call further down hands its error back through the out parameter instead.
        Assert.Null(s.Cache.GetModel(model.Id, true, false));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("In GetModel, Error in acquiring model with GUID " + model.Id));
        s.Faults.Set(ContentRouteNames.ModelInfo, new Fault { Garble = true });
        Assert.Null(s.Client.GetCADFile(model.Id, true, false, out string error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Without_service_there_is_no_record()
    {
        using var host = new HeadlessHost();
        // No service is started here, so the error text and the false result must come from the
        // client's own offline state.
        WebClientManager.CreateOffline();
        Assert.Null(WebClientManager.Instance!.GetCADFile(Guid.NewGuid(), true, false, out string error));
        Assert.Equal("Not Connected to a Web Service", error);
        Assert.False(WebClientManager.Instance.DownloadCADModel(Guid.NewGuid(), "unused", null, null));
    }

    /// <summary>
    /// Callers create a HeadlessHost first. The flags are set after Initialise and announce nothing
    /// themselves: a test has to call AnnounceKRSConnectionChanged for the cache to react.
    /// </summary>
    private static WebServiceConnectionManager Connection(bool valid, WebServiceType type = WebServiceType.Custom)
    {
        var manager = new SceneObject("Connection").AddComponent<WebServiceConnectionManager>();
        manager.Initialise();
        manager.IsKRSValid = valid;
        manager.CurrentWebServiceType = type;
        return manager;
    }

    [Fact]
    public void A_connection_change_selects_the_servers_cache_and_hands_a_new_id_to_the_client()
    {
        using var host = new HeadlessHost();
        using var data = new TempFolder();
        using var log = new LogCapture();
        using var cache = new FileCacheManager(data.Path);
        var connection = Connection(valid: false);
        // The connection component already exists at this point. From here on its announcements
        // reach the cache.
        cache.InitialiseManagerLinks();
        WebClientManager.ClearInstance();
        WebClientManager.Create("http://krs.plant.example:8080/krs");
        connection.AnnounceKRSConnectionChanged();
        // The client has a host name, but the connection is not valid, so the change is treated as
        // offline and no cache is selected.
        Assert.Null(cache.CurrentServerCache);
        Assert.Contains(log.Lines, l => l.Message == "In KRSConnectionChanged, logic check resolved to offline, not changing server cache");

        connection.IsKRSValid = true;
        connection.AnnounceKRSConnectionChanged();
        var handler = cache.CurrentServerCache!;
        Assert.Equal("krs.plant.example", handler.ServerName);
        Assert.NotEqual(Guid.Empty, handler.ServerID);
        // This client never signed in and had no server id, so the cache makes one for the new
        // handler and gives it to the client.
        Assert.Equal(handler.ServerID, WebClientManager.Instance!.ServerID);

        // The next connection finds the cache by the id the client now carries.
        connection.AnnounceKRSConnectionChanged();
        Assert.Same(handler, Assert.Single(cache.ServerCacheHandlers));

        // The connection is still marked valid and the client names another host, yet the Offline
        // type alone keeps the earlier cache selected.
        connection.CurrentWebServiceType = WebServiceType.Offline;
        WebClientManager.ClearInstance();
        WebClientManager.Create("http://other.example");
        connection.AnnounceKRSConnectionChanged();
        Assert.Same(handler, cache.CurrentServerCache);

        // After Dispose an announcement must no longer reach the cache: a valid connection to the
        // other host would otherwise add a second handler. The using declaration disposes the
        // cache again at the end, so a second Dispose has to be harmless.
        cache.Dispose();
        connection.CurrentWebServiceType = WebServiceType.Custom;
        connection.AnnounceKRSConnectionChanged();
        Assert.Single(cache.ServerCacheHandlers);
    }

    [Fact]
    public void A_connection_without_host_leaves_the_cache()
    {
        using var host = new HeadlessHost();
        using var data = new TempFolder();
        using var log = new LogCapture();
        using var cache = new FileCacheManager(data.Path);
        var connection = Connection(valid: true);
        cache.InitialiseManagerLinks();
        // The connection is valid, so the change gets past the offline check, then fails because
        // an offline client has no host to name a cache after. That is logged as an error, unlike
        // the plain offline case.
        WebClientManager.CreateOffline();
        connection.AnnounceKRSConnectionChanged();
        Assert.Null(cache.CurrentServerCache);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "In KRSConnectionChanged, failed to change server cache");
    }

    [Fact]
    public void A_model_record_downloads_to_the_cache_on_its_worker()
    {
        using var s = new CacheService();
        var record = s.Record(s.AddModel());
        var reports = new List<float>();
        // The callback can run on the worker's thread while the test reads the list, so both sides
        // take the lock.
        var worker = record.DownloadToCache(v => { lock (reports) reports.Add(v); });
        // Progress can reach 1 before the worker has ended, so the wait needs both conditions.
        s.Steps.UntilAnswered(() => record.DownloadToCacheProgress == 1f && !worker.IsBusy);
        Assert.True(s.Cache.GetFileCachedStatus(record));
        lock (reports) Assert.Equal(1f, reports[^1]);

        record.RemoveFromCache();
        // -1 stands for "not in the cache" after a removal, and the experience tests below see the
        // same value after a failure.
        Assert.Equal(-1f, record.DownloadToCacheProgress);
        Assert.False(s.Cache.GetFileCachedStatus(record));
    }

    [Fact]
    public void An_experience_downloads_its_model_beside_it()
    {
        using var s = new CacheService();
        var record = s.Record(s.AddModel());
        var experience = record.Experiences![0];
        var worker = experience.DownloadToCache(null);
        s.Steps.UntilAnswered(() => experience.DownloadToCacheProgress == 1f && !worker.IsBusy);
        Assert.True(s.Cache.GetFileCachedStatus(record));
        Assert.True(s.Cache.GetExperienceCachedStatus(experience, record));
        // The cached name is the model's id directly followed by the package's file name, with no
        // separator between them.
        Assert.True(File.Exists(Path.Combine(s.Cache.CachePath, record.Id + "Hall Layout.exp")));

        experience.RemoveFromCache();
        Assert.False(s.Cache.GetExperienceCachedStatus(experience, record));
        Assert.Equal(-1f, experience.DownloadToCacheProgress);
        // Removal goes one way only: dropping the experience leaves the model that was fetched
        // with it.
        Assert.True(s.Cache.GetFileCachedStatus(record));
    }

    [Fact]
    public void A_failed_experience_download_shows_as_failed()
    {
        using var s = new CacheService();
        var record = s.Record(s.AddModel());
        s.Faults.Set(ContentRouteNames.ExperienceById, new Fault { Status = 500 });
        var experience = record.Experiences![0];
        var worker = experience.DownloadToCache(null);
        // Only the experience route fails, so the model still arrives. The wait therefore watches
        // the model's progress, as the experience never reaches 1.
        s.Steps.UntilAnswered(() => !worker.IsBusy && record.DownloadToCacheProgress == 1f);
        Assert.Equal(-1f, experience.DownloadToCacheProgress);
        Assert.False(s.Cache.GetExperienceCachedStatus(experience, record));
    }
}
