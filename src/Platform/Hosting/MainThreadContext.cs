using System.Collections.Concurrent;

namespace Brimvale.Platform;

/// <summary>The main thread's SynchronizationContext: an await that began on the main thread resumes there, at the next frame's pump.</summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback cb, object? state)> _queue = new();
    public int MainThreadId { get; }

    public MainThreadContext() => MainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call began; later posts wait for the next frame.</summary>
    public void Pump()
    {
        int count = _queue.Count;
        for (int i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try { item.cb(item.state); }
            catch (Exception ex) { Log.Exception(ex, "A continuation on the main thread failed"); }
        }
    }

    public int Pending => _queue.Count;
}
