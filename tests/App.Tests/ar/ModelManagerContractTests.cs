/*
 * Pins down the model manager's behaviour that other parts of the scene depend on, from state
 * events and rotation to manipulation modes, image markup and scene exit. Most tests start from
 * PlacedViewer, which brings the model onto the floor without waiting for tracking or planes, and
 * then call the manager or raise an application or input event. Results that belong to a call are
 * asserted at once, and those that need an animation or a touch are asserted after stepping
 * frames. Changes to timing, mode order or event handling in the manager are likely to show up
 * here.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.AR;

/// <summary>What every caller relies on in the model manager: state events, animated rotation, QR answers, manipulation.</summary>
public class ModelManagerContractTests
{
    /// <summary>The viewer's AR scene with the model standing on the floor (dropped there by the box).</summary>
    private static ARSceneRig PlacedViewer()
    {
        var rig = new ARSceneRig();
        rig.EnterViewer();
        // Dropping the box puts the model on the floor in one call, with an upward surface normal.
        // The caller owns the returned rig and has to dispose of it.
        rig.Models.OnManipulationBoxDroppedToSurface(new Vector3(0, 0, 1), Vector3.UnitY);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, rig.Models.CurrentModelPositionMode);
        return rig;
    }

    [Fact]
    public void Every_write_of_the_detection_state_is_reported_also_when_it_does_not_change()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var states = new List<DetectModelState>();
        // The handler is attached after the viewer has been entered, so the states of the start-up
        // are not in the list.
        rig.Models.DetectModelStateChanged += states.Add;
        rig.Models.CurrentState = DetectModelState.NotTracking;
        rig.Models.CurrentState = DetectModelState.NotTracking;
        rig.Models.CurrentState = DetectModelState.Markup;
        // Three writes give three entries, the repeated NotTracking included. A setter that
        // skipped equal values would break listeners that count on being told again.
        Assert.Equal(new[] { DetectModelState.NotTracking, DetectModelState.NotTracking, DetectModelState.Markup }, states);
    }

    [Fact]
    public void An_animated_rotation_turns_at_a_hundred_degrees_a_second_and_a_turn_to_where_it_is_starts_nothing()
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        var parent = models.CurrentModelParent!;
        // A known start is needed because the expected angles below are measured from identity.
        parent.LocalRotation = Quaternion.Identity;

        models.SetModelRotation(Vector3.Zero, true);
        // The model already has this rotation, so no animation may start; a caller waiting for one
        // to end would otherwise wait for nothing.
        Assert.False(models.ModelTransformIsAnimating);

        models.SetModelRotation(new Vector3(0, 90, 0), true);
        Assert.True(models.ModelTransformIsAnimating);
        rig.Host.StepSeconds(0.45);
        // At 100 degrees a second, 0.45 seconds turn the model by 45 degrees, and the range leaves
        // 5 degrees either way for frame steps.
        Assert.InRange(MathX.Angle(Quaternion.Identity, parent.LocalRotation), 40f, 50f);
        // The remaining 45 degrees take another 0.45 seconds, well within the 0.7 allowed.
        rig.Steps.Until(() => !models.ModelTransformIsAnimating, seconds: 0.7);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), parent.LocalRotation) < 0.01f);

        // a second turn while one runs starts from where the model is
        models.SetModelRotation(new Vector3(0, 0, 0), true);
        // In 0.3 seconds the model turns back by about 30 degrees, from 90 to about 60, so the
        // next turn begins in the middle of this one.
        rig.Host.StepSeconds(0.3);
        var midway = parent.LocalRotation;
        models.SetModelRotation(new Vector3(90, 90, 0), true);
        rig.Host.Step();
        // Two degrees are 0.02 seconds of turning. A turn that restarted from 90 or from 0 would
        // be tens of degrees away from midway.
        Assert.True(MathX.Angle(midway, parent.LocalRotation) < 2f, "the second turn jumped");
        // No turn between two orientations is longer than 180 degrees, which takes 1.8 seconds at
        // this speed, so 2 seconds are enough.
        rig.Steps.Until(() => !models.ModelTransformIsAnimating, seconds: 2);
        Assert.True(MathX.Angle(MathX.Euler(90, 90, 0), parent.LocalRotation) < 0.01f);

        // without animation the turn is at once
        models.SetModelRotation(new Vector3(0, 45, 0), false);
        Assert.False(models.ModelTransformIsAnimating);
        Assert.True(MathX.Angle(MathX.Euler(0, 45, 0), parent.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Under_a_turned_parent_the_animated_and_the_immediate_turn_end_in_the_same_orientation()
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        var parent = models.CurrentModelParent!;
        // The 30-degree turn of the root makes local and world rotation differ. If one way of
        // turning set the local and the other the world rotation, the results would be 30 degrees
        // apart.
        models._sceneRoot!.Rotation = MathX.Euler(0, 30, 0);

        models.SetModelRotation(new Vector3(0, 60, 0), false);
        // The world rotation is kept for the comparison, and the model is then turned back to zero
        // so that the animated turn covers the same way.
        var immediate = parent.Rotation;
        models.SetModelRotation(Vector3.Zero, false);
        models.SetModelRotation(new Vector3(0, 60, 0), true);
        rig.Steps.Until(() => !models.ModelTransformIsAnimating, seconds: 2);

        Assert.True(MathX.Angle(immediate, parent.Rotation) < 0.01f, $"{parent.EulerAngles} against {MathX.ToEuler(immediate)}");
    }

    /// <summary>
    /// The first row is the plain yes. The next two each take away one condition, first the
    /// tracking and then the normal view, and the last two change the AR mode, of which poster
    /// tracking alone refuses.
    /// </summary>
    public static TheoryData<ARMode, bool, bool, bool> QRAnswers => new()
    {
        // AR mode, wait for tracking, turntable render, answer
        { ARMode.ARFModelViewer, true, false, true },
        { ARMode.ARFModelViewer, false, false, false },
        { ARMode.ARFModelViewer, true, true, false },
        { ARMode.VLModelTracking, true, false, true },
        { ARMode.ARFPosterTracking, true, false, false },
    };

    [Theory]
    [MemberData(nameof(QRAnswers))]
    public void QR_codes_are_answered_only_outside_poster_tracking_and_turntable_while_the_session_tracks(ARMode mode, bool tracking, bool turntable, bool answer)
    {
        using var rig = new ARSceneRig();
        rig.Enter(mode, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        if (tracking) rig.UntilTracking();
        // One step of the view cycle takes the viewer into the turntable render.
        if (turntable) rig.Models.CycleModelViewMode();
        Assert.Equal(answer, rig.Models.RespondToQRCodes);
        // The rows that expect no answer end here, since switching the session off could not
        // change their result.
        if (!answer) return;
        // Only the session component is switched off and no frame is stepped, so the property must
        // look at the session each time it is read.
        rig.Models._arSession!.Enabled = false; // a session switched off answers nothing either
        Assert.False(rig.Models.RespondToQRCodes);
    }

    [Fact]
    public void In_box_mode_a_viewer_standing_inside_the_box_moves_it_from_inside_while_the_finger_is_down()
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        var box = models.CurrentManipulationBox!;
        var camera = models.ARCamera!.Transform;

        // The same touch is made first outside box mode. It must not move the box, which shows
        // that the later result comes from the mode and not from the touch alone.
        rig.Host.Touches.Down(1, new Vector2(540, 700));
        rig.Host.Step();
        Assert.False(box.BeingMovedFromWithinCollider); // not in box mode
        rig.Host.Touches.Up(1);
        rig.Host.Step();

        models.SetManipulateMode(ManipulateMode.ManipulationBox);
        Assert.True(box.SceneObject.ActiveSelf);
        // The box works on the model's parent, so moving the box moves the model with it.
        Assert.Same(models.CurrentModelParent, box.Root);
        Assert.True(AxisManipulationManager.Instance!.IsAvailable);
        Assert.Contains("ARFModelManager setting manipulate mode to ManipulationBox, was previously None", rig.Log.At(LogLevel.Information));
        // a box big enough to hold the camera
        box.BoxHandle!.LocalScale = Vector3.One * 20;
        // This is the precondition for the next touch: the drag from within applies only while the
        // camera is inside the collider.
        Assert.True(box.CheckPointInCollider(camera.Position));

        rig.Host.Touches.Down(1, new Vector2(540, 700));
        rig.Host.Step();
        Assert.True(box.BeingMovedFromWithinCollider);
        rig.Host.Touches.Up(1);
        rig.Host.Step();
        // The flag is read two frames after the finger is lifted, so the release may take a second
        // frame to reach the box.
        rig.Host.Step();
        Assert.False(box.BeingMovedFromWithinCollider);

        // Leaving box mode must hide the box and also withdraw the axis gizmo, which was made
        // available together with it.
        models.SetManipulateMode(ManipulateMode.None);
        Assert.False(box.SceneObject.ActiveSelf);
        Assert.False(AxisManipulationManager.Instance.IsAvailable);
    }

    /// <summary>
    /// The manipulate mode alone does not decide whether the rotator runs. While a model target is
    /// being tracked the target sets the pose, so the rotator stays off, but while it is still
    /// being searched for the model may be turned.
    /// </summary>
    public static TheoryData<ManipulateMode, ModelPositionMode, bool, RotationType> Rotators => new()
    {
        // manipulate mode, position mode, rotator on, rotation type
        { ManipulateMode.FreeRotate, ModelPositionMode.PlacedOnHorizontalPlane, true, RotationType.FreeRotate },
        { ManipulateMode.RevolveAroundUpAxis, ModelPositionMode.PlacedOnHorizontalPlane, true, RotationType.AroundUpAxis },
        { ManipulateMode.FreeRotate, ModelPositionMode.TrackingModelTarget, false, RotationType.FreeRotate },
        { ManipulateMode.RevolveAroundUpAxis, ModelPositionMode.SearchingForModelTarget, true, RotationType.AroundUpAxis },
    };

    [Theory]
    [MemberData(nameof(Rotators))]
    public void The_rotate_modes_switch_the_model_rotator_where_the_mode_lets_the_model_turn(ManipulateMode manipulate, ModelPositionMode mode,
        bool on, RotationType type)
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        // The position mode is set before the manipulate mode, because the manager decides about
        // the rotator when the manipulate mode is set.
        models.SetCurrentModelPositionMode(mode);
        var rotator = models.ModelRotator!;

        models.SetManipulateMode(manipulate);
        Assert.Equal(on, rotator.Enabled);
        Assert.Equal(type, rotator.RotationType);
        // The chosen mode is remembered even in the row where the rotator stays off.
        Assert.Equal(manipulate, models.CurrentManipulateMode);

        models.SetManipulateMode(ManipulateMode.ManipulationBox); // leaving a rotate mode switches the rotator off
        Assert.False(rotator.Enabled);
    }

    [Fact]
    public void The_end_of_a_box_drag_and_a_drop_on_a_surface_move_the_model_off_its_anchor_and_onto_the_floor()
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        var indicator = models.FloorPlaneIndicator!;
        Assert.True(indicator.ActiveSelf);
        Assert.False(models.ModelManipulatedAwayFromAnchor);

        // a face handle's drag, begun and ended without moving
        models.SetManipulateMode(ManipulateMode.ManipulationBox);
        var box = models.CurrentManipulationBox!;
        // Begin and end are called directly with no movement between them. The end of a drag alone
        // is enough to count as moved off the anchor.
        box.HandleManipulationBegun(ManipulationBoxHandle.HandleType.OrthPositionX);
        box.HandleManipulationEnded();
        Assert.False(indicator.ActiveSelf);
        Assert.True(models.ModelManipulatedAwayFromAnchor);
        // Once the model has left its anchor, scaling works from its centre, and the floor
        // indicator no longer marks where it stands.
        Assert.True(models.ShouldScaleApplyFromCentre);
        Assert.Contains("OnManipulationBoxManipulationEnded", rig.Log.At(LogLevel.Warning));

        // the axis gizmo's translation ends the same way
        models.ModelManipulatedAwayFromAnchor = false;
        indicator.SetActive(true);
        AxisManipulationManager.Instance!.AnnounceTranslationHandleReleased();
        Assert.True(models.ModelManipulatedAwayFromAnchor);
        Assert.False(indicator.ActiveSelf);

        // The model is taken out of its placed mode first, otherwise the return to
        // PlacedOnHorizontalPlane could not be seen.
        models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);
        // The surface normal leans by about 11 degrees, which tells an indicator that follows the
        // surface from one that simply points straight up.
        var up = Vector3.Normalize(new Vector3(0, 1, 0.2f));
        models.OnManipulationBoxDroppedToSurface(new Vector3(0.5f, 0.75f, 1.2f), up);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        // The drop also hangs the model's parent directly under the scene root.
        Assert.Same(models._sceneRoot, models.CurrentModelParent!.Parent);
        Assert.True(indicator.ActiveSelf);
        Assert.Equal(new Vector3(0.5f, 0.75f, 1.2f), indicator.Transform.Position);
        Assert.True(Vector3.Distance(up, indicator.Transform.Up) < 1e-5f);
        Assert.Contains("OnManipulationBoxDropToSurface", rig.Log.At(LogLevel.Warning));
    }

    [Fact]
    public void Image_markup_switches_the_rotator_off_hides_the_AR_screen_and_lifts_the_result_text()
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        models.SetManipulateMode(ManipulateMode.FreeRotate);
        var rotator = models.ModelRotator!;
        // The rotator must be running before markup begins, or its being off afterwards would say
        // nothing.
        Assert.True(rotator.Enabled);
        var canvas = rig.Screen.ScreenCanvas!.SceneObject;

        rig.App.AnnounceImageMarkupStateChanged(true);
        Assert.False(rotator.Enabled);
        Assert.False(canvas.ActiveSelf);
        // The height of the result text is static and outlives the scene, so the end of markup has
        // to bring it back to 25 or later users would find it at 280.
        Assert.Equal(280f, ImageSaver.OutputTextYPos);
        models.OnInputPinch(10); // no scaling or zooming during markup
        Assert.Equal(1f, models.CurrentModelParent!.LocalScale.X);

        rig.App.AnnounceImageMarkupStateChanged(false);
        // FreeRotate was still the chosen mode during markup, so the rotator comes back without
        // the mode being set again.
        Assert.True(rotator.Enabled);
        Assert.True(canvas.ActiveSelf);
        Assert.Equal(25f, ImageSaver.OutputTextYPos);
    }

    [Fact]
    public void After_the_scene_exit_the_manager_no_longer_answers_the_application_and_the_input()
    {
        using var rig = PlacedViewer();
        var models = rig.Models;
        // Scaling is switched on so that the unchanged scale at the end is owed to the exit and
        // not to a disabled option.
        models.OptionsHandler!.ScalingEnabled = true;
        // The input manager is fetched before the exit and keeps working after it; only the model
        // manager is meant to stop listening.
        var input = Pelorin.Input.InputManager.Instance!;
        models.PrepareForSceneExit();
        Assert.Null(ARCommonManager.Instance!.CurrentModelManager);
        Assert.False(ModelInteractionManager.Instance!.HasInitialised);

        rig.App.AnnounceImageMarkupStateChanged(true);
        // The text would stand at 280 if the manager still answered the markup event.
        Assert.Equal(25f, ImageSaver.OutputTextYPos);
        input.SendPinch(20);
        Assert.Equal(1f, models.CurrentModelParent!.LocalScale.X);
        // The exit also takes back the viewing camera, so the application is not left pointing at
        // a camera of the scene being closed.
        Assert.Null(rig.App.CurrentViewingCamera);
    }
}
