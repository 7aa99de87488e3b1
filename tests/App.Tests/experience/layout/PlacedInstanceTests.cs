/*
 * Builds sample CAD models through a real load manager and checks the component instances that the
 * registry makes of them. The constructor puts a ComponentBuilder, a ComponentLoadManager and a
 * ComponentManager into a LoadScene. Build turns one sample model into a loaded root object; Place
 * calls it for the matching records of the factory layout and hands the roots to the registry. The
 * tests then step the scene's host by hand, so smooth moves and deferred destruction have to be
 * given frames before their results are checked. Dispose removes the two scene objects before it
 * disposes the scene.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.CADLoad;
using XR.External;
using App.Tests.Model;

namespace App.Tests.Experiences.Layouts;

/// <summary>Built components placed in the registry at their records' transforms, and their instances' moves, paths and boxes.</summary>
public sealed class PlacedInstanceTests : IDisposable
{
    private readonly LoadScene _scene = new();
    private readonly ComponentLoadManager _loads;
    private readonly ComponentManager _registry;

    public PlacedInstanceTests()
    {
        var obj = new SceneObject("Layout Loads");
        obj.AddComponent<ComponentBuilder>();
        _loads = obj.AddComponent<ComponentLoadManager>();
        _registry = new SceneObject("Components").AddComponent<ComponentManager>();
        _scene.Host.Step();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_loads.SceneObject);
        EngineObject.DestroyImmediate(_registry.SceneObject);
        _scene.Dispose();
    }

    /// <summary>
    /// Keeps one CADFile per model, so that repeated builds of a sample add it to the scene once
    /// and share the same file object. The file counts in the placement test rest on this.
    /// </summary>
    private readonly Dictionary<SampleModel, CADFile> _files = new();

    /// <summary>
    /// Takes the file from the cache or adds it to the scene, starts a load and runs the scene
    /// until that load ends. A failed load stops the test here, with the load manager's own error
    /// text. The returned root is the one the manager holds after this load.
    /// </summary>
    private SceneObject Build(SampleModel model, out CADFile file)
    {
        if (!_files.TryGetValue(model, out file!))
        {
            file = _scene.Add(SampleLayouts.Build(model), model.Name);
            _files[model] = file;
        }
        _loads.Initialise();
        _loads.Manage(file, null);
        // The same manager serves the next build too, so the wait covers its worker as well as the
        // completed load.
        _scene.Run(() => _loads.IsComplete && !_loads.IsWorkerBusy);
        Assert.False(_loads.IsError, _loads.Error);
        return _loads.Root!;
    }

    /// <summary>Builds and registers the components of the sample factory layout's records of that model.</summary>
    private List<(LayoutComponent Record, SceneObject Root)> Place(SampleModel model)
    {
        var placed = new List<(LayoutComponent, SceneObject)>();
        // The layout is written to XML and read back, so the records used below have been through
        // their text form and are not the sample objects themselves.
        var xml = LayoutPackageWriter.ToXml(SampleLayouts.FactoryLayout());
        var layout = XR.SafeXml.Deserialize<Layout>(xml)!;
        for (int i = 0; i < layout.Components.Length; i++)
        {
            var record = layout.Components[i];
            // Records of other models are skipped, but i still counts them, so the fallback id
            // below is a position in the whole layout.
            if (record.GUID != model.Id) continue;
            var root = Build(model, out var file);
            // A record without an id gets its one-based position: at index 4, InstanceID 0 becomes
            // 5, while an InstanceID of 7 stays 7.
            int id = record.InstanceID != 0 ? record.InstanceID : i + 1;
            Assert.True(_registry.Add(root, file, record, id, false));
            placed.Add((record, root));
        }
        return placed;
    }

    [Fact]
    public void Components_are_placed_at_their_records_transforms_under_their_stations_and_registered()
    {
        var conveyors = Place(SampleLayouts.Conveyor);
        var robots = Place(SampleLayouts.Robot);
        Assert.Equal(3, conveyors.Count);
        Assert.Equal(2, robots.Count);
        foreach (var (record, root) in conveyors.Concat(robots))
        {
            var t = root.Transform;
            Assert.Equal(record.Station, t.Parent!.Name);
            // The record's position is compared with the world position, but its orientation with
            // the local rotation, so the first check also fails if the station parent shifts its
            // children.
            Assert.True(Vector3.Distance(record.Position.ToVector3(), t.Position) < 1e-4f, record.Name + " at " + t.Position);
            Assert.True(MathX.Angle(MathX.Euler(record.Orientation.ToEuler()), t.LocalRotation) < 0.01f, record.Name);
            var instance = root.GetComponent<ComponentInstance>()!;
            Assert.Same(instance, _registry.GetComponentForInstance(record.InstanceID));
            Assert.Same(record, _registry.GetLayoutDataById(record.InstanceID));
            // the model's centre sits on the container's origin
            var vm = t.GetChild(0).SceneObject.GetComponent<MeshNodeViewModel>()!;
            Assert.True(Vector3.Distance(t.Position, vm.GetBoundsWorldCentre()) < 0.01f);
        }
        Assert.Equal("Line A|Belt Conveyor 2 m", conveyors[0].Root.GetComponent<ComponentInstance>()!.FullPath());
        // Five placements give two loaded files, because the conveyors share one cached CADFile
        // and so do the robots. The conveyors were placed first, so entry 0 is theirs, with a
        // count of 3.
        Assert.Equal(2, _registry.LoadedFiles.Length);
        Assert.Equal(3, _registry.GetLoadedFileCount(_registry.LoadedFiles[0]));
    }

    [Fact]
    public void A_requested_pose_is_reached_smoothly_and_marks_the_record_moved()
    {
        var (record, root) = Place(SampleLayouts.Workbench).Single();
        var instance = root.GetComponent<ComponentInstance>()!;
        Assert.Equal(LayoutComponent.ComponentStatus.Unchanged, record.Status);
        var target = root.Transform.LocalPosition + new Vector3(1, 0, 0);
        instance.SetTransform(target, new Vector3(0, 90, 0));
        // One frame of 1/60 s must leave the object more than 0.01 short of a target one unit
        // away, which tells a smooth move from a jump.
        _scene.Host.Step(1 / 60.0);
        Assert.True(instance.IsAnimating);
        Assert.True(Vector3.Distance(root.Transform.LocalPosition, target) > 0.01f, "it jumped");
        // These 120 frames give the move two more seconds to end. The position must then equal the
        // target exactly, while the rotation is allowed a small angle of error.
        _scene.Host.StepFrames(120, 1 / 60.0);
        Assert.False(instance.IsAnimating);
        Assert.Equal(target, root.Transform.LocalPosition);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), root.Transform.LocalRotation) < 1e-3f);
        Assert.Equal(LayoutComponent.ComponentStatus.Moved, record.Status);
    }

    [Fact]
    public void A_pose_requested_for_an_inactive_object_is_applied_at_once()
    {
        var (record, root) = Place(SampleLayouts.Workbench).Single();
        root.SetActive(false);
        // No frame is stepped after this call, so the pose and the Moved status must be in place
        // when it returns.
        root.GetComponent<ComponentInstance>()!.SetTransform(new Vector3(2, 0, 3), new Vector3(0, 45, 0));
        Assert.Equal(new Vector3(2, 0, 3), root.Transform.LocalPosition);
        Assert.Equal(LayoutComponent.ComponentStatus.Moved, record.Status);
    }

    [Fact]
    public void A_part_made_movable_gets_a_box_turned_as_its_model_root_and_is_found_by_its_path()
    {
        var root = Build(SampleLayouts.Robot, out var file);
        root.Name = file.Name!;
        _registry.AddFixedAssembly(file, 3, root, true, null);
        // The root is turned 30 degrees about Y and the arm 20 degrees about Z, so that a box
        // turned like the arm would differ from one turned like the root. The box has to match the
        // root.
        root.Transform.Rotation = MathX.Euler(0, 30, 0);
        var arm = root.Transform.GetChild(0).Find("LOWER-ARM_1")!;
        arm.LocalRotation = MathX.Euler(0, 0, 20);
        var instance = ComponentInstance.EnsureComponentInstance(arm.SceneObject, root.Transform);
        // A second call for the same part returns the existing instance and does not add another.
        Assert.Same(instance, ComponentInstance.EnsureComponentInstance(arm.SceneObject, root.Transform));
        Assert.True(MathX.Angle(root.Transform.Rotation, instance.BoundingBox!.Rotation) < 0.01f);

        instance.AssignInstanceId(101);
        Assert.Equal(101, instance.InstanceId);
        Assert.Same(instance, _registry.GetDisassembledScenery(3).Single());
        string path = instance.FullPath();
        Assert.Equal("<default>|Handling Robot_FixedOrigin|Handling Robot|ROBOT-R6|LOWER-ARM_1", path);
        // Splitting the path at '|' gives five names, from the station down to the part, and these
        // lead back to the same transform. A path that matches nothing gives null.
        Assert.Same(arm, root.GetComponent<SceneryAssembly>()!.GetMeshByName(path.Split('|')));
        Assert.Null(root.GetComponent<SceneryAssembly>()!.GetMeshByName("<default>|nothing".Split('|')));

        // an id is never replaced
        instance.AssignInstanceId(102);
        Assert.Equal(101, instance.InstanceId);
    }

    [Fact]
    public void The_box_is_shown_and_hidden_and_goes_with_its_object()
    {
        var (_, root) = Place(SampleLayouts.PalletRack).First();
        var instance = root.GetComponent<ComponentInstance>()!;
        Assert.False(instance.IsBoundingBoxShowing);
        var material = new Material(QualityManager.Instance!.OpaqueMaterial!);
        instance.ShowBoundingBox(material);
        Assert.True(instance.IsBoundingBoxShowing);
        // the rack is 2.78 m long, turned a quarter about the vertical
        Assert.Equal(2.78f, instance.GetWorldBounds().Z, 1);
        instance.HideBoundingBox();
        Assert.False(instance.IsBoundingBoxShowing);
        // The box's object is fetched while its instance still exists. Destroy is given one step
        // to take effect before the box is checked.
        var box = instance.BoundingBox!.SceneObject;
        EngineObject.Destroy(root);
        _scene.Host.Step();
        Assert.True(box.IsDestroyed);
    }
}
