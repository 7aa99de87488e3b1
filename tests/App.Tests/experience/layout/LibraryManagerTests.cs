using Brimvale.Platform;
using Exp.Layout;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Experiences.Layouts;

/// <summary>The layout library's scenery view against the models already placed in the layout.</summary>
public class LibraryManagerTests
{
    private static readonly Guid Site = new("20000000-0000-0000-0000-000000000002");

    /// <summary>
    /// Each call makes a new id and sets no renderer recommendation, so the model belongs to no
    /// library and counts as scenery once the service lists it.
    /// </summary>
    private static CADFile Model(string name) => new() { Id = Guid.NewGuid(), Name = name, Folder = "Site", FolderId = Site };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scenery_model_placed_in_the_layout_is_missing_from_the_filtered_scenery(bool cachedOnly)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var hall = Model("Hall");
        var yard = Model("Yard");
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        // Only the set under test is filled, so a filter that read the other one would return an
        // empty list instead of Yard.
        if (cachedOnly) library.RefreshCache(new[] { hall, yard });
        else library.Refresh(new[] { hall, yard });
        var folders = new[] { new ProjectFolder { Id = Site, Name = "Site", Type = "Project" } };
        // The library is not handed this registry; the filter has to find it by itself and drop
        // the models whose ids it holds.
        var registry = new SceneObject("Components").AddComponent<ComponentManager>();
        // The layout holds its own record of the hall, equal by id.
        registry.AddFixedAssembly(new CADFile { Id = hall.Id, Name = "Hall" }, 1, new SceneObject("Hall"), true, null);

        var site = library.FilterSceneryFiles(folders, cachedOnly, folders[0]);

        Assert.Equal(new[] { "Yard" }, library.GetFilteredSceneryFiles(cachedOnly).Select(f => f.Name));
        Assert.Equal(new[] { "Yard" }, site!.GetProjectSelectables().Select(f => f.DisplayName));
        // The flag has to be down after filtering, although a scenery model was added just before.
        Assert.False(registry.SceneryCollectionChanged);
    }

    [Fact]
    public void Without_a_layout_every_scenery_model_is_listed()
    {
        using var host = new HeadlessHost();
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        library.Refresh(new[] { Model("Hall"), Model("Yard") });
        // No ComponentManager is created here, and both the folders and the selected folder are
        // null; the full list is still expected, in the order given.
        library.FilterSceneryFiles(null, false, null);
        Assert.Equal(new[] { "Hall", "Yard" }, library.GetFilteredSceneryFiles(false).Select(f => f.Name));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_data_counts_as_set_once_the_set_matching_the_web_clients_state_is_filled(bool online)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        if (online) XR.Web.WebClientManager.Create("http://127.0.0.1:9/");
        else XR.Web.WebClientManager.CreateOffline();
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        Assert.False(library.LibraryDataSet);
        // the other set first: it does not count
        if (online) library.RefreshCache(null); else library.Refresh(null);
        Assert.False(library.LibraryDataSet);
        // Null is passed as the list, so counting as set depends on the call and not on any model
        // arriving.
        if (online) library.Refresh(null); else library.RefreshCache(null);
        Assert.True(library.LibraryDataSet);
    }

    private static CADFile LibraryModel(string name, string library)
    {
        var file = Model(name);
        // The value under PROPERTY_LIB names the model's library; it gives the library a folder of
        // that name and keeps the model out of the scenery.
        file.RendererRecommendations = new[] { new RendererRecommendation(LibraryManager.PROPERTY_LIB, library) };
        return file;
    }

    [Fact]
    public void Initialising_registers_one_manager_and_the_component_listing_fills_it_at_once()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        try
        {
            // The listing is set before the manager exists, so Initialise has to fetch models that
            // are already there; no host step runs before the folders are checked.
            ListingManager.Instance.ComponentManager.SetModelFiles(new[] { LibraryModel("Valve", "Pumps"), Model("Hall") });
            var library = new SceneObject("library").AddComponent<LibraryManager>();
            Assert.Null(LibraryManager.Instance);

            library.Initialise();
            Assert.Same(library, LibraryManager.Instance);
            Assert.True(library.HasInitialised);
            Assert.Equal(new[] { "Pumps" }, library.GetLibraryProjectFolders(false).Select(f => f.Name));

            // A second manager gives way to the live one; once that one is gone, a new one registers.
            var second = new SceneObject("second").AddComponent<LibraryManager>();
            second.Initialise();
            host.Step();
            Assert.True(second.IsDestroyed);
            Assert.Same(library, LibraryManager.Instance);
            library.Initialise();
            Assert.Same(library, LibraryManager.Instance);

            SceneObject.Destroy(library.SceneObject);
            host.Step();
            Assert.Null(LibraryManager.Instance);
            var third = new SceneObject("third").AddComponent<LibraryManager>();
            third.Initialise();
            Assert.Same(third, LibraryManager.Instance);
        }
        finally
        {
            // ListingManager.Instance is shared beyond this host, so it is emptied even after a
            // failed check, or its models could reach later tests.
            ListingManager.Instance.ClearData();
            ListingManager.Instance.ResetListingManagerState();
        }
    }

    [Fact]
    public void Only_the_services_scenery_counts_as_scenery()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var hall = Model("Hall");
        var valve = LibraryModel("Valve", "Pumps");
        var cachedOnly = Model("Shed");
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        library.Refresh(new[] { hall, valve });
        library.RefreshCache(new[] { cachedOnly });

        Assert.True(library.IsSceneryFile(hall));
        // This record shares only its id with the listed hall, so the match cannot rest on the
        // name or the object.
        Assert.True(library.IsSceneryFile(new CADFile { Id = hall.Id, Name = "another record of the hall" }));
        Assert.False(library.IsSceneryFile(valve));
        Assert.False(library.IsSceneryFile(cachedOnly));
        Assert.False(library.IsSceneryFile(null));
    }

    /// <summary>
    /// Where an id is looked up: the listing, the service (online), the cache's listing (offline); a failed request
    /// is logged, a model the service does not know is none without a word.
    /// </summary>
    public static TheoryData<string, bool, bool, string?> Lookups() => new()
    {
        { "in the service's listing", true, true, "Hall" },
        { "only on the service", true, true, "Pump" },
        { "unknown", true, false, null },
        { "the service fails", true, false, null },
        { "the empty id", true, false, null },
        { "in the cache's listing", false, true, "Shed" },
        { "unknown offline", false, false, null },
    };

    [Theory]
    [MemberData(nameof(Lookups))]
    public void An_id_resolves_from_the_listing_the_service_or_the_cache(string situation, bool online, bool found, string? name)
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        using var service = App.Tests.Web.StandIn.Start();
        using var steps = StepRig.For(host);
        var pump = service.Server.Content.Add(new Brimvale.KrsStandIn.CatalogueModel { Id = Guid.NewGuid(), Name = "Pump", File = "pump.bin", ModifiedDate = DateTime.UtcNow });
        var client = service.Connect();
        var signIn = client.SignIn(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD);
        steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        // Switched off only after the sign-in, which needs the service.
        if (!online) client.SetEnabled(false);
        var hall = Model("Hall");
        var shed = Model("Shed");
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        library.Refresh(new[] { hall });
        library.RefreshCache(new[] { shed });
        // Both unknown cases and the failing service take a fresh id from the last arm. It is in
        // no listing, so online the lookup has to go on to the service.
        Guid id = situation switch
        {
            "in the service's listing" => hall.Id,
            "only on the service" => pump.Id,
            "in the cache's listing" => shed.Id,
            "the empty id" => Guid.Empty,
            _ => Guid.NewGuid(),
        };
        if (situation == "the service fails")
            service.Faults.Set(Brimvale.KrsStandIn.Routes.ContentRouteNames.ModelInfo, new Brimvale.KrsStandIn.Fault { Status = 500 });
        // Counted after the sign-in, so that the difference below holds only the requests of the
        // lookups.
        int requests = service.Requests.Count;

        var blocking = library.GetCADFileFromGUID(id);
        // Online the asynchronous lookup runs on a pool thread; offline it is skipped and the
        // blocking result serves for both, so just one lookup runs there.
        var background = online ? Task.Run(() => library.GetCADFileFromGUIDAsync(id)).GetAwaiter().GetResult() : blocking;

        Assert.Equal(name, blocking?.Name);
        Assert.Equal(name, background?.Name);
        Assert.Equal(found, blocking != null);
        // Only an id outside the listing is asked of the service, once by each lookup.
        bool asks = online && situation is "only on the service" or "unknown" or "the service fails";
        // One request from each of the two lookups gives 2; a listed id, the empty id and the
        // offline cases give 0.
        Assert.Equal(asks ? 2 : 0, service.Requests.Count - requests);
        var lines = steps.Log.Lines.Select(l => l.Message).ToList();
        if (situation == "the service fails")
        {
            // Each of the two lookups logs the failure and the missing component, hence two of
            // each line.
            Assert.Equal(2, lines.Count(l => l == "Failed to obtain CADFile with GUID = " + id + " from KRS"));
            Assert.Equal(2, lines.Count(l => l == "Missing component: " + id));
        }
        else if (situation == "unknown offline")
        {
            Assert.Contains("Missing component in cache: " + id, lines);
        }
        else
        {
            // The shorter text also matches the cache's wording, so neither message may appear,
            // not even for an id the service does not know.
            Assert.DoesNotContain(lines, l => l.Contains("Missing component", StringComparison.Ordinal));
        }
    }
}
