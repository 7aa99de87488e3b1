namespace Brimvale.Platform;

/// <summary>
/// A headless host's worker jobs: each runs on a pool thread as on the desktop, but the host knows how many have
/// not ended, can hold new jobs back until it lets them go, and can wait until every job has ended (jobs that
/// jobs start included).
/// </summary>
public sealed class CountedJobScheduler : JobScheduler
{
    private readonly object _gate = new();
    private readonly Queue<Action> _held = new();
    private int _unfinished;
    private bool _holding;

    /// <summary>Jobs started and not yet ended, held ones included.</summary>
    public int Unfinished { get { lock (_gate) return _unfinished; } }

    /// <summary>Jobs waiting for <see cref="Release"/>.</summary>
    public int Held { get { lock (_gate) return _held.Count; } }

    /// <summary>From now on jobs wait until <see cref="Release"/> instead of starting.</summary>
    public void Hold()
    {
        lock (_gate) _holding = true;
    }

    /// <summary>Starts the held jobs, in the order they came, and lets new jobs start at once again.</summary>
    public void Release()
    {
        Action[] held;
        lock (_gate)
        {
            _holding = false;
            held = _held.ToArray();
            _held.Clear();
        }
        foreach (var start in held) start();
    }

    public override Task<T> Start<T>(Func<Task<T>> work, CancellationToken cancellation)
    {
        var done = new TaskCompletionSource<T>();
        // The context of the caller goes with the job, whether it starts now or when released.
        var context = ExecutionContext.Capture();
        void Go()
        {
            Task<T> job = context == null
                ? Task.Run(work, cancellation)
                : RunIn(context, () => Task.Run(work, cancellation));
            job.ContinueWith(t =>
            {
                // Counted out only once what waits on the job has been posted or has run, so that the host
                // never sees no job left while the job's result is on its way nowhere.
                try
                {
                    if (t.IsCanceled) done.TrySetCanceled(cancellation.IsCancellationRequested ? cancellation : new CancellationToken(true));
                    else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                    else done.TrySetResult(t.Result);
                }
                finally { Finish(); }
            }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        bool holdIt;
        lock (_gate)
        {
            _unfinished++;
            holdIt = _holding;
            if (holdIt) _held.Enqueue(Go);
        }
        if (!holdIt) Go();
        return done.Task;
    }

    private static Task<T> RunIn<T>(ExecutionContext context, Func<Task<T>> start)
    {
        Task<T>? task = null;
        ExecutionContext.Run(context, _ => task = start(), null);
        return task!;
    }

    private void Finish()
    {
        lock (_gate)
        {
            _unfinished--;
            if (_unfinished == 0) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Releases held jobs and waits until no job is left unfinished; false when some are still running after the
    /// time-out. Jobs that need the main thread to go on cannot end while the main thread waits here: step the
    /// host between waits for those.
    /// </summary>
    public bool RunToEnd(TimeSpan timeout)
    {
        Release();
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_unfinished > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }
}
