using System.Numerics;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace Window.Tests;

/// <summary>
/// The main road in a real window against the stand-in service: signed in, the model grid from the service, the
/// pump picked for the plain viewer and placed on the floor by a tap; screenshots of the grid and the placed pump.
/// </summary>
public class MainRoadWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;

    [WindowFact]
    public void The_grid_lists_the_services_samples_and_the_picked_pump_is_placed_on_the_floor()
    {
        using var window = new SignedInWindow("main-road", WIDTH, HEIGHT);
        var host = window.Host;
        var device = window.Device;

        SceneManager.LoadScene(AppScenes.SelectModel);
        var names = SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();
        IEnumerable<string> Shown() => SelectModelPanelManager.Instance?.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText) ?? Array.Empty<string>();
        StepUntil(host, () => Shown().SequenceEqual(names), 20);
        Assert.Equal(names, Shown());
        Capture(host, "main-road-grid.png");

        // from here on a scripted finger takes the place of the mouse: the same touches reach the UI and the AR view
        var finger = new ScriptedTouchFeed();
        InputSystem.Touches!.Feed = finger;
        var panel = SelectModelPanelManager.Instance!;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Tap(host, finger, cell.SceneObject.GetComponentsInChildren<Button>().First());
        StepUntil(host, () => panel.Overlay!.IsOpen, 5);
        Assert.True(panel.Overlay!.IsOpen, "the overlay did not open for the pump");
        Assert.Equal(SampleContent.Pump.Id, panel.Overlay.SelectedCADFile!.Id);
        Capture(host, "main-road-overlay.png");
        var viewer = panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "AR Viewer Button");
        Tap(host, finger, viewer);
        device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
        StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60);
        var models = ARFModelManager.Instance!;
        Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");

        TapAt(host, finger, new Vector2(WIDTH / 2f, HEIGHT / 2f));
        StepUntil(host, () => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, 5);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        Assert.Equal(SampleContent.Pump.Id, ApplicationManager.Instance.CurrentDisplayCADFile!.Id);
        Capture(host, "main-road-placed.png");
    }

    private static void Capture(DesktopHost host, string name)
    {
        for (int i = 0; i < 3; i++) host.Engine.Step(1 / 60.0);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
    }
}
