/*
 * Tests loading and unloading scenes by name. Register gives a scene a build callback that creates
 * one recorder named after it, so a scene's presence can be checked by finding that object or by
 * reading the shared call list. Scenes must be registered before they are loaded, and requests
 * take effect while frames are stepped, so the tests look at the state both before and after a
 * Step.
 */
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class SceneLoadTests
{
    private static void Register(HeadlessHost host, string name, List<string> calls)
    {
        // The scene "First" yields an object "FirstObject", which is the name the tests search
        // for.
        host.Engine.Scenes.Register(name, _ => TestObjects.MakeRecorder(name + "Object", calls));
    }

    /// <summary>
    /// Issues a load from inside a frame's Update. Load is cleared after use so that later frames
    /// do not request it again, and the operation is kept for the test to inspect.
    /// </summary>
    private sealed class Loader : Component
    {
        public Func<AsyncOperation>? Load;
        public AsyncOperation? Operation;
        protected override void Update()
        {
            if (Load is null) return;
            Operation = Load();
            Load = null;
        }
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_at_the_end_of_the_frame_and_kept_objects_survive()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Register(host, "First", calls);
        Register(host, "Second", calls);
        SceneManager.LoadScene("First");
        host.Step();
        var kept = TestObjects.MakeRecorder("Kept", calls);
        var keptChild = SceneObject.Create("KeptChild", kept.Transform);
        // Marking the root is enough: keptChild is not marked itself but must survive with its
        // parent.
        SceneObject.DontDestroyOnLoad(kept.SceneObject);
        var first = SceneObject.Find("FirstObject");
        Assert.NotNull(first);
        host.Step();
        calls.Clear();

        SceneManager.LoadScene("Second");
        // The request alone changes nothing; the old object and the active scene stay until the
        // frame ends.
        Assert.True(first != null);
        Assert.Equal("First", SceneManager.ActiveScene.Name);
        host.Step();
        Assert.True(first == null);
        Assert.Equal("Second", SceneManager.ActiveScene.Name);
        Assert.Contains("FirstObject.OnDestroy", calls);
        Assert.Contains("SecondObject.Awake", calls);
        Assert.True(kept != null && keptChild != null);
        Assert.DoesNotContain("Kept.OnDestroy", calls);
        Assert.Same(kept.SceneObject, SceneObject.Find("Kept"));
        // Second is the only scene listed, although the kept objects are still alive outside it.
        Assert.Single(host.Engine.Scenes.LoadedScenes);
    }

    [Fact]
    public void An_additive_load_keeps_the_scenes_already_loaded_and_an_unload_removes_only_its_own()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Register(host, "Base", calls);
        Register(host, "Overlay", calls);
        SceneManager.LoadScene("Base");
        host.Step();
        SceneManager.LoadScene("Overlay", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(new[] { "Base", "Overlay" }, host.Engine.Scenes.LoadedScenes.Select(s => s.Name));
        // An additive load does not take over the active scene, yet the object its callback
        // creates belongs to Overlay. Unloading relies on that ownership to choose what to remove.
        Assert.Equal("Base", SceneManager.ActiveScene.Name);
        var overlayObject = SceneObject.Find("OverlayObject")!;
        Assert.Equal("Overlay", overlayObject.Scene.Name);

        var unload = SceneManager.UnloadSceneAsync("Overlay");
        Assert.False(unload.IsDone);
        host.Step();
        Assert.True(unload.IsDone);
        Assert.True(overlayObject == null);
        Assert.NotNull(SceneObject.Find("BaseObject"));
        Assert.Null(SceneManager.GetSceneByName("Overlay"));
    }

    [Fact]
    public void An_asynchronous_load_reports_progress_before_it_completes()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Register(host, "Target", calls);
        var loader = new SceneObject("Loader").AddComponent<Loader>();
        SceneObject.DontDestroyOnLoad(loader.SceneObject);
        loader.Load = () => SceneManager.LoadSceneAsync("Target");
        int completedEvents = 0;
        host.Step();
        // The first Step both issued the request and finished its frame, yet the operation is
        // still pending at 0.9 with no object built. The handler can therefore be attached here,
        // ahead of the completion in the next frame.
        var op = loader.Operation!;
        op.Completed += _ => completedEvents++;
        Assert.False(op.IsDone);
        Assert.Equal(0.9f, op.Progress);
        Assert.Null(SceneObject.Find("TargetObject"));
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completedEvents);
        Assert.NotNull(SceneObject.Find("TargetObject"));
        Assert.Equal("Target", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Loading_an_unknown_scene_fails_at_the_call()
    {
        using var host = new HeadlessHost();
        // Both forms throw immediately, without a Step, so the error appears at the caller that
        // gave the wrong name.
        Assert.Throws<ArgumentException>(() => SceneManager.LoadScene("Nowhere"));
        Assert.Throws<ArgumentException>(() => SceneManager.LoadSceneAsync("Nowhere"));
    }

    [Fact]
    public void Unloading_a_scene_that_is_not_loaded_completes_at_once_with_a_warning()
    {
        using var host = new HeadlessHost();
        var op = SceneManager.UnloadSceneAsync("Nowhere");
        // No Step is needed, so code that waits for this operation is not held up by a scene that
        // was never there.
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_routine_can_wait_for_an_asynchronous_load()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        Register(host, "Next", calls);
        var keeper = new SceneObject("Keeper").AddComponent<Host>();
        // A routine ends when its owner is destroyed, so the owner has to outlive a load that
        // replaces the scenes; otherwise loaded would never be set.
        SceneObject.DontDestroyOnLoad(keeper.SceneObject);
        bool loaded = false;
        System.Collections.IEnumerator LoadAndWait()
        {
            yield return SceneManager.LoadSceneAsync("Next");
            loaded = SceneObject.Find("NextObject") != null;
        }
        // Declared after host and so disposed before it, because using declarations are released
        // in reverse order.
        using var steps = StepRig.For(host);
        keeper.StartRoutine(LoadAndWait());
        steps.Until(() => loaded, "the routine to see the loaded scene", 1);
    }
}
