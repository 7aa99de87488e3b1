/*
 * Tests routines, which are C# iterators that a component runs across frames: when each kind of
 * yield resumes, what ends a routine, and what happens when one throws. The private iterators
 * write to a list or call back, and the tests compare that record after stepping a HeadlessHost.
 * StartRoutine runs the body up to its first yield at once, so the first entry is there before any
 * Step. The handle it returns reports the end through IsDone.
 */
using System.Collections;
using Brimvale.Platform;

namespace Platform.Tests.Scene;

public class RoutineTests
{
    private static Host MakeHost(string name = "H") => new SceneObject(name).AddComponent<Host>();

    /// <summary>
    /// Records the frame number on each entry, including the one after the last yield, so a count
    /// of 3 gives four numbers.
    /// </summary>
    private static IEnumerator Frames(List<int> frames, int count)
    {
        for (int i = 0; i < count; i++)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
        frames.Add(Time.FrameCount);
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_and_the_routine_runs_to_its_first_yield_at_once()
    {
        using var host = new HeadlessHost();
        host.Step();
        var h = MakeHost();
        var frames = new List<int>();
        var routine = h.StartRoutine(Frames(frames, 3));
        // One Step has already run, so the count stands at 1 and the routine logs it inside
        // StartRoutine.
        Assert.Equal(new[] { 1 }, frames);
        // Five frames are more than the three the routine needs, which shows that nothing is
        // logged after it has finished.
        host.StepFrames(5);
        Assert.Equal(new[] { 1, 2, 3, 4 }, frames);
        Assert.True(routine.IsDone);
    }

    private static IEnumerator WaitThenMark(YieldInstruction wait, Action mark)
    {
        yield return wait;
        mark();
    }

    /// <summary>
    /// A frame adds 0.1 s of real time. At scale 0.5 the game clock gains only 0.05 s, so a scaled
    /// second takes 20 frames, while a realtime second still takes 10. A wait of 0.25 s is not over
    /// at 0.2 s and resumes at 0.3 s, in frame 3.
    /// </summary>
    [Theory]
    // scale, realtime, seconds, frame of 0.1 s at which it resumes
    [InlineData(1.0, false, 1.0, 10)]
    [InlineData(0.5, false, 1.0, 20)]
    [InlineData(0.5, true, 1.0, 10)]
    [InlineData(1.0, false, 0.25, 3)]
    public void Timed_waits_resume_at_the_first_frame_at_least_that_long_after(double timeScale, bool realtime, float seconds, int expectedFrames)
    {
        using var host = new HeadlessHost { FrameTime = 0.1 };
        Time.TimeScale = (float)timeScale;
        var h = MakeHost();
        int resumedAfter = -1, frames = 0;
        YieldInstruction wait = realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        // The lambda captures the variable frames, not its value, so it stores the number of the
        // frame being stepped at the moment of resuming. The loop sets that number before calling
        // Step, and -1 means not resumed yet.
        h.StartRoutine(WaitThenMark(wait, () => resumedAfter = frames));
        // The limit of 30 ends the loop if the wait never finishes; the assertion then fails on
        // -1.
        for (frames = 1; frames <= 30 && resumedAfter < 0; frames++) host.Step();
        Assert.Equal(expectedFrames, resumedAfter);
    }

    [Fact]
    public void Wait_until_resumes_in_the_frame_the_condition_holds()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        bool flag = false, resumed = false;
        h.StartRoutine(WaitThenMark(new WaitUntil(() => flag), () => resumed = true));
        host.StepFrames(3);
        Assert.False(resumed);
        // The condition turns true between frames, and the very next frame must see it.
        flag = true;
        host.Step();
        Assert.True(resumed);
    }

    private sealed class LateMarker : Component
    {
        public List<string> Calls = new();
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    private static IEnumerator EndOfFrameTwice(List<string> calls)
    {
        calls.Add("start " + Time.FrameCount);
        yield return new WaitForEndOfFrame();
        calls.Add("end of frame " + Time.FrameCount);
        yield return new WaitForEndOfFrame();
        calls.Add("end of frame " + Time.FrameCount);
    }

    [Fact]
    public void Wait_for_end_of_frame_resumes_after_the_late_updates_of_the_same_frame()
    {
        using var host = new HeadlessHost();
        var marker = new SceneObject("M").AddComponent<LateMarker>();
        // This frame starts the marker, and the clear then drops its first LateUpdate. The routine
        // begins afterwards with the count at 1.
        host.Step();
        marker.Calls.Clear();
        var routineHost = MakeHost();
        routineHost.StartRoutine(EndOfFrameTwice(marker.Calls));
        host.Step();
        host.Step();
        // The second wait begins at the end of frame 2 and must not resume in that same pass; it
        // lasts until the end of frame 3, after another LateUpdate.
        Assert.Equal(new[] { "start 1", "LateUpdate", "end of frame 2", "LateUpdate", "end of frame 3" }, marker.Calls);
    }

    private static IEnumerator Inner(List<string> log, string name)
    {
        log.Add(name + " begins");
        yield return null;
        log.Add(name + " ends");
    }

    private static IEnumerator Outer(Host h, List<string> log)
    {
        log.Add("outer begins");
        // Yields a bare enumerator, which the routine runs as a nested step. The later yield waits
        // on the handle of a routine started separately, and both must hold the outer one back
        // until they end.
        yield return Inner(log, "nested");
        log.Add("after nested");
        yield return h.StartRoutine(Inner(log, "started"));
        log.Add("outer ends");
    }

    [Fact]
    public void A_routine_waits_for_a_nested_enumerator_and_for_a_started_routine()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        var log = new List<string>();
        var outer = h.StartRoutine(Outer(h, log));
        host.StepFrames(4);
        Assert.Equal(new[] { "outer begins", "nested begins", "nested ends", "after nested", "started begins", "started ends", "outer ends" }, log);
        Assert.True(outer.IsDone);
    }

    /// <summary>
    /// Never ends by itself. Its finally block runs only when the suspended iterator is disposed,
    /// so the "finally" entry proves that stopping a routine disposes it and does not merely forget
    /// it.
    /// </summary>
    private static IEnumerator Forever(List<string> log, string name)
    {
        try
        {
            while (true)
            {
                log.Add(name);
                yield return null;
            }
        }
        finally { log.Add(name + " finally"); }
    }

    [Fact]
    public void Stopping_one_routine_leaves_the_others_and_runs_its_finally()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        var log = new List<string>();
        var a = h.StartRoutine(Forever(log, "a"));
        h.StartRoutine(Forever(log, "b"));
        host.Step();
        log.Clear();
        h.StopRoutine(a);
        // The finally block has run inside StopRoutine, before the next frame.
        Assert.Equal(new[] { "a finally" }, log);
        host.Step();
        Assert.Equal(new[] { "a finally", "b" }, log);
        Assert.True(a.IsDone);
    }

    [Fact]
    public void Stop_all_ends_every_routine_of_the_owner_only()
    {
        using var host = new HeadlessHost();
        var h1 = MakeHost("H1");
        var h2 = MakeHost("H2");
        var log = new List<string>();
        h1.StartRoutine(Forever(log, "a"));
        h1.StartRoutine(Forever(log, "b"));
        h2.StartRoutine(Forever(log, "c"));
        // Drops the entries that the three routines wrote on starting. What remains is the two
        // endings, in the order of starting, and one turn of the other owner's routine.
        log.Clear();
        h1.StopAllRoutines();
        host.Step();
        Assert.Equal(new[] { "a finally", "b finally", "c" }, log);
    }

    [Fact]
    public void Routines_stop_when_the_object_or_an_ancestor_goes_inactive_but_not_when_only_the_component_is_disabled()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("Parent");
        var h = SceneObject.Create("Child", parent.Transform).AddComponent<Host>();
        var log = new List<string>();
        var routine = h.StartRoutine(Forever(log, "r"));
        h.Enabled = false;
        host.Step();
        // The first "r" comes from StartRoutine and the second from the frame stepped with the
        // component disabled.
        Assert.Equal(new[] { "r", "r" }, log);

        // Switching off the parent is enough, and the routine ends inside this call without a
        // frame.
        parent.SetActive(false);
        Assert.True(routine.IsDone);
        Assert.Equal("r finally", log[^1]);
        // Reactivation does not revive a stopped routine, so the last entry stays the same after
        // another frame.
        parent.SetActive(true);
        host.Step();
        Assert.Equal("r finally", log[^1]);
    }

    [Fact]
    public void Destroying_the_owner_stops_its_routines_at_the_end_of_the_frame()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        var log = new List<string>();
        var routine = h.StartRoutine(Forever(log, "r"));
        EngineObject.Destroy(h.SceneObject);
        Assert.False(routine.IsDone);
        host.Step();
        Assert.True(routine.IsDone);
        // The owner lives until the end of the frame, so the routine gets one more turn after
        // Destroy before it is ended.
        Assert.Equal(new[] { "r", "r", "r finally" }, log);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        using var host = new HeadlessHost();
        var h = MakeHost();
        h.SceneObject.SetActive(false);
        var log = new List<string>();
        var routine = h.StartRoutine(Forever(log, "r"));
        // The call returns a handle that is already finished and does not throw. The body was
        // never entered, so not even its finally block has logged anything.
        Assert.True(routine.IsDone);
        Assert.Empty(log);
    }

    private static IEnumerator Throws(List<string> log)
    {
        log.Add("before");
        // Yielding first makes the exception arise while a frame is being stepped, not inside
        // StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine failed");
    }

    [Fact]
    public void A_routine_that_throws_ends_and_the_failure_is_logged()
    {
        using var host = new HeadlessHost();
        var errors = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Error) errors.Add(message); }
        Log.MessageLogged += OnLog;
        try
        {
            var h = MakeHost();
            var log = new List<string>();
            var routine = h.StartRoutine(Throws(log));
            host.StepFrames(2);
            Assert.True(routine.IsDone);
            // Two frames passed but the error appears once, so the failed routine was not resumed
            // again.
            Assert.Single(errors, e => e.Contains("routine failed"));
        }
        finally { Log.MessageLogged -= OnLog; }
    }
}
