/*
 * Pins down when component callbacks run, using recorders that append "name.Callback" strings to a
 * shared list which the tests compare, mostly as an exact sequence. A test creates a HeadlessHost
 * first, builds objects, and then moves time on by hand with Step. Entries found before a Step
 * therefore come from callbacks run inside the creating or switching call itself. Clearing the
 * list between phases limits the next expectation to what happened after the clear.
 */
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class LifecycleTests
{
    [Fact]
    public void Callbacks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var r = TestObjects.MakeRecorder("A", calls);
        // Awake and OnEnable have already run inside MakeRecorder, while Start waits for the first
        // frame.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, calls);

        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, calls);

        calls.Clear();
        bool existedDuringFrame = false;
        // Destroy is called from inside Update to show that it only schedules the removal: the
        // null test right after it still finds the object, and the same frame still delivers
        // LateUpdate before OnDisable and OnDestroy.
        r.OnUpdate = self =>
        {
            EngineObject.Destroy(self.SceneObject);
            existedDuringFrame = self.SceneObject != null;
        };
        host.Step();
        Assert.True(existedDuringFrame);
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, calls);
        Assert.True(r.SceneObject == null);
        // Only the object was passed to Destroy, so this shows that its component dies with it.
        Assert.True(r == null);
        Assert.False(r);
        Assert.NotNull((object?)r); // the C# object is still there; only the engine's test says "none"

        calls.Clear();
        host.Step();
        Assert.Empty(calls);
    }

    [Fact]
    public void A_component_added_during_an_update_starts_before_its_first_update_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var spawner = TestObjects.MakeRecorder("S", calls);
        host.Step();
        calls.Clear();
        spawner.OnUpdate = _ =>
        {
            // The hook removes itself first, otherwise the spawner would create another B in each
            // later frame.
            spawner.OnUpdate = null;
            TestObjects.MakeRecorder("B", calls);
        };
        host.Step();
        // B wakes in the middle of S.Update, because creation runs Awake and OnEnable at once. It
        // has not started yet, so this frame brings it neither Update nor LateUpdate.
        Assert.Equal(new[] { "S.Update", "B.Awake", "B.OnEnable", "S.LateUpdate" }, calls);
        calls.Clear();
        host.Step();
        // B.Start precedes even S.Update: pending starts run before the frame's updates, not just
        // before the update of their own component.
        Assert.Equal(new[] { "B.Start", "S.Update", "B.Update", "S.LateUpdate", "B.LateUpdate" }, calls);
    }

    [Fact]
    public void Components_on_inactive_objects_wake_when_the_object_becomes_active()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var parent = new SceneObject("P");
        // The parent must be inactive before the component is added, since adding it to an active
        // object would run Awake at once. That also leaves time to assign Calls on the next lines.
        parent.SetActive(false);
        var child = SceneObject.Create("C", parent.Transform);
        var r = child.AddComponent<Recorder>();
        r.Calls = calls;
        host.Step();
        Assert.Empty(calls);
        // ActiveSelf is the child's own switch, still on, while ActiveInHierarchy also depends on
        // the ancestors.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        // The wake-up happens inside SetActive on the parent, with no frame in between.
        Assert.Equal(new[] { "C.Awake", "C.OnEnable" }, calls);
        host.Step();
        Assert.Equal(new[] { "C.Awake", "C.OnEnable", "C.Start", "C.Update", "C.LateUpdate" }, calls);
    }

    [Theory]
    [InlineData("object deactivated")]
    [InlineData("component disabled")]
    public void A_component_stopped_before_its_first_frame_starts_once_when_it_may_run_again(string how)
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var r = TestObjects.MakeRecorder("A", calls);
        // Both ways of stopping must give the same callbacks, so the rest of the test is shared
        // and only this switch differs.
        void Stop(bool stop)
        {
            if (how == "object deactivated") r.SceneObject.SetActive(!stop);
            else r.Enabled = !stop;
        }
        // Stopped after OnEnable but before any frame, so Start is still owed when the two frames
        // below pass.
        Stop(true);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.OnDisable" }, calls);

        calls.Clear();
        Stop(false);
        host.Step();
        host.Step();
        // Two frames give one Start and two pairs of updates: the owed Start is delivered in the
        // first frame after the restart and not repeated in the second.
        Assert.Equal(new[] { "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate", "A.Update", "A.LateUpdate" }, calls);
    }

    [Fact]
    public void Deactivating_an_object_disables_its_subtree_and_reactivating_enables_it_without_a_second_awake()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var top = TestObjects.MakeRecorder("Top", calls);
        TestObjects.MakeRecorder("Child", calls, top.Transform);
        host.Step();
        calls.Clear();

        top.SceneObject.SetActive(false);
        // OnDisable runs inside SetActive, parent before child. The same list after the next Step
        // shows that a frame adds nothing for an inactive subtree.
        Assert.Equal(new[] { "Top.OnDisable", "Child.OnDisable" }, calls);
        host.Step();
        Assert.Equal(new[] { "Top.OnDisable", "Child.OnDisable" }, calls);

        calls.Clear();
        top.SceneObject.SetActive(true);
        host.Step();
        // Neither Awake nor Start appears again. The order also shows that the frame finishes
        // Update for both components before it begins LateUpdate.
        Assert.Equal(new[] { "Top.OnEnable", "Child.OnEnable", "Top.Update", "Child.Update", "Top.LateUpdate", "Child.LateUpdate" }, calls);
    }

    [Fact]
    public void A_disabled_component_gets_no_updates_but_its_object_stays_active()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var r = TestObjects.MakeRecorder("A", calls);
        host.Step();
        calls.Clear();
        r.Enabled = false;
        host.Step();
        Assert.Equal(new[] { "A.OnDisable" }, calls);
        Assert.True(r.SceneObject.ActiveInHierarchy);
        Assert.False(r.IsActiveAndEnabled);
        r.Enabled = true;
        host.Step();
        // The list was not cleared after the first half, so it still begins with the earlier
        // OnDisable. Enabling again brings OnEnable but no second Start.
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Update", "A.LateUpdate" }, calls);
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_other_components()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var a = TestObjects.MakeRecorder("A", calls);
        var other = a.SceneObject.AddComponent<Host>();
        host.Step();
        calls.Clear();
        EngineObject.Destroy(a);
        Assert.True(a != null);
        host.Step();
        Assert.True(a == null);
        // The destroyed component compares equal to null, yet its C# object can still be read to
        // reach the surviving SceneObject.
        Assert.True(a!.SceneObject != null);
        Assert.Same(other, a.SceneObject.GetComponent<Host>());
        Assert.Null(a.SceneObject.GetComponent<Recorder>());
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var top = TestObjects.MakeRecorder("Top", calls);
        var child = TestObjects.MakeRecorder("Child", calls, top.Transform);
        host.Step();
        calls.Clear();
        EngineObject.Destroy(top.SceneObject);
        host.Step();
        Assert.True(child.SceneObject == null);
        // Contains leaves open whether parent or child is told first; only the fact that both are
        // told is fixed here.
        Assert.Contains("Child.OnDestroy", calls);
        Assert.Contains("Top.OnDestroy", calls);
        Assert.Null(SceneObject.FindIncludingInactive("Child"));
    }

    [Fact]
    public void A_component_that_was_never_awake_is_not_told_of_its_destruction()
    {
        using var host = new HeadlessHost();
        var calls = new List<string>();
        var obj = new SceneObject("Sleeping");
        // Deactivating before AddComponent keeps Awake from ever running, which is the condition
        // under test. Destruction then reports neither OnDisable nor OnDestroy.
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Calls = calls;
        EngineObject.Destroy(obj);
        host.Step();
        Assert.Empty(calls);
        Assert.True(obj == null);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.MessageLogged += OnLog;
        // MessageLogged is static and would keep the handler after this test, so it is removed
        // even when an assertion fails.
        try
        {
            var calls = new List<string>();
            var bad = TestObjects.MakeRecorder("Bad", calls);
            TestObjects.MakeRecorder("Good", calls);
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            host.Step();
            host.Step();
            // Bad throws in both frames, and Good is still updated in both. Two logged errors also
            // show that a component is not switched off after its first failure.
            Assert.Equal(2, calls.Count(c => c == "Good.Update"));
            Assert.Equal(2, errors.Count(e => e.Contains("boom")));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}
