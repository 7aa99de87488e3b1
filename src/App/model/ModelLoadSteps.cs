using System.Diagnostics.CodeAnalysis;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.CADLoad;

/// <summary>
/// What the model loader and the component loader share of a load besides its build tasks: the stage both threads
/// read and write, the failure text, the worker's steps (its failures, the device cache's answer, the read of the
/// file) and the per-frame step's stage switch. Each loader names its own stages, whose values differ, and does
/// its own part at each stage through <see cref="IModelLoader"/>.
/// </summary>
public sealed class ModelLoadSteps<TStage> where TStage : struct, Enum
{
    private readonly LoadStages<TStage> _stages;
    private readonly ShortCollectorPauses _pauses;
    private volatile string? _error;
    private volatile ProgressStream? _progressStream;
    private volatile bool _isDownloading;
    private volatile string _step = "Start";

    /// <summary>The loader's stages, the stage it starts in, and the collector's short pauses it holds while it builds.</summary>
    public ModelLoadSteps(LoadStages<TStage> stages, TStage initial, ShortCollectorPauses pauses)
    {
        _stages = stages;
        _pauses = pauses;
        Stage = new LoadStageCell<TStage>(initial, stages.Loading, stages.Cancelling, stages.Cancelled);
    }

    public LoadStageCell<TStage> Stage { get; }
    public ModelBuildQueue Build { get; } = new();
    /// <summary>The failure text of the last load; none after a new start.</summary>
    public string? Error => _error;
    /// <summary>True while the worker waits for the device cache.</summary>
    public bool IsDownloading
    {
        get => _isDownloading;
        set => _isDownloading = value;
    }
    /// <summary>The name of the worker's current step, which its failure text starts with.</summary>
    public string Step
    {
        get => _step;
        set => _step = value;
    }

    public void ReleasePauses() => _pauses.Release();

    /// <summary>A load starts: no failure text, the stage Loading, the loading texts shown again and the build queue emptied.</summary>
    public void Begin(ProcessManager? queue, bool downloading)
    {
        _error = null;
        _isDownloading = downloading;
        Stage.Set(_stages.Loading);
        Build.StartReading();
        queue.IfAlive()?.Reset();
    }

    // ---------------------------------------------------------------- worker

    /// <summary>
    /// Runs the worker's read. A failure ends the load in Error: a format version too new with
    /// "<paramref name="fileName"/> uses an incompatible file format.", any other with the step's name, " Error: "
    /// and the failure's text.
    /// </summary>
    public void RunRead(string? fileName, Action read)
    {
        _step = "Start";
        try
        {
            read();
        }
        catch (IncompatibleModelVersionException)
        {
            Fail(fileName + " uses an incompatible file format.");
        }
        catch (Exception ex)
        {
            Fail(_step + " Error: " + ex.Message);
        }
        finally
        {
            _isDownloading = false;
            _progressStream = null;
        }
    }

    /// <summary>The worker asks the device cache for the file: the download progress starts again.</summary>
    public void StartDownload()
    {
        WebClientManager.Instance?.ResetProgress();
        _isDownloading = true;
        _step = "Get Model";
    }

    /// <summary>
    /// The device cache has answered: true when the read goes on; false when a cancel was asked for meanwhile, or
    /// when there is no file (the load then fails as not available).
    /// </summary>
    public bool Fetched([NotNullWhen(true)] string? path, string? fileName)
    {
        _isDownloading = false;
        if (Stage.CancelIfAsked()) return false;
        if (path != null) return true;
        Fail(fileName + " is not available at this time.\n\nPlease try again later.");
        return false;
    }

    /// <summary>Reads the file's sections with the progress of the read; none when a cancel was asked for between them.</summary>
    public ModelFileContents? Read(Stream stream, Guid id, ModelReadOptions options) =>
        ModelFile.ReadForLoad(stream, stream.Length, id, options, p => _progressStream = p, s => _step = s, Stage.CancelIfAsked);

    /// <summary>The worker's end: Loading becomes Building; a cancel asked for meanwhile wins.</summary>
    public void FinishRead() => Stage.Finish(_stages.Building);

    /// <summary>The worker's failure: Loading becomes Error with the text; a cancel asked for meanwhile wins.</summary>
    public void Fail(string error)
    {
        _error = error;
        Stage.Finish(_stages.Error);
    }

    /// <summary>A build task failed: the stage becomes Error with the text.</summary>
    public void TaskFailed(string error)
    {
        _error = error;
        Stage.Set(_stages.Error);
    }

    // ---------------------------------------------------------------- per-frame step

    /// <summary>
    /// The loader's per-frame step: nothing without a build queue; the loader's own wait while Cancelling; the end
    /// of a complete or failed build; else by stage the loading progress, the process tasks, the build progress,
    /// the rendering tasks, the removal of a cancelled load's build, the loader's end of a failed load.
    /// </summary>
    public void FrameStep<TLoader>(TLoader loader, ProcessManager? queue) where TLoader : Component, IModelLoader
    {
        // only while the main thread builds: a read or download that waits on the network holds nothing
        var stage = Stage.Value;
        if (Is(stage, _stages.Building) || Is(stage, _stages.Processing) || Is(stage, _stages.Rendering)) _pauses.Hold(); else _pauses.Release();
        if (queue == null) return;
        if (Is(stage, _stages.Cancelling))
        {
            loader.WhileCancelling(queue);
            return;
        }
        var panel = loader.Panel;
        if (ModelBuildQueue.EndIfDone(loader, queue, panel, Is(stage, _stages.Complete), Is(stage, _stages.Error), TaskFailed, loader.ClearData)) return;
        if (Is(stage, _stages.Loading))
        {
            Build.ShowLoadingProgress(panel, _isDownloading, loader.File?.Name, _progressStream, loader.CancelLoad);
        }
        else if (Is(stage, _stages.Building))
        {
            Stage.Set(_stages.Processing);
            loader.QueueProcessTasks(queue);
        }
        else if (Is(stage, _stages.Processing))
        {
            Build.ShowBuildProgress(panel, queue);
        }
        else if (Is(stage, _stages.Rendering))
        {
            Stage.Set(_stages.Processing);
            loader.QueueRenderingTasks(queue);
        }
        else if (Is(stage, _stages.Cancelled))
        {
            loader.ResetData();
        }
        else if (Is(stage, _stages.Error))
        {
            loader.Failed();
        }
    }

    private static bool Is(TStage a, TStage b) => EqualityComparer<TStage>.Default.Equals(a, b);
}
