using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell.Util;

public class MainThreadDispatcherTests
{
    /// <summary>A host with a running dispatcher whose scene has started (queues emptied).</summary>
    private static HeadlessHost StartedHost()
    {
        var host = new HeadlessHost();
        new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        host.Step();
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
        return host;
    }

    [Fact]
    public void Calls_posted_from_many_threads_run_on_the_main_thread_in_posting_order()
    {
        using var host = StartedHost();
        int mainThread = Environment.CurrentManagedThreadId;
        var gate = new object();
        int next = 0;
        var ran = new List<(int seq, int thread)>();
        var workers = Enumerable.Range(0, 8).Select(w => Task.Run(() =>
        {
            for (int i = 0; i < 50; i++)
            {
                // the sequence number is taken together with the post, so it is the posting order
                lock (gate)
                {
                    int seq = next++;
                    if (seq % 2 == 0)
                        MainThreadDispatcher.Call(p => ran.Add(((int)p!, Environment.CurrentManagedThreadId)), seq);
                    else
                        MainThreadDispatcher.Call(() => ran.Add((seq, Environment.CurrentManagedThreadId)));
                }
            }
        })).ToArray();
        Task.WaitAll(workers);
        Assert.Empty(ran);

        host.Step();

        Assert.Equal(400, ran.Count);
        Assert.All(ran, r => Assert.Equal(mainThread, r.thread));
        // every call with a parameter runs before the first one without, each queue in posting order
        var expected = Enumerable.Range(0, 400).Where(n => n % 2 == 0).Concat(Enumerable.Range(0, 400).Where(n => n % 2 == 1));
        Assert.Equal(expected, ran.Select(r => r.seq));
    }

    [Fact]
    public void Calls_with_a_parameter_run_before_functions_posted_earlier()
    {
        using var host = StartedHost();
        var order = new List<string>();
        MainThreadDispatcher.Call(() => order.Add("function"));
        MainThreadDispatcher.Call(p => order.Add((string)p!), "call");
        MainThreadDispatcher.Call(p => order.Add(p is null ? "none" : "?"), null);
        host.Step();
        Assert.Equal(new[] { "call", "none", "function" }, order);
    }

    [Fact]
    public void A_call_posted_during_a_pass_runs_in_the_same_pass()
    {
        using var host = StartedHost();
        var order = new List<string>();
        MainThreadDispatcher.Call(_ =>
        {
            order.Add("call 1");
            MainThreadDispatcher.Call(_ => order.Add("call 2"), null);
            MainThreadDispatcher.Call(() => order.Add("function 2"));
        }, null);
        MainThreadDispatcher.Call(() =>
        {
            order.Add("function 1");
            MainThreadDispatcher.Call(() => order.Add("function 3"));
        });
        host.Step();
        Assert.Equal(new[] { "call 1", "call 2", "function 1", "function 2", "function 3" }, order);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void A_call_that_throws_is_logged_and_removed_and_the_later_calls_still_run()
    {
        using var host = StartedHost();
        using var log = new LogCapture();
        int throwing = 0, throwingFunction = 0, after = 0;
        MainThreadDispatcher.Call(_ => { throwing++; throw new InvalidOperationException("call broke"); }, null);
        MainThreadDispatcher.Call(_ => after++, null);
        MainThreadDispatcher.Call(() => { throwingFunction++; throw new InvalidOperationException("function broke"); });
        MainThreadDispatcher.Call(() => after++);

        host.StepFrames(3);

        Assert.Equal(1, throwing);
        Assert.Equal(1, throwingFunction);
        Assert.Equal(2, after);
        var errors = log.At(LogLevel.Error).ToList();
        Assert.Single(errors, e => e.Contains("call broke"));
        Assert.Single(errors, e => e.Contains("function broke"));
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
    }

    [Fact]
    public void Calls_posted_before_the_dispatchers_scene_starts_are_dropped()
    {
        using var host = new HeadlessHost();
        int ran = 0;
        MainThreadDispatcher.Call(_ => ran++, null);
        MainThreadDispatcher.Call(() => ran++);
        new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        MainThreadDispatcher.Call(() => ran++); // still before the scene starts
        host.StepFrames(3);
        Assert.Equal(0, ran);
        MainThreadDispatcher.Call(() => ran++);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Without_a_running_dispatcher_calls_wait_and_a_reactivated_dispatcher_runs_them()
    {
        using var host = StartedHost();
        var dispatcher = MainThreadDispatcher.Instance!;
        int ran = 0;
        dispatcher.SceneObject.SetActive(false);
        MainThreadDispatcher.Call(() => ran++);
        host.StepFrames(3);
        Assert.Equal(0, ran);
        Assert.Equal(1, MainThreadDispatcher.PendingCount);
        dispatcher.SceneObject.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Passes_run_no_more_often_than_every_hundredth_of_a_second()
    {
        using var host = StartedHost();
        host.FrameTime = 0.004;
        int ran = 0;
        MainThreadDispatcher.Call(() => ran++);
        host.Step();
        host.Step();
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void The_dispatcher_and_the_routine_host_registered_last_are_the_instances()
    {
        using var host = new HeadlessHost();
        var services = new SceneObject("Services");
        var first = services.AddComponent<MainThreadDispatcher>();
        var second = new SceneObject("More").AddComponent<MainThreadDispatcher>();
        var routineHost = services.AddComponent<RoutineHost>();
        Assert.Same(second, MainThreadDispatcher.Instance);
        Assert.Same(routineHost, RoutineHost.Instance);
        Assert.NotSame(first, MainThreadDispatcher.Instance);
    }

    [Fact]
    public void Posting_no_callback_is_dropped_with_a_warning_and_nothing_is_queued()
    {
        using var host = StartedHost();
        using var log = new LogCapture();
        MainThreadDispatcher.Call(null!, 1);
        MainThreadDispatcher.Call((MainThreadDispatcher.Func)null!);
        Assert.Equal(0, MainThreadDispatcher.PendingCount);
        Assert.Equal(2, log.At(LogLevel.Warning).Count());
    }
}
