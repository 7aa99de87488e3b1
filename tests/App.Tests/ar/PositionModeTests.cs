/*
 * Exercises the AR model manager's position mode, which decides the detection state, what may be
 * done with the model, where it hangs in the scene and whether planes or images are looked for.
 * The tests pull the triggers directly: tracker and image calls, box drops, screen buttons and
 * session resets. A mode change announces the detection state first and the mode after it. The rig
 * has to enter an AR mode before the manager is used, and listeners are added after that, so the
 * start mode is not among the changes they record.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.AR;

/// <summary>The AR model manager's position modes: start modes, the changes each trigger makes by AR mode, and what each mode allows.</summary>
public class PositionModeTests
{
    /// <summary>
    /// The image is a plain scene object carrying the component, so a test can hand it to the
    /// manager without the device having to detect a poster.
    /// </summary>
    private static ARTrackedImage NewImage(string name)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0.9f, 1.5f, 3.5f);
        return obj.AddComponent<ARTrackedImage>();
    }

    /// <summary>Runs one named trigger on the manager of the running AR scene.</summary>
    private static void Run(ARSceneRig rig, string step, Dictionary<string, ARTrackedImage> images)
    {
        var m = rig.Models;
        // The lock and unlock steps have the same names in model and poster tracking, so the AR
        // mode decides which pair of modes they set.
        bool poster = rig.App.CurrentARMode == ARMode.ARFPosterTracking;
        switch (step)
        {
            case "library":
                rig.Steps.UntilAnswered(() => m.CurrentModelPositionMode != ModelPositionMode.None);
                break;
            case "image":
            case "image2":
                // The image is kept under its step name, so repeating the step hands over the same
                // object and tests the unchanged case, while image2 is a different object.
                if (!images.TryGetValue(step, out var image)) images[step] = image = NewImage(step);
                m.SetCurrentTrackedImage(image);
                break;
            case "noimage": m.SetCurrentTrackedImage(null); break;
            case "found": m.OnModelTrackingStarted(); break;
            case "lost": m.OnModelTrackingLost(); break;
            case "lock":
                m.CurrentModelPositionMode = poster ? ModelPositionMode.ImageTrackingLockedOrientation : ModelPositionMode.ModelTrackingLockedOrientation;
                break;
            case "unlock":
                m.CurrentModelPositionMode = poster ? ModelPositionMode.TrackingImageTarget : ModelPositionMode.TrackingModelTarget;
                break;
            case "turntable": rig.Screen.OnModelViewModeButtonPressed(); break;
            case "reset": m.ResetARSession(true); break;
            case "resetview": rig.Screen.OnResetViewButtonPressed(); break;
            case "drop": m.OnManipulationBoxDroppedToSurface(new Vector3(0, 0, 1), Vector3.UnitY); break;
            // A misspelt step in the table fails here and cannot pass as a trigger that had no
            // effect.
            default: throw new ArgumentException("unknown step " + step);
        }
    }

    /// <summary>
    /// A trigger that leads to the mode already held reports nothing: the second drop, the repeated
    /// image and the second noimage add no entry, and a reset in the start mode leaves the text
    /// empty. Swapping image for image2 keeps TrackingImageTarget as well. Leaving the turntable
    /// goes back to the AR mode's aiming or search mode, not to the tracking mode it was entered
    /// from. Entering it from a tracked poster passes through SearchingForImageTarget, so that mode
    /// is reported ahead of TurntableRender.
    /// </summary>
    public static TheoryData<ARMode, ModelPositionMode, string, string, DetectModelState> Transitions => new()
    {
        // AR mode, start mode, triggers, modes reported in order, detection state at the end
        { ARMode.ARFModelViewer, ModelPositionMode.CentreViewAimPlacement, "turntable turntable",
            "TurntableRender CentreViewAimPlacement", DetectModelState.NotTracking },
        { ARMode.ARFModelViewer, ModelPositionMode.CentreViewAimPlacement, "reset", "", DetectModelState.NotTracking },
        { ARMode.ARFModelViewer, ModelPositionMode.CentreViewAimPlacement, "drop resetview",
            "PlacedOnHorizontalPlane CentreViewAimPlacement", DetectModelState.NotTracking },
        { ARMode.ARFModelViewer, ModelPositionMode.CentreViewAimPlacement, "drop drop turntable",
            "PlacedOnHorizontalPlane TurntableRender", DetectModelState.Render },
        { ARMode.VLModelTracking, ModelPositionMode.SearchingForModelTarget, "found lock unlock lost",
            "TrackingModelTarget ModelTrackingLockedOrientation TrackingModelTarget SearchingForModelTarget", DetectModelState.NotTracking },
        { ARMode.VLModelTracking, ModelPositionMode.SearchingForModelTarget, "found turntable turntable",
            "TrackingModelTarget TurntableRender SearchingForModelTarget", DetectModelState.NotTracking },
        { ARMode.VLModelTracking, ModelPositionMode.SearchingForModelTarget, "found reset",
            "TrackingModelTarget SearchingForModelTarget", DetectModelState.NotTracking },
        { ARMode.VLModelTracking, ModelPositionMode.SearchingForModelTarget, "lost resetview", "", DetectModelState.NotTracking },
        { ARMode.ARFPosterTracking, ModelPositionMode.None, "library image image lock unlock noimage",
            "SearchingForImageTarget TrackingImageTarget ImageTrackingLockedOrientation TrackingImageTarget SearchingForImageTarget", DetectModelState.NotTracking },
        { ARMode.ARFPosterTracking, ModelPositionMode.None, "library image image2 noimage noimage",
            "SearchingForImageTarget TrackingImageTarget SearchingForImageTarget", DetectModelState.NotTracking },
        { ARMode.ARFPosterTracking, ModelPositionMode.None, "library image turntable turntable",
            "SearchingForImageTarget TrackingImageTarget SearchingForImageTarget TurntableRender SearchingForImageTarget", DetectModelState.NotTracking },
        { ARMode.ARFPosterTracking, ModelPositionMode.None, "library image lock",
            "SearchingForImageTarget TrackingImageTarget ImageTrackingLockedOrientation", DetectModelState.Tracking },
    };

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Triggers_change_the_mode_by_AR_mode(ARMode mode, ModelPositionMode start, string steps, string reported, DetectModelState end)
    {
        using var rig = new ARSceneRig();
        rig.Enter(mode, ARSceneRig.Model("Display Model", new Vector3(0.4f, 0.3f, 0.2f)));
        var models = rig.Models;
        // The start mode is checked before subscribing, so the list holds just the changes made by
        // the steps.
        Assert.Equal(start, models.CurrentModelPositionMode);
        var modes = new List<ModelPositionMode>();
        models.ModelPositionModeChanged += modes.Add;
        var images = new Dictionary<string, ARTrackedImage>();

        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Run(rig, step, images);

        Assert.Equal(reported, string.Join(" ", modes));
        Assert.Equal(end, models.CurrentState);
    }

    [Fact]
    public void Setting_the_mode_it_already_has_reports_and_logs_nothing()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        int reported = 0, states = 0;
        rig.Models.ModelPositionModeChanged += _ => reported++;
        rig.Models.DetectModelStateChanged += _ => states++;
        // The whole log is counted, not one level, and both ways of setting the mode are tried
        // against it.
        int lines = rig.Log.Lines.Count;

        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.CentreViewAimPlacement);
        rig.Models.CurrentModelPositionMode = ModelPositionMode.CentreViewAimPlacement;

        Assert.Equal((0, 0), (reported, states));
        Assert.Equal(lines, rig.Log.Lines.Count);
    }

    [Fact]
    public void A_mode_change_is_logged_and_every_state_listener_runs_before_the_mode_is_reported()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var order = new List<string>();
        // The state listener also records the mode it can read at that moment. The new mode is
        // already in place when the state is announced, so a state listener may read it, and a
        // mode listener may count on the state listeners having run.
        rig.Models.DetectModelStateChanged += s => order.Add("state " + s + " in " + rig.Models.CurrentModelPositionMode);
        rig.Models.ModelPositionModeChanged += m => order.Add("mode " + m);

        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);

        Assert.Equal(new[] { "state Tracking in PlaneTapPlacement", "mode PlaneTapPlacement" }, order);
        Assert.Contains("ARFModelManager setting model position mode to PlaneTapPlacement, was previously CentreViewAimPlacement",
            rig.Log.At(LogLevel.Information));
    }

    /// <summary>
    /// The state is Tracking wherever the model is placed or tracked, tap placement and the locked
    /// modes included, Render in the turntable, and NotTracking while aiming, searching or in None.
    /// The other columns do not follow from it: SearchingForModelTarget allows turning the model
    /// though nothing is tracked, and TrackingModelTarget forbids it until the orientation is
    /// locked.
    /// </summary>
    public static TheoryData<ModelPositionMode, DetectModelState, bool, bool, bool> Availability => new()
    {
        // mode, state on entry, interaction, orientation manipulation, pan around world up
        { ModelPositionMode.PlacedOnHorizontalPlane, DetectModelState.Tracking, true, true, true },
        { ModelPositionMode.PlacedOnVerticalPlane, DetectModelState.Tracking, true, true, true },
        { ModelPositionMode.PlaneTapPlacement, DetectModelState.Tracking, true, true, false },
        { ModelPositionMode.CentreViewAimPlacement, DetectModelState.NotTracking, false, false, false },
        { ModelPositionMode.SearchingForModelTarget, DetectModelState.NotTracking, false, true, false },
        { ModelPositionMode.TrackingModelTarget, DetectModelState.Tracking, true, false, false },
        { ModelPositionMode.ModelTrackingLockedOrientation, DetectModelState.Tracking, true, true, false },
        { ModelPositionMode.SearchingForImageTarget, DetectModelState.NotTracking, false, false, false },
        { ModelPositionMode.TrackingImageTarget, DetectModelState.Tracking, true, true, true },
        { ModelPositionMode.ImageTrackingLockedOrientation, DetectModelState.Tracking, true, true, true },
        { ModelPositionMode.TurntableRender, DetectModelState.Render, true, true, false },
        { ModelPositionMode.None, DetectModelState.NotTracking, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Availability))]
    public void Each_mode_sets_its_detection_state_and_what_may_be_done_with_the_model(ModelPositionMode mode, DetectModelState state,
        bool interaction, bool orientation, bool aroundWorldUp)
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        // Setting a mode already held does nothing, so the manager is moved to another one first:
        // None, or PlaneTapPlacement when None itself is under test.
        models.SetCurrentModelPositionMode(mode == ModelPositionMode.None ? ModelPositionMode.PlaneTapPlacement : ModelPositionMode.None);
        var states = new List<DetectModelState>();
        models.DetectModelStateChanged += states.Add;

        models.SetCurrentModelPositionMode(mode);

        // The state is announced on a mode change even when it stays the same: going from None to
        // CentreViewAimPlacement is NotTracking to NotTracking and still gives one entry.
        Assert.Equal(new[] { state }, states);
        Assert.Equal(interaction, models.ModelInteractionAvailable);
        Assert.Equal(orientation, models.ModelOrientationManipulationAvailable);
        Assert.Equal(aroundWorldUp, models.ModelRotator!.RotateAroundWorldUp);
        // The comparison leans on the order of the enum, where the plane modes come up to and
        // including CentreViewAimPlacement. Moving or inserting a member there changes what is
        // expected here.
        Assert.Equal(mode <= ModelPositionMode.CentreViewAimPlacement, models.PlaneVisualisationAvailable);
    }

    /// <summary>
    /// A request is granted in a plane mode and ignored in a tracking mode, so the third row stays
    /// false although it asks for true.
    /// </summary>
    [Theory]
    [InlineData(ModelPositionMode.PlacedOnHorizontalPlane, true, true)]
    [InlineData(ModelPositionMode.PlacedOnHorizontalPlane, false, false)]
    [InlineData(ModelPositionMode.TrackingModelTarget, true, false)]
    public void The_box_may_ask_for_the_planes_to_be_shown_only_in_the_plane_modes(ModelPositionMode mode, bool request, bool shown)
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        models.SetCurrentModelPositionMode(mode);
        Assert.False(models.OptionsHandler!.PlaneVisualisationEnabled); // placed or tracked: the planes are hidden

        models.RequestTemporaryPlaneVisualisationEnable(request);
        Assert.Equal(shown, models.OptionsHandler.PlaneVisualisationEnabled);
        Assert.Equal(shown, models._arPlaneManager!.Enabled); // plane finding runs only while they are shown
    }

    [Fact]
    public void Poster_tracking_stays_in_none_until_the_library_is_ready_then_follows_the_tracked_image()
    {
        using var rig = new ARSceneRig();
        var display = ARSceneRig.Model("Display Model", Vector3.One * 0.3f);
        rig.App.ImageTrackingRequest = new TrackingImageRequest(null, 0.15f, false);
        rig.Enter(ARMode.ARFPosterTracking, display);
        var models = rig.Models;
        var root = models.PosterTrackingRoot!;
        var images = models._arfImageTrackingHandler!;
        var guide = rig.Screen.PosterGuideView!;
        // In poster tracking the poster's root supplies both the rotator and the model parent, and
        // the display model is hung under it.
        Assert.Same(root.ModelRotator, models.ModelRotator);
        Assert.Same(root.ModelRoot, models.CurrentModelParent);
        Assert.Same(root.ModelRoot, display.Transform.Parent);

        // while the session is being checked the library waits and the mode stays none
        rig.Steps.Until(() =>
        {
            if (ARSession.State is ARSessionState.SessionInitializing or ARSessionState.SessionTracking) return true;
            Assert.Equal(ModelPositionMode.None, models.CurrentModelPositionMode);
            Assert.False(images.ImageTrackingEnabled);
            return false;
        }, "the session to initialise", 1);
        rig.Host.Step();
        Assert.Equal(ModelPositionMode.SearchingForImageTarget, models.CurrentModelPositionMode);
        Assert.True(images.ImageTrackingEnabled);
        Assert.True(guide.SceneObject.ActiveSelf);
        Assert.False(root.SceneObject.ActiveSelf);
        // Without an image the root hangs hidden under the manager; with one it moves under the
        // image, so the model follows the poster.
        Assert.Same(models.Transform, root.Transform.Parent);

        var image = NewImage("Poster");
        models.SetCurrentTrackedImage(image);
        Assert.Equal(ModelPositionMode.TrackingImageTarget, models.CurrentModelPositionMode);
        Assert.Same(image.Transform, root.Transform.Parent);
        Assert.Same(image, root.LinkedTrackedImage);
        Assert.True(root.SceneObject.ActiveSelf);
        Assert.False(guide.SceneObject.ActiveSelf);
        Assert.Contains("SetCurrentTrackedImage has newImageToTrack True", rig.Log.At(LogLevel.Error));

        // Locking also switches image tracking off, and unlocking has to bring it back along with
        // the link to the same image.
        models.CurrentModelPositionMode = ModelPositionMode.ImageTrackingLockedOrientation;
        Assert.True(root.IsOrientationLocked);
        Assert.False(images.ImageTrackingEnabled);
        models.CurrentModelPositionMode = ModelPositionMode.TrackingImageTarget;
        Assert.False(root.IsOrientationLocked); // released, and the root hangs under the image again
        Assert.Same(image.Transform, root.Transform.Parent);
        Assert.True(images.ImageTrackingEnabled);

        // Handing over null counts as losing the image: the link is cut, the root is hidden and
        // the search begins again.
        models.SetCurrentTrackedImage(null);
        Assert.Equal(ModelPositionMode.SearchingForImageTarget, models.CurrentModelPositionMode);
        Assert.Null(root.LinkedTrackedImage);
        Assert.False(root.SceneObject.ActiveSelf);
        Assert.Contains("SetCurrentTrackedImage has newImageToTrack False", rig.Log.At(LogLevel.Error));
    }

    [Fact]
    public void A_session_reset_in_the_start_mode_resets_the_device_and_keeps_the_mode()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        rig.UntilTracking();
        // Counted once tracking has begun, so that a reset made while entering is not mistaken for
        // the one under test.
        int resets = rig.Device.ResetCount, reported = 0;
        rig.Models.ModelPositionModeChanged += _ => reported++;

        rig.Models.ResetARSession(true);

        Assert.Equal(resets + 1, rig.Device.ResetCount);
        // The device is reset although the mode was already the start mode, so a listener to mode
        // changes does not learn of this reset.
        Assert.Equal(0, reported);
        Assert.True(rig.Models._arPlaneManager!.Enabled); // plane finding comes back in the viewer
        Assert.Contains("Reset AR Session Selected", rig.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void Model_tracking_lock_pauses_the_tracker_and_a_reset_hard_resets_its_anchor()
    {
        using var rig = new ARSceneRig();
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        var models = rig.Models;
        var bridge = models.ModelTrackingHandler!;
        // without a tracking model a copy of the display model tracks, centred on the model parent under the anchor
        Assert.NotNull(models.TrackingModel);
        Assert.NotSame(models.DisplayModel, models.TrackingModel);
        // The chain runs from scene root to centre view root, tracking anchor and model parent; in
        // the viewer the centre view root hangs under the camera instead.
        Assert.Same(bridge.TrackingAnchor, models.CurrentModelParent!.Parent);
        Assert.Same(models._centreViewModelRoot, bridge.TrackingAnchor!.Parent);
        Assert.Same(models._sceneRoot, models._centreViewModelRoot!.Parent);
        Assert.Equal(models.ModelParentInitialPosition, models.CurrentModelParent.LocalPosition);

        models.OnModelTrackingStarted();
        Assert.True(models.ModelTrackingCanBeReset);
        // The lock only pauses the tracker: it makes no hard reset, or the count after the button
        // press below would be above 1.
        models.CurrentModelPositionMode = ModelPositionMode.ModelTrackingLockedOrientation;
        Assert.True(bridge.TrackingTemporarilyPaused);
        models.CurrentModelPositionMode = ModelPositionMode.TrackingModelTarget;
        Assert.False(bridge.TrackingTemporarilyPaused);

        rig.Screen.OnResetTrackingButtonPressed();
        Assert.Equal(1, bridge.Anchor!.HardResets);
        // The screen's reset button and a session reset both reach the anchor, each adding one
        // hard reset, so the count goes from 1 to 2.
        models.ResetARSession(false);
        Assert.Equal(2, bridge.Anchor!.HardResets);
        Assert.False(models._arPlaneManager!.Enabled); // no plane finding in model tracking
    }

    [Fact]
    public void An_AR_mode_without_a_start_mode_leaves_the_manager_in_none()
    {
        using var rig = new ARSceneRig();
        // An AR mode the manager has no start mode for throws nothing: an error is logged and the
        // mode stays None, and the reset button answers the same way.
        rig.Enter(ARMode.Unknown, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        rig.Models.ResetARSession(true);
        Assert.Equal(ModelPositionMode.None, rig.Models.CurrentModelPositionMode);
        Assert.Contains("Unhandled ARMode for InitialModelPositionMode", rig.Log.At(LogLevel.Error));
        rig.Screen.OnResetTrackingButtonPressed();
        Assert.Contains("Unhandled ARMode type", rig.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Initialisation_wires_the_scene_and_the_scene_exit_takes_it_down()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        var screenshots = ScreenshotManager.Instance!;
        var placeObj = rig.Placement.SceneObject;
        Assert.Same(models.ARCamera, rig.App.CurrentViewingCamera);
        Assert.Contains(placeObj, screenshots.HideGroup);
        // the manipulate tool's box, its floor indicator and the axis gizmo are handles, left out of a screenshot too
        var box = models.CurrentManipulationBox!;
        var gizmo = AxisManipulationManager.Instance!;
        // The objects are collected before the exit, so that the very same ones can be looked for
        // in the hide group afterwards.
        var handles = new[] { box.SceneObject, box.FloorIndicator!.SceneObject, gizmo.Gizmo!, gizmo.WorldLine!.SceneObject };
        Assert.All(handles, h => Assert.Contains(h, screenshots.HideGroup));
        Assert.False(rig.Screen.ResetTrackingButtonActive);
        Assert.False(models._turntableContainer!.ActiveSelf);
        Assert.False(models.ModelTrackingHandler!.SceneObject.ActiveSelf); // the bridge is off outside model tracking
        Assert.Same(models.ARCamera!.Transform, models._centreViewModelRoot!.Parent);
        Assert.True(models._arfOcclusionHandler!.HasInitialised);
        Assert.Same(models.CurrentManipulationBox, AxisManipulationManager.Instance!.Target);
        rig.UntilTracking();
        // the device's depth support is known once the session tracks, and the options panel offers occlusion
        Assert.Equal(SupportState.Supported, models._arfOcclusionHandler.DeviceSupportsOcclusion);
        Assert.True(InteractionARFOptions.Instance!._occlusionToggle!.SceneObject.ActiveSelf);

        // the shown model parent's scale drives the point size; leaving the scene puts it back to 1
        models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);
        // The scale is written straight to the model parent and not through SetModelScale, so it
        // takes the following frame to reach the point cloud manager.
        models.CurrentModelParent!.LocalScale = new Vector3(2f);
        rig.Host.Step();
        Assert.Equal(2f, PointCloudScalingManager.Instance!.CurrentModelScale);
        var points = PointCloudScalingManager.Instance;
        int resets = rig.Device.ResetCount;
        rig.Screen.OnSceneBackButtonPressed();
        // A frame is stepped before the effects of the exit are checked: the handles out of the
        // hide group, the point scale back at 1, one more device reset and occlusion shut down.
        rig.Host.Step();
        Assert.DoesNotContain(placeObj, screenshots.HideGroup);
        Assert.All(handles, h => Assert.DoesNotContain(h, screenshots.HideGroup));
        Assert.Equal(1f, points.CurrentModelScale);
        Assert.Equal(resets + 1, rig.Device.ResetCount);
        Assert.False(models._arfOcclusionHandler.HasInitialised);
        // the AR screen's buttons no longer reach the manager
        int reported = 0;
        // Subscribed after the exit, so a mode change made while leaving is not counted and a
        // report could come only from the two button presses.
        models.ModelPositionModeChanged += _ => reported++;
        rig.Screen.OnModelViewModeButtonPressed();
        rig.Screen.OnResetViewButtonPressed();
        Assert.Equal(0, reported);
    }
}
