using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using Pelorin.Input;
using XR.DeepLink;
using XR.Inspect;
using XR.MaterialChange;
using XR.ModelSelect;
using XR.Startup;
using XR.Web;

namespace XR;

/// <summary>
/// The scenes of the application, built in code, and their names: the bootstrap scene (the first), the start-up
/// scene, the model selection scene, the AR scene, the QR scanner scene and the image-markup scene.
/// </summary>
public static class AppScenes
{
    public const string Bootstrap = SceneNames.Bootstrap;
    public const string Startup = SceneNames.Startup;
    public const string SelectModel = SceneNames.SelectModel;
    public const string AR = SceneNames.AR;
    public const string QRScanner = SceneNames.QRScanner;
    public const string ImageMarkup = SceneNames.ImageMarkup;

    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Bootstrap, BuildBootstrap);
        engine.Scenes.Register(Startup, StartupSceneBuilder.Build);
        engine.Scenes.Register(SelectModel, BuildSelectModel);
        engine.Scenes.Register(AR, ARSceneBuilder.Build);
        engine.Scenes.Register(QRScanner, XR.DeepLink.QRSceneBuilder.Build);
        engine.Scenes.Register(ImageMarkup, Pelorin.ImageMarkup.ImageMarkupSceneBuilder.Build);
    }

    /// <summary>The services every scene has of its own: the dispatcher, the routine host, display metrics and layers.</summary>
    internal static SceneObject BuildSceneServices() => AddSceneServices(new SceneObject("SceneServices"));

    /// <summary>
    /// Puts the services every scene has on the given object; a builder that wakes its roots together gives its own
    /// (inactive) object.
    /// </summary>
    internal static SceneObject AddSceneServices(SceneObject services)
    {
        services.AddComponent<MainThreadDispatcher>();
        services.AddComponent<RoutineHost>();
        services.AddComponent<DisplayManager>();
        services.AddComponent<LayersManager>();
        return services;
    }

    /// <summary>
    /// The bootstrap scene: the scene services, the bootstrap road with its "Initializing..." display, the
    /// persistent hub with the services it starts, and the scene changer. The bootstrap manager wakes first so
    /// that the app state is set before the hub starts the services.
    /// </summary>
    private static void BuildBootstrap(Scene scene)
    {
        var appState = new SceneObject("AppStateHandler");
        appState.AddComponent<AppStateHandler>();
        SceneObject.DontDestroyOnLoad(appState);

        BuildSceneServices();

        var canvas = UIKit.Canvas("Bootstrap Canvas");
        canvas.SceneObject.SetActive(false);
        UIKit.Cover("Background", canvas.Transform, UIKit.Background, false);
        UIKit.Label("Title", canvas.Transform, AppVersion.ProductName, 76, new Vector2(900, 120), new Vector2(0, 360), TextAnchor.MiddleCenter, Color.White);
        var progress = UIKit.CircularProgress(canvas.Transform, new Vector2(0, -80));
        UIKit.With<BootstrapManager>(canvas.SceneObject, b => b.ProgressDisplay = progress);
        canvas.SceneObject.SetActive(true);

        BuildHub();
        ImageSaverBuilder.Build();

        var changer = new SceneObject("SceneChanger");
        changer.AddComponent<SceneChanger>();
    }

    /// <summary>The persistent hub and, under it, every service it references, the AR screen and the shared panels.</summary>
    private static void BuildHub()
    {
        var hub = new SceneObject("ARCommonManager");
        hub.SetActive(false);
        var common = hub.AddComponent<ARCommonManager>();

        common.ConnectionManager = SceneObject.Create("WebServiceConnectionManager", hub.Transform).AddComponent<WebServiceConnectionManager>();
        var screenshots = SceneObject.Create("ScreenshotManager", hub.Transform).AddComponent<ScreenshotManager>();
        common.ScreenshotManager = screenshots;
        ScreenshotPreviewBuilder.Build(screenshots, hub.Transform);
        var deepLinkObj = SceneObject.Create("DeepLinkManager", hub.Transform);
        var deepLinks = deepLinkObj.AddComponent<DeepLinkManager>();
        common.DeepLinkManager = deepLinks;
        common.QRManager = SceneObject.Create("QRManager", hub.Transform).AddComponent<QRManager>();
        SceneObject.Create("TrackingImageListingManager", hub.Transform).AddComponent<TrackingImageListingManager>();
        var selection = SceneObject.Create("ModelInteractionManager", hub.Transform);
        common.ModelInteractionManager = selection.AddComponent<ModelInteractionManager>();
        var materials = selection.AddComponent<MaterialChangeManager>();
        (materials._occlusionMaterial, materials._colourOverrideMaterial, materials._transparentOverrideMaterial) = MaterialChangeManager.CreateTemplates();
        common.ModelInteractionManager._materialManager = materials;
        SceneObject.Create("OutlineEffectManager", hub.Transform).AddComponent<LQ_Outlines.OutlineEffectManager>();
        common.ScreenSpaceLayerCamera = BuildScreenSpaceCamera(hub.Transform);
        ManipulateSceneBuilder.BuildGizmo(hub.Transform);
        var layoutTemplate = SceneObject.Create("Layout Experience Template", hub.Transform);
        layoutTemplate.SetActive(false);
        common.LayoutExperienceTemplate = BuildLayoutExperienceTemplate(layoutTemplate);
        // The component library is registered at start-up and filled by the component listing from then on: the
        // selection's listings are made first, so that the library finds them.
        _ = ListingManager.Instance;
        SceneObject.Create("Component Library", hub.Transform).AddComponent<Exp.Layout.LibraryManager>().Initialise();

        var screen = BuildARScreen(hub.Transform);
        common.Interface = screen;
        MeasurementSceneBuilder.BuildEngine(hub.Transform);
        common.PlanarViewManager = ManipulateSceneBuilder.BuildPlanarViewMenu(screen._safeArea!);
        BuildSharedPanels(hub.Transform, screen, deepLinks);
        SceneObject.Create("WebhookManager", hub.Transform).AddComponent<XR.Webhooks.WebhookManager>();
        UIFactory.CreateEventSystem().Transform.SetParent(hub.Transform, false);
        hub.SetActive(true);
    }

    /// <summary>
    /// The layout experience as the hub copies it for each chosen layout: the layout manager, its behaviour and its
    /// component library (which stands back when one is registered already), the component registry under which the layout's models hang, the component loader with its builder, the
    /// groups and the poseable figures.
    /// </summary>
    private static Exp.Layout.LayoutManager BuildLayoutExperienceTemplate(SceneObject template)
    {
        var manager = template.AddComponent<Exp.Layout.LayoutManager>();
        var behaviour = template.AddComponent<Exp.Layout.LayoutBehaviour>();
        // the boxes drawn round a component while the lock action is chosen: locked ones red, free ones yellow
        behaviour.boxLockedMaterial = new Material(BuiltinShaders.UnlitTransparent) { Name = "Locked Component Box", Color = new Color(0.9f, 0.2f, 0.15f, 0.35f) };
        behaviour.boxHighlightMaterial = new Material(BuiltinShaders.UnlitTransparent) { Name = "Unlocked Component Box", Color = new Color(1f, 0.8f, 0.1f, 0.35f) };
        template.AddComponent<Exp.Layout.LibraryManager>();
        SceneObject.Create("Components", template.Transform).AddComponent<Exp.Layout.ComponentManager>();
        var loads = SceneObject.Create("Component Loads", template.Transform);
        loads.AddComponent<Exp.Layout.ComponentBuilder>();
        loads.AddComponent<Exp.Layout.ComponentLoadManager>();
        SceneObject.Create("Grouping", template.Transform).AddComponent<Exp.Layout.GroupingManager>();
        SceneObject.Create("Poseable Models", template.Transform).AddComponent<Exp.Layout.PoseableModelManager>().useBuiltInFigures = true;
        return manager;
    }

    /// <summary>The AR screen kept for the whole run: a canvas with its safe area, the scene-back button and the toolbar of interaction modes.</summary>
    private static ARCommonInterfaceManager BuildARScreen(Transform parent)
    {
        var screenObj = SceneObject.Create("AR Screen", parent);
        var screen = screenObj.AddComponent<ARCommonInterfaceManager>();
        var canvas = UIFactory.CreateCanvas("AR Screen Canvas", UIKit.ReferenceResolution, sortingOrder: 10);
        canvas.Transform.SetParent(screenObj.Transform, false);
        screen.canvasGroup = canvas.SceneObject.AddComponent<CanvasGroup>();
        var safe = UIFactory.CreateStretched("Safe Area", canvas.Transform);
        safe.SceneObject.AddComponent<SafeAreaRectResizer>();
        var back = UIFactory.CreateButton("Scene Back Button", safe, "\u2190", new Vector2(110, 110), new Vector2(80, -80),
            new Color(1f, 1f, 1f, 0.85f), 56);
        var backRect = (RectTransform)back.Transform;
        backRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(80, -80), new Vector2(110, 110));

        var buttonColour = new Color(1f, 1f, 1f, 0.85f);
        // below the back button, clear of the tracking banner beside it
        KeyHelpOverlay.Build(canvas.Transform, safe, new Vector2(80, -340), buttonColour);
        var resetView = CornerButton("Reset View Button", safe, "\u25C9", new Vector2(1, 1), new Vector2(-80, -80), buttonColour);
        var resetTracking = CornerButton("Reset Tracking Button", safe, "\u25CE", new Vector2(1, 1), new Vector2(-210, -80), buttonColour);
        var screenshot = CornerButton("Screenshot Button", safe, "\u25A1", new Vector2(1, 1), new Vector2(-340, -80), buttonColour);
        screenshot.OnClick.AddListener(() => Services.Require<ScreenshotManager>(typeof(AppScenes)).OnScreenshotButtonPressed());
        // the bottom corner buttons stand above the toolbar of interaction modes
        var viewMode = CornerButton("Model View Mode Button", safe, "\u25A3", new Vector2(1, 0), new Vector2(-80, 80 + ARScreenToolbarBuilder.TOOLBAR_HEIGHT), buttonColour);
        var cycle = viewMode.SceneObject.AddComponent<RenderModeCycleButton>();
        var colours = UIFactory.CreateRect("Render Colour Buttons", safe, new Vector2(400, 110));
        // below the corner buttons at the top right, clear of the mode panels above the toolbar and left of the
        // manipulate tool's menu of standard views under the reset-view button
        colours.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-(80 + ManipulateSceneBuilder.MENU_BUTTON_WIDTH / 2 + 30), -150), new Vector2(400, 110));

        // the marker picture is a small corner picture below the top right buttons: the poster itself is sought
        // at the centre of the view, and the mode panels lie above the toolbar at the bottom
        // the guide's height is its maximum for pictures up to twice as wide as tall, so the maximum height is half
        // the width: a picture of that shape stays within the width, clear of the tracking banner beside it in portrait
        var guideMax = new Vector2(200, 100);
        var guide = UIFactory.CreateRect("Poster Guide View", safe, guideMax);
        ((RectTransform)guide.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-25, -150), guideMax);
        var guideView = guide.SceneObject.AddComponent<PosterGuideView>();
        guideView._imageMaxDimensions = guideMax;
        var guideImage = UIFactory.CreateImage("Guide Image", guide, guideMax, new Color(1f, 1f, 1f, 0.9f));
        ((RectTransform)guideImage.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, guideMax);
        guideView._guideImage = guideImage;
        // a tap on the marker picture shows it whole in the AR scene's picture viewer
        var viewGuide = guideImage.SceneObject.AddComponent<Button>();
        viewGuide.Transition = Selectable.TransitionMode.None;
        var viewable = guideImage.SceneObject.AddComponent<ViewableImageBehaviour>();
        viewGuide.OnClick.AddListener(viewable.OnViewImageButtonPressed);
        guide.SceneObject.SetActive(false);

        // the bare icon buttons say their names to a mouse resting over them
        HoverTooltip.Add(back, "Back to the model list");
        HoverTooltip.Add(resetView, ResetViewTooltip);
        HoverTooltip.Add(resetTracking, "Reset tracking");
        HoverTooltip.Add(screenshot, "Screenshot");
        HoverTooltip.Add(viewMode, () => ARFModelManager.Instance?.InTurntableRenderMode == true
            ? "Leave the turntable view (the model is placed again)" : "Turntable view");

        screen.screenCanvas = canvas;
        screen._safeArea = safe;
        screen._sceneBackButton = back;
        screen._resetViewButton = resetView;
        screen._resetTrackingButton = resetTracking;
        screen._modelViewModeButton = viewMode;
        screen._renderModeCycleButton = cycle;
        screen._renderColourButtons = colours.SceneObject;
        screen._posterGuideView = guideView;
        ARScreenToolbarBuilder.Build(screen, canvas, safe, safe.SceneObject.GetComponent<SafeAreaRectResizer>());
        XR.AR.ModelTrackingScreenBuilder.BuildScreenElements(screen, canvas.Transform, safe, colours);
        screen._webhookConfirmationPanel = XR.Webhooks.WebhookConfirmationPanel.Build(canvas.Transform);
        return screen;
    }

    /// <summary>What the reset-view button does in the view shown now.</summary>
    private static string ResetViewTooltip()
    {
        if (ARFModelManager.Instance?.InTurntableRenderMode == true) return "Reset the turntable view";
        return ApplicationManager.Instance.CurrentARMode switch
        {
            ARMode.ARFModelViewer => "Place the model again (its placement is given up)",
            ARMode.ARFPosterTracking => "Put the model back on the poster",
            ARMode.VLModelTracking => "Reset the model's position and turn",
            _ => "Reset the view",
        };
    }

    private static Button CornerButton(string name, Transform parent, string label, Vector2 corner, Vector2 position, Color colour)
    {
        var button = UIFactory.CreateButton(name, parent, label, new Vector2(110, 110), position, colour, 56);
        ((RectTransform)button.Transform).Set(corner, corner, new Vector2(0.5f, 0.5f), position, new Vector2(110, 110));
        return button;
    }

    /// <summary>The camera that draws only the screen-space layer, over the viewing camera's picture.</summary>
    private static Camera BuildScreenSpaceCamera(Transform parent)
    {
        var obj = SceneObject.Create("Screen Space Camera", parent);
        var camera = obj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << (LayersManager.Instance?.ScreenSpaceMeshes ?? LayersManager.DEFAULT_SCREEN_SPACE_MESHES_LAYER);
        camera.Depth = 10;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 10f;
        return camera;
    }

    /// <summary>The error, message and question panels of every scene, the linked-content question and the fallback progress panel.</summary>
    private static void BuildSharedPanels(Transform parent, ARCommonInterfaceManager screen, DeepLinkManager deepLink)
    {
        var canvas = UIFactory.CreateCanvas("Shared Panels Canvas", UIKit.ReferenceResolution, sortingOrder: 100);
        canvas.Transform.SetParent(parent, false);
        screen._fallbackProgressPanel = UIKit.ProgressPanel(canvas.Transform, "Fallback Progress Panel");
        screen._questionDialogPanel = UIKit.QuestionPanel(canvas.Transform);
        screen._messagePanel = UIKit.MessagePanel(canvas.Transform);
        screen._fullScreenCircularProgressDisplay = UIKit.CircularProgress(canvas.Transform, Vector2.Zero);
        screen._fullScreenCircularProgressDisplay.SceneObject.SetActive(false);
        deepLink.SignInPanel = XR.DeepLink.DeepLinkSignInPanelBuilder.Build(canvas.Transform);
        deepLink.QuestionDialogPanel = UIKit.QuestionPanel(canvas.Transform, "Linked Content Question Dialog");
        screen._errorPanel = UIKit.ErrorPanel(canvas.Transform);
    }

    /// <summary>The model selection scene: the listing grid, the pick overlay and the model loading objects.</summary>
    private static void BuildSelectModel(Scene scene) => XR.ModelSelect.SelectModelSceneBuilder.Build(scene);

    /// <summary>A scene whose content arrives with its own work: only the services every scene has.</summary>
    private static void BuildEmptyScene(Scene scene) => BuildSceneServices();
}
