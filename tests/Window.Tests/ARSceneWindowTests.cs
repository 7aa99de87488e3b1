using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;

namespace Brimvale.WindowTests;

/// <summary>The AR scene in a real window: the room filmed by the device camera behind the placement overlay.</summary>
public class ARSceneWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;

    [WindowFact]
    public void The_AR_scene_shows_the_room_behind_the_placement_indicator_and_overlay()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-arscene-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "AR scene test" });
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
            AppScenes.RegisterAll(host.Engine);
            SceneManager.LoadScene(AppScenes.Bootstrap);
            host.Engine.Step(1 / 60.0);
            ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
            var model = new SceneObject("Display Model");
            SceneChanger.Instance!.GoToARSceneWithModels(model, null);
            for (int i = 0; i < 20; i++) host.Engine.Step(1 / 60.0);
            // while the session initialises the banner says so and the crosshair asks for a surface
            Assert.Equal(ARSessionState.SessionInitializing, device.State);
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "ar-scene-initialising.png"),
                ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
            for (int i = 0; i < 300 && !(ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false); i++)
                host.Engine.Step(1 / 60.0);
            Assert.True(ARFModelManager.Instance!.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");
            ARFModelManager.Instance.PlaceOnPlaneBehaviour.SetPlacementIndicatorDimensions(0.6f, 0.6f, 0.03f);
            host.Engine.Step(1 / 60.0);
            host.Engine.Step(1 / 60.0);

            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "ar-scene.png"), frame.EncodeToPNG());
            var camera = ARFModelManager.Instance.ARCamera!;
            // the floor beside the indicator is the room's floor colour; the indicator's border is light
            var floor = camera.WorldToScreenPoint(new Vector3(-1.0f, 0, 0.25f));
            var p = frame.GetPixel32((int)floor.X, (int)floor.Y);
            Assert.True(p.R > p.B + 15 && p.R > 90, $"floor {p}");
            var border = camera.WorldToScreenPoint(new Vector3(-1.5f, 0.02f, 0.315f));
            var b = frame.GetPixel32((int)border.X, (int)border.Y);
            Assert.True(b.R > 180 && b.G > 180 && b.B > 180, $"indicator border {b}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
