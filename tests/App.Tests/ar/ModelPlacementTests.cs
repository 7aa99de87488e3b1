/*
 * Drives the tap-to-place flow of the AR model viewer in a headless scene and checks where the
 * model ends up. A test points the rig's camera at the floor, the wall or past both, enters the
 * viewer, waits for session tracking, lets the aim find a plane, and then taps. The outcome is
 * read from the model manager: its position mode, the model's parent, the anchor, the shadow plane
 * and the floor indicator. Tracking has to come before aiming, and aiming before the tap, because
 * the placement uses the plane found under the aim.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.AR;

/// <summary>Placing the model on the room's planes by a tap: aimed through the screen centre, or at the tapped point.</summary>
public class ModelPlacementTests
{
    /// <summary>
    /// Allowed gap, in world units, between the model's bottom centre and the point it was placed
    /// on. Positions that should be copies of one another are held to 1e-4 instead.
    /// </summary>
    private const float TOLERANCE = 0.01f;

    /// <summary>The bottom centre of the display model's bounds.</summary>
    private static Vector3 BottomCentre(SceneObject model)
    {
        var b = Helpers.GetCompoundBounds(model);
        // Extents are half sizes, so a box centred at height 0.5 with a Y extent of 0.5 has its
        // bottom at 0.
        return b.Center - Vector3.UnitY * b.Extents.Y;
    }

    [Fact]
    public void A_loaded_sample_model_enters_in_centre_view_placement_and_a_tap_stands_it_on_the_floor()
    {
        using var rig = new ARSceneRig();
        rig.Look(ARSceneRig.FloorView.From, ARSceneRig.FloorView.At);
        var pump = rig.LoadSample(SampleContent.Pump);
        rig.Enter(ARMode.ARFModelViewer, pump);
        var models = rig.Models;
        var modes = new List<ModelPositionMode>();
        // Subscribed after entering the viewer, so the list holds the changes made by the tap and
        // not the entry into aiming.
        models.ModelPositionModeChanged += modes.Add;

        Assert.Same(pump, models.DisplayModel);
        Assert.Equal(ModelPositionMode.CentreViewAimPlacement, models.CurrentModelPositionMode);
        Assert.Equal(DetectModelState.NotTracking, models.CurrentState);
        Assert.False(models.CurrentModelParent!.SceneObject.ActiveInHierarchy); // hidden while aiming
        rig.UntilTracking();
        rig.AimAtPlane(ARSceneRig.FloorView);
        var indicator = rig.Placement.PlacementIndicator!.Transform;
        // The pose is copied before the tap, because placing ends the aim and the indicator is no
        // longer driven afterwards.
        var (p, r) = (indicator.Position, indicator.Rotation);

        rig.Tap(rig.ScreenCentre);

        // The whole list is compared, so a repeated or additional mode change fails as well as a
        // wrong one.
        Assert.Equal(new[] { ModelPositionMode.PlacedOnHorizontalPlane }, modes);
        Assert.Equal(DetectModelState.Tracking, models.CurrentState);
        var parent = models.CurrentModelParent!;
        Assert.True(parent.SceneObject.ActiveInHierarchy);
        Assert.Same(models._sceneRoot, parent.Parent);
        Assert.True(MathX.Angle(r, parent.Rotation) < 0.1f, "the model takes the indicator's rotation");
        Assert.True(Vector3.Distance(p, BottomCentre(pump)) < TOLERANCE, $"bottom at {BottomCentre(pump)}, indicator at {p}");
        Assert.Equal(0f, Helpers.GetCompoundBounds(pump).Min.Y, 2); // standing on the floor
        // the hit-point anchor is a child of the floor plane; the shadow plane lies under the model, a little wider
        // than its footprint and far smaller than the room
        var anchor = models.PlaceOnPlaneHitPointAnchor!;
        Assert.Equal(ARFModelManager.HIT_POINT_ANCHOR_NAME, anchor.Name);
        Assert.Equal(PlaneAlignment.HorizontalUp, anchor.Parent!.SceneObject.GetComponent<ARPlane>()!.Alignment);
        Assert.True(Vector3.Distance(p, anchor.Position) < 1e-4f);
        var shadow = models._arShadowPlane!;
        Assert.True(shadow.SceneObject.ActiveSelf);
        var footprint = ARFModelManager.Footprint(parent);
        var size = Helpers.GetCompoundBounds(pump).Size;
        // The shadow plane lies flat, so the footprint's Y goes to the local Z scale. A footprint
        // of 0.4 by 0.8 gives scales of 0.5 and 1.
        Assert.Equal(1.25f * footprint.X, shadow.Transform.LocalScale.X, 3);
        Assert.Equal(1.25f * footprint.Y, shadow.Transform.LocalScale.Z, 3);
        // The bounds follow the world axes and grow when the model is turned, so the limits are
        // loose. A 1 by 1 footprint turned 45 degrees has a box of about 1.41 by 1.41; 0.7 of that
        // is 0.99, still below the true side of 1, and the upper limit comes from the box's
        // diagonal.
        Assert.InRange(MathF.Max(footprint.X, footprint.Y), 0.7f * MathF.Max(size.X, size.Z), 1.05f * new Vector2(size.X, size.Z).Length());
        Assert.False(models.FloorPlaneIndicator!.ActiveSelf); // not shown on this path
        // the aim is over: the placement behaviour and its overlay are off, the planes are no longer looked for
        Assert.False(rig.Placement.Enabled);
        Assert.False(models.OptionsHandler!.PlaneVisualisationEnabled);
        Assert.True(rig.Screen.ResetViewButtonActive);
        Assert.True(models.ModelInteractionAvailable);
    }

    [Fact]
    public void A_tap_aimed_at_the_wall_ends_on_the_vertical_plane_without_the_floor_marks()
    {
        using var rig = new ARSceneRig();
        rig.Look(ARSceneRig.WallView.From, ARSceneRig.WallView.At);
        var pump = rig.LoadSample(SampleContent.Pump);
        rig.Enter(ARMode.ARFModelViewer, pump);
        var models = rig.Models;
        var modes = new List<ModelPositionMode>();
        models.ModelPositionModeChanged += modes.Add;
        rig.UntilTracking();
        rig.AimAtPlane(ARSceneRig.WallView);
        // Confirms that the aim really rests on the wall, so a wrong mode after the tap can't be
        // put down to the aim.
        Assert.Equal(PlaneAlignment.Vertical, rig.Placement.HitARPlane!.Alignment);
        var p = rig.Placement.PlacementIndicator!.Transform.Position;

        rig.Tap(rig.ScreenCentre);

        // through the horizontal mode, whose leaving takes the floor indicator and the fresh anchor away
        Assert.Equal(new[] { ModelPositionMode.PlacedOnHorizontalPlane, ModelPositionMode.PlacedOnVerticalPlane }, modes);
        Assert.Equal(ModelPositionMode.PlacedOnVerticalPlane, models.CurrentModelPositionMode);
        Assert.Null(models.PlaceOnPlaneHitPointAnchor);
        // Inactive objects are searched too, so an anchor that was merely hidden or moved
        // elsewhere would still be found.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Transform>(true), t => t.Name == ARFModelManager.HIT_POINT_ANCHOR_NAME);
        Assert.False(models.FloorPlaneIndicator!.ActiveSelf);
        Assert.True(models._arShadowPlane!.SceneObject.ActiveSelf); // enabled after the mode change, so it stays
        Assert.True(Vector3.Distance(p, BottomCentre(pump)) < TOLERANCE);
        Assert.False(rig.Screen.ResetViewButtonActive); // only the horizontal placement can be reset in the viewer
        Assert.True(models.ModelInteractionAvailable);
    }

    /// <summary>
    /// The name picks the camera view, the alignment is what the hit plane must have, and the mode
    /// is where the tap must end.
    /// </summary>
    public static TheoryData<string, PlaneAlignment, ModelPositionMode> TapTargets => new()
    {
        { "floor", PlaneAlignment.HorizontalUp, ModelPositionMode.PlacedOnHorizontalPlane },
        { "wall", PlaneAlignment.Vertical, ModelPositionMode.PlacedOnVerticalPlane },
    };

    [Theory]
    [MemberData(nameof(TapTargets))]
    public void In_tap_placement_the_floating_model_goes_to_the_tapped_point_facing_the_camera(string target, PlaneAlignment alignment, ModelPositionMode end)
    {
        using var rig = new ARSceneRig();
        var view = target == "floor" ? ARSceneRig.FloorView : ARSceneRig.WallView;
        rig.Look(view.From, view.At);
        rig.EnterViewer();
        var models = rig.Models;
        rig.UntilTracking();
        rig.AimAtPlane(view); // the plane is found while aiming
        models._useCentreViewPlaceOnPlane = false;
        // Changing the flag doesn't move the manager out of its present mode; setting the initial
        // mode again does, and with the flag off that mode is tap placement.
        models.SetCurrentModelPositionMode(models.InitialModelPositionMode);
        Assert.Equal(ModelPositionMode.PlaneTapPlacement, models.CurrentModelPositionMode);
        var parent = models.CurrentModelParent!;
        Assert.True(parent.SceneObject.ActiveInHierarchy); // floating in front of the camera
        Assert.True(parent.IsChildOf(models.ARCamera!.Transform));
        // a point beside the centre, on the same surface
        var aim = view.At + new Vector3(0.2f, 0, 0);
        var screenPoint = models.ARCamera.WorldToScreenPoint(aim);
        // The projected point also carries a depth, which a tap has no use for.
        var tap = new Vector2(screenPoint.X, screenPoint.Y);

        rig.Tap(tap); // tap placement is not allowed in the scene unless switched on
        Assert.Equal(ModelPositionMode.PlaneTapPlacement, models.CurrentModelPositionMode);
        Assert.True(parent.IsChildOf(models.ARCamera.Transform));

        models._placeOnPlaneActive = true;
        rig.Tap(tap);
        // This line is logged at error level on the successful path, so its presence shows that
        // the tap was let through.
        Assert.Contains("PlaceOnARFPlaneAtTapPosition and placeonplane active", rig.Log.At(LogLevel.Error));
        Assert.Equal(end, models.CurrentModelPositionMode);
        // The hit carries just a plane id, so the plane itself is looked up through the plane
        // manager.
        Assert.Equal(alignment, models._arPlaneManager!.GetPlane(models.LastHits[0].TrackableId)!.Alignment);
        Assert.Same(models._sceneRoot, parent.Parent);
        var hit = models.LastHits[0].Pose.Position;
        Assert.True(Vector3.Distance(aim, hit) < TOLERANCE, $"hit {hit}");
        Assert.True(Vector3.Distance(hit, BottomCentre(models.DisplayModel!)) < TOLERANCE);
        if (end == ModelPositionMode.PlacedOnHorizontalPlane)
        {
            // it faces the camera across the floor; the floor marks stay
            var toCamera = models.ARCamera.Transform.Position - parent.Position;
            // The height is dropped so that headings are compared: an offset of (0, 1.4, -2)
            // becomes (0, 0, -1) once normalised. The model must stay upright, not tilt up towards
            // the camera.
            toCamera.Y = 0;
            Assert.True(MathX.Angle(Vector3.Normalize(toCamera), parent.Forward) < 0.5f, $"facing {parent.Forward}");
            Assert.True(models.FloorPlaneIndicator!.ActiveSelf);
            Assert.True(Vector3.Distance(hit, models.FloorPlaneIndicator.Transform.Position) < 1e-4f);
            Assert.NotNull(models.PlaceOnPlaneHitPointAnchor);
        }
        else
        {
            Assert.False(models.FloorPlaneIndicator!.ActiveSelf);
            Assert.Null(models.PlaceOnPlaneHitPointAnchor);
        }
        Assert.False(models._arShadowPlane!.SceneObject.ActiveSelf); // only the centre-view path lays the shadow plane
    }

    [Fact]
    public void A_tap_while_no_plane_is_under_the_centre_does_nothing()
    {
        using var rig = new ARSceneRig();
        rig.Look(new Vector3(-1.5f, 1.5f, -1f), new Vector3(-1.5f, 4f, 3.5f)); // over the wall
        rig.EnterViewer();
        rig.UntilTracking();
        // A full second of frames gives the aim time to find a plane, so the invalid result comes
        // from the view and not from haste.
        rig.Host.StepSeconds(1);
        Assert.False(rig.Placement.CentreViewPlanePlacementValid);

        rig.Tap(rig.ScreenCentre);
        Assert.Equal(ModelPositionMode.CentreViewAimPlacement, rig.Models.CurrentModelPositionMode);
        Assert.False(rig.Models.CurrentModelParent!.SceneObject.ActiveInHierarchy);
        // The two log checks together show that the tap reached the centre-view handler and
        // stopped there before any positioning.
        Assert.Contains("PlaceOnARFPlaneAtCentreViewPosition", rig.Log.At(LogLevel.Information));
        Assert.DoesNotContain("PositionModelOnARFPlaneWithRotation", rig.Log.At(LogLevel.Information));
    }

    [Fact]
    public void A_tap_that_a_tool_used_never_moves_the_model()
    {
        using var rig = new ARSceneRig();
        rig.Look(ARSceneRig.FloorView.From, ARSceneRig.FloorView.At);
        rig.EnterViewer();
        rig.UntilTracking();
        rig.AimAtPlane(ARSceneRig.FloorView);
        var dispatcher = ModelInteractionManager.Instance!;

        dispatcher.BlockPlaceOnPlaneThisFrame = true;
        // The handler is called directly so that the tap falls in the same frame as the flag.
        rig.Models.OnInputTap(rig.ScreenCentre);
        Assert.Equal(ModelPositionMode.CentreViewAimPlacement, rig.Models.CurrentModelPositionMode);
        Assert.Contains("Input Tap reached ARFModelManager, but place on plane was blocked for this frame", rig.Log.At(LogLevel.Warning));

        rig.Host.Step(); // the block ends with the frame
        Assert.False(dispatcher.BlockPlaceOnPlaneThisFrame);
        // The same tap at the same point now places the model, which proves that the aim was good
        // and the block alone had held it back.
        rig.Models.OnInputTap(rig.ScreenCentre);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, rig.Models.CurrentModelPositionMode);
    }
}
