/*
 * Drives the AR model manager with pinches and direct scale calls, then checks the scale or
 * position its model parent ends up with. Shown enters an AR mode and brings the model to the
 * state a pinch is to act on; the tests then send deltas in centimetres through the input manager,
 * so the rig has to be built first. In the viewer a pinch adds to the scale, while in tap
 * placement it multiplies the model's distance from the camera.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.Input;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.AR;

/// <summary>Pinching: the model scales between 0.2 and 2 where scaling is allowed; the floating view zooms instead.</summary>
public class PinchScalingTests
{
    private static float Scale(ARSceneRig rig) => rig.Models.CurrentModelParent!.LocalScale.X;

    /// <summary>A manipulate tool of its own beside the AR screen's, with its panel's controls.</summary>
    private static InteractionManipulate ManipulateTool()
    {
        var obj = new SceneObject("Manipulate");
        var tool = obj.AddComponent<InteractionManipulate>();
        ManipulateSceneBuilder.BuildPanel(UIFactory.CreateRect("Manipulate Panel", obj.Transform, Vector2.Zero), tool);
        return tool;
    }

    /// <summary>The AR scene in the AR mode with the model shown where placement or tracking put it.</summary>
    private static ARSceneRig Shown(ARMode mode, bool scalingOption)
    {
        var rig = new ARSceneRig();
        rig.Enter(mode, ARSceneRig.Model("Display Model", new Vector3(0.4f, 0.3f, 0.2f)));
        var models = rig.Models;
        models.OptionsHandler!.ScalingEnabled = scalingOption;
        // Each mode has its own trigger for showing the model: a drop on a level surface in the
        // viewer, a tracking start in model tracking, an image in poster tracking.
        switch (mode)
        {
            case ARMode.ARFModelViewer:
                models.OnManipulationBoxDroppedToSurface(new Vector3(0, 0, 1), Vector3.UnitY);
                break;
            case ARMode.VLModelTracking:
                models.OnModelTrackingStarted();
                break;
            case ARMode.ARFPosterTracking:
                // The manager stays in None until the image library is ready, so the image is
                // handed over once the search has begun.
                rig.Steps.UntilAnswered(() => models.CurrentModelPositionMode == ModelPositionMode.SearchingForImageTarget);
                models.SetCurrentTrackedImage(new SceneObject("Poster").AddComponent<Brimvale.Platform.AR.ARTrackedImage>());
                break;
        }
        return rig;
    }

    /// <summary>
    /// One centimetre adds 0.02 to the scale, and the bounds apply after each delta. Two deltas of
    /// -10 give 1 - 0.2 - 0.2 = 0.6, where multiplying would give 0.64. After -100 the scale rests
    /// at 0.2, so a following 15 gives 0.2 + 0.3 = 0.5 without first working off the overshoot. The
    /// last three rows stay at 1 because the option is off or the mode is not the viewer.
    /// </summary>
    public static TheoryData<ARMode, bool, string, float> Pinches => new()
    {
        // AR mode, scaling option, pinch deltas in centimetres, scale after them
        { ARMode.ARFModelViewer, true, "10", 1.2f },
        { ARMode.ARFModelViewer, true, "-10 -10", 0.6f },
        { ARMode.ARFModelViewer, true, "100", 2.0f },
        { ARMode.ARFModelViewer, true, "30 30 30 30 30 30 30", 2.0f },
        { ARMode.ARFModelViewer, true, "-100", 0.2f },
        { ARMode.ARFModelViewer, true, "-100 15", 0.5f },
        { ARMode.ARFModelViewer, false, "10", 1.0f },
        { ARMode.VLModelTracking, true, "10", 1.0f },
        { ARMode.ARFPosterTracking, true, "10", 1.0f },
    };

    [Theory]
    [MemberData(nameof(Pinches))]
    public void A_pinch_scales_the_model_within_its_bounds_only_in_the_viewer_with_scaling_on(ARMode mode, bool scalingOption, string deltas, float expected)
    {
        using var rig = Shown(mode, scalingOption);
        foreach (var d in deltas.Split(' ')) InputManager.Instance!.SendPinch(float.Parse(d, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected, Scale(rig), 5);
        if (expected is 0.2f or 2.0f) Assert.Equal(expected, Scale(rig)); // exactly at the bound
    }

    [Fact]
    public void Two_fingers_moving_apart_scale_the_model_up()
    {
        using var rig = Shown(ARMode.ARFModelViewer, true);
        var fingers = rig.Host.Touches;
        fingers.Down(1, new Vector2(440, 900));
        fingers.Down(2, new Vector2(640, 900));
        // The fingers rest before they move, so that their spread of 200 pixels is the distance
        // the growth is measured from.
        rig.Host.StepFrames(2);
        float cm = DisplayManager.Instance!.ScreenPixelsPerCentimetre;
        fingers.Move(1, new Vector2(440 - cm, 900)); // the distance grows by 2 cm
        fingers.Move(2, new Vector2(640 + cm, 900));
        rig.Host.Step();
        fingers.Up(1);
        fingers.Up(2);
        rig.Host.Step();
        Assert.Equal(1.04f, Scale(rig), 4);
    }

    [Fact]
    public void Scaling_a_model_placed_on_the_floor_keeps_it_standing_on_the_hit_point_and_after_a_box_move_scales_it_in_place()
    {
        using var rig = new ARSceneRig();
        rig.Look(ARSceneRig.FloorView.From, ARSceneRig.FloorView.At);
        rig.EnterViewer();
        var models = rig.Models;
        models.OptionsHandler!.ScalingEnabled = true;
        rig.UntilTracking();
        rig.AimAtPlane(ARSceneRig.FloorView);
        rig.Tap(rig.ScreenCentre);
        var display = models.DisplayModel!;
        var anchor = models.PlaceOnPlaneHitPointAnchor!.Position;

        models.SetModelScale(2f);
        var b = Helpers.GetCompoundBounds(display);
        // The middle of the underside is the centre lowered by half the height. The model is 0.3
        // high, so scale 2 must make it 0.6.
        Assert.True(Vector3.Distance(anchor, b.Center - Vector3.UnitY * b.Extents.Y) < 1e-3f, $"bottom {b.Min.Y} off the hit point {anchor}");
        Assert.Equal(0.6f, b.Size.Y, 3);

        models.OnManipulationBoxManipulationEnded(); // the user moved the model with the box
        // The centre is the new fixed point: after a box move the model no longer scales about the
        // hit point.
        var centre = Helpers.GetCompoundBounds(display).Center;
        models.SetModelScale(0.5f);
        Assert.True(Vector3.Distance(centre, Helpers.GetCompoundBounds(display).Center) < 1e-4f, "scaled in place");
    }

    [Fact]
    public void A_model_dropped_on_a_surface_after_standing_on_the_wall_scales_in_place()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        models.OptionsHandler!.ScalingEnabled = true;
        // The mode is set directly, with no tap on a plane, so no hit point is recorded; the drop
        // with its upward normal then switches to the horizontal mode.
        models.SetCurrentModelPositionMode(ModelPositionMode.PlacedOnVerticalPlane);
        models.OnManipulationBoxDroppedToSurface(new Vector3(0.3f, 0, 0.8f), Vector3.UnitY);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        Assert.Null(models.PlaceOnPlaneHitPointAnchor); // no hit point to stand on
        var position = models.CurrentModelParent!.Position;

        InputManager.Instance!.SendPinch(25);
        Assert.Equal(1.5f, Scale(rig), 5);
        Assert.Equal(position, models.CurrentModelParent.Position);
    }

    [Fact]
    public void The_reset_scale_button_of_the_manipulate_tool_is_offered_while_the_scale_is_not_one()
    {
        using var rig = Shown(ARMode.ARFModelViewer, true);
        // The tool is built before the pinch, and its button has to follow the manager's scale
        // both ways, to 1.2 and back.
        var tool = ManipulateTool();
        InputManager.Instance!.SendPinch(10);
        Assert.True(tool.ResetScaleButtonAvailable);
        Assert.Equal(1.2f, rig.Models.ModelScale, 5);

        rig.Models.ResetModelScale();
        Assert.False(tool.ResetScaleButtonAvailable);
        Assert.Equal(1f, Scale(rig));
    }

    [Fact]
    public void The_locked_manipulate_tool_and_centre_view_aiming_keep_the_view_still()
    {
        using var rig = Shown(ARMode.ARFModelViewer, true);
        var tool = ManipulateTool();
        tool.SetModeEnabledState(true);
        // The lock holds the view only together with the tool being on, so both are set before the
        // pinch that must change nothing.
        tool.Locked = true;
        Assert.False(rig.Models.CanManipulateView);
        InputManager.Instance!.SendPinch(10);
        Assert.Equal(1f, Scale(rig));

        tool.SetModeEnabledState(false); // a locked tool that is not on does not hold the view
        Assert.True(rig.Models.CanManipulateView);
        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.CentreViewAimPlacement);
        Assert.False(rig.Models.CanManipulateView);
    }

    [Fact]
    public void In_tap_placement_a_pinch_moves_the_floating_model_along_the_view_but_never_nearer_than_the_near_clip_plane()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var models = rig.Models;
        models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);
        var parent = models.CurrentModelParent!;
        var camera = models.ARCamera!;
        float z0 = parent.LocalPosition.Z;
        Assert.Equal(models.ModelParentInitialPosition.Z, z0);
        // The model floats straight ahead of the camera, so local z equals its distance and the
        // zoom can be checked on z alone.
        Assert.Equal(Vector3.Distance(camera.Transform.Position, parent.Position), z0, 4);

        InputManager.Instance!.SendPinch(10); // fingers apart: nearer by a fifth of the distance
        Assert.Equal(z0 * 0.8f, parent.LocalPosition.Z, 4);
        // The factor is 1 - 0.02 * delta on the current distance, so equal pinches out and back
        // leave 0.8 * 1.2 = 0.96 of the start, not the start itself.
        InputManager.Instance.SendPinch(-10);
        Assert.Equal(z0 * 0.8f * 1.2f, parent.LocalPosition.Z, 4);
        Assert.Equal(1f, Scale(rig)); // zoomed, not scaled

        // The factor would be 1 - 20 = -19 and put the model behind the camera; the near clip
        // plane stops it.
        InputManager.Instance.SendPinch(1000);
        Assert.Equal(new Vector3(0, 0, camera.NearClipPlane), parent.LocalPosition);
    }
}
