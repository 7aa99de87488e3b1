/*
 * Drives a simulated AR rig frame by frame and checks what its camera, occlusion and probe
 * managers report about a virtual room: light estimates, depth, the camera picture and environment
 * probes. A test places the camera, lets the session reach tracking, sets a request on a manager,
 * steps the host and then reads the result. Order matters, because estimates and the occlusion
 * descriptor stay empty until the session tracks. Expected values come from the room's own light
 * and geometry, or from figures worked out from the camera's height. Each test builds and disposes
 * its own rig.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace Platform.Tests.AR;

public class LightAndDepthTests
{
    /// <summary>
    /// Asks for five kinds at once, so that a test can see which of them the device really
    /// delivers.
    /// </summary>
    private const LightEstimation All = LightEstimation.AmbientIntensity | LightEstimation.AmbientColor | LightEstimation.AmbientSphericalHarmonics
        | LightEstimation.MainLightDirection | LightEstimation.MainLightIntensity;

    /// <summary>
    /// Places the camera while the session is off, so initialising already starts at the wanted
    /// view, then returns once the session tracks. A null room or profile is passed on to the rig's
    /// constructor. The caller owns the rig and must dispose it.
    /// </summary>
    private static ARRig Tracking(Vector3 position, Vector3 target, VirtualRoom? room = null, ARDeviceProfile? profile = null)
    {
        var rig = new ARRig(room, profile, sessionEnabled: false);
        rig.Place(position, target);
        rig.Session.Enabled = true;
        rig.UntilTracking();
        return rig;
    }

    [Fact]
    public void The_light_estimate_comes_from_the_room_light_and_holds_only_what_was_asked_for()
    {
        using var rig = new ARRig(sessionEnabled: false);
        rig.Place(new Vector3(-1.5f, 1.5f, -1f), new Vector3(-1.5f, 0, -1f)); // straight down at the floor
        var frames = new List<ARCameraFrameEventArgs>();
        rig.CameraManager.FrameReceived += frames.Add;
        rig.CameraManager.RequestedLightEstimation = All;
        rig.Host.StepFrames(3);
        Assert.Empty(frames); // the session does not run

        rig.Session.Enabled = true;
        rig.Host.StepFrames(10);
        Assert.NotEmpty(frames);
        Assert.All(frames, f => Assert.Null(f.LightEstimation.AverageBrightness)); // initialising: nothing measured yet

        rig.UntilTracking();
        var light = rig.Device.Room.Light;
        var e = frames[^1].LightEstimation;
        // The brightness expected is the light's intensity scaled by its Lambert factor on an
        // upward surface, because the camera sees only floor here.
        Assert.Equal(light.Intensity * light.Lambert(Vector3.UnitY), e.AverageBrightness!.Value, 4);
        Assert.Equal(5200f, e.AverageColourTemperature);
        Assert.Equal(new Color(light.Colour.R, light.Colour.G, light.Colour.B, 1), e.ColourCorrection);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0.3f, -1, 0.45f)), e.MainLightDirection!.Value) < 1e-5f);
        // Of the five kinds requested only these three are granted; spherical harmonics and main
        // light intensity drop out of the current set.
        Assert.Equal(LightEstimation.AmbientIntensity | LightEstimation.AmbientColor | LightEstimation.MainLightDirection, rig.CameraManager.CurrentLightEstimation);

        // Narrowing the request takes effect on the next frame: brightness stays, and the other
        // values go back to null instead of keeping their last reading.
        rig.CameraManager.RequestedLightEstimation = LightEstimation.AmbientIntensity;
        rig.Host.Step();
        e = frames[^1].LightEstimation;
        Assert.NotNull(e.AverageBrightness);
        Assert.Null(e.AverageColourTemperature);
        Assert.Null(e.ColourCorrection);
        Assert.Null(e.MainLightDirection);

        rig.CameraManager.RequestedLightEstimation = LightEstimation.None;
        rig.Host.Step();
        Assert.Null(frames[^1].LightEstimation.AverageBrightness);
    }

    [Theory]
    [InlineData(1.0)]
    [InlineData(0.5)]
    [InlineData(0.25)]
    public void Average_brightness_follows_the_room_light_intensity(double intensity)
    {
        // The intensity is swapped in the room's JSON text. The invariant culture keeps the
        // decimal point, since a culture that writes 0,5 would break the JSON.
        var room = VirtualRoom.Parse(VirtualRoomTests.SmallRoom.Replace("\"intensity\": 1", "\"intensity\": " + intensity.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        using var rig = Tracking(new Vector3(-0.8f, 1.0f, -1f), new Vector3(-0.8f, 0, -1f), room);
        ARLightEstimationData? estimate = null;
        rig.CameraManager.RequestedLightEstimation = LightEstimation.AmbientIntensity;
        // Subscribed only after tracking has begun, so the single step below supplies the
        // estimate. If no frame arrived, the null value would fail the test at the assertion.
        rig.CameraManager.FrameReceived += f => estimate = f.LightEstimation;
        rig.Host.Step();
        Assert.Equal((float)intensity, estimate!.Value.AverageBrightness!.Value, 4); // light straight down on the floor
    }

    [Theory]
    [InlineData("supported", SupportState.Supported)]
    [InlineData("no-depth", SupportState.Unsupported)]
    public void Occlusion_support_is_known_once_the_session_tracks(string profile, SupportState expected)
    {
        using var rig = new ARRig(profile: ARDeviceProfile.Named(profile));
        rig.Occlusion.RequestedEnvironmentDepthMode = EnvironmentDepthMode.Best;
        rig.Host.StepFrames(10);
        // Before tracking there is no descriptor, and the current mode reads Disabled although
        // Best has been requested.
        Assert.Null(rig.Occlusion.Descriptor);
        Assert.Equal(EnvironmentDepthMode.Disabled, rig.Occlusion.CurrentEnvironmentDepthMode);
        rig.UntilTracking();
        Assert.Equal(expected, rig.Occlusion.Descriptor!.EnvironmentDepthImageSupported);
        Assert.Equal(SupportState.Unsupported, rig.Occlusion.Descriptor.HumanSegmentationDepthImageSupported);
        // The current mode is what the device can do, not what was asked: with the no-depth
        // profile a request for Best still reads Disabled, and the depth query at the screen
        // centre returns false.
        Assert.Equal(expected == SupportState.Supported ? EnvironmentDepthMode.Best : EnvironmentDepthMode.Disabled, rig.Occlusion.CurrentEnvironmentDepthMode);
        Assert.Equal(expected == SupportState.Supported, rig.Occlusion.TryGetEnvironmentDepth(new Vector2(640, 360), out _));

        // Switching the manager off shows at once, with no frame stepped in between.
        rig.Occlusion.Enabled = false;
        Assert.Equal(EnvironmentDepthMode.Disabled, rig.Occlusion.CurrentEnvironmentDepthMode);
    }

    /// <summary>
    /// The depth picture is the screen divided by 16, 8 or 4 for Fastest, Medium and Best: 1280 x
    /// 720 gives 80 x 45, 160 x 90 and 320 x 180. It follows the screen's orientation, so 720 x
    /// 1280 gives 45 x 80.
    /// </summary>
    [Theory]
    [InlineData(EnvironmentDepthMode.Fastest, 1280, 720, 80, 45)]
    [InlineData(EnvironmentDepthMode.Medium, 1280, 720, 160, 90)]
    [InlineData(EnvironmentDepthMode.Best, 1280, 720, 320, 180)]
    [InlineData(EnvironmentDepthMode.Fastest, 720, 1280, 45, 80)]
    public void A_better_depth_mode_gives_a_finer_depth_picture(EnvironmentDepthMode mode, int screenW, int screenH, int w, int h)
    {
        var rig = new ARRig(width: screenW, height: screenH);
        using (rig)
        {
            rig.UntilTracking();
            rig.Occlusion.RequestedEnvironmentDepthMode = mode;
            Assert.True(rig.Occlusion.TryAcquireEnvironmentDepthImage(out var image));
            Assert.Equal((w, h), (image.Width, image.Height));
            Assert.Equal(w * h, image.Depths.Length);
        }
    }

    [Fact]
    public void Depth_is_measured_from_the_room_geometry_along_the_view()
    {
        using var rig = Tracking(new Vector3(0, 2.2f, 1.2f), new Vector3(0, 0, 1.2f)); // straight down over the table
        rig.Occlusion.RequestedEnvironmentDepthMode = EnvironmentDepthMode.Medium;
        Assert.True(rig.Occlusion.TryGetEnvironmentDepth(new Vector2(640, 360), out float centre));
        // The camera is 2.2 m up and the table top at 0.75 m, so the centre reads 2.2 - 0.75 =
        // 1.45.
        Assert.Equal(1.45f, centre, 4);
        Assert.True(rig.Occlusion.TryGetEnvironmentDepth(new Vector2(5, 5), out float corner));
        // The corner ray misses the table and slants to the floor, yet the depth is exactly the
        // camera's height. Depth is therefore measured along the view axis, not along the ray,
        // whose length would be greater.
        Assert.Equal(2.2f, corner, 4);
        Assert.True(rig.Occlusion.TryAcquireEnvironmentDepthImage(out var image));
        // Rounded to millimetres, the whole picture holds just two depths, table top and floor.
        // Depth measured along the rays would spread into many values.
        var values = image.Depths.Select(d => MathF.Round(d, 3)).Distinct().OrderBy(d => d).ToArray();
        Assert.Equal(new[] { 1.45f, 2.2f }, values);
    }

    [Fact]
    public void Nothing_in_range_gives_no_depth()
    {
        using var rig = Tracking(new Vector3(0, 1.5f, -1f), new Vector3(0, 3f, 0)); // up where the room has no ceiling
        rig.Occlusion.RequestedEnvironmentDepthMode = EnvironmentDepthMode.Fastest;
        Assert.False(rig.Occlusion.TryGetEnvironmentDepth(new Vector2(640, 360), out _));
        // The picture is still delivered when nothing is hit, and 0 marks a pixel without depth. A
        // point query reports the same case by returning false.
        Assert.True(rig.Occlusion.TryAcquireEnvironmentDepthImage(out var image));
        Assert.All(image.Depths, d => Assert.Equal(0f, d));
    }

    [Fact]
    public void The_camera_picture_has_the_screen_size_and_is_drawn_by_the_renderer_when_one_is_set()
    {
        using var rig = new ARRig(sessionEnabled: false);
        rig.Host.Step();
        Assert.False(rig.CameraManager.TryAcquireLatestCpuImage(out _));
        rig.Session.Enabled = true;
        // Five frames are still within initialising, so the camera picture does not wait for
        // tracking as the light estimate does.
        rig.Host.StepFrames(5);
        Assert.True(rig.CameraManager.TryAcquireLatestCpuImage(out var image));
        using (image)
        {
            Assert.Equal((1280, 720), (image.Width, image.Height));
            var grey = image.ConvertToRgba32(640, 360);
            Assert.Equal(640 * 360 * 4, grey.Length);
            // With no renderer set the picture is plain mid grey, fully opaque.
            Assert.Equal(new byte[] { 128, 128, 128, 255 }, grey[..4]);
        }

        CameraImageRequest seen = default;
        rig.Device.CameraImageRenderer = (in CameraImageRequest r, Span<byte> rgba) =>
        {
            // Keeps the request so that its size and camera pose can be checked after the frame.
            seen = r;
            for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                int i = (y * r.Width + x) * 4;
                rgba[i] = (byte)(x % 2 == 0 ? 0 : 200); // columns alternate
                rgba[i + 1] = (byte)(y < r.Height / 2 ? 255 : 0); // top half green
                rgba[i + 2] = 0;
                rgba[i + 3] = 255;
            }
        };
        // The new screen size reaches the picture with the next frame, which is why a step comes
        // before acquiring.
        rig.Host.Engine.Display.SetSize(800, 600);
        rig.Host.Step();
        Assert.True(rig.CameraManager.TryAcquireLatestCpuImage(out image));
        // Halving 800 x 600 to 400 x 300 merges 2 x 2 source pixels into one. Red becomes (0 + 200
        // + 0 + 200) / 4 = 100, while green stays 255 in the top half.
        var half = image.ConvertToRgba32(image.Width / 2, image.Height / 2);
        Assert.Equal((800, 600), (seen.Width, seen.Height));
        Assert.Equal(rig.Camera.Pose, seen.CameraPose);
        Assert.Equal(new byte[] { 100, 255, 0, 255 }, half[..4]); // top-left: averaged columns, top row first
        // Row 299 is the last of 300 and the offset of 1 picks green. It covers source rows 598
        // and 599, which lie in the lower half, where green is 0.
        Assert.Equal(0, half[(299 * 400) * 4 + 1]); // bottom row is not green
        // Disposed by hand rather than by a using block, because the next check needs the disposed
        // image: converting it must throw.
        image.Dispose();
        Assert.Throws<ObjectDisposedException>(() => image.ConvertToRgba32(10, 10));
    }

    [Fact]
    public void One_environment_probe_stands_in_the_room_while_tracking_and_a_reset_removes_it()
    {
        using var rig = new ARRig();
        var probes = rig.Root.AddComponent<AREnvironmentProbeManager>();
        rig.Host.StepFrames(10);
        Assert.Empty(probes.Trackables);
        rig.UntilTracking();
        rig.Host.Step();
        var probe = Assert.Single(probes.Trackables);
        Assert.True(probe.Bounds.Contains(new Vector3(0, 1, 1)));
        // A reset takes the probe away on the next frame. Once tracking returns a new probe object
        // appears, so a reference held across a reset goes stale.
        rig.Session.Reset();
        rig.Host.Step();
        Assert.Empty(probes.Trackables);
        rig.UntilTracking();
        rig.Host.Step();
        Assert.NotSame(probe, Assert.Single(probes.Trackables));
    }
}
