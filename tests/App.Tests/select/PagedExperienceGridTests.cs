using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The experience grid against the stand-in service listing page by page.</summary>
public class PagedExperienceGridTests
{
    private static BaseExperienceButton Cell(ServiceSelectRig rig, string name) =>
        rig.Panel.ExperienceButtons.First(b => b.SceneObject.ActiveSelf && b.ExperienceNameText == name);

    // cells can be shown before the one a test needs is among them: wait for that cell, not for any
    private static bool Shown(ServiceSelectRig rig, string name) =>
        rig.Panel.ExperienceButtons.Any(b => b.SceneObject.ActiveSelf && b.ExperienceNameText == name);

    [Fact]
    public void The_paged_grid_lists_the_services_experiences_and_a_cell_downloads_its_package_into_the_cache()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), paged: true);
        rig.Panel.SetDataViewMode(DataViewMode.Experiences);
        rig.Run(() => Shown(rig, Brimvale.KrsStandIn.Samples.SampleLayouts.DESIGN_REVIEW_NAME));
        Assert.True(rig.Panel.UsingPagedMode);
        Assert.NotEmpty(rig.RequestsTo("/experiences"));
        var cell = Cell(rig, Brimvale.KrsStandIn.Samples.SampleLayouts.DESIGN_REVIEW_NAME);
        Assert.False(cell.IsCached);
        Assert.False(cell.IsBlocked);
        Assert.True(cell.CacheIndicatorShown);

        cell.OnCachedIndicatorButtonPressed();
        // A quick download may already have finished here, so either sign of progress is accepted.
        Assert.True(cell.DownloadProgressShown || cell.IsCached);

        rig.Run(() => cell.IsCached);
        Assert.False(cell.DownloadProgressShown);
        Assert.True(rig.Cache.GetExperienceCachedStatus(cell.LinkedExperience!, cell.LinkedCADFile));
    }

    [Fact]
    public void Selecting_an_experience_fetches_its_model_behind_the_spinner_and_goes_no_further()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), paged: true);
        var log = rig.Steps.Log;
        rig.Panel.SetDataViewMode(DataViewMode.Experiences);
        rig.Run(() => Shown(rig, Brimvale.KrsStandIn.Samples.SampleLayouts.DESIGN_REVIEW_NAME));
        var cell = Cell(rig, Brimvale.KrsStandIn.Samples.SampleLayouts.DESIGN_REVIEW_NAME);
        // the model's own record: "Models/{id}/info"
        int Fetches() => rig.StandIn.Requests.Count(r => r.RawPath.Contains("/" + SampleContent.Pump.Id + "/info", StringComparison.OrdinalIgnoreCase));
        int before = Fetches();

        // The task is kept and not awaited, so the spinner can be seen while the fetch is under
        // way; rig.Run then steps until it completes.
        var selecting = cell.OnSelect();
        var spinner = rig.Panel.PagedModeProgressIndicator!;
        Assert.True(spinner.SceneObject.ActiveSelf);
        rig.Run(() => selecting.IsCompleted);

        // Selection is expected to end in this logged error, with the overlay left closed, once
        // the linked model has been fetched.
        Assert.Contains("Experience selection not implemented", log.At(LogLevel.Error));
        Assert.Equal(SampleContent.Pump.Id, cell.LinkedCADFile!.Id);
        Assert.True(Fetches() > before, "the linked model was not fetched");
        Assert.False(spinner.SceneObject.ActiveSelf);
        Assert.False(rig.Panel.Overlay!.IsOpen);
    }
}
