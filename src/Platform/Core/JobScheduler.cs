namespace Brimvale.Platform;

/// <summary>
/// Where an engine's worker jobs run (a file parsed, a picture decoded, an answer read off the main thread). The
/// desktop's jobs run on pool threads as they come; a headless host keeps count of its jobs, so that the test
/// stepping it can hold them, run them to their end and know when none is left (<see cref="CountedJobScheduler"/>).
/// Code starts its jobs through <see cref="Jobs"/>, which finds the running engine's scheduler.
/// </summary>
public class JobScheduler
{
    /// <summary>Pool threads, as they come: the desktop's jobs and those started outside an engine.</summary>
    public static readonly JobScheduler Threads = new();

    /// <summary>
    /// Starts the work on a worker. The task ends when the work (and whatever it awaits) has ended, as a
    /// <see cref="Task.Run(Func{Task})"/> task does; the execution context flows into it.
    /// </summary>
    public virtual Task<T> Start<T>(Func<Task<T>> work, CancellationToken cancellation) => Task.Run(work, cancellation);
}
