/*
 * Checks how a ModelListingManager treats irregular input and how a grid cell's download monitor
 * ends. The first two tests need no scene: they pass folders and files through the Listing helper
 * and query the result by id or as the current listing. The last test runs the model selection
 * scene in a SelectSceneRig, starts a monitor by binding a cell to a file with download progress,
 * and then destroys the cell, the grid or the whole scene.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>Lists with repeated ids or missing parents, and the cell's download monitor when its objects go.</summary>
public class ListingRuleTests
{
    private static readonly Guid Root = new("10000000-0000-0000-0000-000000000001");
    private static readonly Guid Child = new("10000000-0000-0000-0000-000000000002");
    private static readonly Guid Orphan = new("10000000-0000-0000-0000-000000000003");
    /// <summary>
    /// Used as a parent id alone; no folder is created with it, which is what makes the orphan's
    /// parent unknown.
    /// </summary>
    private static readonly Guid Missing = new("10000000-0000-0000-0000-0000000000ff");

    /// <summary>
    /// Leaving out the id gives each file its own, while passing the same id twice produces the
    /// duplicate that the first test needs.
    /// </summary>
    private static CADFile File(string name, Guid folder, Guid? id = null) => new()
    {
        Id = id ?? Guid.NewGuid(), Name = name, Folder = "F", FolderId = folder, ModifiedDate = new DateTime(2025, 1, 15),
    };

    /// <summary>
    /// The options are in place before the folders and files arrive. With grouped set, the current
    /// listing shows the folders of one level; opening a folder moves to its content.
    /// </summary>
    private static ModelListingManager Listing(ProjectFolder[] folders, CADFile[] files, bool grouped)
    {
        var listing = new ModelListingManager();
        var options = new SelectableListingFilterOptions();
        options.SetProjectsListing(grouped);
        options.SetShowCommonFiles(true);
        options.SetFilterStringEnabled(true);
        listing.SetFilteringState(options);
        listing.SetProjects(folders);
        listing.SetModelFiles(files);
        return listing;
    }

    [Fact]
    public void A_repeated_model_id_keeps_the_first_file_and_warns()
    {
        var id = Guid.NewGuid();
        // Capturing starts before the listing is built, so the warning is caught whether it is
        // logged on filling or on lookup.
        using var log = new LogCapture();
        var first = File("First", Root, id);
        var listing = Listing(new[] { new ProjectFolder { Id = Root, Name = "Root", Type = "Project" } },
            new[] { first, File("Second", Root, id), File("Other", Root) }, grouped: false);
        Assert.Same(first, listing.GetModelByID(id));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == $"Duplicate model file ID found (ID={id}, A=First, B=Second).");
        // The duplicate must not stop the listing itself from being produced.
        Assert.NotNull(listing.GetCurrentListing(false));
    }

    [Fact]
    public void A_folder_whose_parent_is_missing_is_listed_at_the_top_level()
    {
        var folders = new[]
        {
            new ProjectFolder { Id = Root, Name = "Root", Type = "Project" },
            new ProjectFolder { Id = Child, Name = "Child", Type = "Project", ParentId = Root },
            new ProjectFolder { Id = Orphan, Name = "Orphan", Type = "Project", ParentId = Missing },
        };
        var listing = Listing(folders, new[] { File("In Root", Root), File("In Child", Child), File("In Orphan", Orphan) }, grouped: true);
        // Child is absent because its parent Root is known, and Orphan is present because its
        // parent is not. The names are sorted first, so the check is about membership and not
        // about the listing's order.
        var top = listing.GetCurrentListing(false)!.OfType<ProjectFolder>().Select(f => f.Name).OrderBy(n => n);
        Assert.Equal(new[] { "Orphan", "Root" }, top);
        var orphan = listing.GetProjectFolderFromGUID(Orphan)!;
        Assert.Null(orphan.ParentFolder);
        // Opening the orphan makes its content the current listing, so its file stays reachable
        // although the parent is unknown.
        listing.OpenProjectFolder(orphan);
        Assert.Equal(new[] { "In Orphan" }, listing.GetCurrentListing(false)!.OfType<CADFile>().Select(f => f.Name));
        Assert.Same(listing.GetProjectFolderFromGUID(Root), listing.GetProjectFolderFromGUID(Child)!.ParentFolder);
    }

    [Theory]
    [InlineData("cell")]
    [InlineData("grid")]
    [InlineData("scene")]
    public void The_download_monitor_stops_once_its_cell_or_grid_is_gone(string destroyed)
    {
        var samples = SampleContent.Models.Take(2).ToList();
        using var rig = new SelectSceneRig(samples);
        var log = rig.Steps.Log;
        string name = samples[0].Name;
        rig.Run(() => rig.ShownNames.Contains(name), 5);
        var cell = rig.ButtonFor(name);
        var file = cell.BoundCADFile!;
        // A download of the cell's model is under way when the cell is bound to it.
        file.SetDownloadToCacheProgress(0.5f);
        cell.SetFile(file, rig.Panel, false);
        rig.Host.StepFrames(2);
        Assert.True(cell.DownloadMonitorRunning);
        // The monitor has passed the file's progress on to the cell's panel within the two frames
        // stepped above.
        Assert.Equal(0.5f, cell._downloadToCacheProgressPanel!.Progress, 3);
        // Binding it again while the download runs keeps one monitor.
        int routines = Engine.Current.World.Routines.Count;
        cell.SetFile(file, rig.Panel, false);
        rig.Host.StepFrames(2);
        Assert.True(cell.DownloadMonitorRunning);
        Assert.Equal(routines, Engine.Current.World.Routines.Count);

        switch (destroyed)
        {
            case "cell": SceneObject.Destroy(cell.SceneObject); break;
            case "grid": SceneObject.Destroy(rig.Panel.SceneObject); break;
            default: SceneManager.LoadScene(AppScenes.AR); break;
        }
        rig.Host.StepFrames(5);
        Assert.False(cell.DownloadMonitorRunning);
        // Progress changes after the cell or grid has gone. A monitor still at work would now
        // touch destroyed objects, which would appear in the log as an error naming an exception.
        file.SetDownloadToCacheProgress(1f);
        rig.Host.StepFrames(5);
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Exception"));
        // The common manager must outlive each of the three cases, the change of scene included.
        Assert.True(ARCommonManager.Instance != null);
    }
}
