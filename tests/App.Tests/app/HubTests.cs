/*
 * Checks the AR hub through a HubRig that every test builds for itself: how its services are wired
 * to one another, which interaction mode becomes current, what connection events show on the
 * panels, and how modes and layout experiences end when the AR scene is left. The objects under
 * test are reached through static Instance properties and compared by reference, so each rig is
 * disposed at the end of its test. Tests mostly set the application state, call the hub's methods
 * directly and read the panels or the rig's log. Destroyed experiences are looked at only after a
 * step of the host.
 */
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.DeepLink;
using XR.External;
using XR.Inspect;
using XR.Web;

namespace App.Tests.AppShell;

public class HubTests
{
    [Fact]
    public void Initialise_starts_each_service_after_the_ones_it_needs()
    {
        // The hub is already initialised when the rig's constructor returns, so the assertions
        // follow without a call to Initialise.
        using var rig = new HubRig();
        Assert.Same(rig.Hub, ARCommonManager.Instance);
        Assert.Same(rig.Connection, WebServiceConnectionManager.Instance);
        // the screenshot manager found the AR screen's canvas group through the registered hub
        Assert.Same(rig.Screen.canvasGroup, ScreenshotManager.Instance!.ARScreenCanvasGroup);
        // the deep-link manager installed its question panel, and the QR manager found the deep-link manager
        Assert.Same(((DeepLinkManager)rig.Hub.DeepLinkManager!).QuestionDialogPanel, rig.App.QuestionDialogPanelDeepLink);
        Assert.Same(DeepLinkManager.Instance, QRManager.Instance!.DeepLinkManager);
        // the AR screen made its panels the application's
        Assert.Same(rig.Screen._errorPanel, rig.App.ErrorPanel);
        Assert.Same(rig.Screen._fallbackProgressPanel, rig.App.ProgressIndicator);
        // the device cache the hub made follows the connection's changes
        Assert.NotNull(FileCacheManager.Instance);
        Assert.Equal(Path.Combine(rig.Host.DataFolder, "cache"), FileCacheManager.Instance!.CacheRootPath);
    }

    [Fact]
    public void A_second_initialise_changes_nothing_and_an_existing_device_cache_is_kept()
    {
        // Declared outside the callback because the cache's path needs the rig's host, while the
        // assertions and the finally block need the reference afterwards.
        FileCacheManager? existing = null;
        using var rig = new HubRig(new[] { (true, false) }, host => existing = new FileCacheManager(Path.Combine(host.DataFolder, "elsewhere")));
        try
        {
            Assert.Same(existing, FileCacheManager.Instance);
            // Counted before the repeated call: a second Initialise that collected the modes again
            // would raise the number.
            int modes = rig.Hub.InteractionModes.Count;
            rig.Hub.Initialise();
            Assert.Equal(modes, rig.Hub.InteractionModes.Count);
            Assert.Same(existing, FileCacheManager.Instance);
            // The bootstrap scene shows no connection failures, so another state is needed for the
            // error to appear.
            rig.App.CurrentAppState = AppState.StartupScene;
            var panel = new SceneObject("Scene Progress").AddComponent<ProgressPanel>();
            rig.App.ProgressIndicator = panel;
            // one subscription: a failed attempt closes the panel and shows one error
            rig.Connection.EstablishConnectionCustom("ftp://not-a-service");
            Assert.True(rig.SharedErrorShown("Connection Failed"));
            // A handler subscribed twice would write this line twice, so the test asks for exactly
            // one and not merely for its presence.
            Assert.Single(rig.Log.At(LogLevel.Error), l => l.StartsWith("[ERROR PANEL]", StringComparison.Ordinal));
        }
        finally
        {
            existing?.Dispose();
        }
    }

    /// <summary>
    /// Each row holds the modes as pairs (available, asks to be first), the index expected to
    /// become current, and whether the unavailable error is expected. When the error is expected,
    /// the index is not checked, as no mode becomes current.
    /// </summary>
    public static TheoryData<(bool, bool)[], int, bool> FirstModes => new()
    {
        // with no mode asking to be first, the first of the list, even when unavailable
        { new[] { (false, false), (true, false) }, 0, true },
        { new[] { (true, false), (true, false) }, 0, false },
        // the first available mode asking to be first
        { new[] { (true, false), (true, true), (true, true) }, 1, false },
        // one that asks but is unavailable is passed over
        { new[] { (true, false), (false, true), (true, true) }, 2, false },
        { new[] { (true, false), (false, true) }, 0, false },
    };

    [Theory]
    [MemberData(nameof(FirstModes))]
    public void Starting_the_modes_makes_the_first_available_select_first_mode_current_else_the_first_mode(
        (bool, bool)[] modes, int chosen, bool unavailableError)
    {
        using var rig = new HubRig(modes);
        // The modes are in the hub's list before they are started; InitialiseInteractionModes is
        // the separate step that starts them and picks one.
        Assert.Equal(modes.Length, rig.Hub.InteractionModes.Count);
        rig.Hub.InitialiseInteractionModes();

        // Every mode is initialised exactly once, including the unavailable ones and those not
        // chosen.
        Assert.All(rig.Modes, m => Assert.Equal(1, m.Initialisations));
        var error = "Attempted to set unavailable interaction mode as current";
        Assert.Equal(unavailableError, rig.Log.At(LogLevel.Error).Contains(error));
        // There is no fallback: in the first row mode 1 is available, yet the choice falls on
        // unavailable mode 0 and the current mode stays null.
        if (unavailableError) Assert.Null(rig.Selection.CurrentInteractionMode);
        else
        {
            Assert.Same(rig.Modes[chosen], rig.Selection.CurrentInteractionMode);
            Assert.True(rig.Modes[chosen].IsModeEnabled);
            Assert.All(rig.Modes.Where((m, i) => i != chosen), m => Assert.False(m.IsModeEnabled));
        }
    }

    [Fact]
    public void Modes_the_user_may_hide_are_listed_in_toolbar_order_and_all_are_stopped_when_the_AR_scene_is_left()
    {
        using var rig = new HubRig(new[] { (true, false), (true, false) });
        Assert.Empty(rig.Hub.GetVisibilityModifiableInteractionModes());
        rig.Hub.InitialiseInteractionModes();
        rig.Hub.PrepareForReturnToModelSelect();
        // Only mode 0 became current here, since neither asks to be first, but both must be
        // deinitialised, and just once.
        Assert.All(rig.Modes, m => Assert.Equal(1, m.Deinitialisations));
        Assert.All(rig.Modes, m => Assert.False(m.ModeInitialised));
    }

    [Fact]
    public void Connection_progress_shows_outside_the_bootstrap_scene_only_and_a_failure_with_a_reason_shows_the_error()
    {
        using var rig = new HubRig();
        var panel = new SceneObject("Scene Progress").AddComponent<ProgressPanel>();
        panel.ProgressMessage = SceneObject.Create("Message", panel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        rig.App.ProgressIndicator = panel;

        // In the bootstrap scene even a failure that carries a reason leaves both panels inactive.
        rig.App.CurrentAppState = AppState.BootstrapScene;
        rig.Hub.OnWebServiceConnectionProgressStateChanged(ConnectionProgressState.ValidatingKRS);
        rig.Hub.OnWebServiceConnectionAttemptComplete(false, "refused");
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(rig.Screen._errorPanel!.SceneObject.ActiveSelf);

        rig.App.CurrentAppState = AppState.StartupScene;
        rig.Hub.OnWebServiceConnectionProgressStateChanged(ConnectionProgressState.ValidatingKRS);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("Validating KRS...", panel.Message);
        // An empty reason still closes the progress panel but raises no error, so the error shown
        // after the next call comes from its reason alone.
        rig.Hub.OnWebServiceConnectionAttemptComplete(false, "");
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(rig.Screen._errorPanel!.SceneObject.ActiveSelf);
        rig.Hub.OnWebServiceConnectionAttemptComplete(false, "refused");
        Assert.True(rig.SharedErrorShown("Connection Failed"));
        // The logged line joins title and reason, so the text "refused" passed above must come out
        // at its end.
        Assert.Contains(rig.Log.At(LogLevel.Error), l => l.EndsWith("Connection Failed, refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Preparing_a_second_layout_experience_destroys_the_first_and_leaving_the_AR_scene_destroys_the_second()
    {
        using var rig = new HubRig();
        var data = new ExperienceData(new CADFile { Name = "Hall" }, new Experience { Name = "Line 1", Type = "FactoryLayout" });
        var first = rig.Hub.PrepareLayoutExperience(data, null, null)!;
        Assert.Same(first, LayoutManager.Instance);
        Assert.Same(rig.Hub.Transform, first.Transform.Parent);
        var second = rig.Hub.PrepareLayoutExperience(data, null, null)!;
        // The replaced experience is checked as destroyed only once the host has stepped a frame.
        rig.Host.Step();
        // The engine's == reports a destroyed object as null. Assert.Null would look at the C#
        // reference, which is still set, and fail.
        Assert.True(first == null);
        Assert.Same(second, LayoutManager.Instance);
        Assert.Same(data, second.ExperienceData);

        rig.Hub.PrepareForReturnToModelSelect();
        rig.Host.Step();
        Assert.True(second == null);
        // Assert.Null works here because Instance is a fresh look-up that hands out no destroyed
        // object.
        Assert.Null(LayoutManager.Instance);
    }

    [Fact]
    public void FloorYHeight_is_a_placeholder_that_reports_an_error()
    {
        using var rig = new HubRig();
        Assert.Equal(0f, rig.Hub.FloorYHeight);
        Assert.Contains("Unimplemented FloorYHeight, returning 0", rig.Log.At(LogLevel.Error));
    }
}
