namespace Brimvale.Platform;

/// <summary>Waits for a task to end.</summary>
public sealed class WaitForTask : YieldInstruction
{
    private readonly Task _task;
    public WaitForTask(Task task) => _task = task;
    public override bool KeepWaiting => !_task.IsCompleted;
}
