/*
 * Builds a running hub for tests, without the bootstrap scene and without the application's own
 * tool modes. The HubRig constructor creates a host, assembles an inactive hub with its services,
 * AR screen and TestMode instances, and then activates it and steps once. Tests act through the
 * exposed hub, screen and services, and read the modes' counters and the captured log, which
 * SharedErrorShown also searches. The application state is reached through a process-wide
 * instance, so a rig should be disposed before the next one is built.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR;
using XR.DeepLink;
using XR.Inspect;
using XR.Web;

namespace App.Tests.AppShell;

/// <summary>A tool panel for the tests: it can be made unavailable for the scene and asked to be chosen first.</summary>
public sealed class TestMode : InteractionMode
{
    /// <summary>
    /// Takes effect when the mode initialises; the rig sets it from the tuple before the hub is
    /// activated.
    /// </summary>
    public bool AvailableInScene = true;
    /// <summary>
    /// Raised after the base call, so an initialisation that throws is not counted.
    /// </summary>
    public int Initialisations;
    public int Deinitialisations;

    public override void Initialise()
    {
        base.Initialise();
        Initialisations++;
        // Availability is withdrawn from inside the mode's own start-up, through the same call a
        // real mode can make, so the hub meets it as it would in the application.
        if (!AvailableInScene) SetModeAvailableForCurrentAppState(false);
    }

    public override void Deinitialise()
    {
        base.Deinitialise();
        Deinitialisations++;
    }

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
    /// Keeps the order of the constructor's tuples, so a test can address a mode by its position in
    /// the argument.
    /// </summary>
    public List<TestMode> Modes { get; } = new();

    /// <param name="modes">Per mode: available in the scene, chosen first when available.</param>
    public HubRig(IEnumerable<(bool available, bool selectFirst)>? modes = null, Action<HeadlessHost>? beforeHub = null)
    {
        Host = new HeadlessHost();
        Steps = StepRig.For(Host);
        // The last chance to prepare the host before the hub is made; anything the hub should find
        // already present belongs here.
        beforeHub?.Invoke(Host);
        ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
        var obj = new SceneObject("ARCommonManager");
        // Held inactive until all references are set. Activating it earlier would start the hub
        // with services or the screen still missing.
        obj.SetActive(false);
        Hub = obj.AddComponent<ARCommonManager>();
        Hub.ConnectionManager = SceneObject.Create("Connection", obj.Transform).AddComponent<WebServiceConnectionManager>();
        var screenshots = SceneObject.Create("Screenshots", obj.Transform).AddComponent<ScreenshotManager>();
        Hub.ScreenshotManager = screenshots;
        ScreenshotPreviewBuilder.Build(screenshots, obj.Transform);
        var deepLinks = SceneObject.Create("DeepLink", obj.Transform).AddComponent<DeepLinkManager>();
        // The question panel is given to the deep-link manager before the hub starts, since the
        // manager makes that panel the application's during start-up.
        deepLinks.QuestionDialogPanel = new SceneObject("Linked Question").AddComponent<QuestionDialogPanel>();
        Hub.DeepLinkManager = deepLinks;
        Hub.QRManager = SceneObject.Create("QR", obj.Transform).AddComponent<QRManager>();
        Hub.ModelInteractionManager = SceneObject.Create("Selection", obj.Transform).AddComponent<ModelInteractionManager>();
        // Added to the selection manager's own object, then handed to it below. The tuple
        // assignment matches the templates by position.
        var materials = Hub.ModelInteractionManager.SceneObject.AddComponent<XR.MaterialChange.MaterialChangeManager>();
        (materials._occlusionMaterial, materials._colourOverrideMaterial, materials._transparentOverrideMaterial) = XR.MaterialChange.MaterialChangeManager.CreateTemplates();
        Hub.ModelInteractionManager._materialManager = materials;
        Hub.PlanarViewManager = ManipulateSceneBuilder.BuildPlanarViewMenu(UIFactory.CreateRect("Safe Area", obj.Transform, Vector2.Zero));
        var template = SceneObject.Create("Layout Template", obj.Transform);
        // Kept inactive because it is a pattern for layouts prepared later and not a layout in
        // use.
        template.SetActive(false);
        Hub.LayoutExperienceTemplate = template.AddComponent<LayoutManager>();
        var screenObj = SceneObject.Create("AR Screen", obj.Transform);
        Screen = screenObj.AddComponent<ARCommonInterfaceManager>();
        // Fills the screen's own controls first; the error and fallback progress panels that
        // follow are separate objects outside the screen's canvas.
        BuildScreen(Screen);
        Screen._errorPanel = new SceneObject("Error").AddComponent<ErrorPanel>();
        Screen._errorPanel.titleText = SceneObject.Create("Title", Screen._errorPanel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        Screen._errorPanel.errorText = SceneObject.Create("Message", Screen._errorPanel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        // Starts hidden, so that an active panel can later be taken as a sign that an error was
        // shown.
        Screen._errorPanel.SceneObject.SetActive(false);
        Screen._fallbackProgressPanel = new SceneObject("Fallback Progress").AddComponent<ProgressPanel>();
        Hub.Interface = Screen;
        int i = 0;
        // Null means no modes. Names count from zero in the order given, so three tuples make
        // "Mode0", "Mode1" and "Mode2".
        foreach (var (available, selectFirst) in modes ?? Array.Empty<(bool, bool)>())
        {
            var modeObj = SceneObject.Create("Mode" + i++, screenObj.Transform);
            var mode = modeObj.AddComponent<TestMode>();
            mode.AvailableInScene = available;
            mode.selectFirstIfAvailable = selectFirst;
            Modes.Add(mode);
        }
        Connection = Hub.ConnectionManager;
        Selection = Hub.ModelInteractionManager;
        // From here on the hub is live. The modes are in place but not yet initialised; a test
        // starts them by calling InitialiseInteractionModes.
        obj.SetActive(true);
        Steps.Step();
    }

    /// <summary>
    /// Looks the instance up on each use, so the rig keeps no copy of its own.
    /// </summary>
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
        // Local helper that fixes the parent, size and colour shared by the corner buttons.
        Button Corner(string name) => UIFactory.CreateButton(name, safe, "", new Vector2(110, 110), Vector2.Zero, Color.White, 40);
        screen._sceneBackButton = Corner("Scene Back Button");
        screen._resetViewButton = Corner("Reset View Button");
        screen._resetTrackingButton = Corner("Reset Tracking Button");
        screen._modelViewModeButton = Corner("Model View Mode Button");
        screen._renderModeCycleButton = screen._modelViewModeButton.SceneObject.AddComponent<RenderModeCycleButton>();
        var colours = UIFactory.CreateRect("Render Colour Buttons", safe, new Vector2(400, 110));
        screen._renderColourButtons = colours.SceneObject;
        screen._posterGuideView = UIFactory.CreateRect("Poster Guide View", canvas.Transform, new Vector2(600, 300)).SceneObject.AddComponent<XR.AR.PosterGuideView>();
        screen._posterGuideView.SceneObject.SetActive(false);
        // Takes the canvas, the safe area and the colour button container, so all three must exist
        // by now.
        XR.AR.ModelTrackingScreenBuilder.BuildScreenElements(screen, canvas.Transform, safe, colours);
        screen._interactionModeContainerBottomFill = UIFactory.CreateStretched("Bottom Fill", canvas.Transform).SceneObject;
        var interaction = UIFactory.CreateStretched("AR Interaction Container", safe);
        screen._arInteractionContainer = interaction.SceneObject;
        screen._exclusiveFullscreenContainer = UIFactory.CreateStretched("Exclusive Fullscreen Container", canvas.Transform);
        screen._flatTopSprite = Sprite.Create(new Texture2D(4, 4) { Name = "Flat Top" });
        screen._roundedTopSprite = Sprite.Create(new Texture2D(4, 4) { Name = "Rounded Top" });
        // Needs both the interaction container and the flat sprite made just above.
        ARScreenToolbarBuilder.BuildToolbar(screen, interaction, screen._flatTopSprite);
        ARScreenToolbarBuilder.BuildManageModesPanel(screen, canvas.Transform);
        screen._questionDialogPanel = UIKit.QuestionPanel(canvas.Transform);
        screen._messagePanel = UIKit.MessagePanel(canvas.Transform);
        screen._fullScreenCircularProgressDisplay = UIKit.CircularProgress(canvas.Transform, Vector2.Zero);
        // The full-screen progress display covers the canvas, so it stays off until something asks
        // for it.
        screen._fullScreenCircularProgressDisplay.SceneObject.SetActive(false);
        screen._webhookConfirmationPanel = XR.Webhooks.WebhookConfirmationPanel.Build(canvas.Transform);
    }

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}

internal static class HubRigExtensions
{
    /// <summary>
    /// True when the shared error panel is active and the log holds a line for that panel beginning
    /// with the given title. The match is on the start of the line, so a test can name the title
    /// "Connection Failed" without the reason that follows. The log keeps earlier lines, so the
    /// active panel is what ties the answer to the present.
    /// </summary>
    public static bool SharedErrorShown(this HubRig rig, string title)
    {
        var panel = rig.Screen._errorPanel!;
        return panel.SceneObject.ActiveSelf &&
               rig.Log.At(LogLevel.Error).Any(l => l.StartsWith("[ERROR PANEL] " + panel.SceneObject.Name + " given args: " + title, StringComparison.Ordinal));
    }
}
