/*
 * Wraps synchronous and asynchronous work, with or without a result, into the one generic Start
 * that a scheduler offers.
 */
namespace Brimvale.Platform;

/// <summary>Starts worker jobs on the running engine's <see cref="JobScheduler"/> (the pool threads outside an engine).</summary>
public static class Jobs
{
    public static JobScheduler Current => Engine.CurrentOrNull?.Jobs ?? JobScheduler.Threads;

    /// <summary>
    /// Start needs a result, so a dummy true is returned and the caller sees a plain Task; an
    /// exception from the work still faults it.
    /// </summary>
    public static Task Run(Action work, CancellationToken cancellation = default) =>
        Current.Start(() => { work(); return Task.FromResult(true); }, cancellation);

    public static Task<T> Run<T>(Func<T> work, CancellationToken cancellation = default) =>
        Current.Start(() => Task.FromResult(work()), cancellation);

    public static Task Run(Func<Task> work, CancellationToken cancellation = default) =>
        Current.Start(async () => { await work().ConfigureAwait(false); return true; }, cancellation);

    public static Task<T> Run<T>(Func<Task<T>> work, CancellationToken cancellation = default) => Current.Start(work, cancellation);
}
