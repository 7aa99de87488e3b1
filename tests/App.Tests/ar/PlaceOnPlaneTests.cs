/*
 * Checks how a model gets its place on a detected plane: the hit under the screen centre, the
 * indicator drawn there, the overlay's hint and rotate buttons, and the sizing of indicator and
 * arrow. LookingAtFloor builds the viewer scene; a test that needs a plane then waits for tracking
 * and steps frames until the placement turns valid, because the floor must be in view for a while
 * before it counts as a plane. Tests of sizes skip that wait and call the indicator or its arrow
 * directly.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR.AR;

namespace App.Tests.AR;

public class PlaceOnPlaneTests
{
    /// <summary>
    /// The camera stands 1.5 up and looks down and forward with x unchanged, so its heading is +z;
    /// the rotation test relies on that.
    /// </summary>
    private static readonly Vector3 FloorView = new(-1.5f, 1.5f, -1f);
    private static readonly Vector3 FloorPoint = new(-1.5f, 0, 0);

    /// <summary>The viewer's AR scene with the device camera looking down at the floor left of the table.</summary>
    private static ARSceneRig LookingAtFloor()
    {
        var rig = new ARSceneRig();
        rig.Look(FloorView, FloorPoint);
        rig.EnterViewer();
        return rig;
    }

    private static void AssertFindingASurface(ARSceneRig rig)
    {
        var overlay = rig.Overlay;
        Assert.Equal("Find a flat surface", overlay._messageText!.TextValue);
        Assert.True(overlay._centreCrosshair!.Enabled);
        Assert.False(overlay._rotateButtonsParent!.ActiveSelf);
        // The field is read here and not the PlacementIndicator property, because the property
        // logs an error while no plane is under the centre.
        Assert.False(rig.Placement._placementIndicator!.SceneObject.ActiveSelf);
        Assert.False(rig.Placement.CentreViewPlanePlacementValid);
    }

    private static void AssertReadyToPlace(ARSceneRig rig)
    {
        var overlay = rig.Overlay;
        Assert.Equal("Tap to place model", overlay._messageText!.TextValue);
        Assert.False(overlay._centreCrosshair!.Enabled);
        Assert.True(overlay._rotateButtonsParent!.ActiveSelf);
        Assert.True(rig.Placement._placementIndicator!.SceneObject.ActiveSelf);
        Assert.True(rig.Placement.CentreViewPlanePlacementValid);
    }

    [Fact]
    public void The_hint_and_crosshair_follow_whether_a_detected_plane_lies_under_the_screen_centre()
    {
        using var rig = LookingAtFloor();
        var changes = new List<bool>();
        rig.Placement.PlacementValidityChanged += changes.Add;
        Assert.True(rig.Overlay._interfaceParent!.ActiveSelf);
        AssertFindingASurface(rig);

        // tracking, but the floor has not been in view long enough to be a plane: nothing is hit yet
        rig.UntilTracking();
        // Stops a quarter of a second short of the detection time, so the list of planes must
        // still be empty and the overlay unchanged.
        rig.Host.StepSeconds(rig.Device.Profile.PlaneDetectionSeconds - 0.25);
        Assert.Empty(SceneObject.FindObjectOfType<ARPlaneManager>()!.Trackables);
        AssertFindingASurface(rig);

        rig.Steps.Until(() => rig.Placement.CentreViewPlanePlacementValid, seconds: 1);
        AssertReadyToPlace(rig);
        var indicator = rig.Placement.PlacementIndicator!;
        Assert.True(Vector3.Distance(FloorPoint, indicator.Transform.Position) < 0.01f, $"indicator at {indicator.Transform.Position}");
        Assert.Equal(PlaneAlignment.HorizontalUp, rig.Placement.HitARPlane!.Alignment);
        rig.Host.StepFrames(10);
        Assert.Equal(new[] { true }, changes); // once per change, not every frame

        // look up over the wall: no plane under the centre any more
        rig.TurnTo(new Vector3(-1.5f, 4f, 3.5f), 0.6f);
        AssertFindingASurface(rig);
        Assert.Null(rig.Placement.HitARPlane);
        Assert.Equal(new[] { true, false }, changes);
    }

    [Fact]
    public void The_nearest_detected_plane_under_the_centre_is_used()
    {
        using var rig = new ARSceneRig();
        // The line of sight falls 0.85 over 0.9 forward, so it meets the table top at height 0.75
        // after about 1.24 and, carried on, the floor after about 2.33. Both are less than the
        // ray's length of 3, and the table has to come first.
        rig.Look(new Vector3(0, 1.6f, 0.3f), new Vector3(0, 0.75f, 1.2f));
        rig.EnterViewer();
        var planes = SceneObject.FindObjectOfType<ARPlaneManager>()!;
        rig.UntilTracking();
        rig.Steps.Until(() => planes.Trackables.Count >= 2, seconds: 2);

        var cam = rig.Models.ARCamera!.Transform;
        var hits = ARFRaycastManager.Instance!.RaycastAllARFPlanes(cam.Position, cam.Forward * 3f);
        Assert.Equal(2, hits.Count);
        Assert.True(hits[0].Distance < hits[1].Distance);
        Assert.Equal(0.75f, hits[0].Pose.Position.Y, 3);
        Assert.Equal(0f, hits[1].Pose.Position.Y, 3);
        Assert.Empty(ARFRaycastManager.Instance.RaycastAllARFPlanes(cam.Position, new Vector3(0, 1e-6f, 0))); // no direction, no hit

        rig.Host.Step();
        Assert.Equal(0.75f, rig.Placement.PlacementIndicator!.Transform.Position.Y, 3);
        Assert.Equal(0.75f, rig.Placement.HitARPlane!.Transform.Position.Y, 3);
    }

    /// <summary>
    /// A clockwise press adds 90 degrees and the other takes 90 away. A full turn comes back to 0,
    /// while -270 is kept and not turned into 90. The indicator is therefore compared by rotation,
    /// where those two are the same heading.
    /// </summary>
    [Theory]
    [InlineData("cw", 90f)]
    [InlineData("cw cw", 180f)]
    [InlineData("cw cw cw cw", 0f)]
    [InlineData("ccw", -90f)]
    [InlineData("ccw ccw ccw", -270f)]
    [InlineData("cw ccw", 0f)]
    public void The_rotate_buttons_turn_the_indicator_in_quarter_turns(string presses, float expected)
    {
        using var rig = LookingAtFloor();
        rig.UntilTracking();
        rig.Steps.Until(() => rig.Placement.CentreViewPlanePlacementValid, seconds: 2);
        var buttons = rig.Overlay._rotateButtonsParent!.GetComponentsInChildren<Button>();
        var clockwise = buttons.Single(b => b.Name == "Rotate Clockwise");
        var counterClockwise = buttons.Single(b => b.Name == "Rotate Counter Clockwise");
        foreach (var press in presses.Split(' '))
            (press == "cw" ? clockwise : counterClockwise).OnClick.Invoke();
        rig.Host.Step();

        Assert.Equal(expected, rig.Placement.AdditionalRotation);
        // the camera faces +z, so the indicator's heading is the extra turn itself
        var indicator = rig.Placement.PlacementIndicator!.Transform;
        Assert.True(MathX.Angle(MathX.Euler(0, expected, 0), indicator.Rotation) < 0.1f, $"indicator turned {indicator.EulerAngles}");
    }

    /// <summary>
    /// The arrow is shown when x is more than four wall widths, and its length is y less four wall
    /// widths, up to 0.8. With a wall of 0.125, y = 1 gives 1 - 0.5 = 0.5, y = 3 gives 2.5 and is
    /// cut to 0.8, and y = 0.625 leaves 0.125. The head takes two wall widths, 0.25 here, and the
    /// shaft appears when the length exceeds that. These numbers are exact in binary, so the row at
    /// four widths tests the true boundary.
    /// </summary>
    public static TheoryData<float, float, float, bool, float, bool, bool> Footprints => new()
    {
        // x, y, wall width -> arrow shown, arrow length, shaft shown, head shown
        { 1.0f, 1.0f, 0.125f, true, 0.5f, true, true },
        { 0.5f, 1.0f, 0.125f, false, 0.5f, true, true }, // exactly four wall widths wide: no arrow
        { 2.0f, 3.0f, 0.125f, true, 0.8f, true, true }, // never longer than 0.8
        { 1.0f, 0.625f, 0.125f, true, 0.125f, false, true }, // shorter than its head: head only
        { 1.0f, 0.5f, 0.125f, true, 0f, false, false }, // no length: nothing shown
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void The_indicator_is_sized_to_the_footprint_with_an_arrow_only_when_wide_enough(float x, float y, float w,
        bool arrowShown, float length, bool shaftShown, bool headShown)
    {
        using var rig = LookingAtFloor();
        var indicator = rig.Placement._placementIndicator!;
        indicator.SetDimensions(x, y, w);
        float a = w / 2;

        // The footprint's y runs along the scene's z. Borders are centred half a wall beyond the
        // footprint's edge: x = 1 with w = 0.125 puts the left one at -(0.5 + 0.0625) = -0.5625.
        Assert.Equal(new Vector3(x, 1, y), indicator._centreObject!.LocalScale);
        Assert.Equal(new Vector3(0, 0, y / 2 + a), indicator._borderTop!.LocalPosition);
        Assert.Equal(new Vector3(-(x / 2 + a), 0, 0), indicator._borderLeft!.LocalPosition);
        Assert.Equal(new Vector3(w, w, y), indicator._borderRight!.LocalScale);
        Assert.Equal(new Vector3(-(x / 2 + a), 0, y / 2 + a), indicator._cornerTopLeft!.LocalPosition);
        Assert.Equal(new Vector3(x / 2 + a, 0, -(y / 2 + a)), indicator._cornerBottomRight!.LocalPosition);
        Assert.Equal(new Vector3(a, w, a), indicator._cornerTopRight!.LocalScale);
        Assert.Equal(new Vector3(0, a, 0), indicator._liftParent!.LocalPosition);
        Assert.Equal((new Vector2(x, y), w), (indicator.CurrentDimensions, indicator.CurrentWallWidth));

        var arrow = indicator._arrow!;
        // In the narrow row the arrow object is off while its shaft and head still have their own
        // flags on, so the three are checked separately.
        Assert.Equal(arrowShown, arrow.SceneObject.ActiveSelf);
        Assert.Equal(length, arrow.Length, 5);
        Assert.Equal((w, 2 * w), (arrow.Width, arrow.HeadSize));
        Assert.Equal(shaftShown, arrow._arrowShaft!.SceneObject.ActiveSelf);
        Assert.Equal(headShown, arrow._arrowHead!.SceneObject.ActiveSelf);
        // With a shaft the head sits back by what the head leaves of the length, 0.5 - 0.25 = 0.25
        // in the first row; without one it stays at the origin.
        var expectedHead = shaftShown ? new Vector3(0, 0, -(length - 2 * w)) : Vector3.Zero;
        Assert.True(Vector3.Distance(expectedHead, arrow._arrowHead.LocalPosition) < 1e-6f);
        Assert.Equal(new Vector3(1, w / 2, 1), arrow.Transform.LocalScale);
    }

    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void The_arrow_head_size_is_limited_to_0_to_1(float asked, float kept)
    {
        using var rig = LookingAtFloor();
        var arrow = rig.Placement._placementIndicator!._arrow!;
        // The length is set to 0.8 first, because the shaft is shown just while the head is
        // shorter than the arrow: 1.5 is held to 1, which hides it.
        arrow.SetDimensions(0.8f, 0.1f);
        arrow.SetHeadSize(asked);
        Assert.Equal(kept, arrow.HeadSize);
        Assert.Equal(kept < 0.8f, arrow._arrowShaft!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_model_manager_sizes_the_indicator_to_twice_the_display_model_extents()
    {
        using var rig = LookingAtFloor(); // a model of 0.4 x 0.3 x 0.2
        var indicator = rig.Placement._placementIndicator!;
        // Twice the extents is the full size, so x 0.4 and z 0.2 make the footprint and the height
        // of 0.3 is left out.
        Assert.True(Vector2.Distance(new Vector2(0.4f, 0.2f), indicator.CurrentDimensions) < 1e-5f);
        Assert.Equal(0.03f, indicator.CurrentWallWidth);
    }

    [Fact]
    public void Asking_for_the_indicator_while_nothing_is_under_the_centre_is_logged()
    {
        using var rig = LookingAtFloor();
        // The property still returns the indicator when nothing is hit, so a caller has to check
        // the validity flag and not test for null.
        Assert.NotNull(rig.Placement.PlacementIndicator);
        Assert.Contains("Attempting to access PlacementIndicator when _centreViewPlanePlacementValid is false", rig.Log.At(LogLevel.Error));
    }

    [Fact]
    public void Markup_and_leaving_centre_view_placement_hide_the_overlay()
    {
        using var rig = LookingAtFloor();
        rig.UntilTracking();
        rig.Steps.Until(() => rig.Placement.CentreViewPlanePlacementValid, seconds: 2);
        var root = rig.Overlay._interfaceParent!;

        rig.App.AnnounceImageMarkupStateChanged(true);
        Assert.False(root.ActiveSelf);
        rig.App.AnnounceImageMarkupStateChanged(false);
        Assert.True(root.ActiveSelf);

        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);
        Assert.False(rig.Placement.Enabled);
        Assert.False(root.ActiveSelf);
        Assert.False(rig.Placement._placementIndicator!.SceneObject.ActiveSelf);
        rig.App.AnnounceImageMarkupStateChanged(false);
        Assert.False(root.ActiveSelf); // shown only while the placement is enabled

        // Going back to aiming enables the placement again, and the overlay returns at once,
        // before a frame is stepped.
        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.CentreViewAimPlacement);
        Assert.True(root.ActiveSelf);
    }
}
