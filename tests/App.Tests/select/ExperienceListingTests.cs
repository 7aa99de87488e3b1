/*
 * Tests the listing that turns CAD files into a list of their experiences, either flat or grouped
 * into folders. A listing gets filter options, then project folders, then model files;
 * GetCurrentListing afterwards returns the root or the content of the opened folder. The tests
 * work on a listing directly, except the last, which reaches it through the shared listing
 * manager. They cover filtering, folders made for unknown ids and the replacement of a single
 * file.
 */
using Brimvale.Platform;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The experience listing: experiences read from the CAD files, placed in their folders and filtered.</summary>
public class ExperienceListingTests
{
    private static readonly Guid Plant = new("20000000-0000-0000-0000-000000000001");
    private static readonly Guid Common = new("20000000-0000-0000-0000-000000000002");
    private static readonly Guid Review = new("20000000-0000-0000-0000-000000000003");
    /// <summary>
    /// No project folder is registered under this id, which forces the listing to make one.
    /// </summary>
    private static readonly Guid Unknown = new("20000000-0000-0000-0000-0000000000ee");

    /// <summary>
    /// Without a folder argument the experience starts with an empty folder id, so a filled
    /// FolderId seen later was set by the listing.
    /// </summary>
    private static XR.External.Experience Exp(string name, string type, Guid? folder = null) =>
        new(name) { Id = Guid.NewGuid(), Type = type, FolderId = folder ?? Guid.Empty, ModifiedDate = new DateTime(2025, 1, 15) };

    /// <summary>
    /// The folder is given both as an id and as text; for an id without a known project, the text
    /// becomes the name of the new folder. Inside this class the method's name hides
    /// System.IO.File.
    /// </summary>
    private static CADFile File(string name, Guid folder, string folderText, params XR.External.Experience[] experiences) => new()
    {
        Id = Guid.NewGuid(), Name = name, FolderId = folder, Folder = folderText, ModifiedDate = new DateTime(2025, 1, 15),
        Experiences = experiences,
    };

    /// <summary>
    /// Plant holds a pump with a design review, a snapshot set and a hidden "animation"; Common holds a valve with
    /// a layout; a file of an unknown folder has one review; the folder "Reviews" holds nothing.
    /// </summary>
    private static ExperienceListingManager Fixture(bool grouped, bool showCommon = true, bool onlyCommon = false, string search = "")
    {
        var listing = new ExperienceListingManager();
        var options = new SelectableListingFilterOptions();
        options.SetProjectsListing(grouped);
        options.SetShowCommonFiles(showCommon);
        options.SetShowOnlyCommonFiles(onlyCommon);
        options.SetFilterString(search);
        // The text filter is on even for an empty search, which lets everything through, so one
        // fixture serves rows with and without a search.
        options.SetFilterStringEnabled(true);
        listing.SetFilteringState(options);
        listing.SetProjects(new[]
        {
            new ProjectFolder { Id = Plant, Name = "Plant", Type = "Project" },
            new ProjectFolder { Id = Common, Name = CADFile.COMMON_FOLDER_NAME, Type = CADFile.COMMON_FOLDER_NAME },
            new ProjectFolder { Id = Review, Name = "Reviews", Type = "Project" },
        });
        listing.SetModelFiles(new[]
        {
            File("Pump", Plant, "Plant", Exp("Pump Review", "DesignReview"), Exp("Pump Shots", "Snapshots"), Exp("Pump Motion", "animation")),
            File("Valve", Common, CADFile.COMMON_FOLDER_NAME, Exp("Valve Layout", "FactoryLayout")),
            File("Stray", Unknown, "Elsewhere", Exp("Stray Review", "DesignReview")),
        });
        return listing;
    }

    /// <summary>
    /// The "!" only quiets the compiler: a null listing throws here and fails the test.
    /// </summary>
    private static string[] Names(ModelListingSelectable[]? listing) => listing!.Select(s => s.DisplayName).ToArray();

    /// <summary>
    /// The fixture holds five experiences, yet the widest row has four, because the one of type
    /// "animation" is not listed. The search ignores case, so "REVIEW" finds Pump Review and Stray
    /// Review. It looks at experiences, and the folder called "Reviews" adds nothing to that row.
    /// </summary>
    public static TheoryData<bool, bool, bool, string, string[]> Root => new()
    {
        // not grouped: every shown experience, by name
        { false, true, false, "", new[] { "Pump Review", "Pump Shots", "Stray Review", "Valve Layout" } },
        { false, false, false, "", new[] { "Pump Review", "Pump Shots", "Stray Review" } },
        { false, true, true, "", new[] { "Valve Layout" } },
        { false, true, false, "REVIEW", new[] { "Pump Review", "Stray Review" } },
        // grouped: folders only at the root, by name, with a new one for the unknown folder, the empty one pruned
        // and "Common" dropped when hidden
        { true, true, false, "", new[] { "Common", "Elsewhere", "Plant" } },
        { true, false, false, "", new[] { "Elsewhere", "Plant" } },
    };

    [Theory]
    [MemberData(nameof(Root))]
    public void The_root_lists_experiences_or_folders_by_the_filter(bool grouped, bool showCommon, bool onlyCommon, string search, string[] expected)
    {
        var listing = Fixture(grouped, showCommon, onlyCommon, search);
        Assert.Equal(expected, Names(listing.GetCurrentListing(false)));
    }

    [Fact]
    public void A_folder_lists_its_files_experiences_and_an_unknown_folder_gets_a_new_one()
    {
        var listing = Fixture(grouped: true);
        listing.GetCurrentListing(false);
        listing.OpenProjectFolder(listing.GetProjectFolderFromGUID(Plant));
        // The hidden Pump Motion stays out inside the folder as well as at the root.
        Assert.Equal(new[] { "Pump Review", "Pump Shots" }, Names(listing.GetCurrentListing(false)));
        var review = Assert.IsType<XR.External.Experience>(listing.GetCurrentListing(false)![0]);
        // Each listed experience leads back to its file, and it has taken over the file's folder
        // id in place of the empty one it started with.
        Assert.Equal("Pump", review.AssociatedCADFile!.Name);
        Assert.Equal(Plant, review.FolderId);
        var stray = listing.GetProjectFolderFromGUID(Unknown)!;
        Assert.Equal("Elsewhere", stray.Name);
        // The second folder is opened straight from the first, without a return to the root.
        listing.OpenProjectFolder(stray);
        Assert.Equal(Unknown, ((XR.External.Experience)listing.GetCurrentListing(false)![0]).FolderId);
    }

    [Fact]
    public void A_file_with_three_experiences_is_kept_once_in_its_folder_and_an_update_lists_three()
    {
        var listing = new ExperienceListingManager();
        var options = new SelectableListingFilterOptions();
        options.SetProjectsListing(true);
        options.SetShowCommonFiles(true);
        listing.SetFilteringState(options);
        listing.SetProjects(new[] { new ProjectFolder { Id = Plant, Name = "Plant", Type = "Project" } });
        var pump = File("Pump", Plant, "Plant", Exp("Review", "DesignReview"), Exp("Shots", "Snapshots"), Exp("Walk", "DesignReview"));
        listing.SetModelFiles(new[] { pump });
        listing.GetCurrentListing(false);
        listing.OpenProjectFolder(listing.GetProjectFolderFromGUID(Plant));
        Assert.Equal(new[] { "Review", "Shots", "Walk" }, Names(listing.GetCurrentListing(false)));

        // The experiences get new ids, and only the file's id is carried over on the next line.
        // That id is what lets the update find the entry to replace.
        var updated = File("Pump", Plant, "Plant", Exp("Review", "DesignReview"), Exp("Shots", "Snapshots"), Exp("Walk", "DesignReview"));
        updated.Id = pump.Id;
        listing.UpdateIndividualCADFile(updated);
        var shown = listing.GetCurrentListing(false)!;
        // Three names, not six: the update drops the old file's experiences before the new ones
        // appear. The folder was opened before the update and is still the one being listed.
        Assert.Equal(new[] { "Review", "Shots", "Walk" }, Names(shown));
        // Equal names could hide stale entries, so the reference check shows that the experiences
        // belong to the new file object.
        Assert.All(shown, e => Assert.Same(updated, ((XR.External.Experience)e).AssociatedCADFile));
        // The count follows the three experiences, while the model list holds the file itself in
        // its first place.
        Assert.Equal(3, listing.GetProjectFolderFromGUID(Plant)!.SelectableCount);
        Assert.Same(updated, listing.ModelFiles![0]);
    }

    [Fact]
    public void The_listing_manager_switches_to_the_experience_listing_and_feeds_it()
    {
        using var host = new HeadlessHost();
        var manager = ListingManager.Instance;
        Assert.True(manager.ChangeDisplayMode(SelectModelMenuType.Main, DataViewMode.Experiences, new SelectableListingFilterOptions()));
        // The mode is switched before data arrives, so the files given to the manager next must
        // reach the experience listing through it.
        Assert.Same(manager.ExperienceManager, manager.CurrentSelectableListing);
        manager.SetModelFiles(new[] { File("Pump", Plant, "Plant", Exp("Pump Review", "DesignReview")) });
        Assert.True(manager.ExperienceManager.ModelDataSet);
        // Clearing through the manager must reach the experience listing too, not just the
        // manager's own state.
        manager.ClearData();
        Assert.False(manager.ExperienceManager.ModelDataSet);
    }
}
