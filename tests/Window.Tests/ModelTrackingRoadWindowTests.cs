using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;

namespace Window.Tests;

/// <summary>
/// Model tracking as a user meets it in a real window: the room's object stands on the table in the camera picture,
/// the banner says to move until the guide lies over it, and a user who walks and turns the device camera with the
/// keys (W/A/S/D/Q/E to move, J/L and I/K to turn) until the guide covers the object gets it tracked within a few
/// seconds. The AR options, opened by a finger under the guide before tracking, are readable.
/// </summary>
public class ModelTrackingRoadWindowTests
{
    private static Texture2D Capture(DesktopHost host, string name)
    {
        WindowSteps.Frames(host, 3);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
        return frame;
    }

    private static (float yaw, float pitch) Heading(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return (MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg, MathF.Asin(Math.Clamp(-f.Y, -1f, 1f)) * MathX.Rad2Deg);
    }

    /// <summary>
    /// The keys a user holds this frame to bring the device camera to a pose: turn towards its heading, then walk
    /// towards its place, each within a small dead band.
    /// </summary>
    private static void HoldKeysTowards(ScriptedDeviceFeed keys, DeviceCamera camera, Vector3 position, Quaternion rotation)
    {
        keys.Keys.Clear();
        var (yaw, pitch) = Heading(camera.Rotation);
        var (wantYaw, wantPitch) = Heading(rotation);
        float dYaw = (wantYaw - yaw + 540f) % 360f - 180f, dPitch = wantPitch - pitch;
        if (dYaw > 0.6f) keys.Keys.Add(Key.L); else if (dYaw < -0.6f) keys.Keys.Add(Key.J);
        if (dPitch > 0.6f) keys.Keys.Add(Key.K); else if (dPitch < -0.6f) keys.Keys.Add(Key.I);
        var forward = new Vector3(MathF.Sin(yaw * MathX.Deg2Rad), 0, MathF.Cos(yaw * MathX.Deg2Rad));
        var right = new Vector3(forward.Z, 0, -forward.X);
        var d = position - camera.Position;
        const float BAND = 0.01f;
        float ahead = Vector3.Dot(d, forward), aside = Vector3.Dot(d, right);
        if (ahead > BAND) keys.Keys.Add(Key.W); else if (ahead < -BAND) keys.Keys.Add(Key.S);
        if (aside > BAND) keys.Keys.Add(Key.D); else if (aside < -BAND) keys.Keys.Add(Key.A);
        if (d.Y > BAND) keys.Keys.Add(Key.E); else if (d.Y < -BAND) keys.Keys.Add(Key.Q);
    }

    /// <summary>
    /// Walks and turns the device camera by held keys towards where the guide covers the room's object, until the
    /// object is tracked or eight seconds have passed; gives the frames it took.
    /// </summary>
    private static int WalkUntilTracked(DesktopHost host, SimulatedARDevice device, ARFModelManager models, ARFModelTrackingHandler bridge, ModelGuideView guide, string picture)
    {
        var keys = new ScriptedDeviceFeed();
        var devices = host.Engine.GetSystem<InputDevices>()!;
        var feedBefore = devices.Feed;
        devices.Feed = keys;
        device.Controller.Enabled = true;
        var target = ModelTrackingSdk.ObjectPose(guide.SceneObject, device.Room.PhysicalObject!);
        var (inViewPosition, inViewRotation) = ModelTrackingSdk.GuideInView(bridge.Anchor!, guide.Transform);
        var rotation = Quaternion.Normalize(target.Rotation * Quaternion.Inverse(inViewRotation));
        var position = target.Position - Vector3.Transform(inViewPosition, rotation);
        int frames = 0;
        try
        {
            while (models.CurrentModelPositionMode != ModelPositionMode.TrackingModelTarget && frames < 8 * 60)
            {
                HoldKeysTowards(keys, device.Camera, position, rotation);
                WindowSteps.Steps(host).Step();
                frames++;
                if (frames % 45 == 0) Capture(host, picture);
            }
        }
        finally
        {
            keys.Keys.Clear();
            WindowSteps.Frames(host, 2);
            devices.Feed = feedBefore;
            device.Controller.Enabled = false;
        }
        Assert.True(models.CurrentModelPositionMode == ModelPositionMode.TrackingModelTarget,
            $"not tracked after {frames / 60.0:0.0} s of walking: quality {bridge.Anchor!.Quality:0.00}, camera {device.Camera.Position} for {position}");
        return frames;
    }

    private static int Difference(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    [WindowFact]
    public void A_user_who_walks_the_camera_by_keys_until_the_guide_covers_the_object_on_the_table_gets_it_tracked()
    {
        using var window = new ModelTrackingWindow("modeltracking-road");
        var (host, device, models, bridge, guide) = (window.Host, window.Device, window.Models, window.Bridge, window.Guide);
        Assert.Equal(ModelPositionMode.SearchingForModelTarget, models.CurrentModelPositionMode);

        // the room's object on the table is in the camera picture, and the banner says what to do
        WindowSteps.Frames(host, 3);
        var banner = SceneObject.FindObjectsOfType<ARFTrackingFeedback>().Single();
        bool BannerSays(string text) => banner.SceneObject.GetComponentsInChildren<Text>().Any(t => t.SceneObject.ActiveInHierarchy && t.TextValue == text);
        Assert.True(BannerSays(ARFTrackingFeedback.MESSAGE_MODEL_TARGET), "the banner does not say how to have the object found");
        var background = SceneObject.FindObjectsOfType<ARCameraBackground>().Single();
        // the room's renderers are switched on only while the room is filmed
        var parts = background.PhysicalObject!.GetComponentsInChildren<MeshRenderer>(true);
        var objectBounds = parts[0].Bounds;
        foreach (var part in parts) objectBounds.Encapsulate(part.Bounds);
        Assert.Equal(0.75f, objectBounds.Min.Y, 2);
        var picture = background.Picture!.ReadPixels32();
        Vector2 InPicture(Vector3 world)
        {
            var v = device.Camera.WorldToViewportPoint(world);
            return new Vector2(v.X * background.Picture.Width, v.Y * background.Picture.Height);
        }
        var onObject = InPicture(objectBounds.Center);
        var onTable = InPicture(new Vector3(objectBounds.Max.X + 0.25f, 0.75f, objectBounds.Center.Z));
        Color32 At(Vector2 p) => picture[(int)p.Y * background.Picture.Width + (int)p.X];
        Assert.True(Difference(At(onObject), At(onTable)) > 40, "the object is not drawn on the table in the camera picture");
        Capture(host, "model-tracking-road-searching.png");

        // the AR options opened by a finger under the guide: greyed, as the model is not yet tracked, but readable
        var finger = new ScriptedTouchFeed();
        InputSystem.Touches!.Feed = finger;
        var options = InteractionARFOptions.Instance!;
        WindowSteps.Tap(host, finger, options.LinkedToggle!);
        Assert.True(options.IsModeEnabled);
        Capture(host, "model-tracking-road-options.png");
        WindowSteps.Tap(host, finger, options.LinkedToggle!);
        Assert.False(options.IsModeEnabled);

        // the user walks and turns the camera by keys until the guide covers the object
        int frames = WalkUntilTracked(host, device, models, bridge, guide, "model-tracking-road-walking.png");
        Assert.True(frames <= 6 * 60, $"tracked only after {frames / 60.0:0.0} s");
        Assert.True(models.DisplayModel!.ActiveSelf);
        Assert.False(BannerSays(ARFTrackingFeedback.MESSAGE_MODEL_TARGET), "the banner still asks to line the guide up");
        var tracked = Capture(host, "model-tracking-road-tracked.png");
        // the pump stands on the object on the table
        var onTableNow = Helpers.GetCompoundBounds(models.DisplayModel);
        Assert.Equal(0.75f, onTableNow.Min.Y, 2);
        Assert.True(Vector3.Distance(onTableNow.Center, objectBounds.Center) < 0.03f, $"the pump at {onTableNow.Center}, the object at {objectBounds.Center}");
    }

    private static bool Amber(Color32 c) => c.R > 200 && c.G is > 140 and < 225 && c.B < 110;
    private static bool Green(Color32 c) => c.G > 200 && c.R < 150 && c.B < 170;

    [WindowFact]
    public void With_the_debug_view_switched_on_by_a_finger_the_tracker_draws_its_line_model_on_the_guide_and_on_the_tracked_object()
    {
        // the app's debug setting on, the model-tracking debug view left off
        using var window = new ModelTrackingWindow("modeltracking-lines", beforeAR: host =>
        {
            ApplicationManager.Instance.SetDebugIsOn(true);
            host.Engine.Settings.SetString(ARFModelTrackingHandler.PREF_VL_DEBUG_VIEW_ENABLED, "False");
        });
        var (host, device, models, bridge, guide) = (window.Host, window.Device, window.Models, window.Bridge, window.Guide);
        Assert.False(bridge.DebugViewEnabled);
        var screen = ARCommonManager.Instance!.Interface!;
        var finger = new ScriptedTouchFeed();
        InputSystem.Touches!.Feed = finger;
        WindowSteps.Frames(host, 3);
        int amberBefore = ScreenCapture.CaptureScreenshotAsTexture().GetPixels32().Count(Amber);

        // the model-tracking tools from the toolbar, the debug view switched on there, the tools closed again
        var tools = screen.InteractionModeToggles.Single(t => t.ModeName == "Tracking");
        WindowSteps.Tap(host, finger, tools);
        WindowSteps.Tap(host, finger, WindowSteps.Named<Toggle>("Debug View Toggle"));
        Assert.True(bridge.DebugViewEnabled);
        WindowSteps.Tap(host, finger, tools);
        WindowSteps.StepUntil(host, () => guide.Transform.Find("Line Model") != null, 10);
        var searching = Capture(host, "model-tracking-line-model-searching.png");
        int amber = searching.GetPixels32().Count(Amber);
        Assert.True(amber > amberBefore + 300, $"{amber} amber pixels of the line model on the guide, {amberBefore} before");

        WalkUntilTracked(host, device, models, bridge, guide, "model-tracking-line-model-walking.png");
        var tracked = Capture(host, "model-tracking-line-model-tracked.png");
        // green lines over the pump on the object, and nowhere else
        var camera = models.ARCamera!;
        var box = Helpers.GetCompoundBounds(models.DisplayModel!);
        float left = float.MaxValue, right = float.MinValue, bottom = float.MaxValue, top = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = camera.WorldToScreenPoint(corner);
            left = MathF.Min(left, p.X); right = MathF.Max(right, p.X); bottom = MathF.Min(bottom, p.Y); top = MathF.Max(top, p.Y);
        }
        var pixels = tracked.GetPixels32();
        int inside = 0, outside = 0;
        for (int y = 0; y < tracked.Height; y++)
            for (int x = 0; x < tracked.Width; x++)
            {
                if (!Green(pixels[y * tracked.Width + x])) continue;
                if (x >= left - 4 && x <= right + 4 && y >= bottom - 4 && y <= top + 4) inside++;
                else outside++;
            }
        Assert.True(inside > 300, $"{inside} green pixels of the line model over the pump");
        Assert.True(outside < inside / 10, $"{outside} green pixels away from the pump, {inside} on it");

        // switched off again, the lines go
        WindowSteps.Tap(host, finger, tools);
        WindowSteps.Tap(host, finger, WindowSteps.Named<Toggle>("Debug View Toggle"));
        WindowSteps.Tap(host, finger, tools);
        Assert.False(bridge.DebugViewEnabled);
        var off = Capture(host, "model-tracking-line-model-off.png");
        int greenOff = off.GetPixels32().Count(Green);
        Assert.True(greenOff < inside / 10, $"{greenOff} green pixels with the debug view off, {inside} with it on");
    }
}
