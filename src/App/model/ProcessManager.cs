using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// A first-in, first-out queue of small main-thread tasks. Each frame it runs the tasks that were queued when the
/// frame's slice began until the time budget is used up, but always at least one. A failing task puts the queue
/// into an error state in which nothing runs and nothing can be queued until <see cref="Reset"/>.
/// </summary>
public sealed class ProcessManager : Component
{
    /// <summary>Time budget per frame in whole milliseconds.</summary>
    public int thresholdMS = 2;
    private int _count;
    private readonly Queue<Action> _taskQueue = new(100);
    private readonly HostStopwatch _timer = new();

    /// <summary>The first queue created, while it exists.</summary>
    public static ProcessManager? Instance => Services.Find<ProcessManager>();

    /// <summary>Text of the last error; kept by <see cref="Reset"/>.</summary>
    public string Error { get; private set; } = "";
    public bool IsError { get; private set; }
    /// <summary>Number of queued tasks.</summary>
    public int Tasks => _taskQueue.Count;

    protected override void Awake()
    {
        if (Instance == null) Services.Register(this);
        Enabled = false;
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Queues a task and wakes the runner; dropped while the queue is in error.</summary>
    public void AddTask(Action task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (IsError) return;
        _taskQueue.Enqueue(task);
        if (!Enabled) Enabled = true;
    }

    /// <summary>Empties the queue and leaves the error state; the error text stays.</summary>
    public void Reset()
    {
        _taskQueue.Clear();
        IsError = false;
    }

    /// <summary>Puts the queue into the error state without emptying it.</summary>
    public void SetError(string message)
    {
        Error = message;
        IsError = true;
        Log.Warning("ProcessManager.SetError: " + message);
    }

    /// <summary>Stops the runner; queued tasks stay and run again after the next <see cref="AddTask"/>.</summary>
    public void Stop() => Enabled = false;

    protected override void Update()
    {
        if (IsError) return;
        _count = _taskQueue.Count;
        if (_count < 1)
        {
            Enabled = false;
            return;
        }
        _timer.Restart();
        // inside the slice's time: a slice that starts with a collection does less work after it
        ShortCollectorPauses.CollectOlderYoungIfDue();
        while (_taskQueue.Count > 0)
        {
            var task = _taskQueue.Dequeue();
            try
            {
                task();
            }
            catch (Exception ex)
            {
                Error = ex.Message;
                IsError = true;
                break;
            }
            // A task that reported its own failure stops the slice as well: nothing runs while in error.
            if (IsError) break;
            _count--;
            if (_count < 1) break;
            if (_timer.ElapsedMilliseconds >= thresholdMS) break;
        }
        _timer.Stop();
    }
}
