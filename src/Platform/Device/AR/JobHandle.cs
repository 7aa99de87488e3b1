using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>The completion handle of a job: complete once the job has ended, whatever its outcome.</summary>
public readonly struct JobHandle
{
    private readonly Task? _task;
    internal JobHandle(Task task) => _task = task;
    public bool IsCompleted => _task == null || _task.IsCompleted;
    /// <summary>Blocks until the job has ended (tests and tools only; the application polls).</summary>
    public void Complete() => _task?.Wait();
}
