/*
 * Checks the model-tracking options panel, the turntable render controls and the runtime anchor
 * helper against the state of the tracker. Most tests enter the tracking mode through
 * TrackingWith, then move the camera with the helpers of ModelTrackingTests to gain or lose the
 * object, and read what the panel shows or press its controls. Frames are stepped after a camera
 * move so that the panel can follow the new state. The anchor test needs no AR scene and builds
 * its own small hierarchy on a bare host.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using XR;
using XR.AR;
using XR.Web;
using static App.Tests.AR.ModelTrackingTests;

namespace App.Tests.AR;

public class ModelTrackingPanelTests
{
    /// <summary>
    /// Looked up at each use, so it gives the panel of the scene now running; a scene with the
    /// panel must have been entered first.
    /// </summary>
    private static InteractionVLOptions Panel => InteractionVLOptions.Instance!;

    /// <summary>The model-tracking AR scene with the debug setting and the service's alternative-guide preference as given.</summary>
    private static ARSceneRig TrackingWith(bool debugIsOn, bool allowAlternative = false)
    {
        var rig = new ARSceneRig();
        rig.App.SetDebugIsOn(debugIsOn);
        // The debug setting and this preference, stored as text, are both given before the scene
        // is entered, so the panel meets them when it starts.
        PreferenceManager.Instance.Publish(new Dictionary<string, string> { [PreferenceManager.ALLOW_ALTERNATIVE_QLZ_GUIDE_RENDERING] = allowAlternative ? "True" : "False" });
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f)));
        rig.UntilTracking();
        rig.Host.StepFrames(2);
        return rig;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_debug_elements_show_only_with_the_debug_setting_and_the_quality_texts_follow_the_tracker(bool debugIsOn)
    {
        using var rig = TrackingWith(debugIsOn);
        var panel = Panel;
        Assert.Equal(debugIsOn, panel._trackingQualityDebugPanel!.ActiveSelf);
        Assert.Equal(debugIsOn, panel._showTrackerConfigPanelButton!.SceneObject.ActiveSelf);
        Assert.Equal(debugIsOn, panel._enableDebugViewToggle!.SceneObject.ActiveSelf);
        Assert.Equal(debugIsOn, Bridge(rig).DebugViewEnabled);
        // With the debug setting off the elements are hidden, and there are no quality texts to
        // check.
        if (!debugIsOn) return;
        // The expected text is made with the same format call as the number's, so a culture with a
        // decimal comma yields 0,60 here instead of failing on a fixed string.
        Assert.Equal(0.6f.ToString("0.00"), panel._requiredQualityText!.TextValue);
        Bridge(rig).Anchor!.SetDetectionThreshold(0.75f);
        // No frame is stepped after the threshold changes, so the text has to be updated by the
        // change itself.
        Assert.Equal(0.75f.ToString("0.00"), panel._requiredQualityText.TextValue);
        LineUp(rig);
        rig.Host.StepFrames(2);
        Assert.Equal(Bridge(rig).Anchor!.Quality.ToString("0.00"), panel._currentQualityText!.TextValue);
        // the debug picture on the AR screen shows the tracker's report
        var debug = rig.Screen.VLDebugImage!.GetComponent<DebugImage>()!;
        Assert.True(debug.SceneObject.ActiveSelf);
        Assert.Contains("Tracked", debug.Output!.TextValue);
        // a report without anchors leaves the current quality as it is
        string before = panel._currentQualityText.TextValue;
        panel.UpdateTrackingQualityText(new TrackingStatesReport());
        Assert.Equal(before, panel._currentQualityText.TextValue);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_alternative_guide_look_is_offered_only_where_the_service_allows_it_and_never_while_tracked(bool allowed, bool shownWhileSearching)
    {
        using var rig = TrackingWith(false, allowed);
        var toggle = Panel._useAlternativeGuideViewMaterialsToggle!;
        Assert.Equal(shownWhileSearching, toggle.SceneObject.ActiveSelf);
        LineUp(rig);
        rig.Host.StepFrames(2);
        Assert.Equal(DetectModelState.Tracking, rig.Models.CurrentState);
        Assert.False(toggle.SceneObject.ActiveSelf);
        // Where the service forbids the look, the toggle has now been seen hidden both while
        // searching and while tracked, which completes that case.
        if (!allowed) return;
        // The toggle comes back once the object is lost, and it must be back before it can be
        // switched on below.
        LookAway(rig);
        rig.Host.StepFrames(2);
        Assert.True(toggle.SceneObject.ActiveSelf);
        toggle.IsOn = true;
        Assert.True(rig.App.UseAlternativeQLZGuideRendering);
        Assert.All(Guide(rig).Renderers, r => Assert.Equal("GuideViewAltMaterialInstance", r.SharedMaterial!.Name));
    }

    [Fact]
    public void Lock_and_unlock_follow_the_position_mode_and_the_keep_rotation_toggle_drives_the_bridge()
    {
        using var rig = TrackingWith(false);
        var panel = Panel;
        panel.SetAsCurrentInteractionMode();
        Assert.False(panel._trackedOrientationLockButton!.SceneObject.ActiveSelf);
        Assert.False(panel._trackedOrientationUnlockButton!.SceneObject.ActiveSelf);
        Assert.False(panel._resetModelTrackingButton!.Interactable);
        LineUp(rig);
        rig.Host.StepFrames(2);
        Assert.True(panel._trackedOrientationLockButton.SceneObject.ActiveSelf);
        Assert.True(panel._resetModelTrackingButton.Interactable);
        // the panel stays usable while nothing is tracked
        Assert.True(panel.GetComponent<Brimvale.Platform.UI.CanvasGroup>()!.Interactable);
        // Pressing lock changes the position mode and swaps the two buttons; pressing unlock
        // returns to plain tracking.
        panel._trackedOrientationLockButton.OnClick.Invoke();
        Assert.Equal(ModelPositionMode.ModelTrackingLockedOrientation, rig.Models.CurrentModelPositionMode);
        Assert.False(panel._trackedOrientationLockButton.SceneObject.ActiveSelf);
        Assert.True(panel._trackedOrientationUnlockButton.SceneObject.ActiveSelf);
        panel._trackedOrientationUnlockButton.OnClick.Invoke();
        Assert.Equal(ModelPositionMode.TrackingModelTarget, rig.Models.CurrentModelPositionMode);

        panel._keepLastTrackedRotationToggle!.IsOn = true;
        Assert.True(Bridge(rig).KeepLastTrackedRotation);
        // The toggle goes through the bridge, which also stores the choice in the settings as
        // text.
        Assert.Equal("True", rig.Host.Engine.Settings.GetString(ARFModelTrackingHandler.PREF_VL_KEEP_LAST_ROTATION));
        // The resets are counted from here, so any made while entering or lining up don't matter.
        int resets = Bridge(rig).Anchor!.HardResets;
        panel.OnResetModelTrackingButtonPressed();
        Assert.Equal(resets + 1, Bridge(rig).Anchor!.HardResets);
    }

    [Fact]
    public void The_panel_is_offered_only_in_model_tracking()
    {
        using var rig = new ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(2);
        // The panel's mode is still in the list in the plain viewer; it is marked unavailable and
        // its toggle is hidden, rather than being removed.
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionVLOptions>().Single();
        Assert.False(mode.IsAvailable);
        Assert.False(mode.LinkedToggle!.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("View Display Model Toggle", true, false)]
    [InlineData("View Tracking Model Toggle", false, true)]
    [InlineData("View Both Models Toggle", true, true)]
    public void The_render_mode_toggles_choose_the_models_of_the_turntable_render(string toggleName, bool display, bool tracking)
    {
        using var rig = TrackingWith(false);
        var models = rig.Models;
        models.EnterTurntableRenderMode();
        var options = rig.Screen._renderModeVLOptions!;
        Assert.True(options.ActiveSelf);
        rig.Host.Step();
        var toggles = options.GetComponentsInChildren<Brimvale.Platform.UI.Toggle>(true);
        Assert.True(toggles.Single(t => t.SceneObject.Name == "View Display Model Toggle").IsOn);
        // The display toggle starts on, so setting it again would change nothing. Going to both
        // models first makes the choice a real change, with the tracking model having to
        // disappear.
        if (toggleName == "View Display Model Toggle") toggles.Single(t => t.SceneObject.Name == "View Both Models Toggle").IsOn = true;
        toggles.Single(t => t.SceneObject.Name == toggleName).IsOn = true;
        Assert.Equal(display, models.DisplayModel!.ActiveSelf);
        Assert.Equal(tracking, models.TrackingModel!.ActiveSelf);
        // the background colour buttons of the turntable render
        var colour = rig.Screen._renderColourButtons!.GetComponentsInChildren<RenderColorButton>(true)[1];
        colour.OnRenderColorButtonPressed();
        Assert.Equal(ModelTrackingScreenBuilder.RenderColours[1], models.TurntableRenderCamera!.BackgroundColor);
        models.ExitTurntableRenderMode();
        Assert.False(options.ActiveSelf);
    }

    [Fact]
    public void A_runtime_anchor_wraps_its_target_and_removing_it_leaves_all_the_children_under_the_former_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var target = SceneObject.Create("Target", parent.Transform);
        target.Transform.LocalPosition = new Vector3(1, 2, 3);
        var mesh = new Mesh("Tri") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.Triangles = new[] { 0, 1, 2 };
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        var creator = new SceneObject("Creator").AddComponent<RuntimeAnchorCreator>();
        creator.TrackingTarget = target;

        creator.AddAnchorToTrackingTarget();
        var anchorObject = target.Transform.Parent!.SceneObject;
        Assert.Equal(RuntimeAnchorCreator.ANCHOR_NAME, anchorObject.Name);
        // The anchor takes the target's former place under the parent, and the target hangs below
        // the anchor.
        Assert.Same(parent.Transform, anchorObject.Transform.Parent);
        var anchor = anchorObject.GetComponent<TrackingAnchor>()!;
        Assert.Contains(anchorObject, anchor.TrackingGeometry);
        Assert.True(anchorObject.GetComponent<RenderedObject>()!.RenderAlways);
        Assert.Same(anchor, anchorObject.GetComponent<RenderedObject>()!.Anchor);
        // The parent stands at the origin, so the world position equals the local (1, 2, 3) set
        // above; wrapping must not shift the target.
        Assert.Equal(new Vector3(1, 2, 3), target.Transform.Position);
        // a second wrap finds the anchor above and does nothing
        creator.AddAnchorToTrackingTarget();
        Assert.Same(anchorObject.Transform, target.Transform.Parent);

        // These two were put under the anchor after the wrap and are not its tracking target, yet
        // removal has to hand them to the former parent too.
        var second = SceneObject.Create("Second", anchorObject.Transform);
        var third = SceneObject.Create("Third", anchorObject.Transform);
        creator.RemoveAnchorFromTrackingTarget();
        // A frame is stepped before looking, to let the anchor's destruction take effect.
        host.Step();
        Assert.True(anchorObject.IsDestroyed);
        Assert.All(new[] { target, second, third }, c => Assert.Same(parent.Transform, c.Transform.Parent));
        Assert.Null(target.GetComponent<TrackingMesh>());
    }
}
