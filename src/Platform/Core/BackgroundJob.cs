namespace Brimvale.Platform;

/// <summary>
/// A background worker that runs one piece of work at a time as a job of the engine (see <see cref="Jobs"/>) and takes a cancellation request
/// that the work polls. It needs no main-thread pump: callers poll their own completion flags.
/// </summary>
public sealed class BackgroundJob
{
    private int _busy;
    private volatile bool _cancellationPending;

    public bool IsBusy => Volatile.Read(ref _busy) == 1;
    public bool CancellationPending => _cancellationPending;

    /// <summary>Asks the running work to stop; the work decides when it looks.</summary>
    public void CancelAsync() => _cancellationPending = true;

    /// <summary>
    /// Starts the work unless some is running. <paramref name="completed"/> runs on the worker after the job is no
    /// longer busy, so a flag cleared there allows the next start at once.
    /// </summary>
    public bool Run(Action<BackgroundJob> work, Action? completed = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) return false;
        _cancellationPending = false;
        Jobs.Run(() =>
        {
            try { work(this); }
            catch (Exception ex) { Log.Exception(ex, "A background job failed"); }
            finally
            {
                Volatile.Write(ref _busy, 0);
                try { completed?.Invoke(); }
                catch (Exception ex) { Log.Exception(ex, "A background job's completion failed"); }
            }
        });
        return true;
    }
}
