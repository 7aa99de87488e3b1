/*
 * Checks the turntable render, in which the model's parent is moved under a root of its own and
 * shown by a second camera. The tests enter and leave the mode through the screen's button or the
 * models object, and send pinches through the input manager instead of touches. Between them they
 * cover the return to the AR pose, the camera's distance and its limits, refitting when the
 * display turns, and which models are shown. ViewDistance works out the expected camera distance
 * independently of the tested code.
 */
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR;
using XR.AR;

namespace App.Tests.AR;

/// <summary>The turntable render: the model alone before the turntable camera's background, and back again.</summary>
public class TurntableRenderTests
{
    /// <summary>The distance at which the bounds diagonal fills the narrower half-angle of the camera, plus a quarter of the near plane.</summary>
    private static float ViewDistance(Camera camera, Bounds bounds)
    {
        // The field of view is vertical, so the horizontal half-angle is derived from the aspect,
        // and Max takes the larger of the two. With v at 30 degrees and an aspect of 2, tan h is
        // 1.155 and the diagonal is divided by that; with an aspect of 0.5, v is the larger and
        // the divisor is 0.577.
        float v = camera.FieldOfView / 2 * MathF.PI / 180;
        float h = MathF.Atan(camera.Aspect * MathF.Tan(v));
        return bounds.Size.Length() / MathF.Tan(MathF.Max(v, h)) + 0.25f * camera.NearClipPlane;
    }

    [Fact]
    public void Entering_and_leaving_returns_the_model_to_its_parent_and_pose_and_the_AR_camera_to_the_view()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        // The model is placed, turned and scaled away from the defaults so that a return to an
        // identity pose would not pass for a return to the old one.
        models.OnManipulationBoxDroppedToSurface(new Vector3(0.3f, 0, 0.8f), Vector3.UnitY);
        var parent = models.CurrentModelParent!;
        parent.LocalRotation = MathX.Euler(0, 35, 0);
        parent.LocalScale = new Vector3(1.5f);
        var (before, position, rotation, scale) = (parent.Parent, parent.LocalPosition, parent.LocalRotation, parent.LocalScale);
        var cameras = new List<Camera?>();
        var turntable = new List<bool>();
        // The handlers are added after the viewer has been entered, so the lists hold only the
        // changes made by the two button presses.
        rig.App.CurrentViewingCameraChanged += cameras.Add;
        rig.App.TurntableRenderModeStateChanged += turntable.Add;
        var renderCamera = models.TurntableRenderCamera!;
        var colours = rig.Screen._renderColourButtons!;
        Assert.False(colours.ActiveSelf);

        rig.Screen.OnModelViewModeButtonPressed();
        Assert.Equal(ModelPositionMode.TurntableRender, models.CurrentModelPositionMode);
        Assert.Equal(DetectModelState.Render, models.CurrentState);
        Assert.Same(models._turntableModelRoot!.Transform, parent.Parent);
        Assert.Equal((Vector3.Zero, Vector3.One), (parent.LocalPosition, parent.LocalScale));
        Assert.Equal(Quaternion.Identity, parent.LocalRotation);
        Assert.True(models._turntableContainer!.ActiveSelf);
        Assert.False(models.ARCamera!.Enabled);
        Assert.True(renderCamera.Enabled && renderCamera.SceneObject.ActiveInHierarchy);
        Assert.True(colours.ActiveSelf);
        Assert.Single(before!.Children, c => c.Name == "TransformClone-Model Parent");
        float d = ViewDistance(renderCamera, Helpers.GetCompoundBounds(models.DisplayModel));
        Assert.True(Vector3.Distance(new Vector3(0, 0, -d), renderCamera.Transform.LocalPosition) < 1e-4f, $"camera at {renderCamera.Transform.LocalPosition}, expected {-d}");
        Assert.False(rig.Screen.ResetViewButtonActive);

        rig.Screen.OnModelViewModeButtonPressed();
        rig.Host.Step();
        Assert.Same(before, parent.Parent);
        Assert.Equal((position, scale), (parent.LocalPosition, parent.LocalScale));
        Assert.True(MathX.Angle(rotation, parent.LocalRotation) < 1e-3f);
        Assert.DoesNotContain(before.Children, c => c.Name.StartsWith("TransformClone-"));
        Assert.Equal(new Camera?[] { renderCamera, models.ARCamera }, cameras);
        Assert.Equal(new[] { true, false }, turntable);
        Assert.True(models.ARCamera.Enabled);
        Assert.False(renderCamera.Enabled || renderCamera.SceneObject.ActiveSelf);
        Assert.False(models._turntableContainer.ActiveSelf);
        Assert.False(colours.ActiveSelf);
        Assert.Equal(ModelPositionMode.CentreViewAimPlacement, models.CurrentModelPositionMode);
    }

    [Fact]
    public void A_pinch_moves_the_turntable_camera_between_the_near_plane_and_five_diagonals_beyond_it_and_reset_view_puts_it_back()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        models.SetTurntableRenderModeEnabled(true);
        models.SetTurntableRenderModeEnabled(true); // already on: nothing more
        Assert.Single(SceneObject.FindObjectsOfType<Transform>(true), t => t.Name.StartsWith("TransformClone-"));
        var cam = models.TurntableRenderCamera!;
        float start = cam.Transform.LocalPosition.Z;
        // The camera stands on the negative z side of the model, so both limits appear negated
        // below, and the nearer one is the larger z.
        float near = cam.NearClipPlane, far = near + 5 * models.LongestBoundsDistance;

        InputManager.Instance!.SendPinch(10); // towards the model by a fifth of the distance
        Assert.Equal(start * 0.8f, cam.Transform.LocalPosition.Z, 4);
        Assert.True(models.DistanceToCameraCanBeReset);
        Assert.True(rig.Screen.ResetViewButtonActive);
        Assert.Equal(1f, models.CurrentModelParent!.LocalScale.X); // no scaling in turntable render

        // Thirty strong pinches go well past the limit in each direction, so the checks see the
        // clamped values and not a distance reached by chance.
        for (int i = 0; i < 30; i++) InputManager.Instance.SendPinch(20);
        Assert.Equal(-near, cam.Transform.LocalPosition.Z, 5);
        for (int i = 0; i < 30; i++) InputManager.Instance.SendPinch(-20);
        Assert.Equal(-far, cam.Transform.LocalPosition.Z, 4);

        rig.Screen.OnResetViewButtonPressed();
        Assert.Equal(start, cam.Transform.LocalPosition.Z, 5);
        Assert.False(models.DistanceToCameraCanBeReset);
        Assert.False(rig.Screen.ResetViewButtonActive);

        models.CurrentModelParent.LocalRotation = MathX.Euler(0, 20, 0); // a turned model can be reset
        // The rotation was written straight to the transform, so the buttons have to be told to
        // look again. The distance has just been reset, which leaves the turn as the only thing to
        // reset.
        models.UpdateResetButtonsActiveState();
        Assert.True(rig.Screen.ResetViewButtonActive);
        models.ResetView();
        Assert.Equal(Quaternion.Identity, models.CurrentModelParent.LocalRotation);
        Assert.False(rig.Screen.ResetViewButtonActive);
    }

    [Fact]
    public void Turning_the_device_refits_the_turntable_view_unless_the_user_has_zoomed()
    {
        using var rig = new ARSceneRig(width: 1080, height: 1920);
        rig.EnterViewer();
        var models = rig.Models;
        models.CycleModelViewMode();
        var cam = models.TurntableRenderCamera!;
        float portrait = cam.Transform.LocalPosition.Z;

        // Swapping width and height changes the aspect from 0.5625 to 1.78, and with it the
        // half-angle that decides the distance.
        rig.Host.Engine.Display.SetSize(1920, 1080);
        rig.Host.Step();
        Assert.NotEqual(portrait, cam.Transform.LocalPosition.Z, 3); // another aspect, another distance
        Assert.Equal(-ViewDistance(cam, Helpers.GetCompoundBounds(models.DisplayModel)), cam.Transform.LocalPosition.Z, 4);

        InputManager.Instance!.SendPinch(5);
        float zoomed = cam.Transform.LocalPosition.Z;
        rig.Host.Engine.Display.SetSize(1080, 1920);
        rig.Host.Step();
        // The comparison has no tolerance: after a zoom the turn of the display must not touch the
        // distance at all.
        Assert.Equal(zoomed, cam.Transform.LocalPosition.Z);
    }

    [Fact]
    public void After_a_zoom_while_searching_for_the_tracked_object_turning_the_device_keeps_the_distance()
    {
        using var rig = new ARSceneRig();
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        var models = rig.Models;
        var parent = models.CurrentModelParent!;
        Assert.False(models.DistanceToCameraCanBeReset);

        // Outside the turntable, a pinch moves the model's parent and not the camera. A negative
        // pinch pushes it away, so its z grows.
        InputManager.Instance!.SendPinch(-10);
        float zoomed = parent.LocalPosition.Z;
        Assert.True(zoomed > models.ModelParentInitialPosition.Z);
        Assert.True(models.DistanceToCameraCanBeReset);
        Assert.True(rig.Screen.ResetViewButtonActive);
        rig.Host.Engine.Display.SetSize(1920, 1080);
        rig.Host.Step();
        Assert.Equal(zoomed, parent.LocalPosition.Z);

        models.ResetView(); // back in front of the camera
        Assert.Equal(models.ModelParentInitialPosition, parent.LocalPosition);
        rig.Host.Engine.Display.SetSize(1080, 1920);
        rig.Host.Step();
        // The initial position is read again after the turn and so belongs to the new aspect.
        // After the reset the model follows the display again, as the zoom no longer holds it.
        Assert.Equal(models.ModelParentInitialPosition, parent.LocalPosition); // refitted to the new aspect
        Assert.NotEqual(zoomed, parent.LocalPosition.Z);
    }

    public static TheoryData<RenderModeViewOption, bool, bool> ViewOptions => new()
    {
        { RenderModeViewOption.DisplayModel, true, false },
        { RenderModeViewOption.TrackingModel, false, true },
        { RenderModeViewOption.BothModels, true, true },
    };

    [Theory]
    [MemberData(nameof(ViewOptions))]
    public void In_model_tracking_the_turntable_shows_the_models_the_view_option_names(RenderModeViewOption option, bool display, bool tracking)
    {
        using var rig = new ARSceneRig();
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", Vector3.One * 0.3f), ARSceneRig.Model("Tracking Model", Vector3.One * 0.3f));
        var models = rig.Models;
        models.CycleModelViewMode();
        models.SetRenderModeViewOption(option);
        Assert.Equal(display, models.DisplayModel!.ActiveSelf);
        Assert.Equal(tracking, models.TrackingModel!.ActiveSelf);

        models.CycleModelViewMode(); // leaving hides the tracking model
        // This holds for each option, also for those that were showing the tracking model a moment
        // before.
        Assert.False(models.TrackingModel.ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one of the two conditions: the first is in model tracking but not in the
    /// turntable, the second in the turntable but not in model tracking. The message logged tells
    /// which condition stopped the call.
    /// </summary>
    [Theory]
    [InlineData(ARMode.VLModelTracking, false, "SetRenderModeViewOption called with TrackingModel, but not currently in render mode, returning with no effect")]
    [InlineData(ARMode.ARFModelViewer, true, "SetRenderModeViewOption called with TrackingModel, but not currently in VL Model Tracking mode, returning with no effect")]
    public void The_view_option_outside_turntable_render_or_model_tracking_changes_nothing(ARMode mode, bool turntable, string error)
    {
        using var rig = new ARSceneRig();
        rig.Enter(mode, ARSceneRig.Model("Display Model", Vector3.One * 0.3f));
        if (turntable) rig.Models.CycleModelViewMode();
        // model tracking hides the display model while it searches; the call leaves it as it was
        bool shown = rig.Models.DisplayModel!.ActiveSelf;
        Assert.Equal(mode != ARMode.VLModelTracking, shown);
        rig.Models.SetRenderModeViewOption(RenderModeViewOption.TrackingModel);
        // Had the option taken effect, the display model would be hidden, so in the viewer row its
        // staying visible shows that the call did nothing. In the tracking row it was hidden
        // beforehand and must remain so.
        Assert.Equal(shown, rig.Models.DisplayModel.ActiveSelf);
        Assert.Contains(error, rig.Log.At(LogLevel.Error));
    }

    [Fact]
    public void The_background_colour_is_the_turntable_cameras()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var colour = new Color(0.9f, 0.2f, 0.1f);
        // The colour is set without entering the turntable first, so it must reach the camera even
        // while that view is not in use.
        rig.Models.SetRenderedBackgroundColour(colour);
        Assert.Equal(colour, rig.Models.TurntableRenderCamera!.BackgroundColor);
    }
}
