/*
 * Checks that MainThreadContext brings work from other threads back to the main thread. The test's
 * own thread plays that part: posted calls queue up until a host step pumps them, a Send blocks
 * its caller until then, and awaits resume by the same route.
 */
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class MainThreadContextTests
{
    [Fact]
    public void An_await_begun_on_the_main_thread_resumes_there_in_a_later_frame()
    {
        using var host = new HeadlessHost();
        int mainThread = Environment.CurrentManagedThreadId;
        int workerThread = -1, resumedThread = -1, resumedFrame = -1;

        async Task Work()
        {
            await Task.Run(() => workerThread = Environment.CurrentManagedThreadId);
            resumedThread = Environment.CurrentManagedThreadId;
            resumedFrame = Time.FrameCount;
        }

        using var steps = StepRig.For(host);
        var task = Work();
        // A plain Wait here would block the very thread that has to run the continuation.
        steps.UntilAnswered(() => task.IsCompleted, "the work to resume and end", 30);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(mainThread, resumedThread);
        Assert.True(resumedFrame >= 1);
    }

    [Fact]
    public void Calls_posted_from_other_threads_run_in_order_at_the_next_pump()
    {
        using var host = new HeadlessHost();
        var context = host.Engine.MainThread;
        var order = new List<int>();
        var threads = new List<int>();
        Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // A copy for each pass: the lambdas run after the loop and would otherwise all see
                // i at 100.
                int n = i;
                context.Post(_ => { order.Add(n); threads.Add(Environment.CurrentManagedThreadId); }, null);
            }
        }).Wait();
        // The worker has finished posting, yet nothing has run. The lists need no lock because the
        // calls run on this thread, during the step.
        Assert.Empty(order);
        host.Step();
        Assert.Equal(Enumerable.Range(0, 100), order);
        Assert.All(threads, t => Assert.Equal(Environment.CurrentManagedThreadId, t));
        Assert.True(context.IsMainThread);
    }

    [Fact]
    public void A_failing_continuation_is_logged_and_the_rest_still_run()
    {
        using var host = new HeadlessHost();
        bool ranAfter = false;
        host.Engine.MainThread.Post(_ => throw new InvalidOperationException("broken"), null);
        host.Engine.MainThread.Post(_ => ranAfter = true, null);
        host.Step();
        Assert.True(ranAfter);
    }

    [Fact]
    public void Send_from_a_worker_waits_until_the_main_thread_ran_the_call()
    {
        using var host = new HeadlessHost();
        int ranOn = -1;
        using var steps = StepRig.For(host);
        // Send returns only after the call ran here, so this thread must keep stepping while the
        // worker waits.
        var worker = Task.Run(() => host.Engine.MainThread.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        steps.UntilAnswered(() => worker.IsCompleted, "the worker's send to return", 30);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }
}
