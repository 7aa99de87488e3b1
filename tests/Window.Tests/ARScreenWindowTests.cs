/*
 * Checks the AR screen before and after the sample pump is placed, in one portrait window. The
 * pump is written to the device cache, loaded by the real loader, scaled down and carried into the
 * AR scene. A frame is kept while aiming and another after the tap; the camera pose is not changed
 * between them, so the pixels that differ in the middle show the placed model. The toolbar is
 * judged by single pixels of the second frame.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Pelorin.Input;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace Window.Tests;

/// <summary>The AR screen in a real window: the toolbar of interaction modes over the sample pump placed on the floor.</summary>
public class ARScreenWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;
    /// <summary>
    /// Used for both the entry's modified date and the cached file's write time, which have to
    /// agree.
    /// </summary>
    private static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);

    [WindowFact]
    public void The_AR_screen_shows_its_toolbar_over_the_placed_sample_model()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-arscreen-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "AR screen test" });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
            AppStart.WithoutService(host);

            // the sample pump through the real loader, then carried into the AR scene
            using var cache = new FileCacheManager(data);
            // Chooses the server's cache folder, so it has to run before CachePath is used for the
            // model file.
            cache.ChangeServerCache(new Guid("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69"), "127.0.0.1");
            var app = ApplicationManager.Instance;
            app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
            var objects = ModelLoadingObjects.Create();
            var model = SampleContent.Pump;
            var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = Date };
            string path = Path.Combine(cache.CachePath, model.Id.ToString());
            File.WriteAllBytes(path, new ModelFileWriter().Write(SampleContent.Build(model)));
            // Follows the write, which would otherwise leave the current time on the file.
            File.SetLastWriteTimeUtc(path, Date);
            CADAssembly? tree = null;
            objects.Loader.LoadModel(file, true, null, t => tree = t, null);
            StepUntil(host, () => tree != null, 60, "the sample model's load");
            // Read after the wait, as the size is known once the model has been built.
            float diameter = objects.Builder.Diameter;
            // A model 3 m across, for example, is scaled by 0.2.
            objects.Container.Transform.LocalScale *= 0.6f / diameter; // a pump 0.6 m across

            app.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(objects.Container, null);
            // 400 frames at 60 a second, about 6.7 seconds.
            Steps(host).Until(() => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, seconds: 400 / 60.0);
            var models = ARFModelManager.Instance!;
            Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");
            var screen = ARCommonManager.Instance!.Interface!;
            Assert.True(screen.InterfaceActive);
            // Counts the toggles that are themselves switched on, so adding a mode or hiding one
            // for this AR mode changes the number.
            Assert.Equal(7, screen.InteractionModeToggles.Count(t => t.SceneObject.ActiveSelf));
            // The picture without the model, kept as the base for the comparison at the end; it
            // must be taken before the tap.
            var aiming = Capture(host, "ar-screen-aiming.png");

            // Sent straight to the input manager, not through a touch feed. No frame is stepped
            // before the next assertion, so the placement has to happen within this call.
            InputManager.Instance!.SendInputTap(new Vector2(WIDTH / 2f, HEIGHT / 2f));
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
            var frame = Capture(host, "ar-screen-toolbar.png");

            // the current mode's toggle shows its blue "on" graphic; the bar beside it is dark
            var current = ModelInteractionManager.Instance!.CurrentInteractionMode!;
            var toggle = (Brimvale.Platform.UI.RectTransform)current.LinkedToggle!.Transform;
            var centre = toggle.WorldRect.Center;
            // Samples a tenth of the width in from the toggle's left edge, away from its middle.
            // For a toggle 50 wide that is 20 left of the centre and 5 from the edge.
            var on = frame.GetPixel32((int)(centre.X - toggle.WorldRect.Width * 0.4f), (int)centre.Y);
            // Blue must lead red by more than 60, so a white or grey graphic fails however bright
            // it is.
            Assert.True(on.B > on.R + 60 && on.B > 150, $"on graphic {on}");
            // A point close to the window's right edge and 8 pixels up, within the toolbar's bar.
            var bar = frame.GetPixel32(WIDTH - 4, 8);
            Assert.True(bar.R < 90 && bar.G < 90 && bar.B < 90, $"toolbar {bar}");
            // the placed model now covers part of the middle of the view
            int changed = 0;
            // Walks the 80 by 80 square around the tapped point, which is 6400 pixels.
            for (int y = HEIGHT / 2 - 40; y < HEIGHT / 2 + 40; y++)
                for (int x = WIDTH / 2 - 40; x < WIDTH / 2 + 40; x++)
                {
                    Color32 a = aiming.GetPixel32(x, y), b = frame.GetPixel32(x, y);
                    // The three channel differences are added up: 20 in each makes 60 and does not
                    // count, 21 in each does.
                    if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) changed++;
                }
            // A fifth of the square is 1280 pixels, so at least 1281 must have changed.
            Assert.True(changed > 80 * 80 / 5, $"only {changed} pixels of the middle changed with the model");
        }
        finally
        {
            // Runs after the host and the cache are disposed, as both are declared inside the try.
            // An IOException here does not fail the test.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static Texture2D Capture(DesktopHost host, string name)
    {
        // Frames are stepped first so that the effect of a tap just sent is drawn; the same frame
        // is then saved and returned for reading pixels.
        Frames(host, 3);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
        return frame;
    }
}
