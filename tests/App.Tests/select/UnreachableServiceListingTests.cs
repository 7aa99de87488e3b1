/*
 * Starts the viewer against an address where nothing answers and checks that model selection still
 * works from the device cache. The nested rig seeds that cache with a list of three models and the
 * files of two, starts the application and waits until the connection check has failed. The tests
 * then open model selection and act through simulated touches: one filters the grid to cached
 * models, the others ask for the third model, which has no file. Those share
 * CloseErrorAndUseTheGrid, which checks that the error can be closed and that the grid answers
 * again.
 */
using App.Tests.Web;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using App.Tests.Model;
using XR.Web;

namespace App.Tests.Select;

/// <summary>
/// The viewer started for its default service while nothing answers at the service's address: the device cache of
/// that service holds the model list of an earlier session and some of its models. Model selection lists them from
/// the cache and the title bar says that the service cannot be reached.
/// </summary>
public class UnreachableServiceListingTests
{
    private static readonly Guid ServerId = new("5b2e8c41-0d3f-4a6e-9c17-8f4a2d6b3e90");
    private static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// Builds the whole situation in its constructor, and the order matters: the default address
    /// and the cache contents must be in place before the bootstrap scene loads, because the
    /// start-up reads them.
    /// </summary>
    private sealed class ClosedServiceCacheRig : IDisposable
    {
        public HeadlessHost Host { get; }
        public StepRig Steps { get; }
        public FileCacheManager Cache { get; }
        public List<CADFile> Listed { get; } = new();
        public List<CADFile> Cached { get; } = new();

        public ClosedServiceCacheRig()
        {
            Host = new HeadlessHost(width: 1080, height: 1920);
            Steps = StepRig.For(Host);
            Steps.Paced = () => WebServiceConnectionManager.Instance?.IsCheckingKRS == true;
            Steps.Where = () => "scene " + SceneManager.ActiveScene.Name;
            SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault(), ARDeviceProfile.Named("supported"));
            // The same address serves as the default service and gives the cache its host name, so
            // the cache belongs to the service the viewer fails to reach.
            string address = StandIn.ClosedAddress();
            WebClientManager.DefaultKRSURL = address;
            Cache = new FileCacheManager(Host.DataFolder);
            Cache.ChangeServerCache(ServerId, new Uri(address).Host);
            int n = 0;
            foreach (var model in SampleContent.Models.Take(3))
            {
                // n still counts the earlier models here, so the sizes are 1000, 1001 and 1002.
                // They are list values only and are not taken from the length of the files written
                // below.
                var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = Date, FileSize = 1000 + n };
                Listed.Add(file);
                // the first two were downloaded in the earlier session, the third only listed
                if (n++ < 2)
                {
                    // The file is named by the model's id and written before it is registered, so
                    // the cache entry points at bytes that already exist.
                    string path = Path.Combine(Cache.CachePath, file.Id.ToString());
                    File.WriteAllBytes(path, ModelFixtures.Bytes(SampleContent.Build(model)));
                    Cache.CacheModelFile(file, path);
                    Cached.Add(file);
                }
            }
            // Holds all three models, one more than were cached. That difference is what the
            // Cached toggle and the missing-model errors are tested with.
            File.WriteAllText(Cache.CurrentServerCache!.ModelsFile, ContentXml.Write(Listed.ToArray()));
            // a fresh start: the cache root is read again, as the viewer reads it when it starts
            Cache.Dispose();
            Cache = new FileCacheManager(Host.DataFolder);
            Host.Engine.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Default);
            AppScenes.RegisterAll(Host.Engine);
            SceneManager.LoadScene(AppScenes.Bootstrap);
            Steps.UntilAnswered(() => SceneManager.ActiveScene.Name == AppScenes.Startup, "the start-up scene");
            var connection = WebServiceConnectionManager.Instance!;
            // Returning only after the failure means that no test opens model selection while the
            // check is still undecided.
            Steps.UntilAnswered(() => connection.CurrentValidityState == ConnectionValidityState.Failure, "the validation to fail");
        }

        public SelectModelPanelManager Panel => SelectModelPanelManager.Instance ?? throw new InvalidOperationException("The model selection scene is not running.");

        /// <summary>
        /// Sorted by name, so tests compare which models show and not their order in the grid; the
        /// expected names are sorted in the same way.
        /// </summary>
        public IEnumerable<string> ShownNames => Panel.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText).OrderBy(s => s);

        /// <summary>A finger down and up on the centre of a control, through the touch feed.</summary>
        public void Click(Component control)
        {
            HeadlessTouches.ReachUI(Host.Engine);
            var centre = ((RectTransform)control.Transform).WorldRect.Center;
            Host.Touches.Down(5, centre);
            // A frame runs between down and up, so the press and the release are seen as separate
            // events. Both use the same touch id, which makes them one finger.
            Steps.Step();
            Host.Touches.Up(5);
            Steps.Step();
        }

        /// <summary>From the start-up scene's Select Model button to the end of the grid's refresh.</summary>
        public void OpenModelSelection()
        {
            var button = SceneObject.Find("Select Model Button")!.GetComponent<Button>()!;
            Click(button);
            Steps.UntilAnswered(() => SceneManager.ActiveScene.Name == AppScenes.SelectModel, "model selection");
            // The scene being active is not enough: the refresh starts after it and fills the
            // grid, and the selection is set only when there is something to work with.
            Steps.UntilAnswered(() => SelectableRefreshManager.Instance is { IsRefreshing: false } && Panel.CurrentSelection != null,
                "the end of the refresh");
            Steps.Frames(3);
        }

        public void Dispose()
        {
            // The cache works inside the host's data folder, so it is closed before the host goes.
            Cache.Dispose();
            Host.Dispose();
            Steps.Dispose();
        }
    }

    [Fact]
    public void The_cached_list_of_the_service_is_listed_with_the_unreachable_notice_and_the_cached_toggle_keeps_the_downloaded_ones()
    {
        using var rig = new ClosedServiceCacheRig();
        rig.OpenModelSelection();
        var error = ApplicationManager.Instance.ErrorPanel!;
        // Checked first, with the error's text in the failure message, because an unreachable
        // service with a usable list should give a notice and not an error.
        Assert.False(error.SceneObject.ActiveSelf, "an error shows: " + error.errorText?.TextValue);
        Assert.Equal(rig.Listed.Select(f => f.Name).OrderBy(s => s), rig.ShownNames);
        var notice = rig.Panel._offlineNotice!;
        Assert.True(notice.SceneObject.ActiveInHierarchy);
        Assert.Equal(SelectModelPanelManager.SERVICE_UNREACHABLE_NOTICE, notice.TextValue);

        var cachedToggle = rig.Panel._cachedOnlyToggle!;
        Assert.True(cachedToggle.SceneObject.ActiveInHierarchy, "the Cached toggle is not shown");
        rig.Click(cachedToggle);
        rig.Host.StepFrames(3);
        Assert.True(cachedToggle.IsOn);
        Assert.Equal(rig.Cached.Select(f => f.Name).OrderBy(s => s), rig.ShownNames);
        // Filtering changes which models show, not the state of the service, so the notice has to
        // stay.
        Assert.True(notice.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts a panel only if it and its parents are active, as a hidden progress panel covers
    /// nothing.
    /// </summary>
    private static bool Covered() => SceneObject.FindObjectsOfType<ProgressPanel>().Any(p => p.SceneObject.ActiveInHierarchy);

    private static ErrorPanel? ShownError() => SceneObject.FindObjectsOfType<ErrorPanel>().FirstOrDefault(p => p.SceneObject.ActiveInHierarchy);

    /// <summary>
    /// Finds the cell by its shown name, so the sample models need distinct names. The default
    /// button opens the overlay; pass "Download Button" for the one that starts a download from the
    /// cell.
    /// </summary>
    private static Button CellButton(ClosedServiceCacheRig rig, CADFile file, string name = "Model Button") =>
        rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == file.Name).SceneObject
            .GetComponentsInChildren<Button>().First(b => b.SceneObject.Name == name);

    /// <summary>The error on top, its OK tapped, nothing left covering the grid, and the grid taking a tap again.</summary>
    private static void CloseErrorAndUseTheGrid(ClosedServiceCacheRig rig, CADFile uncached, string what)
    {
        rig.Steps.UntilAnswered(() => ShownError() != null, "the error of " + what, 20);
        // Waits 60 frames before looking, so that a progress panel that appears or lingers after
        // the error is caught too.
        rig.Steps.Frames(60);
        Assert.False(Covered(), "a progress panel still covers the screen after the error of " + what);
        var error = ShownError()!;
        // The texts of the panel are joined, so the check does not depend on which of its text
        // elements carries the message.
        Assert.Contains(uncached.Name + " is not available", string.Concat(error.SceneObject.GetComponentsInChildren<Text>().Select(t => t.TextValue)));
        // a tap waits for the OK to be the nearest UI under its centre: nothing may lie over the error
        HeadlessTouches.ReachUI(rig.Host.Engine);
        rig.Steps.Tap(rig.Host.Touches, error.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.ActiveInHierarchy), 5);
        rig.Steps.Until(() => ShownError() == null, "the error to close on OK", 5);
        rig.Steps.Frames(60);
        Assert.False(Covered(), "a progress panel covers the grid after the error of " + what + " was closed");
        var overlay = rig.Panel.Overlay!;
        // The overlay is open when the action came from one of its buttons, but not when the
        // download was started from the cell, so closing it is conditional.
        if (overlay.IsOpen) rig.Steps.Tap(rig.Host.Touches, overlay.SceneObject.GetComponentsInChildren<Button>().First(b => b.SceneObject.Name.Contains("Close")), 5);
        rig.Steps.Until(() => !overlay.IsOpen, "the overlay to close", 5);
        // Uses a model with a cached file, and the overlay was closed just above, so its opening
        // again can only come from this tap reaching the grid.
        rig.Steps.Tap(rig.Host.Touches, CellButton(rig, rig.Cached[0]), 5);
        rig.Steps.Until(() => overlay.IsOpen, "the overlay after a tap on the grid", 5);
    }

    [Theory]
    [InlineData("AR Viewer Button")]
    [InlineData("Use As Both Button")]
    public void A_model_never_downloaded_shows_its_error_on_top_with_a_working_OK_and_leaves_the_grid_usable(string action)
    {
        using var rig = new ClosedServiceCacheRig();
        rig.OpenModelSelection();
        // The third listed model, index 2, is the one the rig put in the list without a file.
        var uncached = rig.Listed[2];
        HeadlessTouches.ReachUI(rig.Host.Engine);
        rig.Steps.Tap(rig.Host.Touches, CellButton(rig, uncached));
        var overlay = rig.Panel.Overlay!;
        rig.Steps.Until(() => overlay.IsOpen, "the overlay of " + uncached.Name, 5);
        rig.Steps.Tap(rig.Host.Touches, overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == action));
        CloseErrorAndUseTheGrid(rig, uncached, action);
        // A failed action must not have moved on to the viewer: the user is still in model
        // selection.
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_download_button_of_a_model_never_downloaded_says_why_it_cannot_and_logs_no_stack_trace()
    {
        using var rig = new ClosedServiceCacheRig();
        rig.OpenModelSelection();
        var uncached = rig.Listed[2];
        HeadlessTouches.ReachUI(rig.Host.Engine);
        rig.Steps.Tap(rig.Host.Touches, CellButton(rig, uncached, "Download Button"));
        CloseErrorAndUseTheGrid(rig, uncached, "the download");
        // "   at " is how the lines of a .NET stack trace begin, so its absence shows that the
        // failure was logged as a plain message.
        Assert.DoesNotContain(rig.Steps.Log.Lines, l => l.Message.Contains("   at ", StringComparison.Ordinal));
    }
}
