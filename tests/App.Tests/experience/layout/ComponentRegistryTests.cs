/*
 * Checks the bookkeeping of the component registry: which ids are taken, how many copies of a file
 * are placed, which files were used last, and where placed objects hang in the scene. Each test
 * opens a headless host first, creates a registry in it with Registry and usually places objects
 * through Place, which insists that the registry accepts them. Tests that expect a refusal, or
 * need a specially prepared container, call Add themselves. The host must stay open for the whole
 * test, since registry and containers are live scene objects.
 */
using System.Numerics;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.CADLoad;
using XR.External;

namespace App.Tests.Experiences.Layouts;

/// <summary>The layout's component registry: placing, file counts, recent files and the scenery set.</summary>
public class ComponentRegistryTests
{
    /// <summary>
    /// Each call draws a new id, so two models made with the same name are still different files.
    /// </summary>
    private static CADFile Model(string name) => new() { Id = Guid.NewGuid(), Name = name };

    /// <summary>
    /// Figures are given no id, which leaves the name to tell them apart.
    /// </summary>
    private static CADFile Figure(string name) => new() { Name = name, IsPosedModel = true };

    private static LayoutComponent Record(LayoutComponent.ComponentType type = LayoutComponent.ComponentType.Movable) =>
        new() { Type = type, Status = LayoutComponent.ComponentStatus.Unchanged };

    private static ComponentManager Registry()
    {
        Log.WriteToConsole = false;
        return new SceneObject("Components").AddComponent<ComponentManager>();
    }

    /// <summary>
    /// The container is returned because Remove needs the object as well as the id. A record is
    /// only passed in when a test has to set or inspect its fields.
    /// </summary>
    private static SceneObject Place(ComponentManager registry, CADFile file, int id, LayoutComponent? record = null)
    {
        var container = new SceneObject("container");
        Assert.True(registry.Add(container, file, record ?? Record(), id, false));
        return container;
    }

    /// <summary>
    /// The text of each row is only a label, shown when the count assertion fails. The rows cover
    /// the same object, equal ids in separate objects, and figures matched by name.
    /// </summary>
    public static TheoryData<string, CADFile, CADFile> CopiesOfOneFile()
    {
        var pump = Model("Pump");
        var figure = Figure("Worker");
        return new()
        {
            { "the same record", pump, pump },
            { "a record of the same id", pump, new CADFile { Id = pump.Id, Name = "Pump" } },
            { "two figure records of one name", figure, Figure("Worker") },
        };
    }

    [Theory]
    [MemberData(nameof(CopiesOfOneFile))]
    public void Two_placed_copies_of_one_file_count_as_one_file_until_both_are_removed(string copies, CADFile first, CADFile second)
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var a = Place(registry, first, 1);
        var b = Place(registry, second, 2);
        // LoadedFiles lists a file once however often it is placed, while GetLoadedFileCount gives
        // the number of copies.
        Assert.True(registry.LoadedFiles.Length == 1, copies);
        Assert.Equal(2, registry.GetLoadedFileCount(first));

        registry.Remove(1, a);
        Assert.Single(registry.LoadedFiles);
        // The remaining copy keeps the file listed, and looking it up with the first record works
        // even when the second record was a different object.
        Assert.Equal(1, registry.GetLoadedFileCount(first));
        Assert.False(registry.HasInstance(1));
        Assert.True(registry.HasInstance(2));

        registry.Remove(2, b);
        Assert.Empty(registry.LoadedFiles);
    }

    [Fact]
    public void Removing_an_object_that_was_never_placed_changes_nothing()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var pump = Model("Pump");
        Place(registry, pump, 1);
        // Id 1 is in use, but by another object. The registry must go by the object too, or this
        // call would remove the pump.
        registry.Remove(1, new SceneObject("stranger"));
        Assert.Equal(1, registry.GetLoadedFileCount(pump));
        Assert.True(registry.HasInstance(1));
    }

    [Fact]
    public void The_recent_files_keep_the_latest_eighteen_most_recent_first()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var files = Enumerable.Range(1, 20).Select(i => Model("M" + i)).ToArray();
        // The ids run from 1 to 20 along with the names, so M20 is placed last. The list should
        // then read M20 down to M3, with M1 and M2 dropped.
        for (int i = 0; i < files.Length; i++) Place(registry, files[i], i + 1);

        Assert.Equal(BaseComponentManager.RECENTS_MAX_COUNT, registry.RecentFiles.Length);
        Assert.Equal(files.Reverse().Take(18).Select(f => f.Name), registry.RecentFiles.Select(f => f.Name));
    }

    [Theory]
    [InlineData(5, "M5")]    // a file in the list moves to the front, the list keeps its length
    [InlineData(18, "M18")]  // the file already first: nothing changes
    [InlineData(0, "M0")]    // a file that dropped out comes back at the front, pushing the oldest out
    public void Placing_a_file_again_moves_it_to_the_front_without_duplicates(int again, string first)
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        // Nineteen files are one more than the list holds: after placing M0 to M18 it reads M18
        // down to M1, and M0 has dropped out.
        var files = Enumerable.Range(0, 19).Select(i => Model("M" + i)).ToArray();
        for (int i = 0; i < files.Length; i++) Place(registry, files[i], i + 1);
        var before = registry.RecentFiles.Select(f => f.Name).ToList();

        // Id 100 is clear of the ids 1 to 19 used above, so the second placement is not refused as
        // a duplicate.
        Place(registry, files[again], 100);

        var after = registry.RecentFiles.Select(f => f.Name).ToList();
        Assert.Equal(BaseComponentManager.RECENTS_MAX_COUNT, after.Count);
        Assert.Equal(first, after[0]);
        Assert.Equal(after.Count, after.Distinct().Count());
        // The expected list is the old one without the file, with the file put in front and cut to
        // 18. For M5 that is M5, M18 to M6, M4 to M1; for M0 it is M0, M18 to M2, so M1 falls out.
        var expected = before.Where(n => n != first).Prepend(first).Take(18);
        Assert.Equal(expected, after);
    }

    [Fact]
    public void A_duplicate_component_id_is_refused_with_an_error_and_the_model_is_not_counted()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var registry = Registry();
        var pump = Model("Pump");
        Place(registry, pump, 4);
        var second = new SceneObject("container");

        // Add is called directly because Place would fail on the refusal.
        Assert.False(registry.Add(second, Model("Valve"), Record(), 4, false));

        // The message gives the id of the model that already holds the number, the pump, and not
        // that of the rejected valve.
        Assert.Contains($"Invalid component instance ID 4 already used {pump.Id}!", log.At(LogLevel.Error));
        Assert.Single(registry.LoadedFiles);
        // A refused container must be left untouched: not attached to a station and without a
        // layout record.
        Assert.Null(second.Transform.Parent);
        Assert.Null(registry.GetLayoutData(second));
    }

    [Fact]
    public void An_id_above_the_next_id_raises_it_and_a_lower_one_is_taken_with_a_warning()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var registry = Registry();
        Place(registry, Model("Pump"), 7);
        // The next id is always one above the highest taken so far: placing 7 gives 8, and
        // assigning 8 to the part moves it on to 9.
        Assert.Equal(8, registry.CurrentInstanceId);
        Assert.Equal(8, registry.AssignComponentInstance(new SceneObject("part").AddComponent<ComponentInstance>()));

        // Id 3 is below the next id 9 but still free, so it is accepted with a warning and the
        // next id stays at 9.
        Place(registry, Model("Valve"), 3);
        Assert.Contains("Invalid component instance ID 3 lower than next Id 9!", log.At(LogLevel.Warning));
        Assert.Equal(9, registry.CurrentInstanceId);
        Assert.True(registry.HasInstance(3));
    }

    [Fact]
    public void A_placed_component_hangs_under_its_station_at_the_record_pose_with_its_instance()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var pump = Model("Pump");
        var record = Record();
        record.Station = "Cell1";
        record.Position = "1.5,0,2";
        record.Orientation = new Vector3(0, 90, 0).ToMatrix();
        // Starting from -1, which is not the id placed here, makes it visible if the event is
        // never raised.
        int added = -1;
        registry.NewComponentInstanceAdded += id => added = id;

        var container = Place(registry, pump, 5, record);

        Assert.Equal("Pump", container.Name);
        Assert.Equal("Cell1", container.Transform.Parent!.Name);
        // The station is a child of the registry, so the chain is registry, Cell1, container.
        Assert.Same(registry.Transform, container.Transform.Parent.Parent);
        // Position and rotation pass through text and matrix forms, so both are compared within a
        // small tolerance.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 0, 2), container.Transform.Position) < 1e-4f);
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), container.Transform.LocalRotation) < 0.01f);
        var instance = container.GetComponent<ComponentInstance>()!;
        Assert.Same(instance, registry.GetComponentForInstance(5));
        Assert.Same(pump, instance.CADFile);
        Assert.Same(record, registry.GetLayoutDataById(5));
        Assert.Equal(5, added);
    }

    [Fact]
    public void A_record_without_station_or_orientation_takes_the_default_station_and_the_model_axis_rotation()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var turned = new CADFile
        {
            Id = Guid.NewGuid(), Name = "Turned",
            RendererRecommendations = new[] { new RendererRecommendation(CADFile.PROPERTY_ROTATION, "0,90,0") },
        };
        var record = Record();

        var container = Place(registry, turned, 1, record);

        // Add writes the default station back into the record that the caller passed in.
        Assert.Equal(BaseComponentManager.DEFAULT_STATION, record.Station);
        Assert.Same(registry.DefaultStation, container.Transform.Parent);
        // Without an orientation in the record, the rotation recommended by the file is used
        // instead, here 90 degrees about Y.
        Assert.True(MathX.Angle(turned.AxisRotation, container.Transform.LocalRotation) < 0.01f);
        Assert.Equal(Vector3.Zero, container.Transform.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]  // an object that wakes only later keeps what the registry set
    public void A_placed_component_remembers_the_model_axis_rotation_as_its_original_rotation(bool active)
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var turned = new CADFile
        {
            Id = Guid.NewGuid(), Name = "Turned",
            RendererRecommendations = new[] { new RendererRecommendation(CADFile.PROPERTY_ROTATION, "0,90,0") },
        };
        var container = new SceneObject("container");
        // The state is set before Add, which Place could not do because it makes its own
        // container.
        container.SetActive(active);
        var record = Record();
        // The record turns the object 45 degrees about Z, unlike the file's 90 degrees about Y, so
        // the check can tell which of the two was remembered.
        record.Orientation = new Vector3(0, 0, 45).ToMatrix();

        registry.Add(container, turned, record, 1, false);
        container.SetActive(true);

        Assert.True(MathX.Angle(turned.AxisRotation, container.GetComponent<ComponentInstance>()!.OriginalRotation) < 0.01f);
    }

    [Fact]
    public void A_component_model_is_centred_on_its_container_by_its_bounds_centre()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var container = new SceneObject("container");
        var root = new SceneObject("root");
        root.Transform.SetParent(container.Transform, false);
        root.Transform.LocalScale = new Vector3(2f);
        root.AddComponent<MeshNodeViewModel>().CentreR = new Vector3(1, 2, 3);

        registry.Add(container, Model("Pump"), Record(), 1, false);

        // The model root is moved by the negated centre times its scale: (1, 2, 3) at scale 2
        // gives (-2, -4, -6). The container itself is free to carry the placed pose.
        Assert.Equal(new Vector3(-2, -4, -6), root.Transform.LocalPosition);
    }

    [Fact]
    public void Placed_scenery_is_listed_until_removed_and_each_change_is_marked_until_read()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var hall = Model("Hall");
        var yard = Model("Yard");
        // A new registry starts out marked as changed. Reading the list clears the mark, so the
        // order of these three assertions matters.
        Assert.True(registry.SceneryCollectionChanged);
        Assert.Empty(registry.LoadedSceneryFiles());
        Assert.False(registry.SceneryCollectionChanged);

        var hallObject = new SceneObject("Hall");
        registry.AddFixedAssembly(hall, 2, hallObject, true, null);
        var yardObject = Place(registry, yard, 3, Record(LayoutComponent.ComponentType.Scenery));

        Assert.True(registry.SceneryCollectionChanged);
        // Both ways in lead to the same list, in the order of placing: AddFixedAssembly for the
        // hall, and Add with a scenery record for the yard.
        Assert.Equal(new[] { hall, yard }, registry.LoadedSceneryFiles());
        Assert.False(registry.SceneryCollectionChanged);
        Assert.True(registry.IsSceneryAlreadyLoaded(yard.Id));
        Assert.False(registry.IsSceneryAlreadyLoaded(Guid.NewGuid()));
        Assert.NotNull(yardObject.GetComponent<SceneryAssembly>());
        Assert.NotNull(registry.GetComponentForInstance(3));

        registry.Remove(2, hallObject);
        Assert.True(registry.SceneryCollectionChanged);
        Assert.Equal(new[] { yard }, registry.LoadedSceneryFiles());
        Assert.Null(registry.GetSceneryForInstance(2));
    }

    [Fact]
    public void A_fixed_assembly_sits_under_its_fixed_origin_at_the_scenery_offset_in_the_default_station()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        // The offset is set before the assembly is added, because the origin object takes it over
        // on creation.
        registry.SetSceneryOffset(new Vector3(0, 1, 2));
        var hall = Model("Hall");
        var container = new SceneObject("Hall");
        container.Transform.LocalPosition = new Vector3(3, 0, 0);

        registry.AddFixedAssembly(hall, 0, container, true, null);

        var origin = container.Transform.Parent!;
        Assert.Equal("Hall_FixedOrigin", origin.Name);
        // The offset sits on the origin and the container keeps its own position, so within the
        // station the hall ends up at (3, 1, 2).
        Assert.Equal(new Vector3(0, 1, 2), origin.LocalPosition);
        Assert.Same(registry.DefaultStation, origin.Parent);
        Assert.Equal(new Vector3(3, 0, 0), container.Transform.LocalPosition);
        Assert.Same(container, registry.FirstScenery);
        // Id 0 counts as taken like any other, which moves the next id to 1.
        Assert.Equal(1, registry.CurrentInstanceId);
        var record = registry.GetLayoutData(container)!;
        Assert.Equal(("Hall", LayoutComponent.ComponentType.Scenery, BaseComponentManager.DEFAULT_STATION, LayoutComponent.ComponentStatus.New, "3,0,0", hall.Id),
            (record.Name, record.Type, record.Station, record.Status, record.Position, record.GUID));
        // A fixed assembly gets a layout record but does not enter the list of loaded files.
        Assert.Empty(registry.LoadedFiles);
    }

    [Fact]
    public void The_registry_created_last_is_the_instance_until_it_is_destroyed()
    {
        using var host = new HeadlessHost();
        var first = Registry();
        var second = Registry();
        Assert.Same(second, BaseComponentManager.Instance);
        EngineObject.DestroyImmediate(second.SceneObject);
        // The instance does not fall back to the first registry, although that one still exists.
        Assert.Null(BaseComponentManager.Instance);
        Assert.NotNull(first);
    }

    [Fact]
    public void Removing_a_placed_model_detaches_its_container_but_leaves_it_to_the_caller()
    {
        using var host = new HeadlessHost();
        var registry = Registry();
        var container = Place(registry, Model("Pump"), 1);

        registry.Remove(1, container);

        // Remove takes the container out of the station and drops its records but does not destroy
        // it, so the caller has to destroy or reuse the object.
        Assert.Null(container.Transform.Parent);
        Assert.True(container);
        Assert.Null(registry.GetComponentForInstance(1));
        Assert.Null(registry.GetLayoutData(container));
    }
}
