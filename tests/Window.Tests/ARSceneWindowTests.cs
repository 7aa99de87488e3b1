/*
 * Runs the AR scene in a real window, with a simulated device looking into a virtual room, and
 * judges it by the pixels of captured frames. Both tests install the device and set its pose,
 * start the app, choose the AR mode, hand a model to the scene changer and step frames until a
 * plane lies under the centre of the view. World points are then projected through the AR camera
 * to find which pixels to read. The second test also loads a sample model, places it with a
 * scripted tap and compares the frame with a stored picture. LoadSample needs a started app, and
 * is shared with the screen layout tests.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace Window.Tests;

/// <summary>The AR scene in a real window: the room filmed by the device camera behind the placement overlay.</summary>
public class ARSceneWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;
    /// <summary>
    /// A pixel counts as different when its largest channel difference is above this, so 24 still
    /// passes and 25 does not.
    /// </summary>
    private const int CHANNEL_TOLERANCE = 24;
    /// <summary>
    /// Share of the frame that may differ: of the 230,400 pixels in a 360 by 640 frame, 1152 may
    /// differ and 1153 fail.
    /// </summary>
    private const double MAX_DIFFERENT_FRACTION = 0.005;
    private const string PUMP_ON_FLOOR = "ar-pump-on-floor.png";

    [WindowFact]
    public void The_AR_scene_shows_the_room_behind_the_placement_indicator_and_overlay()
    {
        // A fresh folder name for each run keeps cached data and settings of one run out of
        // another.
        var data = Path.Combine(Path.GetTempPath(), "brimvale-arscene-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the data folder it works in.
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "AR scene test" });
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            // From 1.5 m up, this direction meets the floor (y = 0) at (-1.5, 0, 0), so that point
            // is the centre of the view. The sample points further down are chosen around it.
            device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
            AppStart.WithoutService(host);
            ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
            var model = new SceneObject("Display Model");
            SceneChanger.Instance!.GoToARSceneWithModels(model, null);
            // Enough frames to bring the scene up, yet few enough that the session is still
            // initialising, which the next assertion requires.
            Frames(host, 20);
            // while the session initialises the banner says so and the crosshair asks for a surface
            Assert.Equal(ARSessionState.SessionInitializing, device.State);
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "ar-scene-initialising.png"),
                ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
            // The null checks cover the frames in which the scene's manager or its placement
            // behaviour does not exist yet.
            Steps(host).Until(() => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, seconds: 5);
            Assert.True(ARFModelManager.Instance!.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");
            // A side of 0.6 m puts the indicator's edges 0.3 m from its centre. The border is
            // therefore sampled just by z = 0.3, and the floor 0.5 m to the side, outside the
            // indicator.
            ARFModelManager.Instance.PlaceOnPlaneBehaviour.SetPlacementIndicatorDimensions(0.6f, 0.6f, 0.03f);
            // The new size has to be drawn before the frame is captured.
            host.Engine.Step(1 / 60.0);
            host.Engine.Step(1 / 60.0);

            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "ar-scene.png"), frame.EncodeToPNG());
            // No frame is stepped between the capture and these projections, so the camera's
            // screen points still belong to the captured picture.
            var camera = ARFModelManager.Instance.ARCamera!;
            // the floor beside the indicator is the room's floor colour; the indicator's border is light
            var floor = camera.WorldToScreenPoint(new Vector3(-1.0f, 0, 0.25f));
            var p = frame.GetPixel32((int)floor.X, (int)floor.Y);
            // Red must lead blue by more than 15, which tells the brownish floor from grey: (150,
            // 120, 90) passes, (120, 120, 120) does not.
            Assert.True(p.R > p.B + 15 && p.R > 90, $"floor {p}");
            var border = camera.WorldToScreenPoint(new Vector3(-1.5f, 0.02f, 0.315f));
            var b = frame.GetPixel32((int)border.X, (int)border.Y);
            Assert.True(b.R > 180 && b.G > 180 && b.B > 180, $"indicator border {b}");
        }
        finally
        {
            // A folder still in use, or one that was never created, raises an IOException.
            // Swallowing it keeps the clean-up from hiding the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void The_sample_pump_placed_by_a_tap_stands_on_the_virtual_floor()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-arpump-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "AR placement test" });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            // The camera is aimed straight at this point, so a tap on the middle of the screen
            // places the pump here.
            var floorPoint = new Vector3(-1.2f, 0, 0.6f);
            var eye = new Vector3(-1.2f, 2.2f, -2.6f);
            device.Camera.SetPose(eye, MathX.LookRotation(floorPoint - eye));
            AppStart.WithoutService(host);
            using var cache = new FileCacheManager(data);
            // Loaded before the scene change, because the finished container is what the AR scene
            // receives.
            var pump = LoadSample(host, cache, SampleContent.Pump);

            ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(pump, null);
            Steps(host).Until(() => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, seconds: 10);
            var models = ARFModelManager.Instance!;
            Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");
            // a finger on the touch service taps the screen's centre, where the placement indicator stands
            var finger = new ScriptedTouchFeed();
            // The scripted feed takes the place of the touch service's own, so that the taps made
            // through it reach the app.
            InputSystem.Touches!.Feed = finger;
            TapAt(host, finger, new Vector2(WIDTH / 2f, HEIGHT / 2f));
            Steps(host).Until(() => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, "the pump placed by the tap", 5);

            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, PUMP_ON_FLOOR), frame.EncodeToPNG());
            var bounds = Helpers.GetCompoundBounds(pump);
            // Compared to two decimals, so the pump may neither sink into the floor nor float
            // above it by a centimetre.
            Assert.Equal(0f, bounds.Min.Y, 2);
            // the floor in front of the pump shows the room's floor colour; where the pump stands, the pump is drawn
            var camera = models.ARCamera!;
            // This point lies 0.7 m from the pump's spot towards the camera. Its colour is also
            // the yardstick for the pixel count below.
            var front = camera.WorldToScreenPoint(floorPoint + new Vector3(0, 0, -0.7f));
            var f = frame.GetPixel32((int)front.X, (int)front.Y);
            Assert.True(f.R > f.B + 15 && f.R > 90, $"floor {f}");
            // Opposite corners of the bounds, both taken at the centre's depth, give an
            // approximate screen rectangle of the pump. The camera looks along +Z, so the smaller
            // world X is the left side.
            var lo = camera.WorldToScreenPoint(new Vector3(bounds.Min.X, bounds.Min.Y, bounds.Center.Z));
            var hi = camera.WorldToScreenPoint(new Vector3(bounds.Max.X, bounds.Max.Y, bounds.Center.Z));
            int all = 0, model = 0;
            for (int y = (int)MathF.Min(lo.Y, hi.Y); y < (int)MathF.Max(lo.Y, hi.Y); y++)
                for (int x = (int)lo.X; x < (int)hi.X; x++)
                {
                    var p = frame.GetPixel32(x, y);
                    all++;
                    // under the room's light the pump's grey frame comes within a few tens of the floor's brown
                    if (Math.Abs(p.R - f.R) + Math.Abs(p.G - f.G) + Math.Abs(p.B - f.B) > 40) model++;
                }
            // The rectangle also holds floor around the pump's outline, so 40% is enough. An empty
            // rectangle fails too, since 0 is not greater than 0.
            Assert.True(model > all * 0.4, $"{model} of {all} pixels where the pump stands show it");
            CompareWithReference(frame, PUMP_ON_FLOOR);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Loads a sample model through the real loader from the device cache and gives the model container.</summary>
    internal static SceneObject LoadSample(DesktopHost host, FileCacheManager cache, SampleModel model)
    {
        // One fixed moment serves as the entry's modified date and as the cached file's write
        // time, so that the two agree.
        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        // Comes before CachePath is read, since the model file must be written to the folder of
        // the chosen server.
        cache.ChangeServerCache(new Guid("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69"), "127.0.0.1");
        var app = ApplicationManager.Instance;
        app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
        var error = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
        error.titleText = SceneObject.Create("Title", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        error.errorText = SceneObject.Create("Message", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        app.ErrorPanel = error;
        // The wait below takes an active error panel as a failed load, so a panel left active here
        // would end it at once with no model.
        app.ErrorPanel!.SceneObject.SetActive(false);
        var objects = ModelLoadingObjects.Create();
        host.Engine.Step(1 / 60.0);
        var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = date };
        string path = Path.Combine(cache.CachePath, model.Id.ToString());
        File.WriteAllBytes(path, new ModelFileWriter().Write(SampleContent.Build(model)));
        // Set after the write, because writing the file stamps it with the current time.
        File.SetLastWriteTimeUtc(path, date);
        CADAssembly? tree = null;
        // The result arrives through the callback while frames are stepped, so tree stays null
        // until the load has finished.
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        // Either outcome ends the wait, so a failed load is reported with the loader's error in
        // the next assertion instead of running into the limit.
        StepUntil(host, () => tree != null || app.ErrorPanel.SceneObject.ActiveSelf, 60, "the sample model's load");
        Assert.True(tree != null, "the sample model did not load: " + objects.LoadManager.Error);
        return objects.Container;
    }

    /// <summary>
    /// Expects the caller to have saved the frame to the artifacts folder already, as both failure
    /// messages point there.
    /// </summary>
    private static void CompareWithReference(Texture2D frame, string name)
    {
        string reference = Path.Combine(AppContext.BaseDirectory, "reference", name);
        if (!File.Exists(reference))
            Assert.Fail("No reference picture; the frame was written to " + Path.Combine(WindowRunner.ArtifactsFolder, name));
        var expected = ImageConversion.TextureFromImage(File.ReadAllBytes(reference))!;
        // The sizes must agree before the pixels are compared, since both arrays are walked with
        // the same index.
        Assert.Equal(frame.Width, expected.Width);
        Assert.Equal(frame.Height, expected.Height);
        var a = frame.Pixels;
        var b = expected.Pixels;
        int different = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Takes the largest of the three channel differences, not their sum, and leaves alpha
            // out: differences of 10, 25 and 3 give 25, which counts.
            int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            if (d > CHANNEL_TOLERANCE) different++;
        }
        Assert.True(different <= MAX_DIFFERENT_FRACTION * a.Length,
            $"{name}: {different} pixels differ from the reference by more than {CHANNEL_TOLERANCE} in a channel; the frame is in window-artifacts");
    }
}
