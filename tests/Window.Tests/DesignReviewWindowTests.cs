using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Brimvale.Testing.Scenes;
using Exp.Layout;
using XR;
using XR.AR;
using XR.Inspect;

namespace Window.Tests;

/// <summary>
/// The design review around the pump in a real window, by a scripted finger: a figure added from the layout mode's
/// component listing stands on the layout's floor two metres in front of the camera, facing it, and leaves by its
/// own panel's delete; the layout's components are moved together by the manipulate tool's box, the bench with
/// the pump, since no single component is dragged on its own.
/// </summary>
public class DesignReviewWindowTests
{
    private const int WIDTH = 960, HEIGHT = 540;

    private static RoadScene DesignReviewRoad(SceneStage stage) => new("design-review-road",
        "the pump picked with its design review, the layout built around it and placed on the floor", _ =>
        {
            var steps = new SceneSteps();
            steps.OpenGrid(stage);
            steps.TapPump(stage);
            steps.ChooseExperience(stage, SampleLayouts.DESIGN_REVIEW_NAME);
            steps.Add("tap AR Viewer Button", () =>
            {
                stage.Steps.Tap(stage.Finger, RoadSteps.Panel.Overlay!.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "AR Viewer Button"));
                stage.Steps.UntilAnswered(() => LayoutManager.Instance is { HasLayoutLoaded: true, IsLoading: false } or { LayoutLoadFailed: true }
                                                && ARFModelManager.Instance?.PlaceOnPlaneBehaviour != null, "the design review built", 60);
                Assert.True(LayoutManager.Instance!.HasLayoutLoaded, LayoutManager.Instance.Error);
            });
            steps.PlaceOnFloor(stage, attempts: 6);
            return steps;
        });

    [WindowFact]
    public void A_figure_from_the_listing_stands_two_metres_ahead_and_the_box_moves_the_bench_with_the_layout()
    {
        using var window = SignedInWindow("design-review", WIDTH, HEIGHT);
        var host = window.Window!;
        var finger = window.Finger;
        Play(DesignReviewRoad(window), window);
        // back from the pump, looking at it over the floor bay
        var eye = new Vector3(-1.5f, 1.6f, -3.5f);
        RoadSteps.MoveCamera(window, eye, new Vector3(-1.5f, 0.4f, 0));
        var registry = BaseComponentManager.Instance!;
        var bench = registry.GetComponentInstances().Single(c => c.SceneObject.Name == SampleLayouts.Workbench.Name);
        Assert.Equal(LayoutComponent.ComponentType.Movable, registry.GetLayoutDataById(bench.InstanceId)!.Type);

        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionLayout>().Single();
        Tap(host, finger, mode.LinkedToggle!);
        Tap(host, finger, mode.ComponentListingButton!);
        var listing = SceneObject.FindObjectsOfType<LayoutComponentListing>().Single();
        Assert.Equal(DataViewModeFigures, listing.View);
        int before = registry.GetComponentInstances().Count;
        Tap(host, finger, listing.EntryButtons[0]);
        Frames(host, 10);
        var figure = registry.GetComponentInstances().Single(c => c.GetComponentInChildren<PoseController>(true) != null);
        Assert.Equal(before + 1, registry.GetComponentInstances().Count);
        Tap(host, finger, SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Close Button" && b.SceneObject.ActiveInHierarchy));
        Capture(host, "design-review-figure-added.png");

        // two metres ahead of the camera over the floor, on the layout's floor, facing the camera
        var camera = ARFModelManager.Instance!.ARCamera!.Transform;
        var flat = new Vector3(figure.Transform.Position.X - camera.Position.X, 0, figure.Transform.Position.Z - camera.Position.Z);
        Assert.Equal(LayoutComponentListing.ADD_DISTANCE, flat.Length(), 2);
        var ahead = new Vector3(camera.Forward.X, 0, camera.Forward.Z);
        Assert.True(Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(ahead)) > 0.999f, $"the figure is at {figure.Transform.Position}, not ahead of {camera.Position}");
        Assert.Equal(registry.Transform.Position.Y, figure.Transform.Position.Y, 2);
        Assert.True(Vector3.Dot(figure.Transform.Forward, -Vector3.Normalize(ahead)) > 0.999f, "the figure does not face the camera");
        Assert.True(UndoManager.Instance.CanUndo);

        // its own panel deletes it, and undo puts it back where it stood
        var standing = figure.Transform.Position;
        var panel = figure.GetComponentInChildren<PoseableUIManager>(true)!;
        Tap(host, finger, panel.minimizedPoseableUI!.Transform);
        Assert.True(panel.IsMaximised);
        Tap(host, finger, SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == "Delete Button" && b.SceneObject.ActiveInHierarchy));
        Frames(host, 5);
        Assert.Equal(before, registry.GetComponentInstances().Count);
        Tap(host, finger, mode.UndoButton!);
        Frames(host, 10);
        var back = registry.GetComponentInstances().Single(c => c.GetComponentInChildren<PoseController>(true) != null);
        Assert.True(Vector3.Distance(standing, back.Transform.Position) < 1e-3f, $"the figure came back at {back.Transform.Position}, not at {standing}");

        // Manipulate, Box, and a drag that starts on the bench: the whole layout slides, the bench with the pump
        var pump = ARFModelManager.Instance.DisplayModel!;
        var pumpAt = pump.Transform.Position;
        var benchAt = bench.Transform.Position;
        var screen = ARCommonManager.Instance.Interface!;
        Tap(host, finger, screen.InteractionModeToggles.Single(t => t.ModeName == "Manipulate"));
        var tool = InteractionManipulate.Instance!;
        Tap(host, finger, tool.ManipulationBoxToggle!);
        Assert.Equal(ManipulateMode.ManipulationBox, ARFModelManager.Instance.CurrentManipulateMode);
        Frames(host, 5);
        var arCamera = ARFModelManager.Instance.ARCamera!;
        // the box is drawn around the layout's base model, the pump; a drag on the bench itself takes nothing
        var box = ARFModelManager.Instance.CurrentManipulationBox!;
        var s = arCamera.WorldToScreenPoint(bench.Transform.Position + new Vector3(0, 0.45f, 0));
        var onBench = new Vector2(s.X, s.Y);
        window.Steps.Drag(finger, onBench, onBench + new Vector2(-120, 0));
        Frames(host, 5);
        Assert.True(Vector3.Distance(benchAt, bench.Transform.Position) < 1e-4f, $"the bench moved on its own to {bench.Transform.Position}");
        // the box's grab volume beside the figure standing in front of the pump: the whole layout slides
        var extents = box.FloorIndicatorSize * box.Transform.LossyScale.X * 0.5f;
        var grab = box.Transform.Position + box.Transform.Right * extents.X * 0.8f + box.Transform.Up * extents.Y * 0.5f;
        s = arCamera.WorldToScreenPoint(grab);
        var from = new Vector2(s.X, s.Y);
        window.Steps.Drag(finger, from, from + new Vector2(120, 0));
        Frames(host, 5);
        Capture(host, "design-review-layout-dragged.png");
        var pumpMoved = pump.Transform.Position - pumpAt;
        var benchMoved = bench.Transform.Position - benchAt;
        Assert.True(pumpMoved.Length() > 0.05f, $"the layout did not move: the pump moved {pumpMoved}");
        Assert.True(Vector3.Distance(pumpMoved, benchMoved) < 1e-3f, $"the bench moved {benchMoved}, the pump {pumpMoved}");
    }

    private const XR.ModelSelect.DataViewMode DataViewModeFigures = XR.ModelSelect.DataViewMode.Posed;
}
