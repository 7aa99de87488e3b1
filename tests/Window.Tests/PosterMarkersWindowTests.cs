using System.Diagnostics;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.ModelSelect;

namespace Window.Tests;

/// <summary>
/// Each marker image the sample service offers for posters (all but its plain card), chosen with the poster
/// options' default printed width, at a window size between 640x480 and 2560x1440: the user walks the device
/// camera up to the printed poster by keys and holds it in view, and the pump stands on it within the next searches;
/// the guide picture keeps clear of the poster and of the mode panel meanwhile.
/// </summary>
public class PosterMarkersWindowTests
{
    /// <summary>
    /// Wall seconds a poster held in view at the end of the walk may take to be tracked (the goal is two): while it
    /// is held, frames follow the wall clock as the desktop run loop's do, so the session's own waits (finding
    /// itself again once the print is in view) take as long as for a user; the search films and searches on
    /// workers in wall time. A poster tracked during the walk counts as no wait.
    /// </summary>
    private const double TRACKED_WITHIN = 2.0;

    private static void Click(DesktopHost host, ScriptedUIInput input, Component target)
    {
        var rect = (RectTransform)target.Transform;
        StepUntil(host, () => EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject, 10);
        input.SetPointer(rect.WorldRect.Center, true);
        Frames(host, 2);
        input.SetPointer(rect.WorldRect.Center, false);
        Frames(host, 2);
    }

    /// <summary>Called after every frame of the walk: notes when the poster is first held in view close enough.</summary>
    private static Action? _afterFrame;

    /// <summary>Engine seconds of a frame of the walk: a device that draws thirty frames a second.</summary>
    private const double WALK_FRAME = 1 / 30.0;

    private static void Frame(DesktopHost host)
    {
        Frames(host, 1);
        _afterFrame?.Invoke();
    }

    /// <summary>Holds the keys down for the frames of the walk, then lets them go.</summary>
    private static void Hold(DesktopHost host, ScriptedDeviceFeed keys, int frames, params Key[] held)
    {
        foreach (var k in held) keys.Keys.Add(k);
        for (int i = 0; i < frames; i++) Frame(host);
        foreach (var k in held) keys.Keys.Remove(k);
        Frame(host);
    }

    private static (float Yaw, float Pitch) Angles(Vector3 forward) =>
        (MathF.Atan2(forward.X, forward.Z) * MathX.Rad2Deg, MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f)) * MathX.Rad2Deg);

    /// <summary>Turns the device camera by the look keys (J, L, I, K at their degrees a second) to look along the direction.</summary>
    private static void TurnTo(DesktopHost host, ScriptedDeviceFeed keys, SimulatedARDevice device, Vector3 direction)
    {
        var (yaw, pitch) = Angles(device.Camera.Forward);
        var (wantYaw, wantPitch) = Angles(Vector3.Normalize(direction));
        float dy = ((wantYaw - yaw) % 360 + 540) % 360 - 180;
        float perFrame = device.Controller.KeyLookDegreesPerSecond * (float)WALK_FRAME;
        Hold(host, keys, (int)MathF.Round(MathF.Abs(dy) / perFrame), dy > 0 ? Key.L : Key.J);
        (_, pitch) = Angles(device.Camera.Forward);
        float dp = wantPitch - pitch;
        Hold(host, keys, (int)MathF.Round(MathF.Abs(dp) / perFrame), dp > 0 ? Key.K : Key.I);
    }

    [WindowTheory]
    [InlineData("Assembly Banner.png", 640, 480, 1.5f)]
    [InlineData("Brimvale Poster.png", 2560, 1440, 0.5f)]
    [InlineData("Floor Marker.jpg", 1280, 720, 1.0f)]
    [InlineData("Company Logo", 1600, 1000, 0.8f)]
    public void The_pump_stands_on_the_poster_soon_after_walking_up_to_it_by_keys(string image, int width, int height, float distance)
    {
        string name = Path.GetFileNameWithoutExtension(image).Replace(' ', '-').ToLowerInvariant();
        using var window = SignedInWindow("poster-" + name, width, height);
        var host = window.Window!;
        var device = window.Device;
        TrackingImageListingManager.Instance!.AcquireARMarkerImageListing();
        SceneManager.LoadScene(AppScenes.SelectModel);
        StepUntil(host, () => SelectModelPanelManager.Instance?.Buttons.Any(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name) == true, 20);
        var input = new ScriptedUIInput();
        EventSystem.Current!.PointerSource = input;
        EventSystem.Current.KeyboardSource = input;

        var panel = SelectModelPanelManager.Instance!;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Click(host, input, cell.SceneObject.GetComponentsInChildren<Button>().First());
        StepUntil(host, () => panel.Overlay!.IsOpen, 5);
        Click(host, input, panel.Overlay!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Image Tracking Button"));
        var options = panel.Overlay.SceneObject.GetComponentInChildren<PosterTrackingOptionsPanel>(true)!;
        var display = options.SceneObject.GetComponentsInChildren<TrackingImageDataDisplay>(true).First();
        StepUntil(host, () => options.SceneObject.ActiveInHierarchy && display.CurrentState == ImageDataDisplayState.ImageDisplaying, 20);
        Button Active(string button) => options.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == button && b.SceneObject.ActiveInHierarchy);

        // the image paged to in the chooser; the printed width left at its default
        Click(host, input, Active("Choose Image Button"));
        var chooser = options.SceneObject.GetComponentInChildren<TrackingImageSelectionPanel>(true)!;
        for (int i = 0; i < 8 && chooser.CurrentImageData!.FileName != image; i++) Click(host, input, Active("Right Button"));
        Assert.Equal(image, chooser.CurrentImageData!.FileName);
        var chooserDisplay = chooser.SceneObject.GetComponentsInChildren<TrackingImageDataDisplay>(true).First(d => d.SceneObject.ActiveInHierarchy);
        StepUntil(host, () => chooserDisplay.CurrentState == ImageDataDisplayState.ImageDisplaying, 20);
        Click(host, input, Active("Confirm Button"));
        StepUntil(host, () => display.SceneObject.ActiveInHierarchy && display.CurrentState == ImageDataDisplayState.ImageDisplaying, 10);
        var widthField = options.SceneObject.GetComponentsInChildren<InputField>(true).Single(f => f.SceneObject.Name == "Image Width Field");
        Assert.Equal(ApplicationManager.DEFAULT_POSTER_TRACKER_WIDTH, widthField.Text);
        Capture(host, $"poster-{name}-options.png");
        Click(host, input, Active("Confirm Button"));

        StepUntil(host, () => ARFModelManager.Instance?.CurrentModelPositionMode == ModelPositionMode.SearchingForImageTarget, 60);
        var models = ARFModelManager.Instance!;
        var guide = ARCommonManager.Instance!.Interface!.PosterGuideView!;
        Assert.True(guide.SceneObject.ActiveInHierarchy, "no guide while searching");
        var poster = device.Room.Poster!;
        // the picture is printed on the room's poster once its reference is read, on a worker
        StepUntil(host, () => MathF.Abs(poster.Size.X - 0.15f) < 0.001f, 20);

        // the user walks by keys: turned towards a point in front of the poster, up to it, then facing the poster
        // (the walk's frames take 1/30 s of engine time each, however long they take to draw)
        Stopwatch? sinceSeen = null;
        double? trackedSinceSeen = null;
        _afterFrame = () =>
        {
            if (sinceSeen == null && device.ObservePoster() is { CornersInView: 4, FacesCamera: true, Distance: <= 1.55f }) sinceSeen = Stopwatch.StartNew();
            if (sinceSeen != null && trackedSinceSeen == null && models.CurrentModelPositionMode == ModelPositionMode.TrackingImageTarget)
                trackedSinceSeen = sinceSeen.Elapsed.TotalSeconds;
        };
        var keys = new ScriptedDeviceFeed();
        InputSystem.Devices!.Feed = keys;
        device.Controller.Enabled = true;
        Steps(host).FrameTime = WALK_FRAME;
        var normal = Vector3.Transform(Vector3.UnitY, poster.Pose.Rotation);
        var stand = poster.Pose.Position + normal * distance;
        stand.Y = device.Camera.Position.Y;
        var way = stand - device.Camera.Position;
        way.Y = 0;
        TurnTo(host, keys, device, way);
        Hold(host, keys, (int)Math.Round(way.Length() / device.Controller.MoveSpeed / WALK_FRAME), Key.W);
        TurnTo(host, keys, device, poster.Pose.Position - device.Camera.Position);
        Steps(host).FrameTime = 1 / 60.0;
        Assert.True(Vector3.Distance(device.Camera.Position, stand) < 0.1f, $"the walk ended at {device.Camera.Position}, not at {stand}");
        Capture(host, $"poster-{name}-in-view.png");

        // the guide is a small corner picture clear of the poster on screen and of the mode panel
        var camera = models.ARCamera!;
        var corners = poster.Corners().Select(c => camera.WorldToScreenPoint(c)).ToArray();
        var posterRect = Rect.MinMax(corners.Min(c => c.X), corners.Min(c => c.Y), corners.Max(c => c.X), corners.Max(c => c.Y));
        var guideRect = ((RectTransform)guide.Transform.GetChild(0)).WorldRect;
        Assert.False(guideRect.Overlaps(posterRect), $"the guide {guideRect} lies over the poster {posterRect}");
        foreach (var mode in ARCommonManager.Instance.InteractionModes.Where(m => m.SceneObject.ActiveInHierarchy))
            Assert.False(guideRect.Overlaps(((RectTransform)mode.Transform).WorldRect), $"the guide {guideRect} covers the {mode.GetType().Name} panel");

        Assert.True(sinceSeen != null, "the poster was never wholly in view within 1.5 m");
        // held in view: the frames' engine time follows the wall clock, as in the desktop run loop
        _afterFrame = null;
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (models.CurrentModelPositionMode != ModelPositionMode.TrackingImageTarget && clock.Elapsed.TotalSeconds < 15)
        {
            double now = clock.Elapsed.TotalSeconds;
            Steps(host).Step(Math.Clamp(now - last, 1 / 60.0, 0.25));
            last = now;
        }
        Assert.Equal(ModelPositionMode.TrackingImageTarget, models.CurrentModelPositionMode);
        double seconds = last;
        Capture(host, $"poster-{name}-tracked.png");
        trackedSinceSeen ??= sinceSeen!.Elapsed.TotalSeconds;
        Console.WriteLine($"{image} at {width}x{height}, {distance} m: tracked {seconds:0.00} s after the walk ended facing the poster, {trackedSinceSeen:0.00} s after it came wholly into view");
        Assert.True(seconds <= TRACKED_WITHIN, $"tracked after {seconds:0.00} s");
        // the first find may come from a picture taken a moment before; held still, the next ones settle on the poster
        float Off() => models.CurrentTrackedImage == null ? float.PositiveInfinity : Vector3.Distance(models.CurrentTrackedImage.Transform.Position, poster.Pose.Position);
        StepUntil(host, () => Off() < 0.03f && models.CurrentModelPositionMode == ModelPositionMode.TrackingImageTarget, 15);
        var tracked = models.CurrentTrackedImage!;
        // the pump stands on the plate over the poster
        Assert.True(models.PosterTrackingRoot!.SceneObject.ActiveInHierarchy);
        Assert.True(models.DisplayModel!.ActiveInHierarchy);
        float fromPlate = Vector3.Distance(models.PosterTrackingRoot.Transform.Position, tracked.Transform.Position);
        Assert.True(fromPlate < 0.01f, $"the plate is {fromPlate * 1000:0} mm from the tracked poster");
    }
}
