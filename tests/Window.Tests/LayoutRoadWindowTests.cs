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
/// The layout road in a real window against the stand-in: the pump picked with its factory layout through the
/// overlay's experience list, the layout built around it and placed on the floor by a tap; a screenshot of the
/// placed layout in the AR scene.
/// </summary>
public class LayoutRoadWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;

    [WindowFact]
    public void The_factory_layout_chosen_for_the_pump_is_built_and_placed_in_the_AR_scene()
    {
        using var window = new SignedInWindow("layout-road", WIDTH, HEIGHT);
        var host = window.Host;
        var device = window.Device;
        PickAndPlaceFactoryLayout(window, WIDTH, HEIGHT);
        var models = ARFModelManager.Instance!;
        var registry = Exp.Layout.BaseComponentManager.Instance!;
        Assert.Equal(SampleLayouts.FactoryLayout().Components.Count, registry.GetInitialComponentStates().Count);
        Assert.True(registry.SceneObject.ActiveInHierarchy);
        // step back to see the line around the pump
        device.Camera.SetPose(new Vector3(-1.5f, 3.5f, -7f), MathX.LookRotation(new Vector3(0.4f, -2.2f, 6f)));
        // the jump loses tracking for a moment; the AR camera follows the new pose once the device tracks again
        StepUntil(host, () => device.State == ARSessionState.SessionTracking && Vector3.Distance(models.ARCamera!.Transform.Position, device.Camera.Position) < 0.01f, 15);
        Capture(host, "layout-road-placed.png");
    }

    /// <summary>
    /// The road by taps: the pump picked in model selection with its factory layout from the overlay's list, the
    /// layout built and placed on the floor. From the pick on, a scripted finger takes the place of the mouse;
    /// it is returned for the test to go on with.
    /// </summary>
    internal static ScriptedTouchFeed PickAndPlaceFactoryLayout(SignedInWindow window, int width, int height)
    {
        var host = window.Host;
        var device = window.Device;
        SceneManager.LoadScene(AppScenes.SelectModel);
        var names = SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();
        IEnumerable<string> Shown() => SelectModelPanelManager.Instance?.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText) ?? Array.Empty<string>();
        StepUntil(host, () => Shown().SequenceEqual(names), 20);
        Assert.Equal(names, Shown());

        // from here on a scripted finger takes the place of the mouse: the same touches reach the UI and the AR view
        var finger = new ScriptedTouchFeed();
        InputSystem.Touches!.Feed = finger;
        var panel = SelectModelPanelManager.Instance!;
        var cell = panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        Tap(host, finger, cell.SceneObject.GetComponentsInChildren<Button>().First());
        StepUntil(host, () => panel.Overlay!.IsOpen, 5);
        Assert.True(panel.Overlay!.IsOpen, "the overlay did not open for the pump");
        Assert.Equal(SampleContent.Pump.Id, panel.Overlay.SelectedCADFile!.Id);
        // the factory layout from the overlay's list of the pump's experiences
        var chooser = panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Select Additional File Button");
        Tap(host, finger, chooser);
        AdditionalFileSelectionButton? Entry() => panel.Overlay.SceneObject.GetComponentsInChildren<AdditionalFileSelectionButton>()
            .FirstOrDefault(b => b.SceneObject.ActiveInHierarchy && b.NameText.Contains(SampleLayouts.FACTORY_LAYOUT_NAME, StringComparison.Ordinal));
        StepUntil(host, () => Entry() != null, 5);
        Assert.NotNull(Entry());
        Tap(host, finger, Entry()!.SceneObject.GetComponent<Button>() ?? (Component)Entry()!.SceneObject.GetComponentInChildren<Button>()!);
        StepUntil(host, () => panel.Overlay.SelectedAdditionalFileAsExperience?.Name == SampleLayouts.FACTORY_LAYOUT_NAME, 5);
        Assert.Equal(SampleLayouts.FACTORY_LAYOUT_NAME, panel.Overlay.SelectedAdditionalFileAsExperience?.Name);
        var viewer = panel.Overlay.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "AR Viewer Button");
        Tap(host, finger, viewer);
        StepUntil(host, () => Exp.Layout.LayoutManager.Instance is { HasLayoutLoaded: true, IsLoading: false } || Exp.Layout.LayoutManager.Instance is { LayoutLoadFailed: true }, 60);
        var layout = Exp.Layout.LayoutManager.Instance!;
        Assert.True(layout.HasLayoutLoaded, layout.Error);
        Assert.Null(layout.PlacementReport);
        device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
        StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60);
        var models = ARFModelManager.Instance!;
        Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");

        for (int attempt = 0; attempt < 6 && models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane; attempt++)
        {
            StepUntil(host, () => models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, 10);
            TapAt(host, finger, new Vector2(width / 2f, height / 2f));
            StepUntil(host, () => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, 5);
        }
        if (models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane) Capture(host, "layout-road-not-placed.png");
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        return finger;
    }

    internal static void Capture(DesktopHost host, string name)
    {
        for (int i = 0; i < 3; i++) host.Engine.Step(1 / 60.0);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
    }
}
