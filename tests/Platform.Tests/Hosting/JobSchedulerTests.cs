/*
 * Checks when and where jobs run: held by a host's scheduler until released, bound to the engine
 * that was current at their start, or on pool threads when there is no scheduler of their own.
 * Holding the jobs first makes the states before the release predictable.
 */
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class JobSchedulerTests
{
    [Fact]
    public void Held_jobs_wait_for_their_release_and_run_to_the_end_with_the_jobs_they_start()
    {
        using var host = new HeadlessHost();
        var jobs = host.Jobs;
        jobs.Hold();
        var ran = new List<string>();
        var inner = new TaskCompletionSource<Task>();
        var first = Jobs.Run(() => { lock (ran) ran.Add("first"); });
        var second = Jobs.Run(async () =>
        {
            // a job that starts another and awaits it is not done before that one
            var started = Jobs.Run(() => { Thread.Sleep(50); lock (ran) ran.Add("inner"); });
            inner.SetResult(started);
            await started.ConfigureAwait(false);
            lock (ran) ran.Add("second");
        });
        // The inner job is not counted yet: it starts only when the second job runs.
        Assert.Equal(2, jobs.Unfinished);
        Assert.Equal(2, jobs.Held);
        Thread.Sleep(20);
        Assert.Empty(ran);
        Assert.False(first.IsCompleted);

        Assert.True(jobs.RunToEnd(TimeSpan.FromSeconds(30)));
        Assert.Equal(0, jobs.Unfinished);
        Assert.True(first.IsCompletedSuccessfully && second.IsCompletedSuccessfully && inner.Task.Result.IsCompletedSuccessfully);
        // Sorted by name first, because the order of "first" against the other two is not
        // promised; only "second" has a fixed place, last, as it awaits "inner".
        Assert.Equal(new[] { "first", "inner", "second" }, ran.OrderBy(r => r == "first" ? 0 : r == "inner" ? 1 : 2));
        Assert.Equal("second", ran[^1]);
    }

    [Fact]
    public void A_job_runs_in_the_engine_that_started_it_and_its_failure_reaches_its_task()
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        host.Engine.MakeCurrent();
        host.Jobs.Hold();
        var seen = Jobs.Run(() => Engine.Current);
        // A lambda that only throws has no result type of its own, so the typed variable settles
        // which Run is called.
        Func<int> broken = () => throw new InvalidOperationException("broken");
        var failed = Jobs.Run(broken);
        // Another engine is current when the jobs are released, so the result must come from the
        // engine at the start.
        other.Engine.MakeCurrent();
        Assert.Equal(0, other.Jobs.Unfinished);
        Assert.True(host.Jobs.RunToEnd(TimeSpan.FromSeconds(30)));
        Assert.Same(host.Engine, seen.Result);
        var error = Assert.Throws<AggregateException>(() => failed.Wait());
        Assert.Equal("broken", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
        Assert.Equal(0, host.Jobs.Unfinished);
    }

    [Fact]
    public void An_engine_built_without_a_scheduler_and_code_outside_an_engine_run_jobs_on_the_pool_threads()
    {
        var engine = new Engine(new AppInfo { PersistentDataPath = Path.GetTempPath() }, new ManualClock(), headless: false, settingsFile: null);
        try
        {
            Assert.Same(JobScheduler.Threads, engine.Jobs);
            Assert.Same(JobScheduler.Threads, Jobs.Current);
        }
        finally { engine.Dispose(); }
        // The outer Task.Run leaves the test's thread, so the inner Run is called outside an
        // engine.
        int thread = Task.Run(() => Jobs.Run(() => Environment.CurrentManagedThreadId)).Result;
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }
}
