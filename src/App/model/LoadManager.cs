using System.Collections;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.CADLoad;

/// <summary>
/// The loading pipeline of one model: a worker thread takes the model file from the device cache and reads it;
/// the main thread then builds the scene objects through the build queue, first the process tasks, then the
/// rendering tasks. Its state is one stage value that both threads read and write and the main thread polls.
/// </summary>
public sealed class LoadManager : Component
{
    public enum LoadStage
    {
        Ready = 0,
        Loading = 1,
        Building = 2,
        Processing = 3,
        Rendering = 4,
        Complete = 5,
        Cancelling = 6,
        Cancelled = 7,
        Error = 8,
    }

    /// <summary>The highest format version accepted.</summary>
    public const int VERSION = ModelFile.VERSION;

    private readonly BackgroundJob _worker = new();
    private readonly ModelBuildQueue _build = new();
    private volatile AssemblyDefinition? _assy;
    private volatile ObjectDetailManager? _details;
    private ModelBuilder? _modelBuilder;
    private ProgressPanel? _progressIndicator;
    private ProcessManager? _processManager;
    // a load builds a scene that lives on: the collector keeps its pauses short while it is built
    private readonly ShortCollectorPauses _pauses = new();
    private readonly LoadStageCell<LoadStage> _stage = new(LoadStage.Ready, LoadStage.Loading, LoadStage.Cancelling, LoadStage.Cancelled);
    private CADFile? _CADFile;
    private volatile ProgressStream? _progressStream;
    private volatile bool _isDownloading;
    private volatile string _error = "";
    // Each Manage call is one load; the stage describes the active one. Monitors wait for their own load only.
    private int _requestedLoad;
    private int _activeLoad;
    // A Cancelled stage whose built data has not been reset yet.
    private bool _needsReset;

    /// <summary>The single loader of the scene.</summary>
    public static LoadManager? Instance => Services.Find<LoadManager>();

    public LoadStage Stage => _stage.Value;
    public bool IsComplete => IsFinishedStage(Stage);
    public bool IsError => Stage == LoadStage.Error;
    public bool IsCancelled => Stage == LoadStage.Cancelled;
    public bool IsStarting => Stage == LoadStage.Loading;
    public bool IsSlow => false;
    public float Progress => 1f;
    /// <summary>Failure text of the last load.</summary>
    public string Error => _error;
    public CADFile? File => _CADFile;
    public AssemblyDefinition? CurrentAssemblyDefinition => _assy;
    /// <summary>The number of the last load asked for by <see cref="Manage"/>.</summary>
    public int RequestedLoad => _requestedLoad;
    /// <summary>Whether the worker is still running a read.</summary>
    public bool IsWorkerBusy => _worker.IsBusy;

    private static bool IsFinishedStage(LoadStage stage) =>
        stage is LoadStage.Ready or LoadStage.Complete or LoadStage.Cancelled or LoadStage.Error;

    private static bool Verbose => PreferenceManager.Instance.IsVerboseDebug;

    private ProgressPanel? Panel => _progressIndicator != null ? _progressIndicator : null;

    protected override void Awake()
    {
        if (Instance != null) return;
        Services.Register(this);
        _stage.Set(LoadStage.Complete);
    }

    protected override void Start()
    {
        var app = ApplicationManager.Instance;
        _progressIndicator = app.ProgressIndicator;
    }

    protected override void OnDisable() => _pauses.Release();

    protected override void OnDestroy()
    {
        _pauses.Release();
        Services.Unregister(this);
    }

    /// <summary>Takes the scene's build queue and builder, and stops the per-frame step until a load starts.</summary>
    public void Initialise()
    {
        _processManager = ProcessManager.Instance;
        _modelBuilder = ModelBuilder.Instance;
        // the panel of the scene that loads now, which its model loader also closes
        _progressIndicator = ApplicationManager.Instance.ProgressIndicator;
        Enabled = false;
    }

    /// <summary>Starts loading the file, after the load in progress (if any) has been cancelled.</summary>
    public void Manage(CADFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        int load = ++_requestedLoad;
        StartRoutine(StartLoad(file, load));
    }

    /// <summary>True once the load of that number has ended, or a later load was asked for.</summary>
    public bool HasFinished(int load) => _requestedLoad != load || (_activeLoad == load && IsComplete);

    /// <summary>True while the stage describes the load of that number and no later load was asked for.</summary>
    public bool IsCurrent(int load) => _requestedLoad == load && _activeLoad == load;

    // ---------------------------------------------------------------- start routine

    private IEnumerator StartLoad(CADFile file, int load)
    {
        if (Verbose) Log.Info("Loading model: " + file.Name);
        if (_worker.IsBusy)
        {
            if (Verbose) Log.Info("Cancelling previous load for : " + _CADFile?.Name);
            _stage.Set(LoadStage.Cancelling);
            while (_worker.IsBusy)
            {
                yield return null;
                if (_requestedLoad != load) yield break;
                if (_worker.IsBusy) _stage.Set(LoadStage.Cancelling);
            }
        }
        if (_requestedLoad != load) yield break;
        if (!IsComplete)
        {
            _processManager.IfAlive()?.Stop();
            _stage.Set(LoadStage.Cancelled);
            _needsReset = true;
            yield return null;
            if (_requestedLoad != load) yield break;
        }
        // What a cancelled load built is removed before the next one starts, whatever ran in between.
        if (_needsReset || Stage == LoadStage.Cancelled) ResetData();

        _error = "";
        _CADFile = file;
        Enabled = true;
        var options = ModelReadOptions.FromSettings(ApplicationManager.Instance.IsDoubleSided, PreferenceManager.Instance.IgnoreMaterialSpecular);
        var builder = _modelBuilder;
        _activeLoad = load;
        _isDownloading = true;
        _stage.Set(LoadStage.Loading);
        _build.StartReading();
        _processManager.IfAlive()?.Reset();
        _worker.Run(_ => Read(file, options, builder));
    }

    // ---------------------------------------------------------------- worker

    /// <summary>
    /// The worker: takes the file from the device cache and reads it. Every result is stored before the stage that
    /// announces it; a cancel asked for meanwhile is seen after the cache request, after the assembly section and
    /// at the end.
    /// </summary>
    private void Read(CADFile file, ModelReadOptions options, ModelBuilder? builder)
    {
        string step = "Start";
        FileStream? stream = null;
        try
        {
            WebClientManager.Instance?.ResetProgress();
            _isDownloading = true;

            step = "Get Model";
            var cache = FileCacheManager.Instance ?? throw new InvalidOperationException("There is no device cache.");
            string? path = file.BaseModelCADFile != null
                ? cache.RequestOutput(file, file.ModifiedDate, false, null)
                : cache.RequestCADModel(file.Id, file.ModifiedDate, null, file.FileSize);
            _isDownloading = false;
            if (_stage.CancelIfAsked()) return;
            if (path == null)
            {
                Fail(file.Name + " is not available at this time.\n\nPlease try again later.");
                return;
            }

            step = ModelFile.STEP_FILE_OPEN;
            stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            var read = ModelFile.ReadForLoad(stream, stream.Length, file.Id, options, p => _progressStream = p, s => step = s, _stage.CancelIfAsked);
            if (read == null) return;
            _assy = read.Assembly;
            _details = read.Details;
            stream.Dispose();
            stream = null;
            if (_stage.CancelIfAsked()) return;

            step = "Prepare Meshes";
            if (!read.Details.PrepareGeometry(_stage.CancelIfAsked)) return;

            step = "Set Details";
            if (builder is null) throw new InvalidOperationException("The loader has no model builder.");
            builder.SetObjectDetails(read.Details);
            _stage.Finish(LoadStage.Building);
        }
        catch (IncompatibleModelVersionException)
        {
            Fail(file.Name + " uses an incompatible file format.");
        }
        catch (Exception ex)
        {
            Fail(step + " Error: " + ex.Message);
        }
        finally
        {
            _isDownloading = false;
            _progressStream = null;
            stream?.Dispose();
        }
    }

    private void Fail(string error)
    {
        _error = error;
        _stage.Finish(LoadStage.Error);
    }

    // ---------------------------------------------------------------- per-frame step

    protected override void Update()
    {
        // only while the main thread builds: a read or download that waits on the network holds nothing
        if (Stage is LoadStage.Building or LoadStage.Processing or LoadStage.Rendering) _pauses.Hold(); else _pauses.Release();
        var queue = _processManager;
        if (queue == null) return;
        var stage = Stage;
        if (stage == LoadStage.Cancelling) return;
        if (ModelBuildQueue.EndIfDone(this, queue, Panel, stage == LoadStage.Complete, stage == LoadStage.Error, TaskFailed, ClearData)) return;
        switch (stage)
        {
            case LoadStage.Loading:
                _build.ShowLoadingProgress(Panel, _isDownloading, _CADFile?.Name, _progressStream, CancelLoad);
                break;
            case LoadStage.Building:
                _stage.Set(LoadStage.Processing);
                var assy = _assy!;
                _build.QueueProcessTasks(queue, Panel, CancelLoad, _modelBuilder!, assy, _details!, assy.GetInstanceCount(assy.RootName) + 1,
                    () => _stage.TrySet(LoadStage.Processing, LoadStage.Rendering));
                break;
            case LoadStage.Processing:
                _build.ShowBuildProgress(Panel, queue);
                break;
            case LoadStage.Rendering:
                _stage.Set(LoadStage.Processing);
                QueueRenderingTasks(queue);
                break;
            case LoadStage.Cancelled:
                ResetData();
                break;
            case LoadStage.Error:
                // a load that failed leaves nothing over the error it reports
                Panel.IfAlive()?.SetProgress(1);
                Enabled = false;
                break;
        }
    }

    private void TaskFailed(string error)
    {
        _error = error;
        _stage.Set(LoadStage.Error);
    }

    private void QueueRenderingTasks(ProcessManager queue)
    {
        var assy = _assy!;
        var builder = _modelBuilder!;
        var file = _CADFile;
        _build.QueueRenderingTasks(queue, Panel, CancelLoad, builder, nameof(LoadManager), () =>
        {
            var container = builder.modelContainerTransform ?? throw new InvalidOperationException("The builder has no model container.");
            queue.AddTask(() => AssemblyManager.Instance.ManageAssembly(container, file, assy.Objects, assy.Instances));
            queue.AddTask(() =>
            {
                var manager = AssemblyManager.Instance;
                assy.Assembly.AssignNodeComponents(manager.GetAllComponents(), manager.CadFile);
                _stage.TrySet(LoadStage.Processing, LoadStage.Complete);
                queue.Stop();
            });
        });
    }

    // ---------------------------------------------------------------- cancel and reset

    /// <summary>
    /// Cancels the load in progress. While the worker reads, it turns the request into Cancelled itself; queued or
    /// announced build work is stopped at once, and the next frame removes what was built.
    /// </summary>
    public void CancelLoad()
    {
        if (Verbose) Log.Info(_CADFile != null ? "Load cancelled for model: " + _CADFile.Name : "Load cancelled");
        var current = Stage;
        if (IsFinishedStage(current)) return;
        var previous = _stage.Exchange(LoadStage.Cancelling);
        // The worker is still reading (or a start routine waits for it): they turn Cancelling into Cancelled.
        if (previous is LoadStage.Loading or LoadStage.Cancelling) return;
        _processManager.IfAlive()?.Stop();
        _stage.Set(LoadStage.Cancelled);
        _needsReset = true;
    }

    /// <summary>Drops the read records, stops the per-frame step and the queue, closes the progress panel and clears the model.</summary>
    public void ResetData()
    {
        _assy = null;
        _details = null;
        Enabled = false;
        _processManager.IfAlive()?.Reset();
        Panel.IfAlive()?.SetProgress(1);
        ClearData();
        _needsReset = false;
    }

    /// <summary>Clears the builder, the instance tree and the registry of loaded assemblies, and reclaims the memory.</summary>
    public void ClearData()
    {
        if (_modelBuilder != null) _modelBuilder.Clear();
        AssemblyManager.Instance.Clear();
        var registry = AssemblyDictionary.Instance;
        if (registry != null) registry.Clear();
        _assy = null;
        _details = null;
        GC.Collect();
    }
}
