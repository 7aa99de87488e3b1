using Brimvale.Testing.Scenes;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using StbImageSharp;
using XR;
using XR.AR;
using XR.ModelSelect;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The main road at each window size the screens are laid out for, with the mouse: signed in to the stand-in
/// service, the model grid, a click on the pump's cell and on the plain viewer, and a click on the floor that
/// places the pump. The mouse reaches the UI and the AR view as fingers of the touch service. The grid and the
/// placed pump are kept ("grid-WxH.png" and "placed-WxH.png" in the window artifacts).
/// </summary>
public class SizedRoadWindowTests
{
    [WindowTheory]
    [InlineData(360, 640)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    [InlineData(1280, 800)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void The_grid_and_the_pump_placed_by_mouse_clicks_are_drawn_at_the_size(int width, int height)
    {
        using var window = SignedInWindow("sized-road", width, height);
        var host = window.Window!;
        var mouse = new ScriptedDeviceFeed();
        InputSystem.Devices!.Feed = mouse;

        SceneManager.LoadScene(AppScenes.SelectModel);
        var names = SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();
        IEnumerable<string> Shown() => SelectModelPanelManager.Instance?.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText) ?? Array.Empty<string>();
        StepUntil(window, () => Shown().SequenceEqual(names), 20);
        Assert.Equal(names, Shown());
        Capture(host, $"grid-{width}x{height}.png", width, height);

        var panel = SelectModelPanelManager.Instance!;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Click(window, mouse, cell.SceneObject.GetComponentsInChildren<Button>().First());
        StepUntil(window, () => panel.Overlay!.IsOpen, 5);
        Assert.True(panel.Overlay!.IsOpen, "the overlay did not open for the pump");
        var viewer = panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "AR Viewer Button");
        Click(window, mouse, viewer);

        window.Device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
        StepUntil(window, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60);
        var models = ARFModelManager.Instance!;
        Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");
        ClickAt(host, mouse, new Vector2(width / 2f, height / 2f));
        // the placement follows the click on the main thread alone: counted in engine time, however slowly frames draw
        window.Steps.Until(() => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, "the pump placed by the click", 5);
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        Assert.Equal(SampleContent.Pump.Id, ApplicationManager.Instance.CurrentDisplayCADFile!.Id);
        Capture(host, $"placed-{width}x{height}.png", width, height);
    }

    /// <summary>Clicks the control once it is the nearest UI under its centre.</summary>
    private static void Click(SceneStage window, ScriptedDeviceFeed mouse, Component target)
    {
        var rect = (RectTransform)target.Transform;
        bool Nearest() => EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject;
        StepUntil(window, Nearest, 10);
        Assert.True(Nearest(), target.SceneObject.Name + " is not the nearest UI under its centre");
        ClickAt(window.Window!, mouse, rect.WorldRect.Center);
    }

    /// <summary>
    /// The pointer moved there and an ordinary click: the left button held for at least 120 ms of the real clock
    /// (longer when a frame of a large window takes longer to draw), then let go.
    /// </summary>
    private static void ClickAt(DesktopHost host, ScriptedDeviceFeed mouse, Vector2 at)
    {
        mouse.MousePosition = at;
        host.Engine.Step(1 / 60.0);
        mouse.Buttons.Add(MouseButton.Left);
        var held = System.Diagnostics.Stopwatch.StartNew();
        host.Engine.Step(1 / 60.0);
        while (held.ElapsedMilliseconds < 120) Thread.Sleep(5);
        mouse.Buttons.Remove(MouseButton.Left);
        Frames(host, 3);
    }

    private static void Capture(DesktopHost host, string name, int width, int height)
    {
        Frames(host, 3);
        var png = ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), png);
        var image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((width, height), (image.Width, image.Height));
    }
}
