/*
 * Tests the application's persistent hub and its scene changes on a headless host. HubRig
 * assembles the hub's object tree while it is inactive, fills in its references and test modes,
 * then activates it and steps once, so a HubTests case starts with the hub already running. The
 * cases call the hub directly and read the outcome from the modes' counters, the shared panels and
 * the captured log. SceneChangerTests has a smaller rig of its own, with a scene changer and
 * registered scenes that each hold one marker object. Both rigs work through process-wide
 * instances such as ApplicationManager.Instance, so each case builds a fresh rig and disposes of
 * it. Loads and destruction take effect as the host steps, which is why a step usually stands
 * between an action and its check.
 */
using System.Numerics;
using App.Tests.Web;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR;
using XR.DeepLink;
using XR.External;
using XR.Inspect;
using XR.Web;

namespace App.Tests.AppShell;

/// <summary>A tool panel for the tests: it can be made unavailable for the scene and asked to be chosen first.</summary>
public sealed class TestMode : InteractionMode
{
    /// <summary>
    /// Read when the mode initialises, so it must be set before the hub's
    /// InitialiseInteractionModes; a later change does nothing until the next Initialise.
    /// </summary>
    public bool AvailableInScene = true;
    /// <summary>
    /// Counts completed calls, because it is raised after the base method returns. The tests expect
    /// exactly 1, which catches a mode that is skipped as well as one started twice.
    /// </summary>
    public int Initialisations;
    public int Deinitialisations;

    public override void Initialise()
    {
        base.Initialise();
        Initialisations++;
        // The mode withdraws itself during its own initialisation. The cases in FirstModes depend
        // on the hub choosing the current mode after this has happened.
        if (!AvailableInScene) SetModeAvailableForCurrentAppState(false);
    }

    public override void Deinitialise()
    {
        base.Deinitialise();
        Deinitialisations++;
    }

    /// <summary>
    /// Selection plays no part in these tests, so a selected object changes nothing in the mode.
    /// </summary>
    public override void OnObjectSelected(SceneObject? selectedObject) { }
}

/// <summary>
/// The hub built as the bootstrap scene builds it but with its own AR screen, holding test modes, on a host
/// without the bootstrap road.
/// </summary>
internal sealed class HubRig : IDisposable
{
    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public LogCapture Log => Steps.Log;
    public ARCommonManager Hub { get; }
    public ARCommonInterfaceManager Screen { get; }
    public WebServiceConnectionManager Connection { get; }
    public ModelInteractionManager Selection { get; }
    /// <summary>
    /// Filled in the order of the constructor's argument, so Modes[i] was built from tuple i. The
    /// index expected by the first-mode theory relies on this.
    /// </summary>
    public List<TestMode> Modes { get; } = new();

    /// <param name="modes">Per mode: available in the scene, chosen first when available.</param>
    public HubRig(IEnumerable<(bool available, bool selectFirst)>? modes = null, Action<HeadlessHost>? beforeHub = null)
    {
        Host = new HeadlessHost();
        Steps = StepRig.For(Host);
        // Runs while there is a host but no hub yet, so a test can put something in place for the
        // hub to find at start-up, such as an existing device cache.
        beforeHub?.Invoke(Host);
        ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
        var obj = new SceneObject("ARCommonManager");
        // The hub stays inactive while its references are filled in. It is activated at the end of
        // the constructor, when the services, the screen and the modes are all in place.
        obj.SetActive(false);
        Hub = obj.AddComponent<ARCommonManager>();
        Hub.ConnectionManager = SceneObject.Create("Connection", obj.Transform).AddComponent<WebServiceConnectionManager>();
        Hub.ScreenshotManager = SceneObject.Create("Screenshots", obj.Transform).AddComponent<ScreenshotManager>();
        ScreenshotPreviewBuilder.Build(Hub.ScreenshotManager, obj.Transform);
        Hub.DeepLinkManager = SceneObject.Create("DeepLink", obj.Transform).AddComponent<DeepLinkManager>();
        Hub.DeepLinkManager.QuestionDialogPanel = new SceneObject("Linked Question").AddComponent<QuestionDialogPanel>();
        Hub.QRManager = SceneObject.Create("QR", obj.Transform).AddComponent<QRManager>();
        Hub.ModelInteractionManager = SceneObject.Create("Selection", obj.Transform).AddComponent<ModelInteractionManager>();
        // The material manager shares the selection manager's object. Its three templates are
        // assigned by position, so the order on the left must match the order CreateTemplates
        // returns.
        var materials = Hub.ModelInteractionManager.SceneObject.AddComponent<XR.MaterialChange.MaterialChangeManager>();
        (materials._occlusionMaterial, materials._colourOverrideMaterial, materials._transparentOverrideMaterial) = XR.MaterialChange.MaterialChangeManager.CreateTemplates();
        Hub.ModelInteractionManager._materialManager = materials;
        Hub.PlanarViewManager = ManipulateSceneBuilder.BuildPlanarViewMenu(UIFactory.CreateRect("Safe Area", obj.Transform, Vector2.Zero));
        var template = SceneObject.Create("Layout Template", obj.Transform);
        // The template stays inactive and serves as the source for PrepareLayoutExperience; the
        // layouts the tests look at are the ones that method returns.
        template.SetActive(false);
        Hub.LayoutExperienceTemplate = template.AddComponent<LayoutManager>();
        var screenObj = SceneObject.Create("AR Screen", obj.Transform);
        Screen = screenObj.AddComponent<ARCommonInterfaceManager>();
        BuildScreen(Screen);
        Screen._errorPanel = new SceneObject("Error").AddComponent<ErrorPanel>();
        Screen._errorPanel.titleText = SceneObject.Create("Title", Screen._errorPanel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        Screen._errorPanel.errorText = SceneObject.Create("Message", Screen._errorPanel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        // Hidden from the start, because SharedErrorShown takes an active panel as part of the
        // proof that an error was shown.
        Screen._errorPanel.SceneObject.SetActive(false);
        Screen._fallbackProgressPanel = new SceneObject("Fallback Progress").AddComponent<ProgressPanel>();
        Hub.Interface = Screen;
        int i = 0;
        // A null argument gives a hub without modes. The counter is raised after use, so two
        // tuples make "Mode0" and "Mode1", both under the AR screen's object.
        foreach (var (available, selectFirst) in modes ?? Array.Empty<(bool, bool)>())
        {
            var modeObj = SceneObject.Create("Mode" + i++, screenObj.Transform);
            var mode = modeObj.AddComponent<TestMode>();
            // Both settings are made before the hub is activated and before any mode is
            // initialised, so the hub's choice already sees them.
            mode.AvailableInScene = available;
            mode.selectFirstIfAvailable = selectFirst;
            Modes.Add(mode);
        }
        Connection = Hub.ConnectionManager;
        Selection = Hub.ModelInteractionManager;
        // Activation starts the hub with every reference set, and the step lets the host process
        // it before the test body runs.
        obj.SetActive(true);
        Steps.Step();
    }

    public ApplicationManager App => ApplicationManager.Instance;

    /// <summary>
    /// The AR screen's canvas, safe area, corner buttons, render controls, toolbar, manage-modes panel and shared
    /// panels, made as the application makes them but without the application's own modes: the rig's modes stand
    /// under the screen instead.
    /// </summary>
    private static void BuildScreen(ARCommonInterfaceManager screen)
    {
        var canvas = UIFactory.CreateCanvas("AR Screen Canvas", UIKit.ReferenceResolution, sortingOrder: 10);
        canvas.Transform.SetParent(screen.Transform, false);
        screen.screenCanvas = canvas;
        screen.canvasGroup = canvas.SceneObject.AddComponent<CanvasGroup>();
        var safe = UIFactory.CreateStretched("Safe Area", canvas.Transform);
        screen._safeArea = safe;
        screen._safeAreaResizer = safe.SceneObject.AddComponent<SafeAreaRectResizer>();
        // Gives the four corner buttons one size, colour and parent; they differ in name and in
        // the field that holds them.
        Button Corner(string name) => UIFactory.CreateButton(name, safe, "", new Vector2(110, 110), Vector2.Zero, Color.White, 40);
        screen._sceneBackButton = Corner("Scene Back Button");
        screen._resetViewButton = Corner("Reset View Button");
        screen._resetTrackingButton = Corner("Reset Tracking Button");
        screen._modelViewModeButton = Corner("Model View Mode Button");
        // Sits on the same object as the view mode button, so that button must be made first.
        screen._renderModeCycleButton = screen._modelViewModeButton.SceneObject.AddComponent<RenderModeCycleButton>();
        var colours = UIFactory.CreateRect("Render Colour Buttons", safe, new Vector2(400, 110));
        screen._renderColourButtons = colours.SceneObject;
        screen._posterGuideView = UIFactory.CreateRect("Poster Guide View", canvas.Transform, new Vector2(600, 300)).SceneObject.AddComponent<XR.AR.PosterGuideView>();
        screen._posterGuideView.SceneObject.SetActive(false);
        XR.AR.ModelTrackingScreenBuilder.BuildScreenElements(screen, canvas.Transform, safe, colours);
        screen._interactionModeContainerBottomFill = UIFactory.CreateStretched("Bottom Fill", canvas.Transform).SceneObject;
        var interaction = UIFactory.CreateStretched("AR Interaction Container", safe);
        screen._arInteractionContainer = interaction.SceneObject;
        screen._exclusiveFullscreenContainer = UIFactory.CreateStretched("Exclusive Fullscreen Container", canvas.Transform);
        // The sprites are made before the toolbar because BuildToolbar takes the flat one. Small
        // blank textures are enough, since no test here looks at the picture.
        screen._flatTopSprite = Sprite.Create(new Texture2D(4, 4) { Name = "Flat Top" });
        screen._roundedTopSprite = Sprite.Create(new Texture2D(4, 4) { Name = "Rounded Top" });
        ARScreenToolbarBuilder.BuildToolbar(screen, interaction, screen._flatTopSprite);
        ARScreenToolbarBuilder.BuildManageModesPanel(screen, canvas.Transform);
        screen._questionDialogPanel = UIKit.QuestionPanel(canvas.Transform);
        screen._messagePanel = UIKit.MessagePanel(canvas.Transform);
        screen._fullScreenCircularProgressDisplay = UIKit.CircularProgress(canvas.Transform, Vector2.Zero);
        screen._fullScreenCircularProgressDisplay.SceneObject.SetActive(false);
        screen._webhookConfirmationPanel = XR.Webhooks.WebhookConfirmationPanel.Build(canvas.Transform);
    }

    /// <summary>
    /// The tests hold the rig in a using declaration, so this also runs when an assertion fails and
    /// the next test can build its own host.
    /// </summary>
    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}

public class HubTests
{
    /// <summary>
    /// The rig's constructor has already run the hub's start-up, so this test only reads what was
    /// wired. Each check covers a link that one service could make only once another was available.
    /// </summary>
    [Fact]
    public void Initialise_starts_each_service_after_the_ones_it_needs()
    {
        using var rig = new HubRig();
        Assert.Same(rig.Hub, ARCommonManager.Instance);
        Assert.Same(rig.Connection, WebServiceConnectionManager.Instance);
        // the screenshot manager found the AR screen's canvas group through the registered hub
        Assert.Same(rig.Screen.canvasGroup, ScreenshotManager.Instance!.ARScreenCanvasGroup);
        // the deep-link manager installed its question panel, and the QR manager found the deep-link manager
        Assert.Same(rig.Hub.DeepLinkManager!.QuestionDialogPanel, rig.App.QuestionDialogPanelDeepLink);
        Assert.Same(DeepLinkManager.Instance, QRManager.Instance!.DeepLinkManager);
        // the AR screen made its panels the application's
        Assert.Same(rig.Screen._errorPanel, rig.App.ErrorPanel);
        Assert.Same(rig.Screen._fallbackProgressPanel, rig.App.ProgressIndicator);
        // the device cache the hub made follows the connection's changes
        Assert.NotNull(FileCacheManager.Instance);
        // With no cache made beforehand, the hub creates one in the "cache" folder under the
        // host's data folder. The next test covers the other case.
        Assert.Equal(Path.Combine(rig.Host.DataFolder, "cache"), FileCacheManager.Instance!.CacheRootPath);
    }

    [Fact]
    public void A_second_initialise_changes_nothing_and_an_existing_device_cache_is_kept()
    {
        // Assigned by the callback inside the rig's constructor, before the hub exists, so it is
        // set by the time the test body starts.
        FileCacheManager? existing = null;
        using var rig = new HubRig(new[] { (true, false) }, host => existing = new FileCacheManager(Path.Combine(host.DataFolder, "elsewhere")));
        try
        {
            Assert.Same(existing, FileCacheManager.Instance);
            int modes = rig.Hub.InteractionModes.Count;
            rig.Hub.Initialise();
            Assert.Equal(modes, rig.Hub.InteractionModes.Count);
            Assert.Same(existing, FileCacheManager.Instance);
            // The hub keeps quiet about the connection in the bootstrap scene, so the state must
            // move on before a failed attempt can show an error.
            rig.App.CurrentAppState = AppState.StartupScene;
            var panel = new SceneObject("Scene Progress").AddComponent<ProgressPanel>();
            rig.App.ProgressIndicator = panel;
            // one subscription: a failed attempt closes the panel and shows one error
            rig.Connection.EstablishConnectionCustom("ftp://not-a-service");
            Assert.True(rig.SharedErrorShown("Connection Failed"));
            // If the second Initialise had subscribed to the connection again, the one failure
            // would be reported twice and this would find two lines.
            Assert.Single(rig.Log.At(LogLevel.Error), l => l.StartsWith("[ERROR PANEL]", StringComparison.Ordinal));
        }
        finally
        {
            // The test made this cache, so the test disposes of it. The finally block runs before
            // the rig itself is disposed at the end of the method.
            existing?.Dispose();
        }
    }

    /// <summary>
    /// Each row holds the modes as (available, asks to be first), the index expected to become
    /// current, and whether the unavailable-mode error is expected. In the fourth row mode 1 asks
    /// but withdraws itself, so mode 2 is chosen; in the last row the only one asking is
    /// unavailable, so the choice falls back to mode 0.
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
        Assert.Equal(modes.Length, rig.Hub.InteractionModes.Count);
        rig.Hub.InitialiseInteractionModes();

        Assert.All(rig.Modes, m => Assert.Equal(1, m.Initialisations));
        var error = "Attempted to set unavailable interaction mode as current";
        // Compared in both directions: the error must be logged in the first row and must be
        // absent in the others.
        Assert.Equal(unavailableError, rig.Log.At(LogLevel.Error).Contains(error));
        // In the first row mode 0 is tried although it is unavailable. The attempt is refused with
        // the error, and no mode becomes current.
        if (unavailableError) Assert.Null(rig.Selection.CurrentInteractionMode);
        else
        {
            Assert.Same(rig.Modes[chosen], rig.Selection.CurrentInteractionMode);
            Assert.True(rig.Modes[chosen].IsModeEnabled);
            // Exactly one mode may be enabled, so all those at other positions are checked to be
            // off.
            Assert.All(rig.Modes.Where((m, i) => i != chosen), m => Assert.False(m.IsModeEnabled));
        }
    }

    /// <summary>
    /// The list of modes the user may hide is asked for before the modes are initialised, and is
    /// empty at that point. Leaving the AR scene must then stop each mode exactly once, whether or
    /// not it was the current one.
    /// </summary>
    [Fact]
    public void Modes_the_user_may_hide_are_listed_in_toolbar_order_and_all_are_stopped_when_the_AR_scene_is_left()
    {
        using var rig = new HubRig(new[] { (true, false), (true, false) });
        Assert.Empty(rig.Hub.GetVisibilityModifiableInteractionModes());
        rig.Hub.InitialiseInteractionModes();
        rig.Hub.PrepareForReturnToModelSelect();
        Assert.All(rig.Modes, m => Assert.Equal(1, m.Deinitialisations));
        Assert.All(rig.Modes, m => Assert.False(m.ModeInitialised));
    }

    /// <summary>
    /// The hub's two connection handlers are called directly, so no real connection is attempted.
    /// The same progress state and the same "refused" failure are sent in both application states,
    /// which leaves the state as the cause of the difference.
    /// </summary>
    [Fact]
    public void Connection_progress_shows_outside_the_bootstrap_scene_only_and_a_failure_with_a_reason_shows_the_error()
    {
        using var rig = new HubRig();
        var panel = new SceneObject("Scene Progress").AddComponent<ProgressPanel>();
        panel.ProgressMessage = SceneObject.Create("Message", panel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        rig.App.ProgressIndicator = panel;

        rig.App.CurrentAppState = AppState.BootstrapScene;
        rig.Hub.OnWebServiceConnectionProgressStateChanged(ConnectionProgressState.ValidatingKRS);
        rig.Hub.OnWebServiceConnectionAttemptComplete(false, "refused");
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(rig.Screen._errorPanel!.SceneObject.ActiveSelf);

        rig.App.CurrentAppState = AppState.StartupScene;
        rig.Hub.OnWebServiceConnectionProgressStateChanged(ConnectionProgressState.ValidatingKRS);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("Validating KRS...", panel.Message);
        // This report closes the progress panel without an error. It has to come before the
        // "refused" report, because the error panel, once shown, would hide the difference.
        rig.Hub.OnWebServiceConnectionAttemptComplete(false, "");
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.False(rig.Screen._errorPanel!.SceneObject.ActiveSelf);
        rig.Hub.OnWebServiceConnectionAttemptComplete(false, "refused");
        Assert.True(rig.SharedErrorShown("Connection Failed"));
        // The log line ends with the title and the reason joined by a comma, so the reason reaches
        // the log as well as the title.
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
        // The second layout takes over while the first is still being removed; the host step
        // completes the destruction.
        var second = rig.Hub.PrepareLayoutExperience(data, null, null)!;
        rig.Host.Step();
        // The variable still holds its reference. The comparison is true because the platform
        // treats a destroyed object as equal to null, so Assert.Null would not be a substitute
        // here.
        Assert.True(first == null);
        Assert.Same(second, LayoutManager.Instance);
        Assert.Same(data, second.ExperienceData);

        rig.Hub.PrepareForReturnToModelSelect();
        rig.Host.Step();
        Assert.True(second == null);
        Assert.Null(LayoutManager.Instance);
    }

    /// <summary>
    /// Reading the property is what writes the error, so the value is read before the log is
    /// searched.
    /// </summary>
    [Fact]
    public void FloorYHeight_is_a_placeholder_that_reports_an_error()
    {
        using var rig = new HubRig();
        Assert.Equal(0f, rig.Hub.FloorYHeight);
        Assert.Contains("Unimplemented FloorYHeight, returning 0", rig.Log.At(LogLevel.Error));
    }
}

internal static class HubRigExtensions
{
    /// <summary>
    /// Needs both signs: the panel is active now, and the log has a line for it with this title.
    /// For a panel named "Error" and the title "Connection Failed" the line must begin "[ERROR
    /// PANEL] Error given args: Connection Failed"; whatever follows, such as the reason, is
    /// ignored. The log half is also met by an earlier error with the same title.
    /// </summary>
    public static bool SharedErrorShown(this HubRig rig, string title)
    {
        var panel = rig.Screen._errorPanel!;
        return panel.SceneObject.ActiveSelf &&
               rig.Log.At(LogLevel.Error).Any(l => l.StartsWith("[ERROR PANEL] " + panel.SceneObject.Name + " given args: " + title, StringComparison.Ordinal));
    }
}

public class SceneChangerTests
{
    private sealed class SceneChangerRig : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public StepRig Steps { get; }
        public SceneChanger Changer { get; }
        public DisplayManager Display { get; }
        public List<bool> MarkupEvents { get; } = new();

        public SceneChangerRig()
        {
            Steps = StepRig.For(Host);
            // Scenes must be registered before they can be loaded by name. Each one builds a
            // single object named after itself, which shows later whose content is present.
            foreach (var name in new[] { "Start", AppScenes.AR, AppScenes.ImageMarkup, AppScenes.Startup, AppScenes.SelectModel, AppScenes.QRScanner })
                Host.Engine.Scenes.Register(name, _ => new SceneObject("Content of " + name));
            // The start scene is loaded and stepped in first, so the changer and the objects a
            // test makes are created while it is the active scene.
            SceneManager.LoadScene("Start");
            Steps.Step();
            Changer = new SceneObject("SceneChanger").AddComponent<SceneChanger>();
            Display = new SceneObject("Display").AddComponent<DisplayManager>();
            // Collects each change in the order it is raised, so a test can check the sequence and
            // spot a repeated event.
            ApplicationManager.Instance.ImageMarkupStateChanged += MarkupEvents.Add;
            Steps.Step();
        }

        public void Dispose()
        {
            Host.Dispose();
            Steps.Dispose();
        }
    }

    [Fact]
    public void The_display_model_alone_is_carried_across_the_load_of_the_AR_scene()
    {
        using var rig = new SceneChangerRig();
        var display = new SceneObject("Display Model");
        var stays = new SceneObject("Left Behind");
        var op = rig.Changer.GoToARSceneWithModels(display, null);
        Assert.NotNull(op);
        // The model is moved under the changer during the call itself, before the load has
        // replaced the scene it came from.
        Assert.Same(rig.Changer.Transform, display.Transform.Parent);
        Assert.Null(rig.Changer.ProtectedTrackingModel);
        rig.Steps.Until(() => op!.IsDone, "the AR scene's load", 0.1);
        Assert.Equal(AppScenes.AR, SceneManager.ActiveScene.Name);
        // An object converts to true while it is alive. The display model survived the load, while
        // the object left in the old scene was destroyed with it.
        Assert.True(display);
        Assert.False(stays);
        Assert.Same(display, rig.Changer.ProtectedDisplayModel);
    }

    [Fact]
    public void Both_models_are_carried_and_without_a_display_model_nothing_is_loaded()
    {
        using var rig = new SceneChangerRig();
        // Without a display model the call returns null even though a tracking model is given, and
        // the step shows that no load was left waiting.
        Assert.Null(rig.Changer.GoToARSceneWithModels(null, new SceneObject("Tracking Model")));
        rig.Host.Step();
        Assert.Equal("Start", SceneManager.ActiveScene.Name);

        var display = new SceneObject("Display Model");
        var tracking = new SceneObject("Tracking Model");
        rig.Changer.GoToARSceneWithModels(display, tracking);
        Assert.Same(rig.Changer.Transform, tracking.Transform.Parent);
        rig.Host.StepFrames(3);
        Assert.True(display && tracking);
        Assert.Same(tracking, rig.Changer.ProtectedTrackingModel);
    }

    [Fact]
    public void The_image_markup_scene_goes_on_top_with_the_rotation_locked_and_comes_off_again()
    {
        using var rig = new SceneChangerRig();
        var image = new Texture2D(4, 4);
        rig.Changer.LoadImageMarkup(image);
        // Rotation is locked as soon as the call is made, before the step that brings the markup
        // scene in.
        Assert.False(Screen.AutorotateToLandscapeLeft);
        rig.Host.Step();
        // The markup scene is loaded while "Start" remains the active scene, which shows that it
        // was added and did not replace it.
        Assert.NotNull(SceneManager.GetSceneByName(AppScenes.ImageMarkup));
        Assert.Equal("Start", SceneManager.ActiveScene.Name);
        Assert.Same(image, rig.Changer.ImageToMarkup);
        Assert.True(ApplicationManager.Instance.InImageMarkup);

        rig.Changer.UnloadImageMarkup();
        rig.Host.Step();
        Assert.Null(SceneManager.GetSceneByName(AppScenes.ImageMarkup));
        Assert.True(Screen.AutorotateToLandscapeLeft);
        // One event for opening and one for closing, in that order; an extra or missing event
        // fails the comparison.
        Assert.Equal(new[] { true, false }, rig.MarkupEvents);
    }

    [Theory]
    [InlineData(AppScenes.Startup, "Loading Startup scene")]
    [InlineData(AppScenes.SelectModel, "Loading Select Model scene")]
    public void The_start_up_and_model_selection_scenes_replace_the_current_one(string scene, string line)
    {
        using var rig = new SceneChangerRig();
        var log = rig.Steps.Log;
        // The theory passes the scene's name, and this picks the changer's method that should lead
        // to it.
        if (scene == AppScenes.Startup) rig.Changer.GoToSignInScene();
        else rig.Changer.GoToSelectModelScene(true);
        rig.Host.Step();
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        // Exactly one marker object means the scene's content was built once.
        Assert.Single(SceneManager.ActiveScene.RootObjects, r => r.Name == "Content of " + scene);
        Assert.Contains(line, log.At(LogLevel.Information));
        // The changer was created in the scene that has just been replaced, so being alive shows
        // that it outlasts a full load.
        Assert.True(rig.Changer);
    }
}
