using System.Diagnostics;
using System.Numerics;
using App.Tests.Select;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.Experience;
using XR.ModelSelect;

namespace App.Tests.Experiences.Layouts;

/// <summary>
/// The layout road against the stand-in: the sample pump is picked with one of its layout experiences, the layout
/// is built around it in model selection, and every component is registered at its record's pose in the AR scene.
/// </summary>
public class LayoutRoadTests
{
    internal static (ServiceSelectRig Rig, LayoutManager Layout, double Seconds) PickAndPlace(string experienceName)
    {
        var rig = new ServiceSelectRig(c => c.AddSamples());
        rig.Run(() => rig.ShownNames.Contains(SampleContent.Pump.Name));
        var clock = Stopwatch.StartNew();
        var pump = rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        pump.OnSelectModelButtonPressed();
        var overlay = rig.Panel.Overlay!;
        var experience = ApplicationManager.Instance.CurrentDisplayCADFile!.Experiences!.Single(e => e.Name == experienceName);
        overlay.OnAdditionalFileSelected(experience);
        overlay.OnARFViewerButtonPressed();
        rig.Run(() => LayoutManager.Instance is { HasLayoutLoaded: true, IsLoading: false } || LayoutManager.Instance is { LayoutLoadFailed: true }, 60);
        var layout = LayoutManager.Instance!;
        Assert.True(layout.HasLayoutLoaded, layout.Error);
        clock.Stop();
        return (rig, layout, clock.Elapsed.TotalSeconds);
    }

    private static void EnterARScene(ServiceSelectRig rig) =>
        rig.Run(() => ARFSceneManager.Instance != null && ARFModelManager.Instance != null, 30);

    private static void AssertPlaced(LayoutDocument document, LayoutManager layout, bool inARScene)
    {
        Assert.Null(layout.PlacementReport);
        var registry = BaseComponentManager.Instance!;
        Assert.True(layout.BaseModel!.IsChildOf(registry.Transform));
        Assert.NotNull(registry.GetSceneryForInstance(0));
        for (int i = 0; i < document.Components.Count; i++)
        {
            var entry = document.Components[i];
            int id = entry.InstanceID ?? i + 1;
            Assert.True(registry.HasInstance(id), entry.Name + " " + id);
            if (entry.Type == "Scenery")
            {
                var scenery = registry.GetSceneryForInstance(id)!;
                Assert.Equal(entry.Name, scenery.SceneObject.Name);
                if (!inARScene) Assert.NotNull(AssemblyDictionary.Instance!.GetAssembly(id));
                continue;
            }
            var component = registry.GetComponentForInstance(id)!;
            var container = component.Transform;
            Assert.Equal(entry.Name, container.Name);
            if (entry.PoseableType != null)
            {
                var pose = container.SceneObject.GetComponentInChildren<PoseController>(true)!;
                Assert.Equal(int.Parse(entry.Pose!, System.Globalization.CultureInfo.InvariantCulture), pose.CurrentPose);
                Assert.Same(registry.GetLayoutDataById(id), pose.LinkedLayoutComponent);
            }
            Assert.Equal(entry.Station ?? BaseComponentManager.DEFAULT_STATION, container.Parent!.Name);
            // at its record's pose in the registry's space, wherever the layout itself now stands
            var local = registry.Transform.InverseTransformPoint(container.Position);
            Assert.True(Vector3.Distance(entry.Position!.Value, local) < 1e-3f, $"{entry.Name} {id} at {local}");
            var turn = Quaternion.Inverse(registry.Transform.Rotation) * container.Rotation;
            Assert.True(MathX.Angle(MathX.Euler(0, entry.Yaw ?? 0, 0), turn) < 0.05f, entry.Name);
            Assert.Same(container.SceneObject.GetComponent<ComponentInstance>(), component);
            if (!inARScene && entry.PoseableType == null) Assert.NotNull(AssemblyDictionary.Instance!.GetAssembly(id));
            Assert.Same(container, UndoManager.Instance.GetTransform(id));
            Assert.True(container.GetComponentsInChildren<MeshRenderer>(true).Count > 0);
            Assert.Equal(LayoutComponent.ComponentStatus.Unchanged, registry.GetLayoutDataById(id)!.Status);
        }
        if (!inARScene) return;
        // the layout's models went along into the AR scene as the display model
        Assert.True(registry.Transform.IsChildOf(ARFModelManager.Instance!.DisplayModel!.Transform));
    }

    [Fact]
    public void The_factory_layout_is_built_around_the_picked_pump_and_carried_into_the_AR_scene()
    {
        var (rig, layout, seconds) = PickAndPlace(SampleLayouts.FACTORY_LAYOUT_NAME);
        using (rig)
        {
            AssertPlaced(SampleLayouts.FactoryLayout(), layout, false);
            EnterARScene(rig);
            AssertPlaced(SampleLayouts.FactoryLayout(), layout, true);
            var registry = BaseComponentManager.Instance!;
            // ten records of six files, with the base model seven files in use; the shared files were read once
            Assert.Equal(6, ComponentLoadManager.Instance!.FilesRead);
            Assert.Equal(7 - 3 + 1, registry.LoadedFiles.Length); // the scenery models and the pump are fixed assemblies; the figure counts by name
            Assert.Equal(3, registry.GetLoadedFileCount(registry.LoadedFiles.First(f => f.Id == SampleLayouts.Conveyor.Id)));
            Assert.Equal(11, registry.GetInitialComponentStates().Count);
            Console.WriteLine($"factory layout, from the pick to the placed layout: {seconds:F2} s");
        }
    }

    [Fact]
    public void The_design_review_is_built_around_the_picked_pump()
    {
        var (rig, layout, seconds) = PickAndPlace(SampleLayouts.DESIGN_REVIEW_NAME);
        using (rig)
        {
            Assert.True(layout.IsDesignReview);
            AssertPlaced(SampleLayouts.DesignReview(), layout, false);
            EnterARScene(rig);
            AssertPlaced(SampleLayouts.DesignReview(), layout, true);
            Console.WriteLine($"design review, from the pick to the placed layout: {seconds:F2} s");
        }
    }

    /// <summary>The deepest part node of a model's tree that is not its top (the top where it has no other).</summary>
    private static CADNode DeepNode(CADAssembly assembly) =>
        assembly.Nodes.Where(n => n.Type == CADNode.NodeType.Part && n.MeshNode != null)
            .OrderByDescending(n => n.NodeRef.Length).First();

    /// <summary>A mesh object of the model in the scene and the leaf node it stands for, as the model's own tree maps it.</summary>
    private static (Transform Mesh, CADNode Leaf)? MeshOf(CADAssembly assembly)
    {
        foreach (var parent in assembly.Nodes.Where(n => n.MeshNode != null))
            foreach (var child in parent.MeshNode!.Transform.Children)
                if (assembly.GetNode(child) is { Type: CADNode.NodeType.Leaf } leaf) return (child, leaf);
        return null;
    }

    private const string RELINKED = "CADAssembly ReestablishTransformLinks complete";

    [Fact]
    public void Among_the_several_trees_of_a_layout_an_object_finds_its_own_models_tree()
    {
        var (rig, layout, _) = PickAndPlace(SampleLayouts.FACTORY_LAYOUT_NAME);
        using (rig)
        {
            var dictionary = AssemblyDictionary.Instance!;
            var trees = dictionary.Assemblies.ToList();
            // the pump, the floor bay, three conveyors of one file, two robots, the bench, two racks and the fence
            Assert.True(trees.Count >= 10, string.Join(", ", trees.Select(t => t.InstanceId)));
            Assert.Contains(trees, t => t.InstanceId == 10);
            Assert.Contains(trees, t => t.InstanceId == 11);
            // the load road re-linked the base model's tree, found through the base model's own object
            Assert.Same(dictionary.GetAssembly(0), dictionary.GetAssembly(layout.BaseModelMeshNode!.Transform));
            rig.Run(() => rig.Steps.Log.At(LogLevel.Warning).Contains(RELINKED), 5);
            foreach (var tree in trees)
            {
                var node = DeepNode(tree);
                Assert.Same(tree, dictionary.GetAssembly(node.Transform!));
                Assert.Same(node, dictionary.GetNode(node.Transform!));
                // the node photographer's look-up of a mesh object, which has no node component of its own
                if (MeshOf(tree) is var (mesh, leaf)) Assert.Same(leaf, dictionary.GetNode(mesh));
            }

            int relinkedBefore = rig.Steps.Log.At(LogLevel.Warning).Count(w => w == RELINKED);
            EnterARScene(rig);
            // the AR scene re-links every tree it was handed, not one of them
            var carried = AssemblyDictionary.Instance!.Assemblies;
            Assert.Equal(trees.Count, carried.Count);
            Assert.Equal(carried.Count, rig.Steps.Log.At(LogLevel.Warning).Count(w => w == RELINKED) - relinkedBefore);
            Assert.DoesNotContain(rig.Steps.Log.At(LogLevel.Warning), w => w.StartsWith("No assembly found for", StringComparison.Ordinal));

            // a tapped part of the second conveyor opens that conveyor's tree, not the first one's
            var second = carried.Single(t => t.InstanceId == 11);
            var tapped = DeepNode(second);
            var panel = XR.Inspect.ProductStructurePanel.Instance!;
            panel.EnsureNodeIsVisible(tapped.Transform!);
            Assert.Same(second, panel.Overlay!.CurrentAssembly);
            Assert.Contains(tapped, panel.Overlay.Entries);
        }
    }

    [Fact]
    public void The_layout_behaviour_as_action_handler_carries_out_the_transform_and_answers_every_other_operation_not_implemented()
    {
        var (rig, _, _) = PickAndPlace(SampleLayouts.FACTORY_LAYOUT_NAME);
        using (rig)
        {
            var registry = BaseComponentManager.Instance!;
            XR.Experience.ILayoutActionHandler handler = LayoutBehaviour.Instance!;
            var poses = registry.GetComponentInstances().ToDictionary(c => c.InstanceId, c => (c.Transform.LocalPosition, c.Transform.LocalRotation));
            int count = registry.GetComponentInstances().Count();
            var operations = new (string Name, Action Call)[]
            {
                ("SetActiveState", () => handler.SetActiveState(true)),
                ("HandleActionTableMode", () => handler.HandleActionTableMode(true)),
                ("SceneryComponentAdd", () => handler.SceneryComponentAdd(1, 77, "a|b")),
                ("SubComponentAdd", () => handler.SubComponentAdd(10, 78, "a")),
                ("ComponentRemove", () => handler.ComponentRemove(10, true)),
                ("SealerGunLine", () => handler.SealerGunLine(10, new[] { Vector3.Zero, Vector3.One })),
                ("EraseSealerLines", () => handler.EraseSealerLines(10)),
                ("EraseSealerLine", () => handler.EraseSealerLine(10)),
                ("ComponentLock", () => handler.ComponentLock(20)),
                ("ComponentUnlock", () => handler.ComponentUnlock(20)),
                ("AutoDimension", () => handler.AutoDimension(10, Vector3.One, Vector3.Zero, Vector3.One)),
                ("MissingComponentBounds", () => handler.MissingComponentBounds(10, Vector3.One)),
                ("UngroupComponent", () => handler.UngroupComponent(10, "n")),
                ("UngroupComponentUndo", () => handler.UngroupComponentUndo(10, "n")),
                ("PoseableComponentAdd", () => handler.PoseableComponentAdd(79, SampleLayouts.FIGURE_NAME)),
                ("PoseablePoseChange", () => handler.PoseablePoseChange(50, 1)),
                ("GroupingComponent", () => handler.GroupingComponent(10, 1, Vector3.One)),
            };
            foreach (var (name, call) in operations)
                Assert.Contains(name, Assert.Throws<NotImplementedException>(call).Message);
            var add = handler.ComponentAdd(80, SampleLayouts.Conveyor.Id, true, null);
            Assert.False(add.IsCompleted); // it answers only after a yield
            rig.Steps.Until(() => add.IsCompleted, "the add to answer", 2);
            Assert.IsType<NotImplementedException>(add.Exception!.InnerException);
            rig.Steps.Frames(3);
            Assert.Equal(count, registry.GetComponentInstances().Count());
            Assert.Equal(LayoutComponent.ComponentType.Movable, registry.GetLayoutDataById(20)!.Type);
            foreach (var c in registry.GetComponentInstances())
                Assert.Equal(poses[c.InstanceId], (c.Transform.LocalPosition, c.Transform.LocalRotation));

            // the transform is carried out
            handler.ComponentTransform(11, new Vector3(0.5f, 0.45f, 0.5f), new Vector3(0, 30, 0));
            var conveyor = registry.GetComponentForInstance(11)!;
            rig.Steps.Until(() => Vector3.Distance(conveyor.Transform.LocalPosition, new Vector3(0.5f, 0.45f, 0.5f)) < 1e-3f, "the conveyor to arrive", 5);
            handler.ComponentTransform(999, Vector3.One, Vector3.Zero); // an unknown id: nothing

            // a user's delete is reported to the undo listener with what it takes to put the part back
            var listener = new RecordingUndoListener();
            ApplicationManager.Instance.UndoActionListener = listener;
            try
            {
                var robot = registry.GetComponentForInstance(21)!;
                var pose = (robot.Transform.LocalPosition, robot.Transform.LocalRotation);
                LayoutBehaviour.Instance!.DeleteComponentByInstance(robot, false);
                var call = Assert.Single(listener.Calls);
                Assert.Equal("Delete", call.Name);
                Assert.Equal(new object?[] { 21, SampleLayouts.Robot.Id, pose.LocalPosition, pose.LocalRotation, true }, call.Args.Take(5).ToArray());

                // a move made by hand reports itself with where it came from and where it went
                var moved = registry.GetComponentForInstance(12)!;
                var from = moved.Transform.LocalPosition;
                moved.ManipulationStart(false);
                moved.Transform.LocalPosition += new Vector3(0.3f, 0, 0);
                moved.ManipulationEnd();
                var report = listener.Calls[^1];
                Assert.True(report.Name is "Move" or "MoveMulti", report.Name);
                if (report.Name == "Move") Assert.Equal(new object?[] { 12, from }, report.Args.Take(2).ToArray());
                else Assert.Equal(from, ((Vector3[])report.Args[2]!)[0]);
            }
            finally { ApplicationManager.Instance.UndoActionListener = null; }
        }
    }
}
