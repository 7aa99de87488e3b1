/*
 * Tests ModelListingManager without a scene, on five files in four folders, one of which is
 * missing from the folder list. Options builds a filter state and Fixture loads it with the
 * folders and files; GetCurrentListing then prepares the tree for the side being listed and clears
 * its change mark. Tests that look up a folder the manager makes itself must therefore ask for a
 * listing first. The service side and the cache side keep separate trees, and the cached-only
 * option selects between them. The last tests cover duplicate output ids and the comparison of
 * options with null.
 */
using App.Tests.Web;
using Brimvale.Platform;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>
/// The model listing on a small fixture tree: the "Common" rules, the search, the folder trees and their change
/// marks, filter changes on prepared data, and the switch between the service and the cache side.
/// </summary>
public class ListingFilterTests
{
    private static readonly Guid Plant = new("30000000-0000-0000-0000-000000000001");
    private static readonly Guid Common = new("30000000-0000-0000-0000-000000000002");
    private static readonly Guid Pumps = new("30000000-0000-0000-0000-000000000003");
    /// <summary>
    /// Left out of Folders on purpose, so that a file carrying this id forces the manager to make a
    /// folder.
    /// </summary>
    private static readonly Guid Unknown = new("30000000-0000-0000-0000-0000000000ee");

    /// <summary>
    /// Each call gives a new model id, and all dates are equal, so a date sort cannot tell these
    /// files apart. Folder id and folder text are passed separately because the text is what names
    /// a folder the manager has to make.
    /// </summary>
    private static CADFile File(string name, Guid folder, string folderText) => new()
    {
        Id = Guid.NewGuid(), Name = name, FolderId = folder, Folder = folderText, ModifiedDate = new DateTime(2025, 1, 15),
    };

    private static ProjectFolder[] Folders() => new[]
    {
        new ProjectFolder { Id = Plant, Name = "Plant", Type = "Project" },
        new ProjectFolder { Id = Common, Name = CADFile.COMMON_FOLDER_NAME, Type = CADFile.COMMON_FOLDER_NAME },
        new ProjectFolder { Id = Pumps, Name = "Pump Folder", Type = "Project" },
    };

    /// <summary>
    /// The defaults describe the plainest listing: ungrouped, Common included, no search, service
    /// side, by name. The search is enabled even when its text is empty, so those cases also show
    /// that an empty search lets everything through.
    /// </summary>
    private static SelectableListingFilterOptions Options(bool grouped = false, bool showCommon = true, bool onlyCommon = false,
        string search = "", bool cachedOnly = false, SortType sort = SortType.NameAsc)
    {
        var options = new SelectableListingFilterOptions();
        options.SetProjectsListing(grouped);
        options.SetShowCommonFiles(showCommon);
        options.SetShowOnlyCommonFiles(onlyCommon);
        options.SetFilterString(search);
        options.SetFilterStringEnabled(true);
        options.SetCachedOnly(cachedOnly);
        options.SetSortType(sort);
        return options;
    }

    /// <summary>
    /// Plant holds "Pump A" and "Valve Stem"; Common holds "Valve"; "Pump Folder" holds "Gauge"; "Stray" names a
    /// folder the service does not list.
    /// </summary>
    private static ModelListingManager Fixture(SelectableListingFilterOptions options)
    {
        // Both folders and files are supplied, which is what lets the manager regard its first
        // refresh as done. The trees stay marked as changed until a listing is asked for.
        var listing = new ModelListingManager();
        listing.SetFilteringState(options);
        listing.SetProjects(Folders());
        listing.SetModelFiles(new[]
        {
            File("Pump A", Plant, "Plant"), File("Valve Stem", Plant, "Plant"), File("Valve", Common, CADFile.COMMON_FOLDER_NAME),
            File("Gauge", Pumps, "Pump Folder"), File("Stray", Unknown, "Elsewhere"),
        });
        return listing;
    }

    /// <summary>
    /// A null listing throws here instead of passing as an empty one.
    /// </summary>
    private static string[] Names(ModelListingSelectable[]? listing) => listing!.Select(s => s.DisplayName).ToArray();

    /// <summary>
    /// The columns are grouped, show Common, only Common, search and the expected names. Only
    /// Common outranks hiding Common: the row false, false, true still gives "Valve".
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string[]> RootCases => new()
    {
        // not grouped: files only, by name
        { false, true, false, "", new[] { "Gauge", "Pump A", "Stray", "Valve", "Valve Stem" } },
        { false, false, false, "", new[] { "Gauge", "Pump A", "Stray", "Valve Stem" } },
        { false, true, true, "", new[] { "Valve" } },
        { false, false, true, "", new[] { "Valve" } },
        // the search looks at file names only: "Pump Folder" is not listed, its file "Gauge" neither
        { false, true, false, "PUMP", new[] { "Pump A" } },
        { false, true, false, "valve", new[] { "Valve", "Valve Stem" } },
        // grouped: folders at the root and no file; the unknown folder gets one of its own; "Common" goes when hidden
        { true, true, false, "", new[] { "Common", "Elsewhere", "Plant", "Pump Folder" } },
        { true, false, false, "", new[] { "Elsewhere", "Plant", "Pump Folder" } },
        { true, true, true, "", new[] { "Common" } },
        // folders are not searched
        { true, true, false, "pump", new[] { "Common", "Elsewhere", "Plant", "Pump Folder" } },
    };

    [Theory]
    [MemberData(nameof(RootCases))]
    public void The_root_lists_files_or_folders_by_the_common_rules_and_the_search(bool grouped, bool showCommon, bool onlyCommon,
        string search, string[] expected)
    {
        var listing = Fixture(Options(grouped, showCommon, onlyCommon, search));
        Assert.Equal(expected, Names(listing.GetCurrentListing(false)));
    }

    /// <summary>
    /// The columns are the folder, show Common, search and the expected names. The Unknown row
    /// opens a folder that exists only because "Stray" refers to it.
    /// </summary>
    public static TheoryData<Guid, bool, string, string[]> FolderCases => new()
    {
        { Plant, true, "", new[] { "Pump A", "Valve Stem" } },
        { Plant, true, "stem", new[] { "Valve Stem" } },
        { Common, true, "", new[] { "Valve" } },
        // the Common folder, when reached with Common hidden, shows nothing
        { Common, false, "", Array.Empty<string>() },
        { Unknown, true, "", new[] { "Stray" } },
    };

    [Theory]
    [MemberData(nameof(FolderCases))]
    public void An_open_folder_lists_its_files_by_the_same_rules(Guid folder, bool showCommon, string search, string[] expected)
    {
        var listing = Fixture(Options(grouped: true, showCommon: showCommon, search: search));
        // Builds the tree first. Without this the folder for the Unknown id would not exist yet
        // and the lookup below could not find it.
        listing.GetCurrentListing(false);
        listing.OpenProjectFolder(listing.GetProjectFolderFromGUID(folder));
        Assert.Equal(expected, Names(listing.GetCurrentListing(false)));
    }

    [Fact]
    public void A_file_of_an_unknown_folder_gets_a_new_folder_named_after_its_folder_text()
    {
        var listing = Fixture(Options(grouped: true));
        listing.GetCurrentListing(false);
        var stray = listing.GetProjectFolderFromGUID(Unknown)!;
        // Name, description and type are all filled from the one text the file carries, as nothing
        // else is known about the folder.
        Assert.Equal(("Elsewhere", "Elsewhere", "Elsewhere"), (stray.Name, stray.Description, stray.Type));
        // With no parent it stands at the root, beside the listed folders.
        Assert.Null(stray.ParentFolder);
    }

    /// <summary>
    /// Null means that no folders were delivered; an empty array means that they were and there are
    /// none. Only the first leaves the data counted as missing.
    /// </summary>
    public static TheoryData<ProjectFolder[]?, bool> FolderArrays => new()
    {
        { null, false },
        { Array.Empty<ProjectFolder>(), true },
        { Folders(), true },
    };

    [Theory]
    [MemberData(nameof(FolderArrays))]
    public void Given_folders_mark_both_trees_changed_and_an_empty_array_still_counts_as_present(ProjectFolder[]? folders, bool present)
    {
        var listing = new ModelListingManager();
        listing.SetModelFiles(new[] { File("Pump A", Plant, "Plant") });
        // An empty cache is still set, so that the cache side can be prepared as well.
        listing.SetCachedModelFiles(Array.Empty<CADFile>());
        listing.GetCurrentListing(false);
        // One listing per side is needed to bring both change marks down; otherwise the marks
        // checked after SetProjects could be left over from the setup.
        listing.SetFilteringState(Options(cachedOnly: true));
        listing.GetCurrentListing(false);
        Assert.False(listing.DataChanged || listing.CachedDataChanged);

        // Starts the wait for a first refresh again, so that the later call with options has
        // something to end.
        listing.SetInitialRefreshState(true);
        listing.SetProjects(folders);
        Assert.True(listing.DataChanged);
        // Folders shape both trees, so the cache tree must be rebuilt too, although its files did
        // not change.
        Assert.True(listing.CachedDataChanged);
        Assert.Equal(present, listing.ProjectDataSet);
        // Folders and content both present let the options end the wait for a first refresh.
        listing.SetFilteringState(Options());
        // With null folders the wait goes on, since files alone are not enough; with an empty
        // array it ends.
        Assert.Equal(!present, listing.InitialRefreshRequired);

        listing.ClearProjects();
        Assert.False(listing.ProjectDataSet);
        Assert.True(listing.DataChanged && listing.CachedDataChanged);
    }

    [Fact]
    public void Clearing_the_data_empties_the_listing_and_puts_the_filter_options_back_to_their_defaults()
    {
        // The options are moved away from their defaults first, so the later comparison proves a
        // real reset. The search "pump" does not empty this listing, because grouped roots show
        // folders whatever the search.
        var listing = Fixture(Options(grouped: true, showCommon: false, search: "pump", sort: SortType.DateDes));
        Assert.NotEmpty(listing.GetCurrentListing(false)!);
        Assert.NotEqual(0, listing.CurrentListingCount);
        Assert.False(listing.InitialRefreshRequired);

        listing.ClearData();
        Assert.True(listing.FilterOptions.Equals(new SelectableListingFilterOptions()));
        Assert.Equal(0, listing.CurrentListingCount);
        Assert.True(listing.InitialRefreshRequired);
        Assert.False(listing.ProjectDataSet);
        Assert.False(listing.ModelDataSet);
        Assert.Null(listing.GetCurrentFolder());
        // The folder index must be emptied with the data, or a lookup would return a folder that
        // is no longer listed.
        Assert.Null(listing.GetProjectFolderFromGUID(Plant));
    }

    [Fact]
    public void Changed_options_on_prepared_data_are_applied_at_once()
    {
        var listing = Fixture(Options(grouped: true));
        Assert.Contains("Common", Names(listing.GetCurrentListing(false)));
        // Confirms that the tree is prepared, so the changes below are applied to finished data
        // and not picked up by a pending rebuild.
        Assert.False(listing.DataChanged);
        // Grouping stays on, so nothing reopens the root: the listing itself must follow the new options.
        Assert.True(listing.SetFilteringState(Options(grouped: true, showCommon: false)));
        Assert.Equal(new[] { "Elsewhere", "Plant", "Pump Folder" }, Names(listing.GetCurrentListing(false)));
        Assert.True(listing.SetFilteringState(Options(grouped: true, showCommon: false, sort: SortType.NameDes)));
        Assert.Equal(new[] { "Pump Folder", "Plant", "Elsewhere" }, Names(listing.GetCurrentListing(false)));
        // SetFilteringState reports whether anything changed. This is a new object with equal
        // values, so the comparison goes by content and the answer is false.
        Assert.False(listing.SetFilteringState(Options(grouped: true, showCommon: false, sort: SortType.NameDes)));
    }

    /// <summary>
    /// Of the four combinations only grouped before and ungrouped after closes the folder. An
    /// ungrouped listing with a folder open keeps it, because no grouping was turned off.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, true)]
    public void Only_turning_the_grouping_off_returns_to_the_root(bool groupedBefore, bool groupedAfter, bool folderStaysOpen)
    {
        var listing = Fixture(Options(grouped: groupedBefore));
        listing.GetCurrentListing(false);
        var plant = listing.GetProjectFolderFromGUID(Plant)!;
        // A link may open a folder in either layout.
        listing.OpenProjectFolder(plant);
        listing.ChangeFilterState(Options(grouped: groupedAfter), true);
        Assert.Equal(folderStaysOpen ? plant : null, listing.GetCurrentFolder());
        // With the folder still open its two files are listed; back at the ungrouped root all five
        // files of the fixture are.
        var names = Names(listing.GetCurrentListing(false));
        if (folderStaysOpen) Assert.Equal(new[] { "Pump A", "Valve Stem" }, names);
        else Assert.Equal(5, names.Length);
    }

    [Fact]
    public void After_a_paged_service_listing_turning_cached_only_on_lists_the_cache()
    {
        // The service files are loaded as well, though the cache is listed first; the end of the
        // test relies on them.
        var listing = Fixture(Options(cachedOnly: true));
        var cached = File("Cached Pump", Plant, "Plant");
        listing.SetCachedModelFiles(new[] { cached });
        Assert.Equal(new[] { "Cached Pump" }, Names(listing.GetCurrentListing(false)));
        Assert.True(listing.CurrentlyShowingCachedSelectables);

        // The screen turns cached-only off and asks the service for pages instead of listing locally.
        listing.ChangeFilterState(Options(), true);
        // Mimics a paged request: the manager is told that service content is on screen and
        // prepares itself, without building a local listing.
        listing.SetCurrentlyShowingCachedSelectables(false);
        listing.PrepareListingForPagedRequest();

        // The cache must come back although the last local listing was also the cache and only the
        // paged step lay between. A manager that saw no change would keep showing the service
        // side.
        listing.ChangeFilterState(Options(cachedOnly: true), true);
        Assert.Equal(new[] { "Cached Pump" }, Names(listing.GetCurrentListing(false)));
        Assert.True(listing.CurrentlyShowingCachedSelectables);
        listing.ChangeFilterState(Options(), true);
        // Five names show that the service files survived the changes of side.
        Assert.Equal(5, listing.GetCurrentListing(false)!.Length);
        Assert.False(listing.CurrentlyShowingCachedSelectables);
    }

    [Fact]
    public void A_folder_is_looked_up_in_the_service_tree_whichever_side_is_listed()
    {
        var listing = Fixture(Options(grouped: true, cachedOnly: true));
        var other = new Guid("30000000-0000-0000-0000-0000000000cc");
        // One cached file sits in a folder the service lists, the other in one it does not, so the
        // two trees differ by exactly one folder.
        listing.SetCachedModelFiles(new[] { File("Cached Pump", Plant, "Plant"), File("Cached Only", other, "Offline Folder") });
        var shown = listing.GetCurrentListing(false)!.OfType<ProjectFolder>().ToList();
        Assert.Contains(shown, f => f.Id == other);
        // The folder made in the cache tree is not one of the service's, and Plant is the service tree's copy.
        Assert.Null(listing.GetProjectFolderFromGUID(other));
        // Both trees hold a Plant folder with the same id but as separate objects, so a folder
        // taken from a cached listing must not be compared by reference with a looked-up one.
        Assert.NotSame(shown.Single(f => f.Id == Plant), listing.GetProjectFolderFromGUID(Plant));
        listing.ChangeFilterState(Options(grouped: true), true);
        var plant = listing.GetCurrentListing(false)!.OfType<ProjectFolder>().Single(f => f.Id == Plant);
        // Once the service side is listed, the listing and the lookup give the same object.
        Assert.Same(plant, listing.GetProjectFolderFromGUID(Plant));
    }

    [Fact]
    public void A_repeated_output_id_keeps_the_first_output_and_warns()
    {
        // Opened before the files are set, since the warning may be logged as soon as they are
        // indexed.
        using var log = new LogCapture();
        var outputId = Guid.NewGuid();
        var first = File("Pump A", Plant, "Plant");
        first.Outputs = new[] { new Output { Id = outputId, Name = "Pump A.fbx" } };
        var second = File("Valve Stem", Plant, "Plant");
        second.Outputs = new[] { new Output { Id = outputId, Name = "Valve Stem.fbx" } };
        var listing = new ModelListingManager();
        listing.SetModelFiles(new[] { first, second });
        // The lookup covers output ids as well as model ids, which is why two outputs sharing an
        // id collide.
        var output = listing.GetModelByID(outputId)!;
        Assert.Equal("Pump A.fbx", output.Name);
        // The kept output points back to the first model, so the second has not overwritten the
        // link.
        Assert.Same(first, output.BaseModelCADFile);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning
            && l.Message == $"Duplicate output file ID found (ID={outputId}, A=Pump A.fbx, B=Valve Stem.fbx).");
        // Only the repeated output is dropped; the model that brought it can still be found by its
        // own id.
        Assert.Same(second, listing.GetModelByID(second.Id));
    }

    [Fact]
    public void Comparing_options_with_none_logs_an_error_and_is_false()
    {
        using var log = new LogCapture();
        // The cast makes plain that the overload taking SelectableListingFilterOptions is under
        // test, not the one taking object. Null gives false and a log entry, not an exception.
        Assert.False(new SelectableListingFilterOptions().Equals((SelectableListingFilterOptions?)null));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message == "In SelectableListingFilterOptions equality operator, other SelectableListingFilterOptions is null");
    }
}
