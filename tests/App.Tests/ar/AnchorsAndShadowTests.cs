/*
 * Checks the life of an AR anchor through tracking loss and a session reset, the anchor template,
 * and the plane that carries a model's shadow. The anchor tests run the whole simulated AR scene
 * through ARSceneRig and read most results from the log, where anchor changes appear at error
 * level. The shadow test needs only a headless host, as it moves a target by hand and steps one
 * frame to see whether the plane follows.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.AR;

namespace App.Tests.AR;

public class AnchorsAndShadowTests
{
    [Fact]
    public void Anchor_changes_are_logged_and_a_session_reset_clears_planes_and_anchors()
    {
        using var rig = new ARSceneRig();
        rig.Look(new Vector3(-1.5f, 1.5f, -1f), new Vector3(-1.5f, 0, 0));
        rig.EnterViewer();
        rig.UntilTracking();
        // Valid placement means a plane has been found in the middle of the view. Without it the
        // later check that the reset empties the plane list would prove nothing.
        rig.Steps.Until(() => rig.Placement.CentreViewPlanePlacementValid, seconds: 2);
        var planes = SceneObject.FindObjectOfType<ARPlaneManager>()!;
        Assert.NotEmpty(planes.Trackables);

        var anchorObj = new SceneObject("Placed Anchor");
        anchorObj.Transform.Position = new Vector3(-1.5f, 0, 0);
        var element = anchorObj.AddComponent<ARFAnchorElement>();
        Assert.NotNull(element.Anchor);
        // The anchor exists as soon as the component is added, but its changes are logged from the
        // frames that follow.
        rig.Host.StepFrames(2);
        var id = element.Anchor!.TrackableId;
        Assert.Contains($"New Anchor: {id}", rig.Log.At(LogLevel.Error));
        Assert.Contains("ARFAnchorElement Tracking State Changed to Tracking", rig.Log.At(LogLevel.Information));

        // The 0.5 jump happens between two frames. Tracking drops to Limited, and the anchor and
        // its element both report it.
        rig.Camera.Position += new Vector3(0.5f, 0, 0); // too fast: tracking is lost for a while
        rig.Host.StepFrames(2);
        Assert.Contains($"Updated Anchor: {id}, state = Limited", rig.Log.At(LogLevel.Error));
        Assert.Contains("ARFAnchorElement Tracking State Changed to Limited", rig.Log.At(LogLevel.Information));
        // Tracking has to be back before the reset, so that the None seen afterwards comes from
        // the reset and not from the jump.
        rig.UntilTracking();

        rig.Models.ResetARSession(true);
        rig.Host.StepFrames(2);
        Assert.Contains("Reset AR Session Selected", rig.Log.At(LogLevel.Warning));
        Assert.Empty(planes.Trackables);
        Assert.True(planes.Enabled); // plane finding goes on in the viewer
        Assert.Contains($"Removed Anchor: {id}", rig.Log.At(LogLevel.Error));
        // The element still holds its anchor object after the removal; only the state of that
        // object has gone to None.
        Assert.Equal(TrackingState.None, element.Anchor.TrackingState);
        Assert.Contains("ARFAnchorElement Tracking State Changed to None", rig.Log.At(LogLevel.Information));
        Assert.Equal(ModelPositionMode.CentreViewAimPlacement, rig.Models.CurrentModelPositionMode);
        // With the planes gone there is nothing to place on, so aiming starts over and both the
        // overlay and the banner show their first prompts again.
        Assert.False(rig.Placement.CentreViewPlanePlacementValid);
        Assert.Equal("Find a flat surface", rig.Overlay._messageText!.TextValue);
        Assert.Equal(ARFTrackingFeedback.MESSAGE_INIT_RELOCAL, rig.Banner._reasonDisplayText!.TextValue);

        // the planes are found again from scratch
        rig.UntilTracking();
        // Placement turning valid again proves that plane finding survived the reset and was not
        // merely left enabled.
        rig.Steps.Until(() => rig.Placement.CentreViewPlanePlacementValid, seconds: 2);
    }

    [Fact]
    public void The_anchor_template_is_kept_inactive_for_the_poster_root_to_copy()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        var template = ARFAnchorHandler.Instance!.AnchorTemplate!;
        // While the template is inactive it has made no anchor of its own, which is why the
        // element's Anchor is still null.
        Assert.False(template.SceneObject.ActiveInHierarchy);
        Assert.Null(template.Anchor);
    }

    [Fact]
    public void The_shadow_plane_follows_its_target_sideways_and_in_heading_but_stays_on_the_floor()
    {
        using var host = new HeadlessHost();
        var shadow = new SceneObject("Shadow").AddComponent<ARShadowPlane>();
        var target = new SceneObject("Model");
        shadow.SetDimensions(0.4f, 0.7f);
        // The two dimensions go to the X and Z scale, and Y is set to 0 to keep the plane flat.
        Assert.Equal(new Vector3(0.4f, 0, 0.7f), shadow.Transform.LocalScale);

        shadow.Enable(new Vector3(0, 0.75f, 1), Quaternion.Identity);
        Assert.True(shadow.SceneObject.ActiveSelf);
        shadow.SetLateralTrackingTarget(target.Transform);
        target.Transform.Position = new Vector3(0.3f, 1.4f, 1.2f);
        target.Transform.EulerAngles = new Vector3(20, 45, 10);
        host.Step();
        // X and Z come from the target (0.3 and 1.2), while the height stays at the 0.75 given to
        // Enable and not the target's 1.4.
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.75f, 1.2f), shadow.Transform.Position) < 1e-5f);
        // Of the target's angles (20, 45, 10) only the heading is taken over, so the plane stays
        // level under a tilted model.
        Assert.True(MathX.Angle(MathX.Euler(0, target.Transform.EulerAngles.Y, 0), shadow.Transform.Rotation) < 0.01f);

        target.SetActive(false); // an inactive target leaves the plane where it is
        target.Transform.Position = new Vector3(2, 0, 2);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.75f, 1.2f), shadow.Transform.Position) < 1e-5f);

        shadow.ClearLateralTrackingTarget();
        // The target is active again and stands at (2, 0, 2), so a plane that still followed it
        // would move in this step.
        target.SetActive(true);
        host.Step();
        Assert.True(Vector3.Distance(new Vector3(0.3f, 0.75f, 1.2f), shadow.Transform.Position) < 1e-5f);

        shadow.SetLateralTrackingTarget(target.Transform);
        shadow.Disable();
        Assert.False(shadow.SceneObject.ActiveSelf);
        shadow.Enable(Vector3.Zero, Quaternion.Identity);
        host.Step();
        Assert.Equal(Vector3.Zero, shadow.Transform.Position); // disabling forgot the target
    }
}
