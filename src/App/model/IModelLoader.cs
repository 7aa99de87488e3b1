using XR.External;

namespace XR.CADLoad;

/// <summary>What a loader does itself at the stages of the per-frame step its <see cref="ModelLoadSteps{TStage}"/> runs.</summary>
public interface IModelLoader
{
    ProgressPanel? Panel { get; }
    CADFile? File { get; }
    void CancelLoad();
    /// <summary>The stage is Cancelling: the worker or the build is still to stop.</summary>
    void WhileCancelling(ProcessManager queue);
    /// <summary>The worker has read the file: queue the process tasks.</summary>
    void QueueProcessTasks(ProcessManager queue);
    /// <summary>The process tasks are done: queue the rendering tasks.</summary>
    void QueueRenderingTasks(ProcessManager queue);
    /// <summary>The load was cancelled: remove what it built.</summary>
    void ResetData();
    /// <summary>A build task failed: remove what was built.</summary>
    void ClearData();
    /// <summary>The load ended in an error.</summary>
    void Failed();
}
