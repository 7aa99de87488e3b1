/*
 * Works the tracker parameters panel through its sliders and buttons and checks what arrives in
 * the tracking anchor's runtime parameters. Opened brings a model tracking scene to the point
 * where the panel is showing, and Slider picks a row by the name of its parameter. Setting a
 * slider's value takes the place of a drag, and the tests then compare the slider, the anchor, the
 * reset buttons' availability and the saved file.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using XR;
using XR.AR;
using static App.Tests.AR.ModelTrackingTests;

namespace App.Tests.AR;

public class TrackerParametersPanelTests
{
    /// <summary>
    /// Debug is switched on before the mode is entered, and the anchor is fetched after two frames.
    /// The optional action changes the anchor before the panel opens, with a frame in between, so
    /// the panel meets the changed values on opening. The caller owns the returned rig and must
    /// dispose it.
    /// </summary>
    private static (ARSceneRig rig, VLTrackerParametersPanel panel, TrackingAnchor anchor) Opened(Action<TrackingAnchor>? before = null)
    {
        var rig = new ARSceneRig();
        rig.App.SetDebugIsOn(true);
        rig.Enter(ARMode.VLModelTracking, ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f)));
        rig.Host.StepFrames(2);
        var anchor = Bridge(rig).Anchor!;
        before?.Invoke(anchor);
        rig.Host.StepFrames(1);
        var panel = Bridge(rig).TrackerParametersPanel!;
        InteractionVLOptions.Instance!._showTrackerConfigPanelButton!.OnClick.Invoke();
        Assert.True(panel.SceneObject.ActiveSelf);
        return (rig, panel, anchor);
    }

    /// <summary>
    /// Single makes the test fail at once if no slider, or more than one, carries the parameter.
    /// </summary>
    private static VLParameterSlider Slider(VLTrackerParametersPanel panel, string parameter) =>
        panel.AllSliders.Single(s => s.Parameter!.Value.Name == parameter);

    [Fact]
    public void Moving_the_tracking_threshold_above_the_detection_threshold_swaps_the_two_and_writes_both()
    {
        var (rig, panel, anchor) = Opened();
        using var _ = rig;
        var tracking = Slider(panel, nameof(TrackingParameters.TrackingThreshold));
        var detection = Slider(panel, nameof(TrackingParameters.DetectionThreshold));
        Assert.Equal(0.6f, detection.Value, 5);
        // Detection must not lie below tracking. Raising tracking from under 0.6 to 0.8 would
        // break that, so the two values change places: detection gets 0.8 and tracking gets 0.6.
        tracking.Slider!.Value = 0.8f;
        Assert.Equal(0.8f, detection.Value, 5);
        Assert.Equal(0.6f, tracking.Value, 5);
        var p = anchor.RuntimeParameters;
        Assert.Equal(0.8f, p.DetectionThreshold, 5);
        Assert.Equal(0.6f, p.TrackingThreshold, 5);
        // the radii keep the same order
        Slider(panel, nameof(TrackingParameters.DetectionRadius)).Slider!.Value = 0.05f;
        p = anchor.RuntimeParameters;
        Assert.True(p.DetectionRadius >= p.TrackingRadius, $"{p.DetectionRadius} against {p.TrackingRadius}");
        // Here the detection radius was dragged below the tracking radius, so the lower value of
        // 0.05 ends up as the tracking radius.
        Assert.Equal(0.05f, p.TrackingRadius, 5);
    }

    [Fact]
    public void Right_after_opening_only_a_lowered_parameter_enables_the_previous_settings_reset_and_a_move_enables_both()
    {
        var (rig, panel, anchor) = Opened();
        using var _ = rig;
        Assert.False(panel.PreviousSettingsResetAvailable);
        Assert.False(panel.AppDefaultResetAvailable);
        var contrast = Slider(panel, nameof(TrackingParameters.ContrastThreshold));
        contrast.Slider!.Value = 40f;
        Assert.Equal(40f, anchor.RuntimeParameters.ContrastThreshold, 4);
        Assert.True(panel.PreviousSettingsResetAvailable);
        Assert.True(panel.AppDefaultResetAvailable);
        // moving it back to where it started restores the start values exactly
        contrast.Slider.Value = 15f;
        Assert.False(panel.PreviousSettingsResetAvailable);
        Assert.False(panel.AppDefaultResetAvailable);

        // a reset brings the values back once the tracker has run the command, and the sliders show them
        contrast.Slider.Value = 60f;
        var errors = new List<string>();
        // The reset is carried out by the tracker as a command, so a failure would show up as a
        // reported error and not as an exception in the button's handler. The frames stepped below
        // give the command time to run.
        ModelTrackingSdk.Of(rig.Host.Engine).ErrorReported += errors.Add;
        panel.OnResetAppDefaultButtonPressed();
        rig.Host.StepFrames(2);
        Assert.Empty(errors);
        Assert.Equal(15f, anchor.RuntimeParameters.ContrastThreshold);
        Assert.Equal(15f, contrast.Value, 4);
        Assert.False(panel.AppDefaultResetAvailable);
    }

    [Fact]
    public void A_radius_above_the_sliders_maximum_is_lowered_when_the_panel_opens_which_enables_the_previous_settings_reset()
    {
        // No slider is touched in this test: opening the panel alone brings 0.8 down to 0.5 and
        // writes it to the anchor. The value then differs both from the one before opening and
        // from the app default, so both resets are offered.
        var (rig, panel, anchor) = Opened(a => a.SetDetectionRadius(0.8f));
        using var _ = rig;
        Assert.Equal(0.5f, anchor.RuntimeParameters.DetectionRadius, 5);
        Assert.Equal(0.1f, anchor.RuntimeParameters.TrackingRadius, 5);
        Assert.True(panel.PreviousSettingsResetAvailable);
        Assert.True(panel.AppDefaultResetAvailable);
    }

    [Fact]
    public void Saving_writes_the_parameters_as_json_and_two_saves_within_one_second_write_one_file()
    {
        var (rig, panel, anchor) = Opened();
        using var _ = rig;
        // The clock is frozen because the file name holds the time to the second, 09:05:07
        // becoming 090507. Both saves therefore get the same name, and the second replaces the
        // first, which is why 50 and not 40 is read back.
        panel._now = () => new DateTime(2026, 12, 28, 9, 5, 7, DateTimeKind.Local);
        Slider(panel, nameof(TrackingParameters.ContrastThreshold)).Slider!.Value = 40f;
        panel.OnSaveButtonPressed();
        Slider(panel, nameof(TrackingParameters.ContrastThreshold)).Slider!.Value = 50f;
        panel.OnSaveButtonPressed();
        var files = Directory.GetFiles(Application.PersistentDataPath, "*.xrTracker");
        Assert.Equal(new[] { Path.Combine(Application.PersistentDataPath, "VLTrackerParams-28Dec26-090507.xrTracker") }, files);
        var saved = TrackingParameters.FromJson(File.ReadAllText(files[0]));
        Assert.True(VLTrackerParametersPanel.SameSettings(saved, anchor.RuntimeParameters));
        Assert.Equal(50f, saved.ContrastThreshold, 4);
        // the saved parameters are a routine line of the log, not an error
        Assert.Contains(rig.Log.At(LogLevel.Information), l => l.StartsWith("Tracker parameters: {", StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Log.At(LogLevel.Error), l => l.Contains("Threshold", StringComparison.Ordinal));
    }
}
