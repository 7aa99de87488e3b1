/*
 * Follows a model load from the request to its end state, including overlapping loads, cancels at
 * different moments and downloads through the cache. A worker fetches and reads the file; frames
 * then queue the build as ProcessManager tasks and work them off. The tests therefore use
 * scene.Run to step frames until a wanted moment, act there, and often step a few more so that
 * late effects become visible. A thresholdMS of 0 slows the build to one task a frame, which makes
 * the middle of it catchable. Managers and registered trees are reached through static Instance
 * properties, so each test sets up and disposes its own LoadScene.
 */
using XR;
using System.Numerics;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR.CADLoad;
using XR.External;
using static App.Tests.Model.ModelFixtures;
using Stage = XR.CADLoad.LoadManager.LoadStage;

namespace App.Tests.Model;

public class ModelLoaderTests
{
    /// <summary>ROOT places one part with one triangle; the part's key names the model.</summary>
    internal static ModelDocument Small(string part = "PART", string material = "mat")
    {
        // The part name runs through all keys: "FIRST" gives the root ROOT-FIRST and the instance
        // FIRST_1, so the name of the top node tells which load a tree came from. The material
        // defined is "mat" whatever the mesh asks for, which lets a caller provoke an undefined
        // one.
        var d = new ModelDocument { RootName = "ROOT-" + part };
        d.AddObject("ROOT-" + part, part + "_1");
        d.AddObject(part);
        d.AddInstance(part + "_1", new InstanceRecord(part));
        d.AddModel(part, Triangle("tri", material));
        d.AddMaterial("mat", new MaterialRecord { Diffuse = new(1, 0, 0) });
        return d;
    }

    /// <summary>Nothing of a model is left: no objects in the container or the node pool, no registered tree.</summary>
    private static void AssertNoModel(LoadScene scene)
    {
        Assert.Equal(0, scene.Container.ChildCount);
        Assert.Empty(scene.ObjectsNamed("instance_"));
        Assert.Empty(scene.ObjectsNamed("MESH_"));
        Assert.Empty(AssemblyDictionary.Instance!.Assemblies);
        Assert.Null(AssemblyManager.Instance.Root);
        // A task left in the queue could still create objects in a later frame, so an empty
        // container alone would prove little.
        Assert.Equal(0, ProcessManager.Instance!.Tasks);
    }

    [Fact]
    public void A_load_shows_its_stages_and_hands_over_the_tree_once_with_the_axis_rotation()
    {
        using var scene = new LoadScene();
        var file = scene.Add(Small());
        file.RendererRecommendations = new[] { new RendererRecommendation("Axis Rotation", "0,90,0") };
        var calls = scene.Load(file);
        var messages = new List<string>();
        var stages = new List<Stage>();
        // The condition doubles as a recorder. It adds a message or stage only when it differs
        // from the last one, so the lists hold changes and not one entry per check; messages count
        // only while the panel is visible.
        scene.Run(() =>
        {
            if (scene.Progress.SceneObject.ActiveSelf && (messages.Count == 0 || messages[^1] != scene.Progress.Message)) messages.Add(scene.Progress.Message);
            if (stages.Count == 0 || stages[^1] != scene.LoadManager.Stage) stages.Add(scene.LoadManager.Stage);
            return calls.Successes.Count > 0;
        }, what: "the load's success");
        // A second success call would arrive in these frames and break the single-call check.
        scene.Host.StepFrames(3);

        Assert.Single(calls.Successes);
        Assert.Same(AssemblyDictionary.Instance!.GetAssembly(0), calls.Successes[0]);
        Assert.Equal("ROOT-PART", calls.Successes[0].TopNode.CADName);
        Assert.Same(file, calls.Successes[0].CADFile);
        Assert.Equal(Stage.Complete, scene.LoadManager.Stage);
        // The messages come in this order; how many frames the read takes decides whether the first two show.
        var order = new[] { "Downloading Test Model", "Loading data...", "Building model...", "Rendering model..." };
        Assert.All(messages, m => Assert.Contains(m, order));
        // Sorting by position in the expected order must change nothing. The check above has to
        // hold too, since an unknown message would get index -1 and sort to the front.
        Assert.Equal(messages.OrderBy(m => Array.IndexOf(order, m)), messages);
        // The filter keeps "Building model..." and "Rendering model...", which must each show
        // exactly once. "Downloading Test Model" lacks the dots and "Loading data..." ends
        // differently, so both drop out.
        Assert.Equal(order[2..], messages.Where(m => m.EndsWith("model...")));
        Assert.Equal(Stage.Complete, stages[^1]);
        Assert.Contains(Stage.Processing, stages);
        Assert.False(scene.Progress.SceneObject.ActiveSelf);
        Assert.False(scene.ErrorPanel.SceneObject.ActiveSelf);
        // This is the "0,90,0" of the recommendation above, applied to the container and not to
        // the tree's own nodes.
        Assert.True(MathX.Angle(MathX.Euler(0, 90, 0), scene.Container.LocalRotation) < 0.01f);
        Assert.Same(file, AssemblyManager.Instance.CadFile);
        Assert.Equal(0, ProcessManager.Instance!.Tasks);
    }

    [Fact]
    public void Two_loads_in_a_row_give_one_completion_for_the_second()
    {
        using var scene = new LoadScene();
        var first = scene.Load(scene.Add(Small("FIRST")));
        // The test steps no frames between the two requests, so the second replaces the first
        // before it has got anywhere.
        var second = scene.Load(scene.Add(Small("SECOND")));
        scene.RunToEnd();
        // Extra frames give the first load time to complete wrongly or add a second root.
        scene.Host.StepFrames(5);
        Assert.Empty(first.Successes);
        var tree = Assert.Single(second.Successes);
        Assert.Equal("ROOT-SECOND", tree.TopNode.CADName);
        Assert.Equal(new[] { "ROOT-SECOND" }, scene.Container.Children.Select(c => c.Name));
        Assert.Single(AssemblyDictionary.Instance!.Assemblies);
        Assert.False(scene.ErrorPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_load_asked_for_while_the_first_is_being_built_replaces_it()
    {
        using var scene = new LoadScene();
        ProcessManager.Instance!.thresholdMS = 0; // one task a frame
        var first = scene.Load(scene.Add(SampleContent.BuildPump(), "Pump"));
        // A child in the container shows that the build has begun, and more than 50 waiting tasks
        // that it is far from done. The small model would have too little work for this, hence the
        // pump.
        scene.Run(() => scene.Container.ChildCount > 0 && ProcessManager.Instance.Tasks > 50);
        var second = scene.Load(scene.Add(Small("SECOND")));
        scene.Run(() => second.Successes.Count > 0, 60);
        scene.Host.StepFrames(5);
        Assert.Empty(first.Successes);
        Assert.Single(second.Successes);
        Assert.Equal(new[] { "ROOT-SECOND" }, scene.Container.Children.Select(c => c.Name));
        Assert.Empty(scene.ObjectsNamed("instance_"));
    }

    [Fact]
    public void A_cancel_in_the_middle_of_the_build_leaves_no_objects_behind()
    {
        using var scene = new LoadScene();
        ProcessManager.Instance!.thresholdMS = 0;
        var calls = scene.Load(scene.Add(SampleContent.BuildPump(), "Pump"));
        // More than 20 meshes must exist before the cancel, so that there is something to clean
        // up.
        scene.Run(() => scene.ObjectsNamed("MESH_").Count > 20);
        Assert.Equal(Stage.Processing, scene.LoadManager.Stage);

        scene.LoadManager.CancelLoad();
        Assert.Equal(Stage.Cancelled, scene.LoadManager.Stage);
        // Read before the next frame: the cancel sets the stage at once but leaves tasks in the
        // queue, and the frames that follow clear them along with the objects.
        int queued = ProcessManager.Instance.Tasks;
        scene.Host.StepFrames(3);

        // Guards the test itself: with an empty queue the build would have been over, and the
        // cancel would not have hit the middle of it.
        Assert.True(queued > 0);
        AssertNoModel(scene);
        Assert.Equal(Stage.Cancelled, scene.LoadManager.Stage);
        Assert.Empty(calls.Successes);
        Assert.False(scene.Progress.SceneObject.ActiveSelf);
        Assert.False(scene.ErrorPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_cancel_between_the_read_and_the_build_does_not_leave_the_loader_waiting()
    {
        using var scene = new LoadScene();
        var calls = scene.Load(scene.Add(Small()));
        // Frames start the load; from then on only a frame takes it past the end of the read, so the wait for the
        // worker's announcement steps no frame: no frame has queued the build yet.
        scene.Run(() => scene.LoadManager.Stage is Stage.Loading or Stage.Building);
        // This blocks the test thread while the worker moves the stage on by itself. The limit of
        // 20 seconds turns a stuck worker into a failure instead of an endless wait.
        Assert.True(SpinWait.SpinUntil(() => scene.LoadManager.Stage == Stage.Building, TimeSpan.FromSeconds(20)));
        scene.LoadManager.CancelLoad();
        // The read is over, so the cancel takes effect at once, without passing through Cancelling
        // as it does during a download.
        Assert.Equal(Stage.Cancelled, scene.LoadManager.Stage);
        scene.Host.StepFrames(3);
        AssertNoModel(scene);
        Assert.Empty(calls.Successes);
        Assert.False(scene.Progress.SceneObject.ActiveSelf);

        // The next load runs normally.
        var again = scene.Load(scene.Add(Small("AGAIN")));
        scene.RunToEnd();
        Assert.Single(again.Successes);
    }

    [Fact]
    public void A_cancel_after_the_load_ended_changes_nothing()
    {
        using var scene = new LoadScene();
        var tree = scene.LoadToEnd(Small());
        scene.LoadManager.CancelLoad();
        scene.Host.StepFrames(2);
        // The stage must stay Complete: a cancel that arrives too late may neither relabel the
        // load nor remove its tree.
        Assert.Equal(Stage.Complete, scene.LoadManager.Stage);
        Assert.Same(tree, AssemblyDictionary.Instance!.GetAssembly(0));
        Assert.Equal(1, scene.Container.ChildCount);
    }

    [Fact]
    public void The_progress_panel_cancel_button_cancels_the_load()
    {
        using var scene = new LoadScene();
        ProcessManager.Instance!.thresholdMS = 0;
        var calls = scene.Load(scene.Add(SampleContent.BuildPump(), "Pump"));
        // The message alone could show before any work is queued, so the test also waits for
        // tasks; the cancel then meets an unfinished build.
        scene.Run(() => scene.Progress.Message == "Building model..." && ProcessManager.Instance.Tasks > 0);
        // Goes through the panel and not through CancelLoad, which shows that the two are
        // connected.
        scene.Progress.Cancel();
        scene.Host.StepFrames(3);
        Assert.Equal(Stage.Cancelled, scene.LoadManager.Stage);
        AssertNoModel(scene);
        Assert.Empty(calls.Successes);
    }

    [Fact]
    public void An_output_file_is_taken_from_the_cache_under_its_own_id()
    {
        using var scene = new LoadScene();
        var file = scene.Add(Small("OUTPUT"));
        // The base file gets an id of its own and is never put in the cache, so a lookup under the
        // base's id would find nothing and the load would fail.
        file.BaseModelCADFile = new CADFile { Id = Guid.NewGuid(), Name = "Base" };
        var calls = scene.Load(file);
        scene.RunToEnd();
        Assert.Equal("ROOT-OUTPUT", Assert.Single(calls.Successes).TopNode.CADName);
    }

    /// <summary>
    /// A given experience wins and leaves the default empty. Without one, "animation" beats
    /// "groups" even when listed after it, and "layout" alone gives no default. If the file is not
    /// a display model, nothing is set, even with an experience given.
    /// </summary>
    public static IEnumerable<object?[]> ExperienceCases() => new[]
    {
        // given experience, experiences of the file, display model, expected selected, expected default
        new object?[] { "chosen", new[] { "animation", "groups" }, true, "chosen", null },
        new object?[] { null, new[] { "groups", "animation" }, true, null, "animation" },
        new object?[] { null, new[] { "groups", "layout" }, true, null, "groups" },
        new object?[] { null, new[] { "layout" }, true, null, null },
        new object?[] { "chosen", new[] { "animation" }, false, null, null },
    };

    [Theory]
    [MemberData(nameof(ExperienceCases))]
    public void The_display_experience_is_the_chosen_one_else_the_animation_else_the_groups(
        string? given, string[] experiences, bool isDisplayModel, string? selected, string? defaultName)
    {
        using var scene = new LoadScene();
        var file = scene.Add(Small());
        file.Experiences = experiences.Select(n => new XR.External.Experience(n)).ToArray();
        var calls = scene.Load(file, isDisplayModel, given == null ? null : new XR.External.Experience(given));
        scene.RunToEnd();
        Assert.Single(calls.Successes);
        var app = ApplicationManager.Instance;
        // The null-conditional chain lets an expected null match both missing data and data
        // without an experience.
        Assert.Equal(selected, app.SelectedDisplayExperienceData?.Experience?.Name);
        Assert.Equal(defaultName, app.DefaultDisplayExperienceData?.Experience?.Name);
        if (selected != null) Assert.Same(file, app.SelectedDisplayExperienceData!.BaseCADFile);
    }

    [Fact]
    public void A_model_that_is_not_cached_is_downloaded_through_the_cache_and_then_loaded_from_it()
    {
        using var scene = new LoadScene(withService: true);
        var service = scene.Service;
        var id = Guid.NewGuid();
        service.Catalogue.Add(new CatalogueModel
        {
            Id = id, Name = "Pump Unit", File = service.ServiceFile("models/" + id, Bytes(SampleContent.BuildPump())),
            ModifiedDate = ContentCatalogue.SampleDate,
        });
        // The record comes from the service's client, and this call fetches no model data: the
        // request count below is still 1 after the load.
        var record = service.Client.GetCADFile(id, false, false, out string error);
        Assert.True(record != null, error);

        var calls = scene.Load(record!);
        scene.RunToEnd();
        Assert.Single(calls.Successes);
        // The count is taken again after the second load. If it is still 1 there, that load was
        // served from the cache.
        Assert.Equal(1, service.RequestsTo("/binarymodels/" + id));
        Assert.True(File.Exists(Path.Combine(scene.Cache.CachePath, id.ToString())));

        var again = scene.Load(record!);
        scene.RunToEnd();
        Assert.Single(again.Successes);
        Assert.Equal(1, service.RequestsTo("/binarymodels/" + id));
    }

    /// <summary>A pump of the service whose download waits, and a record of it.</summary>
    private static CADFile SlowModel(LoadScene scene, int delayMilliseconds)
    {
        var service = scene.Service;
        var id = Guid.NewGuid();
        service.Catalogue.Add(new CatalogueModel
        {
            Id = id, Name = "Slow Pump", File = service.ServiceFile("models/" + id, Bytes(Small("SLOW"))),
            ModifiedDate = ContentCatalogue.SampleDate,
        });
        var record = service.Client.GetCADFile(id, false, false, out string error);
        Assert.True(record != null, error);
        // Set only after the record was fetched, and for the model route alone, so just the
        // download is slow. With one use, a later download would run at normal speed.
        service.Faults.Set(ContentRouteNames.BinaryModel, new Fault { DelayMilliseconds = delayMilliseconds, Uses = 1 });
        return record!;
    }

    [Fact]
    public void A_cancel_during_the_download_lets_it_finish_then_ends_the_load_without_a_model()
    {
        using var scene = new LoadScene(withService: true);
        var file = SlowModel(scene, 700);
        var calls = scene.Load(file);
        // The message and the busy worker together place the cancel inside the delayed download;
        // cancelled earlier, the load would not have reached the worker.
        scene.Run(() => scene.Progress.Message == "Downloading Slow Pump");
        Assert.True(scene.LoadManager.IsWorkerBusy);
        scene.LoadManager.CancelLoad();
        // The download is not broken off, so the cancel is only noted for now. The stage becomes
        // Cancelled once the worker is done and frames have run.
        Assert.Equal(Stage.Cancelling, scene.LoadManager.Stage);

        scene.Run(() => !scene.LoadManager.IsWorkerBusy);
        scene.Host.StepFrames(3);
        Assert.Equal(Stage.Cancelled, scene.LoadManager.Stage);
        // The download was completed and kept although its load was cancelled.
        Assert.True(File.Exists(Path.Combine(scene.Cache.CachePath, file.Id.ToString())));
        AssertNoModel(scene);
        Assert.Empty(calls.Successes);
        Assert.False(scene.Progress.SceneObject.ActiveSelf);
        Assert.False(scene.ErrorPanel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_load_asked_for_while_the_worker_still_downloads_waits_in_cancelling_then_runs()
    {
        using var scene = new LoadScene(withService: true);
        var slow = SlowModel(scene, 700);
        var first = scene.Load(slow);
        scene.Run(() => scene.LoadManager.IsWorkerBusy && scene.Progress.Message == "Downloading Slow Pump");
        // Asking for a second load cancels the first, so no CancelLoad is needed here.
        var second = scene.Load(scene.Add(Small("SECOND")));
        var seen = new List<Stage>();
        var slowInCache = Path.Combine(scene.Cache.CachePath, slow.Id.ToString());
        scene.Run(() =>
        {
            if (!scene.LoadManager.IsWorkerBusy) return true;
            // Read once into a local, so that the comparison, the assertion and the recorded entry
            // all see the same value even if the stage changes meanwhile.
            var stage = scene.LoadManager.Stage;
            if (stage != Stage.Cancelling)
            {
                // The second load's download may start in the frame the first one ends, so the worker can stay busy
                // across the hand-over: by then the stage is the second load's, and the first download is over.
                Assert.Equal(Stage.Loading, stage);
                Assert.True(File.Exists(slowInCache), "the stage left Cancelling before the first download ended");
                return true;
            }
            seen.Add(stage);
            return false;
        }, what: "the worker to finish the first download");
        // Assert.All passes on an empty list, so at least four samples are required before the
        // next check means anything.
        Assert.True(seen.Count > 3);
        Assert.All(seen, s => Assert.Equal(Stage.Cancelling, s));
        scene.RunToEnd();
        scene.Host.StepFrames(3);
        // The first load's file did arrive in the cache, but its caller must not be told of a
        // success.
        Assert.Empty(first.Successes);
        Assert.Equal("ROOT-SECOND", Assert.Single(second.Successes).TopNode.CADName);
        Assert.Equal(new[] { "ROOT-SECOND" }, scene.Container.Children.Select(c => c.Name));
    }
}
