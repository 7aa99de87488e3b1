/*
 * Follows the AR scene through its life: entry with or without carried models, the start of the
 * session, a turn of the device, and the return to model selection. Each test builds its own
 * ARSceneRig, which runs the bootstrap scene first and then steps frames until the AR scene
 * manager exists. The hub, the AR screen and the scene changer outlive the AR scene, while the
 * banner and the placement overlay belong to it and are only lent to the screen. Leaving is spread
 * over two frames, so the exit checks depend on exactly when a frame is stepped.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.Inspect;
using App.Tests.Model;

namespace App.Tests.AR;

public class ARSceneLifecycleTests
{
    [Fact]
    public void Entering_the_AR_scene_sets_the_app_state_shows_the_AR_screen_and_starts_the_session()
    {
        using var rig = new ARSceneRig();
        Assert.False(rig.Screen.ScreenCanvas!.SceneObject.ActiveSelf); // hidden outside the AR scene
        var display = ARSceneRig.Model("Display Model", new Vector3(0.4f, 0.3f, 0.2f));
        rig.Enter(ARMode.ARFModelViewer, display);

        Assert.Equal(AppState.ARSessionScene, rig.App.CurrentAppState);
        Assert.Equal(AppScenes.AR, SceneManager.ActiveScene.Name);
        Assert.True(rig.Screen.ScreenCanvas!.SceneObject.ActiveSelf);
        Assert.Equal(25f, ImageSaver.OutputTextYPos);
        // The hub outlives the scene, so it has to be pointed at this scene's model manager on
        // entry; the exit test checks that the link is cleared again.
        Assert.Same(rig.Models, ARCommonManager.Instance!.CurrentModelManager);
        Assert.Same(rig.Models.ARCamera, rig.App.CurrentViewingCamera);

        // the banner and the placement overlay live on the AR screen while the scene runs
        var canvas = rig.Screen.ScreenCanvas.Transform;
        // The banner may sit deeper in the canvas, under the safe area, so only descent is
        // checked; the overlay has to be a direct child.
        Assert.True(rig.Banner.Transform.IsChildOf(canvas));
        Assert.Same(canvas, rig.Overlay.Transform.Parent);
        Assert.Equal(new Vector2(0.5f), rig.Overlay.Rect!.AnchorMin);
        Assert.Equal(new Vector2(0.5f), rig.Overlay.Rect.Pivot);

        // the session is checked, then enabled, and tracks the room
        rig.UntilTracking();
        var session = SceneObject.FindObjectOfType<ARSession>()!;
        Assert.True(session.Enabled);
    }

    /// <summary>
    /// Each row gives the AR mode, whether a tracking model comes along, and the position mode
    /// expected at the start. Poster tracking expects None because the poster root takes the model
    /// instead of a placement step. The property is public and static because MemberData requires
    /// it.
    /// </summary>
    public static TheoryData<ARMode, bool, ModelPositionMode> HandOvers => new()
    {
        { ARMode.ARFModelViewer, false, ModelPositionMode.CentreViewAimPlacement },
        { ARMode.VLModelTracking, true, ModelPositionMode.SearchingForModelTarget },
        { ARMode.ARFPosterTracking, false, ModelPositionMode.None },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void The_carried_models_are_handed_to_the_model_manager_by_AR_mode(ARMode mode, bool withTracking, ModelPositionMode start)
    {
        using var rig = new ARSceneRig();
        var display = ARSceneRig.Model("Display Model", Vector3.One * 0.3f);
        // Away from the origin, so that centring has to move something. The tracking model stays
        // at the origin, which makes (0.5, 0.2, 1) the offset that must survive the hand-over.
        display.Transform.Position = new Vector3(0.5f, 0.2f, 1f);
        var tracking = withTracking ? ARSceneRig.Model("Tracking Model", Vector3.One * 0.3f) : null;
        rig.Enter(mode, display, tracking);

        Assert.Same(display, rig.Models.DisplayModel);
        // Equal and not Same, with null on both sides when no tracking model is carried.
        Assert.Equal(tracking, rig.Models.TrackingModel);
        Assert.Equal(start, rig.Models.CurrentModelPositionMode);
        Assert.Equal(AppScenes.AR, display.Scene.Name); // it goes with the AR scene now
        var parent = display.Transform.Parent!;
        if (mode == ARMode.ARFPosterTracking)
        {
            // the poster root takes the model and centres it on its model root
            Assert.Same(rig.Models.PosterTrackingRoot!.ModelRoot, parent);
            // The first child is the box part, whose mesh is symmetric about its own origin, so
            // its position is the bounds centre. In the model root's space that centre must be
            // zero.
            Assert.True(Vector3.Distance(Vector3.Zero, parent.InverseTransformPoint(display.Transform.GetChild(0).Position)) < 1e-5f);
            return;
        }
        // the models are centred on the model parent, whose origin lies at the bounds centre: the tracking
        // model's in model tracking, the display model's otherwise; both keep their places to each other
        Assert.Equal("Model Parent", parent.Name);
        // With both models present the tracking model decides the centre, and the display model is
        // then checked only by its offset from it.
        var centred = tracking ?? display;
        Assert.Same(parent, centred.Transform.Parent);
        Assert.True(Vector3.Distance(parent.Position, centred.Transform.GetChild(0).Position) < 1e-5f);
        if (tracking != null)
            Assert.True(Vector3.Distance(new Vector3(0.5f, 0.2f, 1f), display.Transform.Position - tracking.Transform.Position) < 1e-5f);
    }

    [Fact]
    public void A_model_whose_assembly_is_not_registered_is_still_handed_over_without_re_linking()
    {
        using var rig = new ARSceneRig();
        var registry = new SceneObject("Registry");
        registry.AddComponent<AssemblyDictionary>();
        // The registry is made while the bootstrap scene is active and has to survive the change
        // to the AR scene, where the hand-over looks for the assembly.
        SceneObject.DontDestroyOnLoad(registry);
        var display = ARSceneRig.Model("Display Model", Vector3.One * 0.3f);
        rig.Enter(ARMode.ARFModelViewer, display);

        Assert.Contains("No assembly found for Display Model!", rig.Log.At(LogLevel.Warning));
        // The completion message is logged as a warning too, so its absence is looked for at that
        // level.
        Assert.DoesNotContain("CADAssembly ReestablishTransformLinks complete", rig.Log.At(LogLevel.Warning));
        Assert.Same(display, rig.Models.DisplayModel);
        Assert.Equal(ModelPositionMode.CentreViewAimPlacement, rig.Models.CurrentModelPositionMode);
    }

    [Fact]
    public void A_registered_model_re_links_its_assembly_when_it_arrives()
    {
        using var rig = new ARSceneRig();
        var registry = new SceneObject("Registry");
        var dictionary = registry.AddComponent<AssemblyDictionary>();
        SceneObject.DontDestroyOnLoad(registry);
        // Registered before Enter, because the lookup takes place while the models are handed
        // over.
        dictionary.AddAssembly(ModelFixtures.Read(ModelFixtures.Shared()).Assembly.Assembly);
        rig.Enter(ARMode.ARFModelViewer, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));

        // The filter makes Single demand exactly one such message, so linking the assembly twice
        // fails as well as not at all.
        Assert.Single(rig.Log.At(LogLevel.Warning), l => l == "CADAssembly ReestablishTransformLinks complete");
    }

    [Fact]
    public void Without_carried_models_the_scene_shows_the_camera_view_only()
    {
        using var rig = new ARSceneRig();
        // With no display model the rig loads the AR scene directly and the scene changer has
        // nothing to hand over.
        rig.Enter(ARMode.ARFModelViewer, null);

        Assert.Null(rig.Models.DisplayModel);
        Assert.Equal(ModelPositionMode.None, rig.Models.CurrentModelPositionMode);
        Assert.Equal(AppState.ARSessionScene, rig.App.CurrentAppState);
        rig.UntilTracking();
    }

    [Fact]
    public void On_a_device_without_AR_the_session_stays_disabled_and_the_banner_says_so()
    {
        using var rig = new ARSceneRig("unsupported");
        rig.EnterViewer();
        // A fixed number of frames, since UntilTracking would wait for a state this device does
        // not reach and then fail.
        rig.Host.StepFrames(30);

        Assert.Equal(ARSessionState.Unsupported, ARSession.State);
        Assert.False(SceneObject.FindObjectOfType<ARSession>()!.Enabled);
        Assert.Equal(ARFTrackingFeedback.MESSAGE_UNSUPPORTED, rig.Banner._reasonDisplayText!.TextValue);
        Assert.Same(rig.Banner._unsupportedSprite, rig.Banner._reasonIcon!.Sprite);
    }

    [Fact]
    public void Turning_the_device_moves_the_banner_between_the_row_of_corner_buttons_and_just_below_it()
    {
        // the toolbar and the mode panels take the bottom of the screen in either orientation
        using var rig = new ARSceneRig(width: 1080, height: 1920);
        rig.EnterViewer();
        var banner = rig.Banner.Rect!;
        var safe = rig.Screen._safeArea!;
        Assert.Same(safe, banner.Parent);
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (banner.AnchorMin, banner.Pivot));
        // Anchor and pivot are both at the top centre, so a negative y moves the banner down: in
        // portrait its top edge lies one button row below the top of the safe area.
        Assert.Equal(new Vector2(0, -ARCommonInterfaceManager.TOP_BUTTON_ROW_HEIGHT), banner.AnchoredPosition);

        rig.Host.Engine.Display.SetSize(1920, 1080);
        // The layout answers a new display size on the next frame, not within SetSize.
        rig.Host.Step();
        Assert.Same(safe, banner.Parent);
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (banner.AnchorMin, banner.Pivot));
        // In landscape there is room between the corner buttons, so the banner moves up to the top
        // edge, level with them.
        Assert.Equal(Vector2.Zero, banner.AnchoredPosition);

        // Turning back shows that the position is worked out from the current size and does not
        // stay where the first turn left it.
        rig.Host.Engine.Display.SetSize(1080, 1920);
        rig.Host.Step();
        Assert.Equal((new Vector2(0.5f, 1), new Vector2(0.5f, 1)), (banner.AnchorMin, banner.Pivot));
        Assert.Equal(new Vector2(0, -ARCommonInterfaceManager.TOP_BUTTON_ROW_HEIGHT), banner.AnchoredPosition);
    }

    [Fact]
    public void The_scene_back_button_takes_the_overlays_down_detaches_the_model_manager_and_returns_to_model_selection()
    {
        using var rig = new ARSceneRig();
        var display = ARSceneRig.Model("Display Model", Vector3.One * 0.3f);
        rig.Enter(ARMode.ARFModelViewer, display);
        rig.UntilTracking();
        // Kept in locals because the rig finds the scene, banner and overlay through the scene
        // manager's instance and throws once that is gone.
        var scene = rig.Scene;
        var banner = rig.Banner;
        var overlay = rig.Overlay;
        int closed = 0;
        scene.OnCloseSceneAction += () => closed++;
        var cameraChanges = new List<Camera?>();
        // Subscribed after entry, so the list holds only the changes made by leaving: a single
        // one, to null.
        rig.App.CurrentViewingCameraChanged += cameraChanges.Add;

        rig.Screen.OnSceneBackButtonPressed();
        // No frame has been stepped yet: the close action and the return of both overlays happen
        // within the button press.
        Assert.Equal(1, closed);
        Assert.Same(scene.Transform, overlay.Transform.Parent); // back with the scene before the components go
        Assert.Same(scene.Transform, banner.Transform.Parent);

        rig.Host.Step(); // end of frame: the hub prepares the return
        // The locals still hold their references; the comparison is true because a destroyed
        // object compares equal to null.
        Assert.True(banner == null && overlay == null);
        Assert.Null(ARCommonManager.Instance!.CurrentModelManager);
        Assert.False(rig.Screen.ScreenCanvas!.SceneObject.ActiveSelf);
        Assert.Equal(new Camera?[] { null }, cameraChanges);
        // The derived and the base manager each log their own line, so the pair shows that the
        // override also runs the base clean-up.
        Assert.Contains("ARFModelManager PrepareForSceneExit", rig.Log.At(LogLevel.Warning));
        Assert.Contains("BaseModelManager PrepareForSceneExit", rig.Log.At(LogLevel.Warning));
        // The AR scene is still active here: the hub lets go of the model manager and the camera
        // one frame before the scene is replaced.
        Assert.Equal(AppScenes.AR, SceneManager.ActiveScene.Name);

        rig.Host.Step(); // end of the next frame: model selection is loaded
        Assert.Equal(AppScenes.SelectModel, SceneManager.ActiveScene.Name);
        Assert.Contains("Loading Select Model scene", rig.Log.At(LogLevel.Information));
        Assert.Null(ARFSceneManager.Instance);
        Assert.True(display == null); // the model went with the AR scene
        Assert.True(ARCommonManager.Instance != null && SceneChanger.Instance != null); // the hub and the changer stay
    }
}
