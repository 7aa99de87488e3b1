/*
 * Checks that a model cell and the device cache agree after a download and after a deletion.
 * Download starts the transfer for the pump and returns while it may still be running; the tests
 * then step the rig until the cell's monitor stops. The grid is refilled along the way, so the
 * cell is looked up again through ServiceCell before its cached icon is judged.
 */
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>A cell's download into the device cache and removal from it, against the stand-in service.</summary>
public class SelectModelButtonCacheTests
{
    private static readonly string PumpName = SampleContent.Pump.Name;

    /// <summary>
    /// Checks that the cell starts out uncached, since otherwise an icon seen later would prove
    /// nothing about the download.
    /// </summary>
    private static SelectModelButton Download(ServiceSelectRig rig)
    {
        rig.Run(() => rig.ShownNames.Contains(PumpName), 10);
        var cell = ServiceCell(rig);
        Assert.False(cell.CachedIconShown);
        cell.DownloadModelToCache();
        return cell;
    }

    /// <summary>
    /// Searches by name among the active cells, as a refill may bind the model to a different cell.
    /// </summary>
    private static SelectModelButton ServiceCell(ServiceSelectRig rig) =>
        rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == PumpName);

    [Theory]
    [InlineData(0)]     // the file arrives
    [InlineData(500)]   // the service fails it: the download reports -1
    public void The_end_of_a_download_closes_the_cells_progress_and_refills_the_grid_with_the_caches_state(int status)
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples());
        // The delay of 300 ms keeps the transfer open long enough for the progress panel to be
        // seen. A status of 0 lets the file through; 500 makes the request fail.
        rig.StandIn.Faults.Set(ContentRouteNames.BinaryModel, new Fault { DelayMilliseconds = 300, Status = status });
        var cell = Download(rig);
        var file = cell.BoundCADFile!;
        var progress = cell._downloadToCacheProgressPanel!;
        rig.Run(() => progress.SceneObject.ActiveSelf, 5);

        rig.Run(() => !cell.DownloadMonitorRunning, 10);
        Assert.False(progress.SceneObject.ActiveSelf);
        bool cached = status == 0;
        Assert.Equal(cached ? 1f : -1f, file.DownloadToCacheProgress);
        Assert.Equal(cached, rig.Cache.GetFileCachedStatus(file));
        // the monitor marks the cell cached at the end of a download that succeeded; the refill then shows what the cache really holds
        Assert.Equal(cached, ServiceCell(rig).CachedIconShown);
        // a failed download says so
        Assert.Equal(!cached, rig.ErrorPanel.SceneObject.ActiveSelf);
        if (!cached) Assert.StartsWith(file.Name + " is not available", rig.ErrorPanel.errorText!.TextValue);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Deleting_from_the_cache_drops_the_file_from_a_cached_only_grid_and_otherwise_shows_it_not_cached(bool cachedOnly)
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples());
        var cell = Download(rig);
        // Both conditions are needed: the monitor has ended and the grid's current cell shows the
        // icon, so the deletion starts from a settled state.
        rig.Run(() => !cell.DownloadMonitorRunning && ServiceCell(rig).CachedIconShown, 10);
        rig.Panel._cachedOnlyToggle!.IsOn = cachedOnly;
        // With the toggle on, the pump is alone in the grid; with it off, the listed models all
        // appear, sorted by name without regard to case.
        Assert.Equal(cachedOnly ? new[] { PumpName } : SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase),
            rig.ShownNames);
        cell = ServiceCell(rig);
        var file = cell.BoundCADFile!;

        cell.DeleteModelFromCache();
        Assert.False(rig.Cache.GetFileCachedStatus(file));
        if (cachedOnly)
        {
            Assert.Empty(rig.ShownNames);
        }
        else
        {
            Assert.Contains(PumpName, rig.ShownNames);
            Assert.False(ServiceCell(rig).CachedIconShown);
        }
    }
}
