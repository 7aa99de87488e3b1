/*
 * Checks model tracking from the search for a real object, through its detection and loss, to
 * resets, rulers and the tracker's debug drawing. The scene is entered with a display model, the
 * simulated room holds a physical object, and the helpers move the device camera until the guide's
 * fixed view coincides with that object, which makes the tracker find it. Turning the camera away
 * loses it again. Results are read from the model manager's mode and state, from the bridge that
 * connects it to the tracker, and from the guide. The camera helpers step frames as they move, so
 * the session has to be tracking before they are called.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.ModelTracking;
using XR;
using XR.AR;

namespace App.Tests.AR;

public class ModelTrackingTests
{
    /// <summary>The AR scene in the model-tracking mode with a box model, the session tracking.</summary>
    internal static ARSceneRig Tracking()
    {
        var rig = new ARSceneRig();
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f)));
        rig.UntilTracking();
        rig.Host.StepFrames(2);
        return rig;
    }

    /// <summary>
    /// The bridge and its guide exist once the tracking scene has been entered, so both helpers are
    /// for use after that.
    /// </summary>
    internal static ARFModelTrackingHandler Bridge(ARSceneRig rig) => rig.Models.ModelTrackingHandler!;
    internal static ModelGuideView Guide(ARSceneRig rig) => (ModelGuideView)Bridge(rig).GuideView!;

    /// <summary>
    /// Moves the device camera, over three seconds (slowly enough for the session to keep tracking), to where it sees the room's hidden object just as the guide
    /// stands in its own fixed view.
    /// </summary>
    internal static void LineUp(ARSceneRig rig)
    {
        var bridge = Bridge(rig);
        var guide = Guide(rig).Transform;
        var target = ModelTrackingSdk.ObjectPose(guide.SceneObject, rig.Device.Room.PhysicalObject!);
        var (inViewPosition, inViewRotation) = ModelTrackingSdk.GuideInView(bridge.Anchor!, guide);
        // The camera pose (P, R) has to satisfy R * inView = target for rotations and P + R *
        // inViewPosition = target for positions. Solving the first gives R as the target's
        // rotation times the inverse of the in-view one.
        var rotation = Quaternion.Normalize(target.Rotation * Quaternion.Inverse(inViewRotation));
        // With R known, P is the target minus the turned in-view offset. With no rotations, an
        // object at (0, 1, 3) seen at (0, 0, 1) puts the camera at (0, 1, 2).
        MoveCamera(rig, target.Position - Vector3.Transform(inViewPosition, rotation), rotation, 180);
        rig.UntilTracking();
    }

    internal static void MoveCamera(ARSceneRig rig, Vector3 position, Quaternion rotation, int frames)
    {
        var camera = rig.Camera;
        // The start pose is kept apart from the moving camera, so every frame blends from the same
        // start and the steps don't compound.
        Vector3 p0 = camera.Position;
        var r0 = camera.Rotation;
        for (int i = 1; i <= frames; i++)
        {
            // Counting from 1 skips the start pose and ends on the exact goal: four frames give
            // 0.25, 0.5, 0.75 and 1. With zero frames the loop doesn't run and the camera stays
            // where it is.
            float t = i / (float)frames;
            // The pose is set before the step, so the frame that follows already sees it.
            camera.SetPose(Vector3.Lerp(p0, position, t), Quaternion.Slerp(r0, rotation, t));
            rig.Steps.Step();
        }
    }

    /// <summary>
    /// The turn is multiplied on the right, so it goes about the camera's own up axis: half a turn
    /// on the spot, 1.5 degrees a frame.
    /// </summary>
    internal static void LookAway(ARSceneRig rig) => MoveCamera(rig, rig.Camera.Position, rig.Camera.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI), 120);

    [Fact]
    public void While_the_object_is_searched_for_the_camera_picture_shows_it_and_the_banner_says_how_to_have_it_found()
    {
        using var rig = Tracking();
        var guide = Guide(rig);
        rig.Host.Step();
        Assert.Equal(ModelPositionMode.SearchingForModelTarget, rig.Models.CurrentModelPositionMode);
        Assert.True(rig.Banner._messageContainer!.ActiveSelf);
        Assert.Equal(ARFTrackingFeedback.MESSAGE_MODEL_TARGET, rig.Banner._reasonDisplayText!.TextValue);

        // the room's object is a copy of the tracking model, standing where the tracker will find it, seen only
        // by the camera that films the room
        var background = SceneObject.FindObjectsOfType<ARCameraBackground>().Single();
        var copy = background.PhysicalObject!;
        var expected = ModelTrackingSdk.ObjectPose(guide.SceneObject, rig.Device.Room.PhysicalObject!);
        Assert.True(Vector3.Distance(expected.Position, copy.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(expected.Rotation, copy.Transform.Rotation) < 0.01f);
        var meshes = copy.GetComponentsInChildren<MeshFilter>(true).Select(f => f.SharedMesh).ToList();
        // Inactive parts are left out on the guide's side but included on the copy's, so the copy
        // must consist of exactly the guide's active meshes, in the same order and without hidden
        // extras.
        Assert.Equal(guide.SceneObject.GetComponentsInChildren<MeshFilter>(false).Select(f => f.SharedMesh), meshes);
        Assert.All(copy.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(ARCameraBackground.ROOM_LAYER, r.SceneObject.Layer));
        // The copy must stay out of the ordinary render list, or it would appear as a second model
        // in the scene.
        Assert.DoesNotContain(RenderWorld.Current.EnabledRenderers, r => r.Transform.IsChildOf(copy.Transform));

        LineUp(rig);
        rig.Host.Step();
        Assert.Equal(ModelPositionMode.TrackingModelTarget, rig.Models.CurrentModelPositionMode);
        Assert.False(rig.Banner._messageContainer.ActiveSelf);
    }

    [Fact]
    public void The_guide_lined_up_with_the_object_tracks_leaving_the_view_loses_it_and_coming_back_tracks_again()
    {
        using var rig = Tracking();
        var models = rig.Models;
        var bridge = Bridge(rig);
        var guide = Guide(rig);
        var sdk = ModelTrackingSdk.Of(rig.Host.Engine);
        Assert.True(sdk.Running);
        Assert.True(sdk.ExtendWithSlam);
        Assert.True(bridge.VLTrackingRunning);
        Assert.Equal(ModelPositionMode.SearchingForModelTarget, models.CurrentModelPositionMode);
        Assert.Equal(LayersManager.Instance!.GuideViewModel, guide.SceneObject.Layer);
        // Tracking is to go by the shape of the model, so every tracking mesh must have its
        // texture switched off.
        Assert.All(guide.SceneObject.GetComponentsInChildren<TrackingMesh>(true), m => Assert.False(m.UseTextureForTracking));
        Assert.False(models.DisplayModel!.ActiveSelf);
        Assert.True(guide.ChildModel!.ActiveSelf);

        // searching from the start pose: nothing found
        rig.Host.StepFrames(10);
        Assert.Equal(ModelPositionMode.SearchingForModelTarget, models.CurrentModelPositionMode);

        LineUp(rig);
        rig.Host.StepFrames(2);
        Assert.True(models.CurrentModelPositionMode == ModelPositionMode.TrackingModelTarget, $"quality {bridge.Anchor!.Quality}");
        Assert.Equal(DetectModelState.Tracking, models.CurrentState);
        Assert.True(models.DisplayModel.ActiveSelf);
        Assert.False(bridge.GuideViewCamera!.Enabled);
        var onObject = ModelTrackingSdk.ObjectPose(guide.SceneObject, rig.Device.Room.PhysicalObject!);
        // While tracked, the guide leaves its fixed view and is laid on the physical object; the
        // expected pose is worked out independently from the room.
        Assert.True(Vector3.Distance(onObject.Position, guide.Transform.Position) < 1e-3f, $"guide at {guide.Transform.Position}, object at {onObject.Position}");
        Assert.InRange(bridge.Anchor!.Quality, 0.3f, 1f);

        // the camera steps back a little: the device's own tracking keeps the model on the object
        MoveCamera(rig, rig.Camera.Position - rig.Camera.Forward * 0.2f, rig.Camera.Rotation, 30);
        Assert.Equal(ModelPositionMode.TrackingModelTarget, models.CurrentModelPositionMode);
        Assert.True(Vector3.Distance(onObject.Position, guide.Transform.Position) < 1e-3f);

        LookAway(rig);
        rig.Host.StepFrames(2);
        Assert.Equal(ModelPositionMode.SearchingForModelTarget, models.CurrentModelPositionMode);
        Assert.Equal(DetectModelState.NotTracking, models.CurrentState);
        Assert.False(models.DisplayModel.ActiveSelf);
        Assert.True(bridge.GuideViewCamera.Enabled);

        // The second approach starts from a camera facing away, so finding the object again
        // doesn't depend on the first start pose.
        LineUp(rig);
        rig.Host.StepFrames(2);
        Assert.Equal(ModelPositionMode.TrackingModelTarget, models.CurrentModelPositionMode);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_loss_the_guide_turns_back_to_its_orientation_at_tracking_or_the_last_one_seen(bool keepLast)
    {
        using var rig = Tracking();
        var bridge = Bridge(rig);
        // Set before lining up, so the choice is already in force when tracking begins.
        bridge.KeepLastTrackedRotation = keepLast;
        Assert.Equal(keepLast ? "True" : "False", rig.Host.Engine.Settings.GetString(ARFModelTrackingHandler.PREF_VL_KEEP_LAST_ROTATION));
        var parent = rig.Models.CurrentModelParent!;
        LineUp(rig);
        rig.Host.StepFrames(2);
        Assert.Equal(DetectModelState.Tracking, rig.Models.CurrentState);
        // The orientation held as tracking begins, which is the one to come back to when the last
        // seen rotation isn't kept.
        var atTracking = bridge.RotationToReturnTo;
        // the camera turns about the tracked object a little
        MoveCamera(rig, rig.Camera.Position, rig.Camera.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f), 30);
        // turning away frame by frame: the orientation to return to is the one seen in the last tracked frame
        var seen = Quaternion.Identity;
        var r0 = rig.Camera.Rotation;
        // The loop ends in the frame that loses the object; the limit of 120 frames, half a turn,
        // keeps it finite if the loss never comes.
        for (int i = 1; i <= 120 && rig.Models.CurrentState == DetectModelState.Tracking; i++)
        {
            // Read before the step, because the step that loses tracking also turns the parent
            // back, and its tracked rotation would be gone afterwards.
            var parentWorld = parent.Rotation;
            rig.Camera.SetPose(rig.Camera.Position, r0 * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * i / 120));
            rig.Steps.Step();
            // The parent's world rotation is expressed relative to the camera. It can then be
            // compared with the parent's local rotation after the loss.
            seen = Quaternion.Normalize(Quaternion.Inverse(rig.Models.ARCamera!.Transform.Rotation) * parentWorld);
        }
        Assert.Equal(DetectModelState.NotTracking, rig.Models.CurrentState);
        var expected = keepLast ? seen : atTracking;
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 means the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, parent.LocalRotation)) > 0.9999f, $"{expected} against {parent.LocalRotation}");
        // Shows that the two candidate orientations really differ here; otherwise the check above
        // would pass for either rule.
        if (keepLast) Assert.False(MathF.Abs(Quaternion.Dot(atTracking, parent.LocalRotation)) > 0.9999f);
    }

    [Fact]
    public void Turning_keep_rotation_off_while_tracking_returns_to_the_orientation_from_before_tracking_at_once()
    {
        using var rig = Tracking();
        var bridge = Bridge(rig);
        bridge.KeepLastTrackedRotation = true;
        LineUp(rig);
        rig.Host.StepFrames(2);
        var before = rig.Models.CurrentModelParent!.LocalRotation;
        MoveCamera(rig, rig.Camera.Position, rig.Camera.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.1f), 30);
        bridge.KeepLastTrackedRotation = false;
        // No frame is stepped after the switch, so the setter itself must bring the rotation back.
        // The exact comparison leaves no room for the turn of 0.1 radians made in between.
        Assert.Equal(before, bridge.RotationToReturnTo);
    }

    /// <summary>
    /// State and mode act together: the second and third cases share the Tracking state, and the
    /// locked mode alone hides the guide. The last case shows that rendering hides it as well, even
    /// in the plain tracking mode.
    /// </summary>
    [Theory]
    [InlineData(DetectModelState.NotTracking, ModelPositionMode.SearchingForModelTarget, false, true, true)]
    [InlineData(DetectModelState.Tracking, ModelPositionMode.TrackingModelTarget, true, false, true)]
    [InlineData(DetectModelState.Tracking, ModelPositionMode.ModelTrackingLockedOrientation, true, false, false)]
    [InlineData(DetectModelState.Render, ModelPositionMode.TrackingModelTarget, true, false, false)]
    public void The_detection_state_sets_the_display_model_the_guide_camera_and_the_guide(DetectModelState state, ModelPositionMode mode,
        bool display, bool guideCamera, bool guide)
    {
        using var rig = Tracking();
        var models = rig.Models;
        // The mode goes first, so that it is in place when the state changes. The results are read
        // without stepping a frame, so they must be applied at once.
        models.CurrentModelPositionMode = mode;
        models.CurrentState = state;
        Assert.Equal(display, models.DisplayModel!.ActiveSelf);
        Assert.Equal(guideCamera, Bridge(rig).GuideViewCamera!.Enabled);
        Assert.Equal(guide, Guide(rig).ChildModel!.ActiveSelf);
    }

    [Fact]
    public void Rulers_stand_while_the_model_is_tracked_and_go_while_the_guide_shows()
    {
        using var rig = new ARSceneRig();
        // a model the measurement tool can hit: its part has a collider and lies on the model layer
        var model = ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f));
        var part = model.Transform.GetChild(0).SceneObject;
        var quad = part.GetComponent<MeshFilter>()!.SharedMesh!;
        var both = new Mesh("Box Collider") { Vertices = quad.Vertices };
        // Four corners make two triangles, 0-1-2 and 0-2-3, and the same two follow in reverse
        // order. The flat part can then be hit from either side, wherever the camera ends up.
        both.Triangles = new[] { 0, 1, 2, 0, 2, 3, 2, 1, 0, 3, 2, 0 };
        part.AddComponent<MeshCollider>().SharedMesh = both;
        // The collider and the layer are given before the model enters the scene, as the measuring
        // ray has to find both.
        part.Layer = LayersManager.Instance!.CADModel;
        rig.Enter(ARMode.VLModelTracking, model);
        rig.UntilTracking();
        rig.Host.StepFrames(2);
        LineUp(rig);
        rig.Steps.Frames(3);
        var measurement = ARCommonManager.Instance!.InteractionModes.OfType<XR.Inspect.InteractionMeasurement>().Single();
        measurement.SetAsCurrentInteractionMode();
        rig.Steps.Step();
        measurement.PointToPointToggle!.IsOn = true;
        rig.Steps.Step();
        // a ruler drawn across the tracked model by a finger
        var camera = rig.App.CurrentViewingCamera!;
        var centre = Helpers.GetCompoundBounds(rig.Models.DisplayModel!).Center;
        var s = camera.WorldToScreenPoint(centre);
        // The stroke starts 20 pixels left of the model's projected centre and runs 40 to the
        // right, so it crosses the centre and ends 20 beyond it.
        var from = new Vector2(s.X - 20, s.Y);
        var touches = rig.Host.Touches;
        touches.Down(0, from);
        rig.Steps.Step();
        for (int i = 1; i <= 6; i++)
        {
            // Six moves with a frame after each make a drag rather than a jump; at i = 3 the
            // finger has gone 20 pixels and is on the centre.
            touches.Move(0, from + new Vector2(40 * i / 6f, 0));
            rig.Steps.Step();
        }
        touches.Up(0);
        rig.Steps.Frames(2);
        var ruler = Assert.Single(XR.Inspect.MeasurementBehaviour.Instance!.Rulers);
        Assert.True(ruler.SceneObject.ActiveSelf);

        // The state is set directly, without moving the camera. The same ruler must be hidden and
        // then shown again, not deleted and drawn anew.
        rig.Models.CurrentState = DetectModelState.NotTracking;
        Assert.False(ruler.SceneObject.ActiveSelf);
        rig.Models.CurrentState = DetectModelState.Tracking;
        Assert.True(ruler.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_delayed_reset_waits_its_frames_then_resets_the_tracking_anchor()
    {
        using var rig = Tracking();
        var bridge = Bridge(rig);
        // Entering the scene may already have reset the anchor, so the count is compared with its
        // value here.
        int before = bridge.Anchor!.HardResets;
        bridge.StartRoutine(bridge.ResetTrackingAfterFrameDelay(3));
        // Two frames are short of the delay of three, so nothing may have been reset yet. The
        // three that follow make five, past the delay, and the count must have risen by exactly
        // one.
        rig.Steps.Frames(2);
        Assert.Equal(before, bridge.Anchor.HardResets);
        rig.Steps.Frames(3);
        Assert.Equal(before + 1, bridge.Anchor.HardResets);
        var errors = rig.Log.At(LogLevel.Error);
        // The routine logs one such line for each frame it waits, at error level although nothing
        // has failed.
        Assert.Equal(3, errors.Count(e => e == "FRAME AWAIT"));
        Assert.Contains("Resetting Tracking after 3 frame delay", errors);
    }

    [Fact]
    public void With_the_debug_view_on_the_tracker_draws_its_line_model_over_the_guide_and_then_over_the_tracked_object()
    {
        using var rig = new ARSceneRig();
        rig.App.SetDebugIsOn(true);
        // The stored choice alone is not enough: with the debug setting off, the panel would
        // switch the view off again.
        rig.Host.Engine.Settings.SetString(ARFModelTrackingHandler.PREF_VL_DEBUG_VIEW_ENABLED, "True");
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f)));
        rig.UntilTracking();
        var bridge = Bridge(rig);
        var guide = Guide(rig);
        Assert.True(bridge.DebugViewEnabled);
        // Looked up anew on each call, since the line model is added under the guide some time
        // after the scene is entered; until then the result is null.
        SceneObject? LineModel() => guide.Transform.Find("Line Model")?.SceneObject;
        rig.Steps.UntilAnswered(() => LineModel() != null, "the line model", 10);
        var lines = LineModel()!;
        var mesh = lines.GetComponent<MeshFilter>()!.SharedMesh!;
        var material = lines.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // the box's flat face: its rim of four edges, lying on the guide
        Assert.Equal(MeshTopology.Lines, mesh.Topology);
        // Four edges of two indices each make 8. The diagonal shared by the face's two triangles
        // is not an edge of the shape; drawing it would make 10.
        Assert.Equal(8, mesh.IndexCount);
        Assert.Same(BuiltinShaders.Lines, material.Shader);
        // The line model is itself a child of the guide, so it is skipped to reach the guide's own
        // part.
        var part = guide.SceneObject.GetComponentsInChildren<MeshRenderer>(false).First(r => r.SceneObject != lines);
        var drawn = lines.GetComponent<MeshRenderer>()!.Bounds;
        Assert.True(Vector3.Distance(part.Bounds.Center, drawn.Center) < 1e-4f && Vector3.Distance(part.Bounds.Size, drawn.Size) < 1e-4f,
            $"the line model's box {drawn.Center} {drawn.Size}, the guide's {part.Bounds.Center} {part.Bounds.Size}");
        // while searched for it is drawn with the guide, by the guide's camera
        Assert.True(lines.ActiveInHierarchy);
        Assert.Equal(guide.SceneObject.Layer, lines.Layer);
        Assert.True(bridge.GuideViewCamera!.SeesLayer(lines.Layer));
        // The device's camera must not see the layer while searching, or the lines would also
        // appear over the room's picture.
        Assert.False(rig.Models.ARCamera!.SeesLayer(lines.Layer));
        Assert.Equal(Brimvale.Platform.ModelTracking.LineModel.SearchingColour, material.Color);

        // once tracked it lies on the object, drawn by the device's camera over the picture
        LineUp(rig);
        rig.Host.Step();
        Assert.Equal(ModelPositionMode.TrackingModelTarget, rig.Models.CurrentModelPositionMode);
        Assert.True(lines.ActiveInHierarchy);
        // The layer is read afresh, so this holds whether the lines moved to another layer or the
        // camera began to see theirs.
        Assert.True(rig.Models.ARCamera.SeesLayer(lines.Layer));
        Assert.Equal(Brimvale.Platform.ModelTracking.LineModel.TrackedColour, material.Color);
        var onObject = ModelTrackingSdk.ObjectPose(guide.SceneObject, rig.Device.Room.PhysicalObject!);
        Assert.True(Vector3.Distance(onObject.Position, lines.Transform.Position) < 1e-3f);

        // the debug view switched off takes it away
        bridge.DebugViewEnabled = false;
        rig.Host.Step();
        Assert.False(lines.ActiveInHierarchy);
        // Switching off hides the line model but keeps the object and its mesh, so both are still
        // found under the guide.
        Assert.Equal(mesh, LineModel()!.GetComponent<MeshFilter>()!.SharedMesh);
    }

    /// <summary>
    /// With nothing stored, the view follows the debug setting. A stored "False" wins over a debug
    /// setting that is on.
    /// </summary>
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(true, null, true)]
    [InlineData(true, "False", false)]
    // with the debug setting off the model-tracking panel switches a remembered debug view off
    [InlineData(false, "True", false)]
    public void The_debug_view_defaults_to_the_debug_setting_and_is_remembered(bool debugIsOn, string? stored, bool expected)
    {
        using var rig = new ARSceneRig();
        rig.App.SetDebugIsOn(debugIsOn);
        // A null case writes nothing, which leaves the setting absent rather than empty.
        if (stored != null) rig.Host.Engine.Settings.SetString(ARFModelTrackingHandler.PREF_VL_DEBUG_VIEW_ENABLED, stored);
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f)));
        rig.Host.StepFrames(2);
        var bridge = Bridge(rig);
        Assert.Equal(expected, bridge.DebugViewEnabled);
        Assert.Equal(expected, bridge.Anchor!.ShowLineModel);
        // Flipping the value from either start shows that the setter writes the settings and
        // updates the anchor at once, with no frame in between.
        bridge.DebugViewEnabled = !expected;
        Assert.Equal(!expected ? "True" : "False", rig.Host.Engine.Settings.GetString(ARFModelTrackingHandler.PREF_VL_DEBUG_VIEW_ENABLED));
        Assert.Equal(!expected, bridge.Anchor.ShowLineModel);
    }

    [Fact]
    public void A_tracking_model_without_triangles_shows_the_invalid_model_panel_and_tracking_starts_all_the_same()
    {
        using var rig = new ARSceneRig();
        var points = new SceneObject("Point Model");
        var mesh = new Mesh("cloud");
        // Two vertices drawn as points give a mesh that has geometry but not a single triangle,
        // which is what the check must notice.
        mesh.SetGeometry(new[] { Vector3.Zero, Vector3.One }, new[] { 0, 1 }, MeshTopology.Points);
        SceneObject.Create("Part", points.Transform).AddComponent<MeshFilter>().SharedMesh = mesh;
        // The points are passed as a separate tracking model, while the display model is an
        // ordinary one, so the complaint can come from the tracking side alone.
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f), points);
        rig.Host.StepFrames(2);
        var panel = rig.App.ErrorPanel!;
        Assert.True(panel.SceneObject.ActiveSelf);
        // The end of this message and the start of the next are matched, which leaves the varying
        // rest of each line free.
        Assert.Contains(rig.Log.At(LogLevel.Error), m => m.EndsWith("given args: Invalid Model, This model does not contain any valid triangles, and can not be used with Model Tracking", StringComparison.Ordinal));
        Assert.Contains(rig.Log.At(LogLevel.Error), m => m.StartsWith("Problem in AddTrackingMeshesInSubTree: ", StringComparison.Ordinal));
        // The panel informs the user but doesn't stop the start-up: the tracker must be running in
        // spite of both errors.
        Assert.True(ModelTrackingSdk.Of(rig.Host.Engine).Running);
    }
}
