/*
 * Plays the app's AR roads as scripted scenes, each pairing a name and a description with a
 * function that fills a fresh list of steps for a given stage. Building the list runs nothing: a
 * step's closure acts only when it is run, and it relies on the app state the steps before it
 * left, so their order matters. The shared steps from RoadSteps lead from the model grid to a
 * placed model, and each scene adds its own waits and asserts. Static initialisers run in textual
 * order, so a scene has to be declared above the list that collects it. Lookup by name is exact,
 * case included.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using Pelorin.Snapshots;
using RW_Annotations;
using XR;
using XR.AR;
using XR.Inspect;

namespace Brimvale.Testing.Scenes;

/// <summary>The test scenes by name: the roads the headless tests, the window tests and the scene runner play.</summary>
public static class TestScenes
{
    public static readonly RoadScene MainRoad = new("main-road",
        "the model grid from the service, the pump picked for the plain viewer and placed on the floor by a tap", stage =>
        {
            var steps = new SceneSteps();
            steps.OpenGrid(stage);
            steps.TapPump(stage);
            steps.OpenViewer(stage);
            steps.PlaceOnFloor(stage);
            // Placement has already been asserted by the tap step, so this checks what was placed:
            // the viewer mode, the model's identity, its cached copy and where it stands.
            steps.Add("check the placed pump", () =>
            {
                var app = ApplicationManager.Instance;
                Assert.Equal(ARMode.ARFModelViewer, app.CurrentARMode);
                Assert.Equal(SampleContent.Pump.Id, app.CurrentDisplayCADFile!.Id);
                // the model came down from the service into the device cache on the way
                Assert.True(stage.Cache.GetFileCachedStatus(app.CurrentDisplayCADFile), "the pump is not in the device cache");
                var display = ARFModelManager.Instance!.DisplayModel!;
                Assert.True(display.ActiveInHierarchy, "the placed pump is not shown");
                Assert.Equal(XR.ModelSelect.SelectModelPanelManager.DISPLAY_CONTAINER_NAME, display.Name);
                // Compared at two decimals: a lowest point at 0.004 rounds to 0 and passes, while
                // one at 0.006 rounds to 0.01 and fails, as would a model standing on a higher
                // surface.
                Assert.Equal(0f, Helpers.GetCompoundBounds(display).Min.Y, 2);
            });
            return steps;
        });

    public static readonly RoadScene LayoutRoad = new("layout-road",
        "the pump picked with its factory layout from the overlay's list, the layout built around it and placed on the floor", stage =>
        {
            var steps = new SceneSteps();
            steps.OpenGrid(stage);
            steps.TapPump(stage);
            steps.ChooseExperience(stage, SampleLayouts.FACTORY_LAYOUT_NAME);
            // Taps the same button as the shared OpenViewer step, which would wait only for the AR
            // scene; this road also needs the layout finished before anything is placed.
            steps.Add("tap AR Viewer Button", () =>
            {
                stage.Steps.Tap(stage.Finger, RoadSteps.Panel.Overlay!.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Button>()
                    .Single(b => b.SceneObject.Name == "AR Viewer Button"));
                // A failed load ends the wait as well, once the AR scene is up, so the assert
                // below can report the layout's own error instead of a 60 s time-out that names no
                // cause.
                stage.Steps.UntilAnswered(() => LayoutManager.Instance is { HasLayoutLoaded: true, IsLoading: false } or { LayoutLoadFailed: true }
                                                && ARFModelManager.Instance?.PlaceOnPlaneBehaviour != null, "the factory layout built", 60);
                var layout = LayoutManager.Instance!;
                Assert.True(layout.HasLayoutLoaded, layout.Error);
                Assert.Null(layout.PlacementReport);
            });
            // Each attempt allows 10 s for a plane and 5 s for the placement, so six attempts take
            // at most about 90 s of engine time, against 45 s with the default three.
            steps.PlaceOnFloor(stage, attempts: 6);
            steps.Add("check the layout's components", () =>
            {
                var registry = BaseComponentManager.Instance!;
                // The expected count comes from building the sample layout again, so it follows
                // the sample when components are added or removed.
                Assert.Equal(SampleLayouts.FactoryLayout().Components.Count, registry.GetInitialComponentStates().Count);
                Assert.True(registry.SceneObject.ActiveInHierarchy, "the layout's components are not shown");
            });
            return steps;
        });

    public static readonly RoadScene SnapshotSteps = new("snapshot-steps",
        "the pump picked with its guard service steps, placed on the floor, and the first stage shown from the snapshot mode", stage =>
        {
            var steps = new SceneSteps();
            // Looked up at each call, inside the steps, because the list is built before this road
            // has opened the AR scene that offers the modes.
            InteractionSnapshots Mode() => ARCommonManager.Instance!.InteractionModes.OfType<InteractionSnapshots>().Single();
            steps.OpenGrid(stage);
            steps.TapPump(stage);
            steps.ChooseExperience(stage, SampleExperiences.PUMP_SNAPSHOTS_NAME);
            steps.OpenViewer(stage);
            steps.Add("wait for the snapshot sequence", () =>
            {
                // the sequence is read behind a progress panel, which takes the taps until it closes
                stage.Steps.UntilAnswered(() => Mode().Player!.HasInitialised && Mode().StageSlider!.MaxValue > 0, "the snapshot sequence read", 30);
            });
            // Has to follow the wait above: the floor is tapped at a bare screen point, with no
            // check, as Tap makes for a control, that nothing lies on top.
            steps.PlaceOnFloor(stage);
            steps.Add("tap the snapshot mode", () =>
            {
                RoadSteps.TapMode(stage, Mode());
                // Before a stage is chosen the title gives the number of stages; after Next it
                // turns into the "Stage 1/3" form.
                Assert.Equal("This snapshot sequence has 3 stages", Mode().StageTitleText!.TextValue);
            });
            steps.Add("tap Next", () =>
            {
                var mode = Mode();
                stage.Steps.Tap(stage.Finger, mode.NextButton!);
                var player = mode.Player!;
                // The stage number alone is not enough: the asserts below read the annotation and
                // the details, so the player must be idle and exactly one annotation present.
                // Stages count from 1 here.
                stage.Steps.Until(() => player.CurrentStage == 1 && !player.IsBusy && AnnotationManager.Instance!.Annotations.Count == 1,
                    "the first stage with its annotation", 15);
                Assert.Equal("Stage 1/3: Remove the guard bolts", mode.StageTitleText!.TextValue);
                Assert.True(mode.DetailsPanel!.ActiveInHierarchy, "the stage's details are not shown");
                Assert.Equal("Guard bolts (4)", AnnotationManager.Instance!.Annotations.Single().Label!.TextValue);
            });
            return steps;
        });

    public static readonly RoadScene MeasureRulers = new("measure-rulers",
        "the pump placed on the floor as on the main road, then two rulers drawn on it with the finger in the measure mode", stage =>
        {
            var steps = new SceneSteps();
            steps.OpenGrid(stage);
            steps.TapPump(stage);
            steps.OpenViewer(stage);
            steps.PlaceOnFloor(stage);
            steps.Add("step back from the pump", () =>
            {
                var pump = ARFModelManager.Instance!.DisplayModel!.Transform.Position;
                // The drags aim through the camera, so both ends of each must be in view.
                // MoveCamera returns only when the AR camera is within 0.01 of the new pose;
                // points projected earlier would belong to the old view.
                RoadSteps.MoveCamera(stage, pump + new Vector3(0, 2.0f, -3.0f), pump);
            });
            steps.Add("tap the measure mode and point to point", () =>
            {
                var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionMeasurement>().Single();
                RoadSteps.TapMode(stage, mode);
                Assert.Same(mode, ModelInteractionManager.Instance!.CurrentInteractionMode);
                // a toggle is hit on its box: the control's target graphic
                stage.Steps.Tap(stage.Finger, mode.PointToPointToggle!.TargetGraphic ?? (Component)mode.PointToPointToggle);
                Assert.Equal(MeasurementType.PointToPoint, MeasurementBehaviour.Instance!.CurrentMeasurementType);
            });
            steps.Add("drag along the front rail of the baseplate", () =>
            {
                // The ends lie 1480 apart in the mesh's own frame, yet the label must read 1500mm,
                // so the expected text cannot be worked out from these coordinates alone.
                DragOnPump(stage, "BASEPLATE", "rails", new Vector3(-740, 100, -270), new Vector3(740, 100, -270));
                Assert.Equal("1500mm", MeasurementBehaviour.Instance!.Rulers.Single().LabelText);
            });
            steps.Add("drag across the top of the motor pedestal", () =>
            {
                // This mesh's frame is not in millimetres: ends 0.96 apart give a ruler of 520mm,
                // the part's transform supplying the scale.
                DragOnPump(stage, "MOTOR-PEDESTAL", "block", new Vector3(-0.48f, 0.5f, -0.48f), new Vector3(0.48f, 0.5f, -0.48f));
                var rulers = MeasurementBehaviour.Instance!.Rulers;
                // The first ruler has to survive the second drag, and the new one comes after it,
                // at index 1.
                Assert.Equal(2, rulers.Count);
                Assert.Equal("520mm", rulers[1].LabelText);
            });
            return steps;
        });

    /// <summary>A finger drawn between two points of one of the pump's meshes (in the mesh's own frame), as the camera sees them.</summary>
    private static void DragOnPump(SceneStage stage, string instance, string mesh, Vector3 from, Vector3 to)
    {
        var pump = ARFModelManager.Instance!.DisplayModel!;
        // Several parts may share a mesh name, so the parent's name picks the instance: "rails"
        // must end the collider's name and "BASEPLATE" start its parent's. Case counts, and no
        // match throws.
        var part = pump.GetComponentsInChildren<MeshCollider>(true)
            .First(c => c.Name.EndsWith(mesh, StringComparison.Ordinal) && c.Transform.Parent!.Name.StartsWith(instance, StringComparison.Ordinal)).Transform;
        var camera = ApplicationManager.Instance.CurrentViewingCamera!;
        // Goes from the mesh's frame to the world, then to screen pixels as the finger uses them.
        // The depth is dropped, so the caller must choose points the camera can see.
        Vector2 At(Vector3 local)
        {
            var s = camera.WorldToScreenPoint(part.TransformPoint(local));
            return new Vector2(s.X, s.Y);
        }
        // Both ends are projected before the first frame of the drag, so the camera and the pump
        // must keep still while the finger moves.
        stage.Steps.Drag(stage.Finger, At(from), At(to));
    }

    /// <summary>Every scene, in the order the runner lists them.</summary>
    public static IReadOnlyList<RoadScene> All { get; } = new[] { MainRoad, MeasureRulers, SnapshotSteps, LayoutRoad };

    /// <summary>The scene of that name; null when there is none.</summary>
    public static RoadScene? Find(string name) => All.FirstOrDefault(s => s.Name == name);
}
