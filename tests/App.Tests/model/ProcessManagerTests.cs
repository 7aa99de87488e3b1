/*
 * Drives the ProcessManager queue frame by frame and checks how many tasks one frame runs, when
 * the runner switches on and off, and what an error, a stop or a reset does to the waiting tasks.
 * Task makes an action that notes its name in _ran, and Frame steps the host once and returns the
 * names added by that step. xUnit creates a new instance of the class for each test, so the scene,
 * the queue and the list start fresh.
 */
using XR;
using Brimvale.Platform;
using XR.CADLoad;

namespace App.Tests.Model;

/// <summary>The build queue's slice, timed on the host's clock; tasks move that clock to take time.</summary>
public class ProcessManagerTests : IDisposable
{
    private readonly ComponentHost _scene = new();
    private readonly ProcessManager _queue;
    private readonly List<string> _ran = new();

    public ProcessManagerTests() { _queue = _scene.Add<ProcessManager>("ProcessManager"); }

    public void Dispose() => _scene.Dispose();

    /// <summary>A task that records its name and takes the given milliseconds of host time.</summary>
    private Action Task(string name, double ms = 0) => () =>
    {
        _ran.Add(name);
        // The clock counts in seconds, so 1.5 ms advances it by 0.0015.
        _scene.Host.Clock.Advance(ms / 1000.0);
    };

    private string Frame()
    {
        // Only names added after this count are returned. A frame in which no task noted a name
        // therefore gives an empty string.
        int before = _ran.Count;
        _scene.Host.Step();
        return string.Join(",", _ran.Skip(before));
    }

    [Fact]
    public void Three_tasks_of_one_and_a_half_milliseconds_run_two_then_one_then_the_runner_stops()
    {
        Assert.False(_queue.Enabled);
        foreach (var name in new[] { "a", "b", "c" }) _queue.AddTask(Task(name, 1.5));
        Assert.True(_queue.Enabled);
        Assert.Equal(3, _queue.Tasks);

        // The budget is left at its default. After a the slice has used 1.5 ms and goes on; after
        // b it has used 3 ms and stops, so c is left for the next frame.
        Assert.Equal("a,b", Frame());
        Assert.Equal("c", Frame());
        // Running the last task does not switch the runner off; the following frame, which finds
        // the queue empty, does.
        Assert.True(_queue.Enabled);
        Assert.Equal("", Frame());
        Assert.False(_queue.Enabled);
    }

    [Theory]
    [InlineData(2, 0.4, 5)]    // five tasks fit in the budget; the frame stops at the one that reaches 2 ms
    [InlineData(2, 10, 1)]     // a task longer than the budget still runs, one a frame
    [InlineData(0, 0, 1)]      // a budget of 0 runs exactly one task a frame
    [InlineData(5, 1, 5)]
    public void Each_frame_runs_tasks_until_the_budget_is_used_but_always_one(int budget, double taskMs, int perFrame)
    {
        _queue.thresholdMS = budget;
        // Twelve tasks are more than any case runs in a frame, so the budget ends the slice and
        // not an empty queue. With five run, seven remain.
        for (int i = 0; i < 12; i++) _queue.AddTask(Task("t" + i, taskMs));
        Assert.Equal(perFrame, Frame().Split(',').Length);
        Assert.Equal(12 - perFrame, _queue.Tasks);
    }

    [Fact]
    public void A_task_queued_by_a_running_task_waits_for_the_next_frame()
    {
        // The outer task takes no clock time, so it is not the budget that holds the inner one
        // back.
        _queue.AddTask(() => { _ran.Add("outer"); _queue.AddTask(Task("inner")); });
        Assert.Equal("outer", Frame());
        Assert.Equal("inner", Frame());
    }

    [Fact]
    public void A_failing_task_puts_the_queue_in_error_and_the_rest_wait_for_a_reset()
    {
        _queue.AddTask(Task("a"));
        _queue.AddTask(() => throw new InvalidOperationException("Bad data - cannot build meshes."));
        _queue.AddTask(Task("c"));
        Assert.Equal("a", Frame());
        Assert.True(_queue.IsError);
        Assert.Equal("Bad data - cannot build meshes.", _queue.Error);
        // Only c is left: the failing task was taken off the queue before it threw.
        Assert.Equal(1, _queue.Tasks);

        // While in error nothing runs and new tasks are dropped.
        _queue.AddTask(Task("dropped"));
        Assert.Equal("", Frame());
        Assert.Equal(1, _queue.Tasks);

        _queue.Reset();
        Assert.False(_queue.IsError);
        Assert.Equal(0, _queue.Tasks);
        // Reset clears the flag and the tasks but keeps the last text, so IsError, and not Error,
        // tells whether the queue is in error.
        Assert.Equal("Bad data - cannot build meshes.", _queue.Error);
        _queue.AddTask(Task("after"));
        Assert.Equal("after", Frame());
    }

    [Fact]
    public void SetError_logs_a_warning_keeps_the_queue_and_stops_the_slice()
    {
        using var log = new LogCapture();
        // The error is raised from inside a running task, which finishes normally; b must still
        // not start in that slice.
        _queue.AddTask(() => { _ran.Add("a"); _queue.SetError("Failed to build assembly."); });
        _queue.AddTask(Task("b"));
        Assert.Equal("a", Frame());
        Assert.True(_queue.IsError);
        Assert.Equal(1, _queue.Tasks);
        Assert.Contains("ProcessManager.SetError: Failed to build assembly.", log.At(LogLevel.Warning));
        _queue.AddTask(Task("dropped"));
        Assert.Equal(1, _queue.Tasks);
    }

    [Fact]
    public void Stop_keeps_the_tasks_and_the_next_AddTask_runs_old_and_new()
    {
        // The generous budget makes sure that all three tasks can run in one frame once the queue
        // starts again.
        _queue.thresholdMS = 100;
        _queue.AddTask(Task("old1"));
        _queue.AddTask(Task("old2"));
        _queue.Stop();
        Assert.Equal("", Frame());
        Assert.Equal(2, _queue.Tasks);
        _queue.AddTask(Task("new"));
        Assert.Equal("old1,old2,new", Frame());
    }

    [Fact]
    public void A_task_that_resets_the_queue_ends_the_slice()
    {
        // The reset happens in the middle of a slice and throws away b, which was queued before
        // the frame began.
        _queue.AddTask(() => { _ran.Add("a"); _queue.Reset(); });
        _queue.AddTask(Task("b"));
        Assert.Equal("a", Frame());
        Assert.Equal(0, _queue.Tasks);
    }

    [Fact]
    public void The_first_queue_created_is_the_instance()
    {
        // The constructor has already created _queue, so this one comes second and must not
        // replace it as the instance.
        var second = _scene.Add<ProcessManager>("Second");
        Assert.Same(_queue, ProcessManager.Instance);
        Assert.NotSame(second, ProcessManager.Instance);
    }
}
