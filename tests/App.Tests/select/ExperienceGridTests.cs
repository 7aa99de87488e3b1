/*
 * Drives the experience grid of the model selection scene offline, against a cache filled by the
 * shared fixture. Tests either click through the panel, switching views, opening a folder or
 * toggling the cache, or clone the cell template and fill it by hand with SetFile. In both cases
 * they read the result from the cells' own properties. Each test builds its own rig, so removing
 * something from the cache in one does not reach another.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;
using XR.ManageCache;

namespace App.Tests.Select;

/// <summary>The experience grid of the model selection scene: its way in from the title bar, its cells and their cache toggle.</summary>
public class ExperienceGridTests
{
    private static readonly Guid ReviewId = new("0d4c7a1e-9b2f-4e63-8a15-7c3e2b9f4d01");
    private static readonly Guid LayoutId = new("0d4c7a1e-9b2f-4e63-8a15-7c3e2b9f4d02");
    private static readonly Guid UncachedId = new("0d4c7a1e-9b2f-4e63-8a15-7c3e2b9f4d03");

    /// <summary>The pump with two cached experiences and one that is not in the cache.</summary>
    private static SelectSceneRig ExperienceRig()
    {
        var rig = new SelectSceneRig(new[] { SampleContent.Pump, SampleContent.GrillePanel }, prepare: (_, file) =>
        {
            // Experiences are given to the pump alone; the other model is left as it came.
            if (file.Id != SampleContent.Pump.Id) return;
            file.Experiences = new[]
            {
                new Experience(ReviewId, "Pump Review", AdditionalFileHelper.ExpNameSnapshots, SelectSceneRig.Date, "review.zip"),
                new Experience(LayoutId, "Pump Layout", AdditionalFileHelper.ExpNameDesignReview, SelectSceneRig.Date.AddDays(1), "groups.zip"),
                new Experience(UncachedId, "Pump Tour", AdditionalFileHelper.ExpNameSnapshots, SelectSceneRig.Date, "tour.zip"),
            };
        });
        // The third experience, Pump Tour, is left out on purpose, so a grid that listed more than
        // the cache holds would show it. The assert inside the loop stops a test at its setup if
        // an experience can't be registered.
        foreach (var (id, name) in new[] { (ReviewId, "Pump Review"), (LayoutId, "Pump Layout") })
        {
            string path = Path.Combine(rig.Cache.CachePath, id + ".zip");
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            Assert.True(rig.Cache.CacheExperienceFile(SampleContent.Pump.Id, id, name, path));
        }
        rig.Host.StepFrames(2);
        return rig;
    }

    /// <summary>
    /// The panel's button list also holds inactive cells, hence the filter. It runs anew each time
    /// the result is enumerated, so a caller that needs a fixed set has to copy it.
    /// </summary>
    private static IEnumerable<BaseExperienceButton> ShownCells(SelectSceneRig rig) =>
        rig.Panel.ExperienceButtons.Where(b => b.SceneObject.ActiveSelf);

    [Fact]
    public void The_view_switch_shows_the_cached_experiences_of_the_models_and_switches_back()
    {
        using var rig = ExperienceRig();
        var panel = rig.Panel;
        // The button names the view it leads to, not the current one: "Experiences" while models
        // are shown, "Models" afterwards.
        Assert.Equal("Experiences", panel._viewModeButton!.SceneObject.GetComponentInChildren<Brimvale.Platform.UI.Text>(true)!.TextValue);

        rig.Click(panel._viewModeButton);

        Assert.Equal(DataViewMode.Experiences, panel.CurrentDataViewMode);
        Assert.Equal(ModelsViewType.Experiences, panel.CurrentViewType);
        Assert.Empty(rig.ShownNames);
        // The copy fixes the cells for the checks below, which also use their positions.
        var cells = ShownCells(rig).ToList();
        // offline, only what the cache holds is listed, by name
        Assert.Equal(new[] { "Pump Layout", "Pump Review" }, cells.Select(c => c.ExperienceNameText));
        Assert.All(cells, c =>
        {
            Assert.Equal(SampleContent.Pump.Name, c.ModelNameText);
            Assert.True(c.IsCached);
            Assert.True(c.CacheIndicatorShown);
            Assert.False(c.IsBlocked);
            Assert.True(c.Interactable);
            Assert.False(c.CommonIconShown);
        });
        // Index 1 is Pump Review, dated Date; Pump Layout comes before it by name although it is a
        // day newer, so the order is not by date.
        Assert.Equal(Helpers.GetDateTimeText(SelectSceneRig.Date), cells[1].DateText);
        Assert.Equal("Models", panel._viewModeButton.SceneObject.GetComponentInChildren<Brimvale.Platform.UI.Text>(true)!.TextValue);

        rig.Click(panel._viewModeButton);
        Assert.Equal(DataViewMode.CADFiles, panel.CurrentDataViewMode);
        // Fetched again rather than taken from the earlier copy, so this looks at the cells as
        // they are after switching back.
        Assert.Empty(ShownCells(rig));
        Assert.Equal(2, rig.ShownNames.Count());
    }

    [Fact]
    public void Grouped_by_project_the_folder_cell_counts_its_experiences_and_a_tap_opens_it()
    {
        using var rig = ExperienceRig();
        rig.Click(rig.Panel._viewModeButton!);
        rig.Panel._groupByProjectsToggle!.IsOn = true;

        var folder = Assert.Single(ShownCells(rig));
        Assert.Equal("Samples", folder.FolderNameText);
        // Two, not three: the folder counts the cached experiences and leaves out Pump Tour.
        Assert.Equal("2 Experiences", folder.FolderCountText);
        Assert.False(folder.CacheIndicatorShown);

        rig.Click(folder);
        Assert.Equal(new[] { "Pump Layout", "Pump Review" }, ShownCells(rig).Select(c => c.ExperienceNameText));
        Assert.Equal("Samples", rig.Panel._projectNameText!.TextValue);
    }

    /// <summary>
    /// A folder with nothing in it shows no count at all instead of "0 Experiences", and one
    /// experience takes the singular.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "1 Experience")]
    [InlineData(3, "3 Experiences")]
    public void A_folder_cell_reads_its_count_of_experiences(int count, string expected)
    {
        using var rig = ExperienceRig();
        var folder = new ProjectFolder { Id = Guid.NewGuid(), Name = "Line 4" };
        for (int i = 0; i < count; i++)
            folder.AddProjectSelectable(new Experience(Guid.NewGuid(), "E" + i, AdditionalFileHelper.ExpNameSnapshots, SelectSceneRig.Date, "e.zip"));
        // A clone of the template is filled directly, so the count comes from the folder handed to
        // SetFile and not from what the grid lists.
        var cell = SceneObject.Instantiate(rig.Panel._experienceButtonTemplate!.SceneObject).GetComponent<BaseExperienceButton>()!;
        cell.SetFile(folder);
        Assert.Equal(expected, cell.FolderCountText);
        Assert.Equal("Line 4", cell.FolderNameText);
        Assert.True(cell.Interactable);
    }

    [Fact]
    public void The_cache_toggle_removes_a_cached_experience_and_a_refill_with_a_folder_resets_the_cell()
    {
        using var rig = ExperienceRig();
        rig.Click(rig.Panel._viewModeButton!);
        var review = ShownCells(rig).Single(c => c.ExperienceNameText == "Pump Review");
        var experience = review.LinkedExperience!;

        // The experience is cached at this point, so the click takes it out of the cache.
        rig.Click(review._cacheIndicatorButton!);

        // The cell must follow the removal by itself; the next assert asks the cache, so display
        // and store are checked separately.
        Assert.False(review.IsCached);
        Assert.False(rig.Cache.GetExperienceCachedStatus(experience, null));
        // the other one stays
        Assert.True(rig.Cache.GetCachedStatus(CachedFile.CachedFileType.Experience, LayoutId.ToString()));

        // The same cell is filled a second time, now with a folder. Name, linked experience and
        // cache mark of the earlier content must not survive, or a reused cell would show a mix of
        // both.
        review.SetFile(new ProjectFolder { Id = Guid.NewGuid(), Name = "Other" });
        Assert.Equal("", review.ExperienceNameText);
        Assert.Null(review.LinkedExperience);
        Assert.False(review.CacheIndicatorShown);
    }

    [Fact]
    public void Offline_an_experience_whose_model_is_not_cached_is_covered()
    {
        using var rig = ExperienceRig();
        var cell = SceneObject.Instantiate(rig.Panel._experienceButtonTemplate!.SceneObject).GetComponent<BaseExperienceButton>()!;
        cell.SetLinkedSelectModelViewModel(rig.Panel);
        // The new id can't be in the cache, whereas the experience below uses ReviewId, which the
        // fixture did cache. The cell is therefore cached and blocked at once: having the
        // experience is not enough without its model.
        var notCachedModel = new CADFile { Id = Guid.NewGuid(), Name = "Elsewhere" };
        var experience = new Experience(ReviewId, "Pump Review", AdditionalFileHelper.ExpNameSnapshots, SelectSceneRig.Date, "review.zip")
        {
            AssociatedCADFile = notCachedModel,
        };
        cell.SetFile(experience);
        Assert.True(cell.IsCached);
        Assert.True(cell.IsBlocked);
        Assert.Equal("Experience not available in Cache", cell.BlockingText);
    }

    [Fact]
    public void Tapping_an_experience_goes_no_further_than_saying_so()
    {
        using var rig = ExperienceRig();
        using var log = new LogCapture();
        rig.Click(rig.Panel._viewModeButton!);
        var review = ShownCells(rig).Single(c => c.ExperienceNameText == "Pump Review");

        rig.Click(review);

        // On a collection, Contains looks for an entry equal to the whole text, and other errors
        // may stand beside it.
        Assert.Contains("Experience selection not implemented", log.At(LogLevel.Error));
        // Neither the overlay nor the progress indicator may be left on, as no loading follows the
        // tap.
        Assert.False(rig.Overlay.IsOpen);
        Assert.False(rig.Panel.PagedModeProgressIndicator!.SceneObject.ActiveSelf);
    }
}
