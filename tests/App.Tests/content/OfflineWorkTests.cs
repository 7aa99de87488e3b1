using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Content;

/// <summary>Offline work on a device cache that an earlier run filled from the service, with the service stopped.</summary>
public class OfflineWorkTests
{
    /// <summary>
    /// Written with a +02:00 offset, while the file requests pass `UtcDateTime`, so 08:15:30 here
    /// is asked for as 06:15:30. Filling the cache and reading it back both use this one value.
    /// </summary>
    private static readonly DateTimeOffset ModelDate = new(2024, 6, 1, 8, 15, 30, TimeSpan.FromHours(2));

    /// <summary>
    /// The loader must already be started, which `Start` does while the arguments are evaluated.
    /// The same loader comes back, so a caller can assert on its error or list in one expression.
    /// </summary>
    private static T Loaded<T>(StepRig steps, T loader, Func<T, bool> complete)
    {
        steps.UntilAnswered(() => complete(loader), "the list's load");
        return loader;
    }

    /// <summary>A first run: connects, signs in, loads both lists and fetches one model file into the cache.</summary>
    private static Guid SeedCache(string dataFolder, ICredentialStore secrets)
    {
        // Using declarations are disposed in reverse order on return, the rig first and then the
        // service, so both are finished before the caller opens a second rig on the folder.
        using var service = StandIn.Start();
        using var online = new ConnectionRig(service: service, dataFolder: dataFolder, credentials: secrets);
        var cache = online.Cache;
        cache.InitialiseManagerLinks();
        online.Manager.EstablishConnectionDefault();
        online.WaitForAttempt();
        Assert.Equal(Guid.Parse(StandIn.CACHE_ID), cache.CurrentServerCache!.ServerID);
        online.Manager.SignIn(StandIn.EMAIL, StandIn.PASSWORD, true);
        online.WaitForSignIn();

        string contentFolder = service.Server.State.ContentFolder;
        // The 2,048 bytes give the file a length that the offline test can check on the cached
        // copy.
        File.WriteAllBytes(Path.Combine(contentFolder, "valve.bin"), Enumerable.Repeat((byte)3, 2048).ToArray());
        var plant = service.Server.Content.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant" });
        var valve = service.Server.Content.Add(new CatalogueModel
        {
            Id = Guid.NewGuid(), Name = "Valve", File = "valve.bin", ModifiedDate = ModelDate, Folder = plant.Name, FolderId = plant.Id,
        });

        Assert.False(Loaded(online.Steps, Start(new LoadModelSelection()), l => l.IsComplete).IsError);
        Assert.False(Loaded(online.Steps, Start(new LoadProjectSelection()), l => l.IsComplete).IsError);
        // A path here shows that the file was obtained while the service still ran, so a null in
        // the offline test points at the cache.
        Assert.NotNull(cache.RequestCADModel(valve.Id, ModelDate.UtcDateTime, null));
        return valve.Id;
    }

    private static LoadModelSelection Start(LoadModelSelection loader)
    {
        loader.LoadInBackground(false);
        return loader;
    }

    private static LoadProjectSelection Start(LoadProjectSelection loader)
    {
        loader.LoadInBackground(false);
        return loader;
    }

    [Fact]
    public void The_cached_lists_and_files_serve_offline_work_with_the_service_stopped()
    {
        using var data = new TempFolder();
        var secrets = new InMemoryCredentialStore();
        Guid valve = SeedCache(data.Path, secrets);

        using var rig = new ConnectionRig(startService: false, dataFolder: data.Path, credentials: secrets);
        var cache = rig.Cache;
        cache.InitialiseManagerLinks();
        // The stored default service no longer answers.
        rig.Manager.EstablishInitialConnectionFromPreviousValues();
        rig.WaitForAttempt();
        Assert.Contains(rig.Events, e => e.StartsWith("AttemptComplete(False,A network error was detected"));
        // The two flags may not both be true after the failed attempt; either one alone is
        // accepted.
        Assert.False(rig.Manager.CanAttemptAutoSignInOnBoot && rig.Manager.CanSignIn);

        rig.ClearEvents();
        Assert.True(rig.Manager.HasOfflineServerCaches());
        rig.Manager.EstablishOfflineMode(Guid.Parse(StandIn.CACHE_ID));
        // Nothing is stepped or awaited since the call, so the event has to be raised before
        // `EstablishOfflineMode` returns.
        Assert.Contains("AttemptComplete(True,)", rig.Events);
        Assert.True(rig.Manager.IsWorkingOffline);

        var models = Loaded(rig.Steps, Start(new LoadModelSelection()), l => l.IsComplete);
        Assert.False(models.IsError, models.Error);
        Assert.Equal("Valve", Assert.Single(models.Models!).Name);
        var projects = Loaded(rig.Steps, Start(new LoadProjectSelection()), l => l.IsComplete);
        Assert.Equal("Plant", Assert.Single(projects.Projects!).Name);

        string? file = cache.RequestCADModel(valve, ModelDate.UtcDateTime, null);
        Assert.NotNull(file);
        Assert.Equal(2048, new FileInfo(file!).Length);
        Assert.True(cache.GetFileCachedStatus(models.Models![0]));

        // Paged listings are not kept in the cache.
        var dispatcher = new SceneObject("Dispatcher").AddComponent<XR.MainThreadDispatcher>();
        rig.Host.Step();
        ListingPageResult? page = null;
        var pageLoader = new LoadListingPage(new BaseListingPageQuery(DataViewMode.CADFiles, 0, 20, SortType.NameAsc, false, null, null, false, null),
            r => page = r);
        pageLoader.LoadInBackground();
        rig.Steps.UntilAnswered(() => page != null);
        Assert.Equal("No Models are available in the Cache", pageLoader.Error);
        Assert.True(dispatcher);

        // The next start takes up offline work again.
        Assert.Equal(2, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, -1));
    }

    [Fact]
    public void Offline_without_a_cached_list_reports_the_cache_text()
    {
        using var rig = new ConnectionRig(startService: false);
        // A new id names a cache that nothing has filled, so both loads below must end in an error
        // and not in an empty list.
        rig.Cache.ChangeServerCache(Guid.NewGuid(), "empty.example");
        rig.Manager.EstablishOfflineMode(null);
        var models = Loaded(rig.Steps, Start(new LoadModelSelection()), l => l.IsComplete);
        Assert.True(models.IsError);
        Assert.Equal("No Models are available in the Cache", models.Error);
        Assert.True(models.ReturnHomeError);
        var projects = Loaded(rig.Steps, Start(new LoadProjectSelection()), l => l.IsComplete);
        Assert.Equal("No Projects are available in the Cache", projects.Error);
        Assert.True(projects.ReturnHomeError);
    }
}
