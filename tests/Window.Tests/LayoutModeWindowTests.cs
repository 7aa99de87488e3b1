using Brimvale.Testing.Scenes;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Brimvale.KrsStandIn.Samples;
using Exp.Layout;
using XR;
using XR.AR;
using XR.Inspect;

namespace Window.Tests;

/// <summary>
/// The layout mode on the placed factory layout in a real window, by taps of a scripted finger: the worker figure
/// posed from its own panel, and the layout's models listed by file with a group locked; a screenshot of each.
/// </summary>
public class LayoutModeWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;

    [WindowFact]
    public void The_worker_is_posed_from_its_own_panel_in_the_layout_mode()
    {
        using var window = SignedInWindow("layout-mode", WIDTH, HEIGHT);
        var host = window.Window!;
        Play(TestScenes.LayoutRoad, window);
        var finger = window.Finger;
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionLayout>().Single();
        Tap(host, finger, mode.LinkedToggle!);
        Assert.True(mode.IsModeEnabled && mode.IsLinked);

        // in front of the worker, who kneels as the layout has it and then sits
        var registry = BaseComponentManager.Instance!;
        var figure = registry.GetComponentInstances().Single(c => c.GetComponentInChildren<PoseController>(true) != null);
        var controller = figure.GetComponentInChildren<PoseController>(true)!;
        var panel = figure.GetComponentInChildren<PoseableUIManager>(true)!;
        var target = figure.Transform.Position + new Vector3(0, 0.9f, 0);
        // inside the fence, beside and in front of the worker, a little above
        var from = figure.Transform.Position + figure.Transform.Forward * 1.0f + figure.Transform.Right * 2.4f + new Vector3(0, 1.5f, 0);
        window.Device.Camera.SetPose(from, MathX.LookRotation(target - from, Vector3.UnitY));
        var camera = ARFModelManager.Instance!.ARCamera!;
        StepUntil(host, () => window.Device.State == ARSessionState.SessionTracking && Vector3.Distance(camera.Transform.Position, from) < 0.01f, 15);
        Tap(host, finger, panel.minimizedPoseableUI!.Transform);
        Assert.True(panel.IsMaximised);
        Tap(host, finger, panel._posesDropdown!);
        var canvas = panel._posesDropdown!.SceneObject.GetComponentInParent<Canvas>()!.RootCanvas;
        Assert.Equal(2, controller.CurrentPose);
        var sitting = canvas.SceneObject.GetComponentsInChildren<Toggle>(false).First(t => t.SceneObject.Name.StartsWith("Item 3: ", StringComparison.Ordinal));
        Tap(host, finger, sitting);
        Assert.Equal(3, controller.CurrentPose);
        StepUntil(host, () => !controller.IsAnimating, 5);
        Assert.Equal("3", controller.LinkedLayoutComponent!.Pose);
        Assert.True(UndoManager.Instance.CanUndo && mode.UndoButton!.Interactable, $"active {UndoManager.Instance.IsActive}, {UndoManager.Instance.HistoryCount} edits");
        Capture(host, "layout-posed-figure.png");
    }

    [WindowFact]
    public void The_loaded_models_of_the_layout_are_listed_by_file_from_the_layout_mode()
    {
        using var window = SignedInWindow("layout-listing", WIDTH, HEIGHT);
        var host = window.Window!;
        Play(TestScenes.LayoutRoad, window);
        var finger = window.Finger;
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionLayout>().Single();
        Tap(host, finger, mode.LinkedToggle!);
        Tap(host, finger, mode.ModelListingButton!);
        var listing = ProductStructurePanel.Instance!.ModelListing!;
        Assert.True(listing.IsShown);
        Assert.True(listing.ShownModelButtons.Any(), "no loaded models listed");
        Tap(host, finger, listing.GroupToggle!);
        Assert.Equal(ModelListingOverlay.DisplayType.GroupedListing, listing.CurrentDisplayType);
        var conveyors = listing.ShownGroupButtons.Single(b => b.NameText == SampleLayouts.Conveyor.Name);
        Assert.Equal("3", conveyors.CountText);
        // the robots' group locked from its switch: both copies
        var robots = listing.ShownGroupButtons.Single(b => b.NameText == SampleLayouts.Robot.Name);
        Tap(host, finger, robots.LockToggle!);
        Assert.Equal(2, robots.LockState);
        Capture(host, "layout-model-listing.png");
    }
}
