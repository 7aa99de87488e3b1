using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.CADLoad;

/// <summary>
/// What the model loader and the component loader share of a load's main-thread side: the progress texts while
/// the worker reads, the build tasks queued once the records are read (process tasks, then the tasks that show
/// the meshes) and the build's progress.
/// </summary>
public sealed class ModelBuildQueue
{
    /// <summary>An object key and the index of one of its mesh objects, waiting for its mesh-building task.</summary>
    private readonly record struct CreateMeshData(string Name, int Index);

    private readonly Queue<CreateMeshData> _createMeshQ = new();
    private readonly Queue<string> _nameQ = new();
    private readonly object _queueLock = new();
    private bool _isProgressUpdated;
    private bool _isDownloadUpdated;
    private int _tasks;

    /// <summary>A new read starts: the texts of the loading progress are shown again.</summary>
    public void StartReading()
    {
        _isProgressUpdated = false;
        _isDownloadUpdated = false;
    }

    /// <summary>
    /// While the worker reads: "Downloading " and the file's name once while the cache fetches it, then "Loading
    /// data..." once, with the progress of the file read (or of the download).
    /// </summary>
    public void ShowLoadingProgress(ProgressPanel? panel, bool downloading, string? fileName, ProgressStream? stream, Action cancel)
    {
        if (downloading && !_isDownloadUpdated)
        {
            _isDownloadUpdated = true;
            panel.IfAlive()?.ShowProgress("Downloading " + fileName, cancel);
        }
        else if (!downloading && !_isProgressUpdated)
        {
            _isProgressUpdated = true;
            panel.IfAlive()?.ShowProgress("Loading data...", cancel);
        }
        panel.IfAlive()?.SetProgress(stream != null ? stream.Progress : downloading ? WebClientManager.Instance?.Progress ?? 0f : 0f);
    }

    /// <summary>
    /// Queues the process tasks: the pools, the node tree, each mesh object's mesh and each object's population,
    /// the materials, then the root's bounds, centring and scale, after which <paramref name="rootDone"/> runs;
    /// <paramref name="last"/> (when given) is queued after them.
    /// </summary>
    public void QueueProcessTasks(ProcessManager queue, ProgressPanel? panel, Action cancel, IModelBuildTarget builder,
        AssemblyDefinition assy, ObjectDetailManager details, int instances, Action rootDone, Action? last = null)
    {
        panel.IfAlive()?.ShowProgress("Building model...", cancel);
        panel.IfAlive()?.SetProgress(0);
        queue.AddTask(() => builder.AllocateMeshes(details.TotalMeshes));
        queue.AddTask(() => builder.AllocateMaterials(details.TotalMaterials));
        queue.AddTask(() => builder.AllocateInstances(instances));
        queue.AddTask(() =>
        {
            if (!builder.BuildAssembly(assy, out string error)) queue.SetError(error);
        });
        lock (_queueLock) _createMeshQ.Clear();
        _nameQ.Clear();
        foreach (var key in details.ModelNames)
        {
            int count = details.GetModel(key).ObjectCount;
            for (int i = 0; i < count; i++)
            {
                lock (_queueLock) _createMeshQ.Enqueue(new CreateMeshData(key, i));
                queue.AddTask(() =>
                {
                    CreateMeshData next;
                    lock (_queueLock) next = _createMeshQ.Dequeue();
                    builder.CreateObjectMesh(next.Name, next.Index);
                });
            }
            queue.AddTask(() =>
            {
                if (!builder.PopulateObject(key, out bool containsPoints, out string error)) queue.SetError(error);
                else if (containsPoints) assy.SetContainsPoints(true);
            });
            _nameQ.Enqueue(key);
        }
        queue.AddTask(details.SetMaterials);
        queue.AddTask(() =>
        {
            if (!builder.PopulateAndScaleRoot(assy.Units, out string error)) queue.SetError(error);
            rootDone();
        });
        if (last != null) queue.AddTask(last);
        _tasks = queue.Tasks;
    }

    /// <summary>
    /// Queues the rendering tasks: one that shows each mesh object of every populated object, then
    /// <paramref name="tail"/>'s own tasks. A failure while queueing stops the queue with "Bad data - cannot
    /// build meshes." and the warning that starts with <paramref name="owner"/>.
    /// </summary>
    public void QueueRenderingTasks(ProcessManager queue, ProgressPanel? panel, Action cancel, IModelBuildTarget builder,
        string owner, Action tail)
    {
        panel.IfAlive()?.ShowProgress("Rendering model...", cancel);
        panel.IfAlive()?.SetProgress(0);
        try
        {
            int keys = _nameQ.Count;
            for (int k = 0; k < keys; k++)
            {
                string key = _nameQ.Dequeue();
                foreach (var mesh in builder.GetMeshTransforms(key)) queue.AddTask(() => builder.ShowMesh(mesh));
            }
            tail();
        }
        catch (Exception ex)
        {
            Log.Warning(owner + " - queueing the rendering tasks failed: " + ex.Message);
            queue.SetError("Bad data - cannot build meshes.");
            queue.Stop();
        }
        _tasks = queue.Tasks;
    }

    /// <summary>
    /// Ends the build once the load is complete or a task failed: the panel shows the end, the loader stops stepping
    /// and the queue is emptied; a failed task is reported through <paramref name="failed"/> ("Process Error: " and
    /// the task's error) unless the load has ended in an error already, and what was built is removed through
    /// <paramref name="clear"/>. False while the build goes on.
    /// </summary>
    public static bool EndIfDone(Component loader, ProcessManager queue, ProgressPanel? panel, bool complete, bool failedAlready,
        Action<string> failed, Action clear)
    {
        if (!complete && !queue.IsError) return false;
        panel.IfAlive()?.SetProgress(1);
        loader.Enabled = false;
        if (queue.IsError)
        {
            if (!failedAlready) failed("Process Error: " + queue.Error);
            clear();
        }
        queue.Reset();
        return true;
    }

    /// <summary>The part of the queued tasks done.</summary>
    public void ShowBuildProgress(ProgressPanel? panel, ProcessManager queue) =>
        panel.IfAlive()?.SetProgress(_tasks > 0 ? 1f - queue.Tasks / (float)_tasks : 0f);
}
