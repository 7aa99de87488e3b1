/*
 * Checks what the component listing shows in each view: libraries, scenery, components in use, and
 * views with nothing to list. Listing sets up a host, filter options, one project folder, the five
 * sample models and a library manager, then selects a view; the caller disposes the returned host.
 * Tests of components in use also place models through a ComponentManager, and the listing has to
 * follow that layout. Names turns a listing into display names, so that content and order are
 * compared in one step.
 */
using Brimvale.Platform;
using Exp.Layout;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The listing of the layout library views: libraries, scenery and the views without a source.</summary>
public class ComponentListingTests
{
    /// <summary>
    /// The same id is used by the models as FolderId and by the project folder as Id, which is how
    /// the scenery view can place them in "Site".
    /// </summary>
    private static readonly Guid Site = new("20000000-0000-0000-0000-000000000001");

    /// <summary>
    /// Without a library the recommendations stay null, and that is what makes a model count as
    /// scenery.
    /// </summary>
    private static CADFile Model(string name, string? library = null) => new()
    {
        Id = Guid.NewGuid(), Name = name, Folder = "Site", FolderId = Site, ModifiedDate = new DateTime(2025, 1, 15),
        RendererRecommendations = library == null ? null : new[] { new RendererRecommendation(LibraryManager.PROPERTY_LIB, library) },
    };

    /// <summary>
    /// Other tests pick entries by index: 0 is Pump, 1 Valve, 2 Bench and 3 Hall. A new entry
    /// belongs at the end, and it may change the expected names. The array is static, so the random
    /// ids stay the same throughout the class.
    /// </summary>
    private static readonly CADFile[] Models =
    {
        Model("Pump", "Fluids"), Model("Valve", "Fluids"), Model("Bench", "Furniture"), Model("Hall"), Model("Yard"),
    };

    /// <summary>A listing with the library manager of a layout, filled from the sample models, in the given view.</summary>
    private static (ComponentListingManager listing, HeadlessHost host) Listing(DataViewMode view, bool grouped = true)
    {
        Log.WriteToConsole = false;
        // The host comes first because scene objects are created further down, and it is returned
        // so that it outlives this method.
        var host = new HeadlessHost();
        var listing = new ComponentListingManager();
        var options = new SelectableListingFilterOptions();
        options.SetProjectsListing(grouped);
        listing.SetFilteringState(options);
        listing.SetProjects(new[] { new ProjectFolder { Id = Site, Name = "Site", Type = "Project" } });
        listing.SetModelFiles(Models);
        listing.SetLibraryManager(new SceneObject("library").AddComponent<LibraryManager>());
        // The view is chosen last, when the models and the library manager are already in place.
        listing.ChangeViewMode(view, false);
        return (listing, host);
    }

    /// <summary>
    /// A null listing counts as empty, so a comparison fails with a readable difference instead of
    /// an exception.
    /// </summary>
    private static string[] Names(ModelListingSelectable[]? entries) => (entries ?? Array.Empty<ModelListingSelectable>()).Select(e => e.DisplayName).ToArray();

    [Fact]
    public void The_libraries_view_lists_one_folder_per_library_and_its_components_inside()
    {
        var (listing, host) = Listing(DataViewMode.Libraries);
        // Holds the host until the end of the test and disposes it even when an assertion fails.
        using var _ = host;
        Assert.Equal(new[] { "Fluids", "Furniture" }, Names(listing.GetCurrentListing(false)));
        var fluids = listing.GetCurrentListing(false)!.OfType<ProjectFolder>().First();
        Assert.Equal(LibraryManager.FOLDER_LIBRARY_TYPE, fluids.Type);
        // The folder opened is the object taken from the listing itself. From then on the same
        // call returns the folder's content, and a way back is offered.
        listing.OpenProjectFolder(fluids);
        Assert.Equal(new[] { "Pump", "Valve" }, Names(listing.GetCurrentListing(false)));
        Assert.True(listing.PageBackAvailable());
    }

    [Theory]
    [InlineData(DataViewMode.Libraries, true, "Fluids")]   // same view, asked to keep: the library of that name stays open
    [InlineData(DataViewMode.Libraries, false, null)]      // same view, not asked: back to the libraries
    [InlineData(DataViewMode.Scenery, true, null)]         // another view: the open folder is always dropped
    public void A_view_change_keeps_the_open_folder_only_for_the_same_view_when_asked(DataViewMode next, bool retain, string? open)
    {
        var (listing, host) = Listing(DataViewMode.Libraries);
        using var _ = host;
        listing.OpenProjectFolder(listing.GetCurrentListing(false)!.OfType<ProjectFolder>().First(f => f.Name == "Fluids"));
        listing.ChangeViewMode(next, retain);
        // A null in the data means that no folder is open any more.
        Assert.Equal(open, listing.CurrentFolder?.Name);
        Assert.Equal(next, listing.CurrentDataViewMode);
    }

    [Fact]
    public void The_scenery_view_lists_the_models_without_the_library_property_in_their_project_folders()
    {
        var (listing, host) = Listing(DataViewMode.Scenery);
        using var _ = host;
        var top = listing.GetCurrentListing(false)!;
        // Only the folder shows at the top level. Hall and Yard, the two models without a library,
        // appear once it is opened.
        Assert.Equal(new[] { "Site" }, Names(top));
        listing.OpenProjectFolder((ProjectFolder)top[0]);
        Assert.Equal(new[] { "Hall", "Yard" }, Names(listing.GetCurrentListing(false)));
    }

    [Theory]
    [InlineData(DataViewMode.Loaded)]
    [InlineData(DataViewMode.Points)]
    [InlineData(DataViewMode.Manikins)]
    public void Views_without_a_source_show_an_empty_listing(DataViewMode view)
    {
        var (listing, host) = Listing(view);
        using var _ = host;
        // The listing exists but has no entries, so callers need not treat these views as null.
        Assert.Empty(listing.GetCurrentListing(false)!);
        Assert.False(listing.PageBackAvailable());
    }

    /// <summary>A layout with Pump placed twice and Valve once (Valve last), and the figures Worker and Visitor.</summary>
    private static void PlaceLayout()
    {
        // A host must already be running. Pump is registered under the ids 1 and 2 with the same
        // file, which tests that a file is listed once however often it is placed.
        var registry = new SceneObject("Components").AddComponent<ComponentManager>();
        var pump = Models[0];
        var valve = Models[1];
        registry.Add(new SceneObject("a"), pump, new LayoutComponent { Type = LayoutComponent.ComponentType.Movable }, 1, false);
        registry.Add(new SceneObject("b"), pump, new LayoutComponent { Type = LayoutComponent.ComponentType.Movable }, 2, false);
        registry.Add(new SceneObject("c"), valve, new LayoutComponent { Type = LayoutComponent.ComponentType.Movable }, 3, false);
        // The figures are given as Worker, then Visitor, the reverse of the order the listing must
        // show.
        new SceneObject("figures").AddComponent<PoseableModelManager>().SetSceneData(new[]
        {
            new PoseableModelDefinition { Name = "Worker" }, new PoseableModelDefinition { Name = "Visitor" },
        });
    }

    [Theory]
    [InlineData(DataViewMode.Loaded, new[] { "Pump", "Valve" })]
    [InlineData(DataViewMode.Recent, new[] { "Pump", "Valve" })]
    [InlineData(DataViewMode.Posed, new[] { "Visitor", "Worker" })]
    public void The_views_of_components_in_use_list_the_layout_files_each_once_in_the_sort_order(DataViewMode view, string[] names)
    {
        var (listing, host) = Listing(DataViewMode.Libraries);
        using var _ = host;
        PlaceLayout();
        // The layout is filled while another view is open, so the listing has to pick it up on the
        // change of view.
        listing.ChangeViewMode(view, false);
        // Valve was placed last, yet Pump comes first even in the Recent view: the sort order
        // decides and not the time of placing.
        Assert.Equal(names, Names(listing.GetCurrentListing(false)));
        Assert.False(listing.PageBackAvailable());
    }

    [Fact]
    public void The_loaded_view_follows_the_layout_when_models_are_placed_and_removed()
    {
        var (listing, host) = Listing(DataViewMode.Loaded);
        using var _ = host;
        // The registry is created only after the Loaded view has been selected, so the view must
        // cope with having none at first.
        var registry = new SceneObject("Components").AddComponent<ComponentManager>();
        var bench = new SceneObject("bench");
        registry.Add(bench, Models[2], new LayoutComponent { Type = LayoutComponent.ComponentType.Movable }, 1, false);
        listing.ForceRefreshCurrentListing();
        Assert.Equal(new[] { "Bench" }, Names(listing.GetCurrentListing(false)));
        registry.Remove(1, bench);
        // After the removal the listing is read without a refresh by hand and must already be
        // empty.
        Assert.Empty(listing.GetCurrentListing(false)!);
        listing.ChangeViewMode(DataViewMode.Recent, false);
        // Removing a component takes it out of the loaded view but not out of the recent one.
        Assert.Equal(new[] { "Bench" }, Names(listing.GetCurrentListing(false)));
    }

    [Fact]
    public void The_scenery_view_leaves_out_the_scenery_already_placed_in_the_layout()
    {
        var (listing, host) = Listing(DataViewMode.Libraries);
        using var _ = host;
        var registry = new SceneObject("Components").AddComponent<ComponentManager>();
        // Hall is registered as a fixed assembly and not through Add, so the filter has to know
        // about both kinds of placement. Of the two scenery models only Yard is left.
        registry.AddFixedAssembly(Models[3], 2, new SceneObject("Hall"), true, null);
        listing.ChangeViewMode(DataViewMode.Scenery, false);
        listing.OpenProjectFolder((ProjectFolder)listing.GetCurrentListing(false)![0]);
        Assert.Equal(new[] { "Yard" }, Names(listing.GetCurrentListing(false)));
    }

    [Fact]
    public void Setting_the_library_manager_marks_the_service_data_changed_and_fills_it()
    {
        using var host = new HeadlessHost();
        var listing = new ComponentListingManager();
        listing.SetModelFiles(Models);
        // Reading the listing settles the flag. Without this call the later True could stem from
        // SetModelFiles and would prove nothing about the library manager.
        listing.GetCurrentListing(false);
        Assert.False(listing.DataChanged);
        var library = new SceneObject("library").AddComponent<LibraryManager>();
        listing.SetLibraryManager(library);
        Assert.True(listing.DataChanged);
        // The models were set before the library existed, so setting the manager has to pass on
        // what the listing already holds.
        Assert.Equal(new[] { "Fluids", "Furniture" }, library.GetLibraryProjectFolders(false).Select(f => f.Name));
    }

    [Fact]
    public void Without_a_library_manager_the_libraries_view_is_empty()
    {
        using var host = new HeadlessHost();
        var listing = new ComponentListingManager();
        listing.SetModelFiles(Models);
        listing.ChangeViewMode(DataViewMode.Libraries, false);
        // Both null and an empty array are accepted as an empty view here.
        Assert.Empty(listing.GetCurrentListing(false) ?? Array.Empty<ModelListingSelectable>());
    }

    [Fact]
    public void The_cintoo_view_reports_that_it_is_not_handled()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var listing = new ComponentListingManager();
        listing.ChangeViewMode(DataViewMode.Cintoo, false);
        // The value is of no interest; the property is read so that the unhandled view has to be
        // evaluated and the error logged.
        _ = listing.InitialRefreshRequired;
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Unhandled type");
    }

    [Theory]
    [InlineData(DataViewMode.Libraries)]
    [InlineData(DataViewMode.Scenery)]
    [InlineData(DataViewMode.Cintoo)]
    public void The_listing_manager_hands_the_library_views_to_the_component_listing(DataViewMode view)
    {
        using var host = new HeadlessHost();
        var manager = ListingManager.Instance;
        // With the layout menu, these views must make the component listing the current one and
        // pass the view on to it, so both are checked.
        manager.ChangeDisplayMode(SelectModelMenuType.Layout, view, new SelectableListingFilterOptions());
        Assert.Same(manager.ComponentManager, manager.CurrentSelectableListing);
        Assert.Equal(view, manager.ComponentManager.CurrentDataViewMode);
    }
}
