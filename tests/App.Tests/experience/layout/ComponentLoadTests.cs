/*
 * Exercises the load manager from reading a model file to the built object tree, including reuse
 * of read geometry, reversed meshes, failures, cancelling and file name checks. Most tests put a
 * sample model into the scene's cache with Sample and pass its record to Load, which starts the
 * manager and steps the host until worker and build tasks are idle. The cancel tests and the local
 * folder test call the manager directly, because they need to act in the middle of a load or enter
 * by another method. Dispose removes the loader's object, resets the double-sided setting and then
 * closes the scene.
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

/// <summary>Component and scenery models read on the worker and built in slices into placed objects.</summary>
public sealed class ComponentLoadTests : IDisposable
{
    private readonly LoadScene _scene = new();
    private readonly ComponentLoadManager _loads;

    public ComponentLoadTests()
    {
        var obj = new SceneObject("Layout Loads");
        obj.AddComponent<ComponentBuilder>();
        _loads = obj.AddComponent<ComponentLoadManager>();
        _scene.Host.Step();
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_loads.SceneObject);
        // The setting is held by a shared instance and one test turns it on, so it is switched off
        // here to keep it from reaching later tests.
        ApplicationManager.Instance.SetDoubleSided(false);
        _scene.Dispose();
    }

    private CADFile Sample(SampleModel model) => _scene.Add(SampleLayouts.Build(model), model.Name);

    /// <summary>Starts a load and steps until it has ended; gives the built root (none after a failure).</summary>
    private SceneObject? Load(CADFile file, string? binFile = null)
    {
        _loads.Initialise();
        _loads.Manage(file, binFile);
        // The stage alone is not enough: the worker and the queued build tasks must also be idle
        // before the result is examined.
        _scene.Run(() => _loads.IsComplete && !_loads.IsWorkerBusy && ProcessManager.Instance!.Tasks == 0);
        _scene.Host.StepFrames(2);
        // Null stands for an error as well as a cancel, so a test that cares which one happened
        // has to ask the manager.
        return _loads.IsError || _loads.IsCancelled ? null : _loads.Root;
    }

    /// <summary>
    /// Passing true includes inactive objects, so a mesh that was built but left hidden is still
    /// counted.
    /// </summary>
    private static List<Transform> Meshes(SceneObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.Transform).ToList();

    [Fact]
    public void A_component_is_built_shown_named_and_linked_to_its_structure()
    {
        var file = Sample(SampleLayouts.Conveyor);
        var root = Load(file);
        Assert.NotNull(root);
        Assert.Equal(ComponentLoadManager.LoadStage.Complete, _loads.Stage);
        Assert.Equal("CONVEYOR-2000", root!.Name);
        var top = root.Transform.GetChild(0);
        Assert.Equal("CONVEYOR-2000", top.Name);
        // The model's units are scaled by 0.001 at the top node, so a length of 2120 in the file
        // becomes 2.12 in the scene.
        Assert.Equal(new Vector3(0.001f), top.LocalScale);
        Assert.Equal(new[] { "BELT_1", "SIDE-RAILS_1", "LEGS_1", "ROLLERS_1" }, top.Children.Select(c => c.Name).Take(4));

        // every mesh object is shown with its collider; the root carries the triangle counts
        var meshes = Meshes(root);
        Assert.Equal(4, meshes.Count);
        Assert.All(meshes, m =>
        {
            Assert.StartsWith(ComponentBuilder.MESH_PREFIX, m.Name);
            Assert.True(m.SceneObject.ActiveSelf && m.SceneObject.GetComponent<MeshRenderer>()!.Enabled);
            Assert.True(m.SceneObject.GetComponent<MeshCollider>()!.Enabled);
        });
        var tracker = root.GetComponent<ModelTriangleDefinitionTracker>()!;
        Assert.True(tracker.TriangleCount > 0 && tracker.InstancedTriangleCount == tracker.TriangleCount);

        // the bounds of the whole model are on the root node (the belt and its end rollers), centred by the root object
        var vm = top.SceneObject.GetComponent<MeshNodeViewModel>()!;
        // The bounds are in the model's own units, before the 0.001 scale, hence 2120 and not
        // 2.12.
        Assert.Equal(2120f, vm.RendererBounds.Size.X, 1f);
        // The root is shifted by the negated, scaled height of the centre: a centre at Y = 500
        // would put the root at Y = -0.5. The last argument is the number of decimal places
        // compared.
        Assert.Equal(-vm.RendererBounds.Center.Y * 0.001f, root.Transform.LocalPosition.Y, 4);

        _loads.CreateInstanceNames("10");
        // Each name is its parent's name plus the node name and a colon, starting from the given
        // prefix: "10:" and "CONVEYOR-2000:", then "BELT_1:" for the child.
        Assert.Equal("10:CONVEYOR-2000:", vm.InstanceName);
        Assert.Equal("10:CONVEYOR-2000:BELT_1:", top.GetChild(0).SceneObject.GetComponent<MeshNodeViewModel>()!.InstanceName);
        var assembly = _loads.CompleteAssemblyCreation(10, file)!;
        Assert.Same(assembly, AssemblyDictionary.Instance!.GetAssembly(10));
        Assert.Same(top, assembly.TopNodeObject);
    }

    [Fact]
    public void Placements_of_one_file_read_it_once_and_each_has_meshes_of_its_own()
    {
        var file = Sample(SampleLayouts.Workbench);
        var first = Load(file)!;
        // The number given here identifies the placement, and ComponentDeleted uses it further
        // down to find the meshes to release.
        _loads.ComponentLoaded(1);
        var second = Load(file)!;
        _loads.ComponentLoaded(2);
        // A new record object with the same id, name and date must still reuse the read data, so
        // the match cannot depend on the object reference.
        var third = Load(new CADFile { Id = file.Id, Name = file.Name, ModifiedDate = file.ModifiedDate })!;
        _loads.ComponentLoaded(3);

        Assert.Equal(1, _loads.FilesRead);
        Assert.NotSame(first, second);
        var meshesA = Meshes(first).Select(m => m.SceneObject.GetComponent<MeshFilter>()!.SharedMesh).ToList();
        var meshesB = Meshes(second).Select(m => m.SceneObject.GetComponent<MeshFilter>()!.SharedMesh).ToList();
        Assert.Equal(meshesA.Count, meshesB.Count);
        Assert.All(meshesA.Zip(meshesB), pair => Assert.NotSame(pair.First, pair.Second));
        Assert.Equal(meshesA.Select(m => m!.VertexCount), meshesB.Select(m => m!.VertexCount));
        // the meshes are their own, the geometry they show is the one read: no placement copies it
        Assert.All(meshesA.Zip(meshesB), pair => Assert.Same(pair.First!.VertexArray, pair.Second!.VertexArray));

        // removing one placement releases its own meshes only
        _loads.ComponentDeleted(1);
        // The host is stepped before looking, so that the deletion has a frame in which to take
        // effect.
        _scene.Host.Step();
        Assert.All(meshesA, m => Assert.True(m!.IsDestroyed));
        Assert.All(meshesB, m => Assert.False(m!.IsDestroyed));
        // The third placement came from the same read as the first and must keep its mesh objects
        // after the first is gone.
        Assert.Equal(Meshes(third).Count, meshesA.Count);

        // a changed file on disk is read again
        var other = Sample(SampleLayouts.Conveyor);
        Load(other);
        // The conveyor has a record of its own, so it adds one read to the single one shared by
        // the three workbench placements.
        Assert.Equal(2, _loads.FilesRead);
    }

    [Fact]
    public void Under_double_sided_display_each_triangle_mesh_gets_a_reversed_twin_with_flipped_faces()
    {
        // The setting must be on before the load, because the twins are made while the model is
        // built.
        ApplicationManager.Instance.SetDoubleSided(true);
        var file = Sample(SampleLayouts.PalletRack);
        var root = Load(file)!;
        var names = Meshes(root).Select(m => m.Name).ToList();
        // Each twin directly follows its forward mesh, which is why entries 0 and 1 can be
        // compared as a pair below.
        Assert.Equal(new[] { "MESH_uprights", "MESH_uprights_reversed", "MESH_beams", "MESH_beams_reversed" }, names);
        var forward = Meshes(root)[0].SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var reversed = Meshes(root)[1].SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        var f = forward.GetIndices();
        var r = reversed.GetIndices();
        // Swapping the first two corners turns the winding round: a triangle (0, 1, 2) becomes (1,
        // 0, 2) and faces the other way. The normals have to be negated to match.
        Assert.Equal((f[1], f[0], f[2]), (r[0], r[1], r[2]));
        Assert.Equal(-forward.Normals[0], reversed.Normals[0]);

        // the records kept for the next placement were not changed by the reversal
        var again = Load(file)!;
        var forwardAgain = Meshes(again)[0].SceneObject.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(forward.GetIndices(), forwardAgain.GetIndices());
        Assert.Equal(forward.Normals, forwardAgain.Normals);
    }

    /// <summary>
    /// The cases fail at different points: the first record is never added to the scene, the second
    /// and third hold bytes that cannot be read as a model, and the last reads well but has no
    /// geometry to build. The final arm also catches any unlisted text, so a new case needs its own
    /// arm above it.
    /// </summary>
    private CADFile FailingFile(string why) => why switch
    {
        "a file the cache cannot give" => new CADFile { Id = Guid.NewGuid(), Name = "Missing Press", ModifiedDate = LoadScene.Date },
        "a newer format version" => _scene.AddBytes(new byte[] { 4, 0, 0, 0, 0 }, "Future Press"),
        "a cut-off file" => _scene.AddBytes(ModelFixtures.Bytes(SampleLayouts.Build(SampleLayouts.Robot))[..40], "Broken Robot"),
        _ => _scene.Add(ModelFixtures.Flat(3, "A", "B"), "Empty Frame"),
    };

    [Theory]
    [InlineData("a file the cache cannot give", "Missing Press is not available at this time.\n\nPlease try again later.")]
    [InlineData("a newer format version", "Future Press uses an incompatible file format.")]
    [InlineData("a cut-off file", "Read Assembly Error: ")]
    [InlineData("a model without geometry", "Process Error: No geometry was found in the loaded data.")]
    public void A_model_that_cannot_be_built_fails_with_its_text_and_leaves_nothing_behind(string why, string error)
    {
        // Counted before the load and with inactive objects included, so a half-built object left
        // hidden would still raise the number.
        var before = SceneObject.FindObjectsOfType<Transform>(true).Count;
        Assert.Null(Load(FailingFile(why)));
        Assert.True(_loads.IsError, why);
        // Only the beginning is compared, because the read error may carry further detail after
        // its prefix.
        Assert.StartsWith(error, _loads.Error);
        Assert.Null(_loads.Root);
        Assert.Equal(before, SceneObject.FindObjectsOfType<Transform>(true).Count);
        Assert.False(_scene.Progress.SceneObject.ActiveSelf, "the progress display stayed open");

        // the next load goes ahead as usual
        Assert.NotNull(Load(Sample(SampleLayouts.Workbench)));
    }

    [Fact]
    public void A_load_cancelled_during_its_build_removes_what_it_built()
    {
        var before = SceneObject.FindObjectsOfType<Transform>(true).Count;
        _loads.Initialise();
        // The threshold is set to zero before the load starts, so the build is still in progress
        // when the cancel arrives.
        ProcessManager.Instance!.thresholdMS = 0;
        _loads.Manage(Sample(SampleLayouts.FloorBay), null);
        _scene.Run(() => _loads.Stage == ComponentLoadManager.LoadStage.Processing && ProcessManager.Instance.Tasks > 3);
        // These frames let the build make some objects first; otherwise the count at the end would
        // prove nothing about removal.
        _scene.Host.StepFrames(5);
        _loads.CancelLoad();
        // A cancel during processing changes the stage at once, but the check for removed objects
        // waits for two more frames.
        Assert.Equal(ComponentLoadManager.LoadStage.Cancelled, _loads.Stage);
        _scene.Host.StepFrames(2);
        Assert.True(_loads.IsComplete);
        Assert.Null(_loads.Root);
        Assert.Equal(before, SceneObject.FindObjectsOfType<Transform>(true).Count);
    }

    [Fact]
    public void A_cancel_between_the_read_and_the_build_still_ends_the_load()
    {
        _loads.Initialise();
        _loads.Manage(Sample(SampleLayouts.Robot), null);
        // Hold the per-frame step, so that the read ends with no build step queued yet.
        _loads.Enabled = false;
        // The worker finishes its read without the per-frame step, so the stage reaches Building
        // although the component is disabled.
        _scene.Run(() => _loads.Stage == ComponentLoadManager.LoadStage.Building && !_loads.IsWorkerBusy);
        _loads.CancelLoad();
        // The cancel is only pending at this point. It needs the per-frame step to complete it, so
        // enabling the component again must lead to Cancelled within two frames.
        Assert.Equal(ComponentLoadManager.LoadStage.Cancelling, _loads.Stage);
        _loads.Enabled = true;
        _scene.Host.StepFrames(2);
        Assert.True(_loads.IsCancelled, "the cancel never completed: " + _loads.Stage);
        Assert.Null(_loads.Root);
        Assert.False(_scene.Progress.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_explicit_path_bypasses_the_cache()
    {
        string path = Path.Combine(_scene.Host.DataFolder, "explicit.bin");
        File.WriteAllBytes(path, ModelFixtures.Bytes(SampleLayouts.Build(SampleLayouts.Workbench)));
        // This id was never added to the cache, so the load can only succeed through the path. The
        // root takes its name from the model inside the file, not from the record.
        var root = Load(new CADFile { Id = Guid.NewGuid(), Name = "Not in the cache" }, path);
        Assert.NotNull(root);
        Assert.Equal("WORKBENCH-1500", root!.Name);
    }

    [Theory]
    [InlineData("press.bin", true)]
    [InlineData("../press.bin", false)]
    [InlineData("sub/press.bin", false)]
    [InlineData("..", false)]
    [InlineData("/etc/press.bin", false)]
    [InlineData("", false)]
    public void A_local_model_file_name_that_would_leave_its_folder_is_refused(string name, bool accepted)
    {
        string folder = Path.Combine(_scene.Host.DataFolder, "ungroup");
        // A refused name gives null and an accepted one gives the full path. Of these cases only
        // the bare file name passes: "sub/press.bin" is refused although it would stay below the
        // folder.
        var path = ComponentLoadManager.InsideFolder(folder, name);
        Assert.Equal(accepted, path != null);
        if (path != null) Assert.Equal(Path.Combine(Path.GetFullPath(folder), name), path);
    }

    [Fact]
    public void A_local_folder_load_of_a_refused_name_fails_without_touching_the_file()
    {
        string folder = Path.Combine(_scene.Host.DataFolder, "ungroup");
        Directory.CreateDirectory(folder);
        // A valid model really exists at the place the name points to, so the failure comes from
        // the refusal and not from a missing file.
        File.WriteAllBytes(Path.Combine(_scene.Host.DataFolder, "outside.bin"), ModelFixtures.Bytes(SampleLayouts.Build(SampleLayouts.Workbench)));
        _loads.Initialise();
        _loads.ManageUngroup(folder, "../outside.bin");
        _scene.Run(() => _loads.IsComplete && !_loads.IsWorkerBusy);
        Assert.True(_loads.IsError);
        Assert.Equal("../outside.bin is not available at this time.\n\nPlease try again later.", _loads.Error);
        // A zero count shows that the load ended before any model was read.
        Assert.Equal(0, _loads.FilesRead);
    }
}
