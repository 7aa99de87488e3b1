using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

using static ARIcons;
using static ARMeshes;

/// <summary>
/// The objects of the AR scene: the AR session with its plane, ray-cast and anchor components and the AR camera
/// with the camera picture behind it, the centre-view placement with its footprint indicator, the shadow plane,
/// the tracking banner and the placement overlay, and the scene's manager object. Every root is built inactive,
/// wired, then switched on, the manager last, so that each component starts with its references in place.
/// </summary>
internal static class ARSceneBuilder
{
    /// <summary>The layer of the scene's debug markers, drawn by the debug camera over the view.</summary>
    internal const int DEBUG_OVERLAY_LAYER = 16;

    internal static readonly Color IndicatorColour = new(1f, 1f, 1f, 0.85f);
    internal static readonly Color IndicatorFill = new(1f, 1f, 1f, 0.18f);
    private static readonly Color BannerColour = new(0.08f, 0.09f, 0.11f, 0.78f);
    private static readonly Color TurntableBackground = new(0.28f, 0.30f, 0.34f, 1f);

    public static void Build(Scene scene)
    {
        var roots = new List<SceneObject>();

        // ---- the scene's own services ----
        var services = AppScenes.AddSceneServices(Root("SceneServices", roots));
        var input = services.AddComponent<Pelorin.Input.InputManager>();
        // at a desktop an ordinary mouse click, pressed and released in about a tenth to a quarter of a second, is a tap
        if (!Engine.Current.IsHeadless) input._maxTapTime = Pelorin.Input.InputManager.MOUSE_CLICK_TAP_TIME;
        // starts the AR screen's product-structure panel with the scene
        services.AddComponent<XR.Inspect.ProductStructureManager>();
        // the registry of this scene's loaded trees: the carried models' first, then those an experience loads
        services.AddComponent<XR.CADLoad.AssemblyDictionary>();
        // the experience players of the AR scene; their modes start them when the models are ready
        var players = new SceneObject("Experience Players");
        players.AddComponent<Pelorin.Groups.GroupsManager>();
        players.AddComponent<Pelorin.Animation.AnimationPlaybackManager>();
        Pelorin.Snapshots.SnapshotsSceneBuilder.BuildPlayer(players);
        XR.GraphicalDataDisplay.DataDisplayTemplates.Build(players.AddComponent<XR.GraphicalDataDisplay.GraphicalDataDisplayManager>(), players.Transform);
        // The desktop look-and-move control waits here for a body and camera to drive; until it is given them it stays idle.
        services.AddComponent<Pelorin.Input.DesktopMouseLook>();

        // ---- AR session and camera ----
        var sessionObj = Root("AR Session", roots);
        var session = sessionObj.AddComponent<ARSession>();
        var planes = sessionObj.AddComponent<ARPlaneManager>();
        // found surfaces are solid for the manipulation box's drop and for measuring
        planes.PlaneColliderLayer = LayersManager.Instance?.SurfacePlane ?? 10;
        var raycasts = sessionObj.AddComponent<ARRaycastManager>();
        var anchors = sessionObj.AddComponent<ARAnchorManager>();
        var arfRaycasts = sessionObj.AddComponent<ARFRaycastManager>();
        arfRaycasts._raycastManager = raycasts;
        var anchorHandler = sessionObj.AddComponent<ARFAnchorHandler>();
        anchorHandler._anchorManager = anchors;
        var template = SceneObject.Create("Anchor Element Template", sessionObj.Transform);
        template.SetActive(false);
        anchorHandler._anchorElementTemplate = template.AddComponent<ARFAnchorElement>();

        var cameraObj = SceneObject.Create("AR Camera", sessionObj.Transform);
        var camera = cameraObj.AddComponent<Camera>();
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = Color.Black;
        var cameraManager = cameraObj.AddComponent<ARCameraManager>();
        cameraObj.AddComponent<ARCameraBackground>();
        // the device's depth of the room for occlusion, drawn under the camera picture
        var occlusionManager = cameraObj.AddComponent<AROcclusionManager>();
        var probes = sessionObj.AddComponent<AREnvironmentProbeManager>();
        // the fixed light that shines from the camera along its view
        var cameraLight = SceneObject.Create("Camera Light", cameraObj.Transform).AddComponent<Light>();
        cameraLight.Intensity = 0.9f;
        cameraLight.Enabled = false;

        // ---- centre-view placement ----
        var placeObj = Root("Place On Plane", roots);
        var place = placeObj.AddComponent<PlaceOnPlaneBehaviour>();
        place._placementIndicator = PlacementIndicatorBuilder.Build(placeObj.Transform);

        var imageTracking = sessionObj.AddComponent<ARFImageTrackingHandler>();
        var trackedImages = sessionObj.AddComponent<ARTrackedImageManager>();
        trackedImages.Enabled = false; // until a library is ready
        trackedImages.TrackedImagePrefab = PosterRootBuilder.BuildTrackedImageTemplate(sessionObj.Transform);
        imageTracking._arTrackedImageManager = trackedImages;

        // ---- placed content ----
        var sceneRoot = Root("Scene Root", roots);
        var centreRoot = Root("Centre View Model Root", roots);
        var floorIndicator = SceneObject.Create("Floor Plane Indicator", sceneRoot.Transform);
        floorIndicator.SetActive(false);
        AddMesh(floorIndicator, Ring(0.14f, 0.18f, 48), new Material(BuiltinShaders.UnlitTransparent) { Color = IndicatorColour, DoubleSided = true });
        var box = ManipulationBoxBuilder.Build(sceneRoot.Transform);
        var (turntable, turntableRoot, turntableCamera) = BuildTurntable(roots);
        var vlHandlerObj = Root("Model Tracking", roots);
        vlHandlerObj.AddComponent<TrackingConfiguration>();
        var vlHandler = vlHandlerObj.AddComponent<ARFModelTrackingHandler>();
        vlHandler._vlTrackingAnchor = Root("VL Tracking Anchor", roots).AddComponent<TrackingAnchor>();
        vlHandler._vlTrackingManager = vlHandlerObj.AddComponent<TrackingManager>();
        // the guide view has a layer and a camera of its own, drawn over the camera picture and the models
        int guideLayer = LayersManager.Instance is { } layers && layers ? layers.GuideViewModel : LayersManager.DEFAULT_GUIDE_VIEW_LAYER;
        camera.CullingMask &= ~(1 << guideLayer);
        // it stands at the centre view's origin, where the guide is placed in front of it, and stays there while the device moves
        var guideCamera = SceneObject.Create("Guide View Camera", centreRoot.Transform).AddComponent<Camera>();
        guideCamera.ClearFlags = CameraClearFlags.Depth;
        guideCamera.CullingMask = 1 << guideLayer;
        guideCamera.Depth = camera.Depth + 1;
        guideCamera.NearClipPlane = camera.NearClipPlane;
        guideCamera.FarClipPlane = camera.FarClipPlane;
        vlHandler._guideViewCamera = guideCamera;
        vlHandler._guideViewMaterial = new Material(BuiltinShaders.UnlitTransparent) { Name = "Guide View", Color = new Color(0.25f, 0.8f, 1f, 0.5f) };
        vlHandler._guideViewAlternativeMaterial = new Material(BuiltinShaders.UnlitTransparent) { Name = "Guide View Alternative", Color = new Color(1f, 0.65f, 0.15f, 0.5f) };

        var shadowObj = Root("AR Shadow Plane", roots);
        AddMesh(shadowObj, TexturedQuad(), new Material(BuiltinShaders.UnlitTransparent)
        {
            Name = "AR Shadow Plane",
            Color = new Color(0, 0, 0, 0.35f),
            MainTexture = SoftShadow(),
            DoubleSided = true,
        });
        var shadow = shadowObj.AddComponent<ARShadowPlane>();

        // ---- overlays ----
        var canvas = UIFactory.CreateCanvas("AR Scene Canvas", new Vector2(1080, 1920));
        canvas.SceneObject.SetActive(false);
        roots.Add(canvas.SceneObject);
        var banner = BuildBanner(canvas.Transform);
        var overlay = BuildPlacementOverlay(canvas.Transform, place);
        place._interface = overlay;

        XR.Inspect.ThumbnailCameras.Build(Root("Part Thumbnails", roots));

        // ---- the scene's manager ----
        var managerObj = Root("AR Scene Manager", roots);
        var modelManager = managerObj.AddComponent<ARFModelManager>();
        modelManager._arSession = session;
        modelManager._arPlaneManager = planes;
        modelManager._arfAnchorHandler = anchorHandler;
        modelManager._arCamera = camera;
        modelManager._arShadowPlane = shadow;
        modelManager._placeOnPlaneBehaviour = place;
        modelManager._objectsToAddToCanvas.Add(banner.SceneObject);
        modelManager._sceneRoot = sceneRoot.Transform;
        modelManager._centreViewModelRoot = centreRoot.Transform;
        modelManager._floorPlaneIndicator = floorIndicator;
        modelManager._manipulationBox = box;
        modelManager._turntableContainer = turntable;
        modelManager._turntableModelRoot = turntableRoot;
        modelManager._turntableRenderCamera = turntableCamera;
        modelManager._modelTrackingHandler = vlHandler;
        modelManager._arfImageTrackingHandler = imageTracking;
        modelManager._posterRootTemplate = PosterRootBuilder.BuildPosterRootTemplate(managerObj.Transform);
        var options = managerObj.AddComponent<ARFOptionsHandler>();
        options._arPlaneManager = planes;
        options._arfModelManager = modelManager;
        options._arEnvironmentProbeManager = probes;
        var fallbackProbe = SceneObject.Create("Fallback Reflection Probe", sceneRoot.Transform).AddComponent<ReflectionProbe>();
        fallbackProbe.Mode = ReflectionProbeMode.Baked;
        options._fallbackReflectionProbe = fallbackProbe;
        var lights = managerObj.AddComponent<ARFLightHandler>();
        lights._arCameraManager = cameraManager;
        var estimation = SceneObject.Create("Estimation Light", sceneRoot.Transform).AddComponent<Light>();
        estimation.UseColorTemperature = true;
        estimation.Enabled = false;
        lights._estimationLight = estimation;
        lights._cameraLight = cameraLight;
        lights._turntableRenderLight = turntable.GetComponentInChildren<Light>(true);
        if (lights._turntableRenderLight != null) lights._turntableRenderLight.Enabled = false;
        lights._directionDebugObject = BuildDebugOverlay(roots, cameraObj.Transform, camera);
        options._lightHandler = lights;
        modelManager._arfOptionsHandler = options;
        var occlusion = managerObj.AddComponent<ARFOcclusionHandler>();
        occlusion._modelManager = modelManager;
        occlusion._arOcclusionManager = occlusionManager;
        options._arfOcclusionHandler = occlusion;
        modelManager._arfOcclusionHandler = occlusion;
        managerObj.AddComponent<PointCloudScalingManager>();
        var sceneManager = managerObj.AddComponent<ARFSceneManager>();
        sceneManager._trackingFeedbackUI = banner;
        sceneManager._placeOnPlaneInterface = overlay;
        sceneManager._arfOptionsHandler = options;
        BuildImageViewer(Root("Image Viewer", roots));

        foreach (var root in roots) root.SetActive(true);
    }

    /// <summary>
    /// The scene's picture viewer: a canvas above the AR screen with a dark blocking panel, the picture kept to its
    /// aspect ratio and a close button; hidden until a picture is shown.
    /// </summary>
    private static XR.ImageViewer BuildImageViewer(SceneObject root)
    {
        var canvas = UIFactory.CreateCanvas("Image Viewer Canvas", XR.UIKit.ReferenceResolution, sortingOrder: 20);
        canvas.Transform.SetParent(root.Transform, false);
        var panel = UIFactory.CreateStretched("Image Viewer Panel", canvas.Transform);
        var blocking = panel.SceneObject.AddComponent<Image>();
        blocking.Color = new Color(0f, 0f, 0f, 0.85f);
        var image = UIFactory.CreateImage("Viewed Image", panel, new Vector2(600, 600), Color.White);
        image.SceneObject.AddComponent<AspectRatioFitter>();
        XR.ImageViewer? viewer = null;
        var close = UIFactory.CreateButton("Close Image Viewer Button", panel, "\u2715", new Vector2(110, 110), Vector2.Zero,
            new Color(1f, 1f, 1f, 0.85f), 56);
        ((RectTransform)close.Transform).Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-80, -80), new Vector2(110, 110));
        close.OnClick.AddListener(() => viewer!.OnCloseButtonPressed());
        viewer = XR.UIKit.With<XR.ImageViewer>(root, v =>
        {
            v.ImageViewerPanel = panel.SceneObject;
            v.Image = image;
            v.BlockingImage = blocking;
        });
        return viewer;
    }

    /// <summary>
    /// With the debug setting on: a camera that follows the viewing camera and draws the debug layer over the
    /// view, and on that layer an arrow along the estimated light at the top right of the view, with a disc at its
    /// foot that faces the viewer. Gives the arrow, which the light handler turns.
    /// </summary>
    private static Transform BuildDebugOverlay(List<SceneObject> roots, Transform arCamera, Camera viewCamera)
    {
        var root = Root("Debug Overlay", roots);
        root.AddComponent<CameraSelectionManager>();
        var cameraObj = SceneObject.Create("Debug Overlay Camera", root.Transform);
        var camera = cameraObj.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << DEBUG_OVERLAY_LAYER;
        camera.Depth = viewCamera.Depth + 2;
        cameraObj.AddComponent<MatchActiveCamera>();
        viewCamera.CullingMask &= ~(1 << DEBUG_OVERLAY_LAYER);

        var holder = SceneObject.Create("Light Direction Holder", arCamera);
        holder.Transform.LocalPosition = new Vector3(0.22f, 0.34f, 1.2f);
        var arrow = SceneObject.Create("Light Direction Debug", holder.Transform);
        var shaftMaterial = new Material(BuiltinShaders.Unlit) { Name = "Light Direction", Color = new Color(1f, 0.85f, 0.2f, 1f) };
        var shaft = SceneObject.Create("Shaft", arrow.Transform);
        shaft.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.12f);
        shaft.Transform.LocalPosition = new Vector3(0, 0, 0.06f);
        AddMesh(shaft, Box(), shaftMaterial);
        var foot = SceneObject.Create("Light Marker", holder.Transform);
        foot.AddComponent<CameraFacingBillboard>();
        // the disc stands across the marker's forward axis
        var disc = SceneObject.Create("Disc", foot.Transform);
        disc.Transform.LocalScale = new Vector3(0.05f);
        disc.Transform.LocalRotation = MathX.Euler(90, 0, 0);
        AddMesh(disc, Ring(0f, 0.5f, 24), new Material(shaftMaterial) { DoubleSided = true });
        foreach (var t in new[] { holder, arrow, shaft, foot, disc }) t.Layer = DEBUG_OVERLAY_LAYER;
        holder.SetActive(ApplicationManager.Instance.DebugIsOn);
        return arrow.Transform;
    }

    private static SceneObject Root(string name, List<SceneObject> roots)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        roots.Add(obj);
        return obj;
    }

    // ---- turntable ----

    /// <summary>
    /// The turntable set-up, far above the room so that nothing of it is in the turntable camera's view: a model
    /// root at the container's origin, a camera on its −z side looking at it and a light of its own.
    /// </summary>
    private static (SceneObject container, SceneObject modelRoot, Camera camera) BuildTurntable(List<SceneObject> roots)
    {
        var container = Root("Turntable Container", roots);
        container.Transform.Position = new Vector3(0, 500, 0);
        var modelRoot = SceneObject.Create("Turntable Model Root", container.Transform);
        var cameraObj = SceneObject.Create("Turntable Render Camera", container.Transform);
        cameraObj.Transform.LocalPosition = new Vector3(0, 0, -1);
        var camera = cameraObj.AddComponent<Camera>();
        camera.NearClipPlane = 0.05f;
        camera.FarClipPlane = 200f;
        camera.BackgroundColor = TurntableBackground;
        camera.Enabled = false;
        cameraObj.SetActive(false);
        var lightObj = SceneObject.Create("Turntable Render Light", container.Transform);
        lightObj.Transform.EulerAngles = new Vector3(40, -30, 0);
        lightObj.AddComponent<Light>().Intensity = 1f;
        return (container, modelRoot, camera);
    }

    // ---- banner ----

    private static ARFTrackingFeedback BuildBanner(Transform canvas)
    {
        // narrow enough for the room between the corner buttons in landscape, and in portrait for the room
        // between the key help and the poster guide picture below them
        var rect = UIFactory.CreateRect("Tracking Feedback", canvas, new Vector2(620, 150));
        var feedback = rect.SceneObject.AddComponent<ARFTrackingFeedback>();
        feedback._rect = rect;
        var container = UIFactory.CreateImage("Message Container", rect, new Vector2(600, 120), BannerColour);
        container.RaycastTarget = false;
        var icon = UIFactory.CreateImage("Reason Icon", container.Transform, new Vector2(84, 84), Color.White, new Vector2(-248, 0));
        icon.RaycastTarget = false;
        var text = UIFactory.CreateText("Reason Text", container.Transform, ARFTrackingFeedback.MESSAGE_UNSUPPORTED, 32,
            new Vector2(480, 110), new Vector2(45, 0), TextAnchor.MiddleLeft, Color.White);
        feedback._messageContainer = container.SceneObject;
        feedback._reasonIcon = icon;
        feedback._reasonDisplayText = text;
        feedback._initRelocalSprite = Icon(IconShape.Ring, new Color(0.35f, 0.65f, 1f));
        feedback._motionSprite = Icon(IconShape.Bars, new Color(1f, 0.6f, 0.2f));
        feedback._lightSprite = Icon(IconShape.Disc, new Color(1f, 0.86f, 0.25f));
        feedback._featuresSprite = Icon(IconShape.Grid, new Color(0.75f, 0.55f, 1f));
        feedback._unsupportedSprite = Icon(IconShape.Cross, new Color(1f, 0.3f, 0.3f));
        feedback._noneSprite = Icon(IconShape.Ring, new Color(0.8f, 0.8f, 0.8f));
        return feedback;
    }

    // ---- placement overlay ----

    private static PlaceOnPlaneInterface BuildPlacementOverlay(Transform canvas, PlaceOnPlaneBehaviour behaviour)
    {
        var rect = UIFactory.CreateRect("Place On Plane Interface", canvas, new Vector2(700, 520));
        var overlay = rect.SceneObject.AddComponent<PlaceOnPlaneInterface>();
        var root = UIFactory.CreateStretched("Interface", rect);
        var crosshair = UIFactory.CreateImage("Crosshair", root, new Vector2(120, 120), Color.White);
        crosshair.Sprite = Icon(IconShape.Crosshair, Color.White);
        crosshair.RaycastTarget = false;
        // above the crosshair, over the top of the mode panels that rise from the bottom to the centre in landscape
        var messageBackground = UIFactory.CreateImage("Message Background", root, new Vector2(560, 70), BannerColour, new Vector2(0, 190));
        messageBackground.RaycastTarget = false;
        var message = UIFactory.AddLabel(messageBackground.Transform, PlaceOnPlaneInterface.MESSAGE_FIND_SURFACE, 38, TextAnchor.MiddleCenter, Color.White);
        // either side of the crosshair, outside the width of the mode panels that rise from the bottom, which reach
        // the screen's centre in a landscape window
        var buttons = UIFactory.CreateRect("Rotate Buttons", root, new Vector2(2 * ROTATE_BUTTON_OFFSET + 110, 120), Vector2.Zero);
        var counterClockwise = RotateButton("Rotate Counter Clockwise", buttons, IconShape.RotateCounterClockwise, new Vector2(-ROTATE_BUTTON_OFFSET, 0));
        var clockwise = RotateButton("Rotate Clockwise", buttons, IconShape.RotateClockwise, new Vector2(ROTATE_BUTTON_OFFSET, 0));
        counterClockwise.OnClick.AddListener(overlay.OnRotateCounterClockwiseButtonPressed);
        clockwise.OnClick.AddListener(overlay.OnRotateClockwiseButtonPressed);
        overlay._interfaceParent = root.SceneObject;
        overlay._centreCrosshair = crosshair;
        overlay._messageText = message;
        overlay._rotateButtonsParent = buttons.SceneObject;
        overlay._placeOnPlaneBehaviour = behaviour;
        return overlay;
    }

    /// <summary>How far the rotate buttons stand from the crosshair: half a mode panel's width (700) and a margin beyond it.</summary>
    private const float ROTATE_BUTTON_OFFSET = 430f;

    private static Button RotateButton(string name, Transform parent, IconShape shape, Vector2 position)
    {
        var image = UIFactory.CreateImage(name, parent, new Vector2(110, 110), BannerColour, position);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        var icon = UIFactory.CreateImage("Icon", image.Transform, new Vector2(90, 90), Color.White);
        icon.Sprite = Icon(shape, Color.White);
        icon.RaycastTarget = false;
        return button;
    }
}
