/*
 * Checks the AR viewer's options from stored setting to visible effect: scaling, light and
 * reflection estimation, occlusion and point size. Viewer puts settings into the store, enters the
 * AR scene with a box model and waits for tracking; Place then brings the model to the tracked
 * state that depth needs. A test changes an option through the panel, a handler or the model
 * manager and reads the outcome from the settings store, the lights, the probes or the AR
 * managers. Each test owns its rig, and the handlers and the panel are reached through singletons
 * that are filled once the scene runs.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.CADLoad;

namespace App.Tests.AR;

public class AROptionsTests
{
    /// <summary>The AR scene in the viewer mode with a box model, the session tracking, after the stored settings are set.</summary>
    private static ARSceneRig Viewer(Action<SettingsStore>? stored = null, string profile = "supported")
    {
        var rig = new ARSceneRig(profile);
        // Runs after the bootstrap scene and before the AR scene is entered, so the values are in
        // the store before the options handlers start and read them.
        stored?.Invoke(rig.Host.Engine.Settings);
        rig.EnterViewer();
        rig.UntilTracking();
        // The wait ends as soon as the device reports tracking; two more frames let the scene's
        // components act on that state before a test reads them.
        rig.Host.StepFrames(2);
        return rig;
    }

    /// <summary>
    /// The exclamation mark only silences the compiler: with no handler, the first member access on
    /// the result throws and the test fails there.
    /// </summary>
    private static ARFOptionsHandler Options(ARSceneRig rig) => rig.Models.OptionsHandler!;
    private static ARFOcclusionHandler Occlusion(ARSceneRig rig) => Options(rig).OcclusionHandler!;
    private static AROcclusionManager Depth(ARSceneRig rig) => Occlusion(rig).OcclusionManager!;
    /// <summary>
    /// Looked up at each access, so it gives the panel of the scene now running and not one kept
    /// from an earlier test.
    /// </summary>
    private static InteractionARFOptions Panel => InteractionARFOptions.Instance!;

    /// <summary>The model placed where the view centre meets the floor: its detection state becomes tracking.</summary>
    private static void Place(ARSceneRig rig)
    {
        // The change of mode places the model by itself: no tap is simulated, and the state is
        // asserted before a frame is stepped.
        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.PlaneTapPlacement);
        Assert.Equal(DetectModelState.Tracking, rig.Models.CurrentState);
        // Gives the depth request time to reach the camera background, which receives its depth
        // picture on a later frame.
        rig.Host.StepFrames(2);
    }

    [Fact]
    public void A_fresh_installation_starts_with_scaling_off_estimations_on_occlusion_off_at_medium_and_point_size_8()
    {
        using var rig = Viewer();
        var options = Options(rig);
        var store = rig.Host.Engine.Settings;
        Assert.False(options.ScalingEnabled);
        Assert.True(options.LightEstimationEnabled);
        Assert.True(options.ReflectionEstimationEnabled);
        Assert.False(Occlusion(rig).OcclusionEnabled);
        Assert.Equal(EnvironmentDepthMode.Medium, Occlusion(rig).CurrentOcclusionMode);
        // The stored size 8 becomes 0.04 in the scene, which is 0.005 for each unit of size at a
        // parent scale of 1.
        Assert.Equal(0.04f, PointCloudScalingManager.Instance!.CurrentPointTargetScale, 6);
        // the three options are written at initialisation, the point size when it was absent; occlusion only on a change
        Assert.Equal(("False", "True", "True"), (store.GetString(ARFOptionsHandler.PREF_ARF_SCALING_ENABLED),
            store.GetString(ARFOptionsHandler.PREF_ARF_LIGHT_EST_ENABLED), store.GetString(ARFOptionsHandler.PREF_ARF_REFLECTION_EST_ENABLED)));
        Assert.Equal(8f, store.GetFloat(PointCloudScalingManager.PREF_POINT_CLOUD_SIZE));
        Assert.False(store.HasKey(ARFOcclusionHandler.PREF_ARF_OCCLUSION_ENABLED));
        // the panel shows the options; scaling is offered in the viewer mode
        Assert.True(Panel._enableScalingToggle!.SceneObject.ActiveSelf);
        Assert.Equal((false, true, true), (Panel._enableScalingToggle.IsOn, Panel._lightEstimationToggle!.IsOn, Panel._reflectionEstimationToggle!.IsOn));
        Assert.True(Panel._mediumQuality!.IsOn);
    }

    /// <summary>
    /// The setting holds the number of the enum value: 1 is Fastest and 3 is Best. An integer cast
    /// to an enum is not range-checked in C#, so 7 and -1 have to be caught by the handler and
    /// turned into Medium.
    /// </summary>
    [Theory]
    [InlineData(7, EnvironmentDepthMode.Medium)]
    [InlineData(-1, EnvironmentDepthMode.Medium)]
    [InlineData(1, EnvironmentDepthMode.Fastest)]
    [InlineData(3, EnvironmentDepthMode.Best)]
    public void A_stored_quality_outside_the_depth_modes_reads_as_medium(int stored, EnvironmentDepthMode expected)
    {
        using var rig = Viewer(s => s.SetInt(ARFOcclusionHandler.PREF_ARF_OCCLUSION_QUALITY, stored));
        Assert.Equal(expected, Occlusion(rig).CurrentOcclusionMode);
    }

    /// <summary>
    /// Each quality step doubles the height of the depth picture: 80, 160, 320. Human segmentation
    /// has no Medium case here: Fastest and Medium both expect its Fastest, and Best expects Best.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentDepthMode.Fastest, HumanSegmentationDepthMode.Fastest, 80)]
    [InlineData(EnvironmentDepthMode.Medium, HumanSegmentationDepthMode.Fastest, 160)]
    [InlineData(EnvironmentDepthMode.Best, HumanSegmentationDepthMode.Best, 320)]
    public void With_occlusion_on_depth_is_asked_for_only_while_the_model_is_tracked_and_drawn_at_the_quality(EnvironmentDepthMode quality,
        HumanSegmentationDepthMode human, int depthPictureHeight)
    {
        using var rig = Viewer(s =>
        {
            // Switches are stored as the text True or False with a capital, while the quality
            // beside it is stored as an integer.
            s.SetString(ARFOcclusionHandler.PREF_ARF_OCCLUSION_ENABLED, "True");
            s.SetInt(ARFOcclusionHandler.PREF_ARF_OCCLUSION_QUALITY, (int)quality);
        });
        var depth = Depth(rig);
        var background = rig.Models.ARCamera!.GetComponent<ARCameraBackground>()!;
        // aiming for a surface: the model is not tracked, so no depth
        Assert.Equal(DetectModelState.NotTracking, rig.Models.CurrentState);
        Assert.Equal(EnvironmentDepthMode.Disabled, depth.RequestedEnvironmentDepthMode);
        Assert.Null(background.OcclusionDepth);

        Place(rig);
        Assert.Equal((quality, human), (depth.RequestedEnvironmentDepthMode, depth.RequestedHumanSegmentationDepthMode));
        // the camera picture carries the room's depth at the quality's resolution (the portrait picture's long side)
        var picture = background.OcclusionDepth!;
        Assert.Equal(depthPictureHeight, picture.Height);
        // the floor ahead is measured, a few metres away
        var centre = picture.GetPixel32(picture.Width / 2, picture.Height / 4);
        // The floor pixel carries 255 in blue; its depth is in the other two channels.
        Assert.Equal(255, centre.B);
        // Red is the high byte and green the low byte of a distance in millimetres: red 7 and
        // green 208 give 7 * 256 + 208 = 2000, which is 2 m.
        Assert.InRange((centre.R * 256 + centre.G) / 1000f, 0.5f, 6f);

        // back to aiming: depth off again
        rig.Models.SetCurrentModelPositionMode(ModelPositionMode.CentreViewAimPlacement);
        rig.Host.StepFrames(2);
        Assert.Equal(EnvironmentDepthMode.Disabled, depth.RequestedEnvironmentDepthMode);
        Assert.Null(background.OcclusionDepth);
    }

    [Fact]
    public void Turning_occlusion_off_asks_for_no_depth_and_keeps_the_quality_for_the_next_time()
    {
        using var rig = Viewer(s =>
        {
            s.SetString(ARFOcclusionHandler.PREF_ARF_OCCLUSION_ENABLED, "True");
            s.SetInt(ARFOcclusionHandler.PREF_ARF_OCCLUSION_QUALITY, 3);
        });
        Place(rig);
        Assert.True(Panel._occlusionToggle!.IsOn);
        Assert.True(Panel._highQuality!.IsOn);
        // No frame is stepped after this, so both depth requests must be withdrawn and the setting
        // written within the assignment itself.
        Panel._occlusionToggle.IsOn = false;
        var store = rig.Host.Engine.Settings;
        Assert.Equal(EnvironmentDepthMode.Disabled, Depth(rig).RequestedEnvironmentDepthMode);
        Assert.Equal(HumanSegmentationDepthMode.Disabled, Depth(rig).RequestedHumanSegmentationDepthMode);
        Assert.Equal("False", store.GetString(ARFOcclusionHandler.PREF_ARF_OCCLUSION_ENABLED));
        // On/off and quality are separate keys; if switching off also cleared the quality,
        // switching on below could not return to Best.
        Assert.Equal(3, store.GetInt(ARFOcclusionHandler.PREF_ARF_OCCLUSION_QUALITY));

        // on again at another quality: asked for at once, as the model is tracked, and stored
        Panel._occlusionToggle.IsOn = true;
        Assert.Equal(EnvironmentDepthMode.Best, Depth(rig).RequestedEnvironmentDepthMode);
        // The quality toggles exclude each other: choosing low changes the request from Best to
        // Fastest, stores 1 and clears the high toggle.
        Panel._lowDepthQuality!.IsOn = true;
        Assert.Equal(EnvironmentDepthMode.Fastest, Depth(rig).RequestedEnvironmentDepthMode);
        Assert.Equal(1, store.GetInt(ARFOcclusionHandler.PREF_ARF_OCCLUSION_QUALITY));
        Assert.False(Panel._highQuality.IsOn);
    }

    [Fact]
    public void On_a_device_without_environment_depth_the_occlusion_toggle_is_hidden_and_no_depth_is_asked_for()
    {
        // Occlusion is stored as on so that the device's lack of support has to win over the
        // user's choice.
        using var rig = Viewer(s => s.SetString(ARFOcclusionHandler.PREF_ARF_OCCLUSION_ENABLED, "True"), "no-depth");
        Place(rig);
        Assert.Equal(SupportState.Unsupported, Occlusion(rig).DeviceSupportsOcclusion);
        Assert.False(Panel._occlusionToggle!.SceneObject.ActiveSelf);
        Assert.Equal(EnvironmentDepthMode.Disabled, Depth(rig).CurrentEnvironmentDepthMode);
        Assert.Null(rig.Models.ARCamera!.GetComponent<ARCameraBackground>()!.OcclusionDepth);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_turntable_render_has_its_own_light_and_leaving_it_brings_back_the_light_chosen_before(bool estimation)
    {
        using var rig = Viewer();
        var options = Options(rig);
        var lights = options.LightHandler!;
        // A fresh store starts with estimation on, so in the true case this leaves the toggle as
        // it was and the stored True dates from initialisation; only the false case changes the
        // light.
        Panel._lightEstimationToggle!.IsOn = estimation;
        Assert.Equal(estimation ? "True" : "False", rig.Host.Engine.Settings.GetString(ARFOptionsHandler.PREF_ARF_LIGHT_EST_ENABLED));
        var chosen = lights.CurrentLight!;
        Assert.Same(estimation ? lights._estimationLight : lights._cameraLight, chosen);
        // Comparing the whole list shows that the chosen light is on and the other two are off, so
        // a light left burning beside it fails the test.
        Assert.Equal(new[] { chosen }, EnabledLights(lights));
        Place(rig);
        rig.Models.EnterTurntableRenderMode();
        Assert.Same(lights._turntableRenderLight, lights.CurrentLight);
        Assert.Equal(new[] { lights._turntableRenderLight }, EnabledLights(lights));
        rig.Models.ExitTurntableRenderMode();
        // The light must be the one chosen before, not a fixed default, which is why the test runs
        // with estimation both on and off.
        Assert.Same(chosen, lights.CurrentLight);
        Assert.Equal(new[] { chosen }, EnabledLights(lights));
    }

    /// <summary>
    /// A light that is missing counts as not enabled. The order is fixed as estimation, camera,
    /// turntable, so a failed comparison shows which ones were on.
    /// </summary>
    private static Light?[] EnabledLights(ARFLightHandler lights) =>
        new[] { lights._estimationLight, lights._cameraLight, lights._turntableRenderLight }.Where(l => l != null && l.Enabled).ToArray();

    [Fact]
    public void The_estimated_light_follows_the_rooms_light_and_the_camera_light_asks_for_no_estimate()
    {
        using var rig = Viewer();
        var lights = Options(rig).LightHandler!;
        var camera = lights._arCameraManager!;
        // HasFlag with a combined value is true only when all three bits are set; further bits in
        // the request are allowed.
        Assert.True(camera.RequestedLightEstimation.HasFlag(LightEstimation.MainLightDirection | LightEstimation.AmbientIntensity | LightEstimation.AmbientColor));
        rig.Host.StepFrames(2);
        var light = lights._estimationLight!;
        var room = rig.Device.Room.Light;
        Assert.Equal(room.ColourTemperature, light.ColorTemperature);
        // For unit vectors a dot product above 0.999 means less than about 2.6 degrees between the
        // two directions.
        Assert.True(Vector3.Dot(light.Direction, room.Direction) > 0.999f, $"{light.Direction} against {room.Direction}");
        Assert.Equal(rig.Device.MeasuredBrightness, light.Intensity, 3);

        Options(rig).LightEstimationEnabled = false;
        Assert.Equal(LightEstimation.None, camera.RequestedLightEstimation);
        float before = light.Intensity;
        // Another view gives the device a different picture to measure, so an estimate that was
        // still being applied could show as a changed intensity. The comparison below is exact
        // because nothing should write to the light.
        rig.Look(ARSceneRig.WallView.From, ARSceneRig.WallView.At);
        rig.Host.StepFrames(3);
        Assert.Equal(before, light.Intensity);
    }

    [Fact]
    public void Reflection_estimation_off_stops_the_devices_probes_and_shows_the_fixed_probe()
    {
        using var rig = Viewer();
        var options = Options(rig);
        var probes = options._arEnvironmentProbeManager!;
        // Probes turn up some time after tracking starts. Waiting for one matters because
        // Assert.All passes on an empty list and would then prove nothing about the probes being
        // disabled.
        rig.Steps.Until(() => probes.Trackables.Count > 0, seconds: 1);
        Assert.False(options._fallbackReflectionProbe!.SceneObject.ActiveSelf);
        Panel._reflectionEstimationToggle!.IsOn = false;
        Assert.False(probes.Enabled);
        Assert.All(probes.Trackables, p => Assert.False(p.Enabled));
        Assert.True(options._fallbackReflectionProbe.SceneObject.ActiveSelf);
        Assert.Equal("False", rig.Host.Engine.Settings.GetString(ARFOptionsHandler.PREF_ARF_REFLECTION_EST_ENABLED));
    }

    [Fact]
    public void A_model_parent_scaled_to_2_doubles_the_point_size_and_the_slider_is_remembered()
    {
        using var rig = Viewer();
        // the quality levels a model load brings along
        var quality = QualityManager.Instance ?? new SceneObject("Quality").AddComponent<QualityManager>();
        Place(rig);
        // Reads the material of the first quality level anew at each call, so the checks see the
        // value the shader gets and not the manager's own figure.
        float Size() => quality.Levels[0].PointsInstance!.GetFloat("_Size");
        Assert.Equal(0.04f, Size(), 6);
        rig.Models.CurrentModelParent!.LocalScale = new Vector3(2f);
        // A scale set directly on the parent is picked up on the next frame; the slider below
        // takes effect within its assignment and needs no step.
        rig.Host.Step();
        Assert.Equal(0.08f, Size(), 6);
        Panel.PointSizeSlider!.Value = 20f;
        Assert.Equal(20f, rig.Host.Engine.Settings.GetFloat(PointCloudScalingManager.PREF_POINT_CLOUD_SIZE));
        // 20 * 0.005 = 0.1, doubled by the parent scale of 2, gives 0.2. The store keeps the
        // slider's 20, without the scale.
        Assert.Equal(0.2f, Size(), 5);
    }

    [Fact]
    public void The_controls_are_not_interactable_in_the_turntable_render_where_the_reset_button_hides()
    {
        using var rig = Viewer();
        Place(rig);
        Panel.SetAsCurrentInteractionMode();
        var group = Panel.GetComponent<Brimvale.Platform.UI.CanvasGroup>()!;
        Assert.True(group.Interactable);
        Assert.True(Panel._resetARSessionButton!.SceneObject.ActiveSelf);
        rig.Models.EnterTurntableRenderMode();
        // Checked without stepping a frame, so entering the turntable render has to lock the panel
        // and hide the button at once.
        Assert.False(group.Interactable);
        Assert.False(Panel._resetARSessionButton.SceneObject.ActiveSelf);
        rig.Models.ExitTurntableRenderMode();
        // Read after leaving the turntable render, so the comparison counts only what the button
        // press causes.
        int resets = rig.Device.ResetCount;
        Panel._resetARSessionButton.OnClick.Invoke();
        Assert.Equal(resets + 1, rig.Device.ResetCount);
    }
}
