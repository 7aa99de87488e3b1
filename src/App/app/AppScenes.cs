/*
 * Registers a builder for each scene name and assembles in code the objects that the bootstrap
 * scene creates. The bootstrap builder makes the app-state object and the shared services first,
 * then the AR hub with its screen, managers, overlay camera and event system, and last the scene
 * changer. The order matters, because the overlay camera reads the layers manager while it is
 * being built. The AR and model selection scenes are delegated to their own builders. Also holds
 * the product name and the version text.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using Pelorin.Input;
using XR.Inspect;

namespace XR;

/// <summary>The scenes of the application, built in code, and their names.</summary>
public static class AppScenes
{
    public const string Bootstrap = "Bootstrap";
    public const string SelectModel = "SelectModel";
    public const string AR = "AR";

    /// <summary>
    /// Only passes the build methods on under their names; nothing is built here. A scene must be
    /// requested by the same constant it is registered with.
    /// </summary>
    public static void RegisterAll(Engine engine)
    {
        engine.Scenes.Register(Bootstrap, BuildBootstrap);
        engine.Scenes.Register(SelectModel, BuildSelectModel);
        engine.Scenes.Register(AR, ARSceneBuilder.Build);
    }

    private static void BuildBootstrap(Scene scene)
    {
        var appState = new SceneObject("AppStateHandler");
        appState.AddComponent<AppStateHandler>();
        SceneObject.DontDestroyOnLoad(appState);

        // These come before the hub because BuildScreenSpaceCamera looks up
        // LayersManager.Instance. Were the hub built first, the camera would get an empty culling
        // mask.
        var services = new SceneObject("SceneServices");
        services.AddComponent<MainThreadDispatcher>();
        services.AddComponent<RoutineHost>();
        services.AddComponent<DisplayManager>();
        services.AddComponent<LayersManager>();

        var hub = new SceneObject("ARCommonManager");
        // The hub stays inactive while it is put together, so its components and the screen below
        // it go live only at SetActive(true), with their references already set. Assign new
        // references before that call.
        hub.SetActive(false);
        hub.AddComponent<AxisManipulationManager>();
        var common = hub.AddComponent<ARCommonManager>();
        common.Interface = BuildARScreen(hub.Transform);
        common.ScreenshotManager = hub.AddComponent<ScreenshotManager>();
        common.ModelInteractionManager = hub.AddComponent<ModelInteractionManager>();
        common.ModelInteractionManager._materialManager = hub.AddComponent<MaterialChangeManager>();
        common.ScreenSpaceLayerCamera = BuildScreenSpaceCamera(hub.Transform);
        UIFactory.CreateEventSystem().Transform.SetParent(hub.Transform, false);
        hub.SetActive(true);

        var changer = new SceneObject("SceneChanger");
        changer.AddComponent<SceneChanger>();
    }

    /// <summary>
    /// The AR screen kept for the whole run: a canvas with its safe area, the scene-back button, the reset-view and
    /// reset-tracking buttons, the model-view-mode button with the render colour buttons, and the poster guide.
    /// </summary>
    private static ARCommonInterfaceManager BuildARScreen(Transform parent)
    {
        var screenObj = SceneObject.Create("AR Screen", parent);
        var screen = screenObj.AddComponent<ARCommonInterfaceManager>();
        var canvas = UIFactory.CreateCanvas("AR Screen Canvas", new Vector2(1080, 1920), sortingOrder: 10);
        canvas.Transform.SetParent(screenObj.Transform, false);
        var safe = UIFactory.CreateStretched("Safe Area", canvas.Transform);
        safe.SceneObject.AddComponent<SafeAreaRectResizer>();
        var back = UIFactory.CreateButton("Scene Back Button", safe, "\u2190", new Vector2(110, 110), new Vector2(80, -80),
            new Color(1f, 1f, 1f, 0.85f), 56);
        var backRect = (RectTransform)back.Transform;
        // Replaces the placement given at creation: anchored to the top left corner with a centred
        // pivot, so the 110-unit button covers 25 to 135 units from both edges.
        backRect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0.5f, 0.5f), new Vector2(80, -80), new Vector2(110, 110));

        var buttonColour = new Color(1f, 1f, 1f, 0.85f);
        var resetView = CornerButton("Reset View Button", safe, "\u25C9", new Vector2(1, 1), new Vector2(-80, -80), buttonColour);
        // Centred 210 units from the right edge, it covers 155 to 265, which leaves 20 units to
        // the reset-view button at 25 to 135.
        var resetTracking = CornerButton("Reset Tracking Button", safe, "\u25CE", new Vector2(1, 1), new Vector2(-210, -80), buttonColour);
        // the bottom corner buttons stand above the toolbar of interaction modes
        var viewMode = CornerButton("Model View Mode Button", safe, "\u25A3", new Vector2(1, 0), new Vector2(-80, 80 + ARScreenToolbarBuilder.TOOLBAR_HEIGHT), buttonColour);
        var cycle = viewMode.SceneObject.AddComponent<RenderModeCycleButton>();
        var colours = UIFactory.CreateRect("Render Colour Buttons", safe, new Vector2(400, 110));
        // The pivot is the lower right corner, unlike the centred buttons. The row's bottom at 25
        // above the toolbar therefore lines up with the view-mode button (80 - 55 = 25), and its
        // right edge at 150 clears that button's left edge at 135.
        colours.Set(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-150, 25 + ARScreenToolbarBuilder.TOOLBAR_HEIGHT), new Vector2(400, 110));

        var guide = UIFactory.CreateRect("Poster Guide View", canvas.Transform, new Vector2(600, 300));
        var guideView = guide.SceneObject.AddComponent<PosterGuideView>();
        var guideImage = UIFactory.CreateImage("Guide Image", guide, new Vector2(600, 300), new Color(1f, 1f, 1f, 0.6f));
        // Lets touches pass through the picture to what lies beneath it.
        guideImage.RaycastTarget = false;
        guideView._guideImage = guideImage;
        // Hidden from the start, but only after its image has been assigned.
        guide.SceneObject.SetActive(false);

        screen.screenCanvas = canvas;
        screen._safeArea = safe;
        screen._sceneBackButton = back;
        screen._resetViewButton = resetView;
        screen._resetTrackingButton = resetTracking;
        screen._modelViewModeButton = viewMode;
        screen._renderModeCycleButton = cycle;
        screen._renderColourButtons = colours.SceneObject;
        screen._posterGuideView = guideView;
        // Runs last, when the screen's own fields are filled, and shares the safe area's resizer
        // with the toolbar.
        ARScreenToolbarBuilder.Build(screen, canvas, safe, safe.SceneObject.GetComponent<SafeAreaRectResizer>());
        return screen;
    }

    /// <summary>
    /// The corner serves as both anchors, so offsets must point inwards: negative x at the right
    /// edge, negative y at the top.
    /// </summary>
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
        // Clears depth but keeps the colours already drawn, so the overlay meshes are not hidden
        // behind scene geometry.
        camera.ClearFlags = CameraClearFlags.Depth;
        // Turns the layer index into a one-bit mask, so layer 8 gives 256. With no layers manager
        // the mask is 0 and the camera draws nothing.
        camera.CullingMask = LayersManager.Instance != null ? 1 << LayersManager.Instance.ScreenSpaceMeshes : 0;
        camera.Depth = 10;
        camera.NearClipPlane = 0.01f;
        camera.FarClipPlane = 10f;
        return camera;
    }

    /// <summary>The model selection scene: the listing grid, the pick overlay and the model loading objects.</summary>
    private static void BuildSelectModel(Scene scene) => XR.ModelSelect.SelectModelSceneBuilder.Build(scene);
}

/// <summary>The version text shown in the settings panel and sent to the service.</summary>
public static class AppVersion
{
    public const string ProductName = "Brimvale XR";
    public static string Text =>
        typeof(AppVersion).Assembly.GetName().Version is { } v ? $"{v.Major}.{v.Minor}.{v.Build}" : "0.0.0";
}
