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
public sealed class LoadManager : Component, IModelLoader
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

    private static readonly LoadStages<LoadStage> Stages = new(LoadStage.Loading, LoadStage.Building, LoadStage.Processing,
        LoadStage.Rendering, LoadStage.Complete, LoadStage.Cancelling, LoadStage.Cancelled, LoadStage.Error);

    private readonly BackgroundJob _worker = new();
    // a load builds a scene that lives on: the collector keeps its pauses short while it is built
    private readonly ModelLoadSteps<LoadStage> _load = new(Stages, LoadStage.Ready, new ShortCollectorPauses());
    private volatile AssemblyDefinition? _assy;
    private volatile ObjectDetailManager? _details;
    private ModelBuilder? _modelBuilder;
    private ProgressPanel? _progressIndicator;
    private ProcessManager? _processManager;
    private CADFile? _CADFile;
    // Each Manage call is one load; the stage describes the active one. Monitors wait for their own load only.
    private int _requestedLoad;
    private int _activeLoad;
    // A Cancelled stage whose built data has not been reset yet.
    private bool _needsReset;

    /// <summary>The single loader of the scene.</summary>
    public static LoadManager? Instance => Services.Find<LoadManager>();

    public LoadStage Stage => _load.Stage.Value;
    public bool IsComplete => IsFinishedStage(Stage);
    public bool IsError => Stage == LoadStage.Error;
    public bool IsCancelled => Stage == LoadStage.Cancelled;
    public bool IsStarting => Stage == LoadStage.Loading;
    public bool IsSlow => false;
    public float Progress => 1f;
    /// <summary>Failure text of the last load.</summary>
    public string Error => _load.Error ?? "";
    public CADFile? File => _CADFile;
    public AssemblyDefinition? CurrentAssemblyDefinition => _assy;
    /// <summary>The number of the last load asked for by <see cref="Manage"/>.</summary>
    public int RequestedLoad => _requestedLoad;
    /// <summary>Whether the worker is still running a read.</summary>
    public bool IsWorkerBusy => _worker.IsBusy;

    private static bool IsFinishedStage(LoadStage stage) =>
        stage is LoadStage.Ready or LoadStage.Complete or LoadStage.Cancelled or LoadStage.Error;

    private static bool Verbose => PreferenceManager.Instance.IsVerboseDebug;

    ProgressPanel? IModelLoader.Panel => Panel;
    private ProgressPanel? Panel => _progressIndicator != null ? _progressIndicator : null;

    protected override void Awake()
    {
        if (Instance != null) return;
        Services.Register(this);
        _load.Stage.Set(LoadStage.Complete);
    }

    protected override void Start()
    {
        var app = ApplicationManager.Instance;
        _progressIndicator = app.ProgressIndicator;
    }

    protected override void OnDisable() => _load.ReleasePauses();

    protected override void OnDestroy()
    {
        _load.ReleasePauses();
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
            _load.Stage.Set(LoadStage.Cancelling);
            while (_worker.IsBusy)
            {
                yield return null;
                if (_requestedLoad != load) yield break;
                if (_worker.IsBusy) _load.Stage.Set(LoadStage.Cancelling);
            }
        }
        if (_requestedLoad != load) yield break;
        if (!IsComplete)
        {
            _processManager.IfAlive()?.Stop();
            _load.Stage.Set(LoadStage.Cancelled);
            _needsReset = true;
            yield return null;
            if (_requestedLoad != load) yield break;
        }
        // What a cancelled load built is removed before the next one starts, whatever ran in between.
        if (_needsReset || Stage == LoadStage.Cancelled) ResetData();

        _CADFile = file;
        Enabled = true;
        var options = ModelReadOptions.FromSettings(ApplicationManager.Instance.IsDoubleSided, PreferenceManager.Instance.IgnoreMaterialSpecular);
        var builder = _modelBuilder;
        _activeLoad = load;
        _load.Begin(_processManager, downloading: true);
        _worker.Run(_ => Read(file, options, builder));
    }

    // ---------------------------------------------------------------- worker

    /// <summary>
    /// The worker: takes the file from the device cache and reads it. Every result is stored before the stage that
    /// announces it; a cancel asked for meanwhile is seen after the cache request, after the assembly section and
    /// at the end.
    /// </summary>
    private void Read(CADFile file, ModelReadOptions options, ModelBuilder? builder) => _load.RunRead(file.Name, () =>
    {
        _load.StartDownload();
        var cache = FileCacheManager.Instance ?? throw new InvalidOperationException("There is no device cache.");
        string? path = file.BaseModelCADFile != null
            ? cache.RequestOutput(file, file.ModifiedDate, false, null)
            : cache.RequestCADModel(file.Id, file.ModifiedDate, null, file.FileSize);
        if (!_load.Fetched(path, file.Name)) return;

        _load.Step = ModelFile.STEP_FILE_OPEN;
        ModelFileContents? read;
        using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16))
            read = _load.Read(stream, file.Id, options);
        if (read == null) return;
        _assy = read.Assembly;
        _details = read.Details;
        if (_load.Stage.CancelIfAsked()) return;

        _load.Step = "Prepare Meshes";
        if (!read.Details.PrepareGeometry(_load.Stage.CancelIfAsked)) return;

        _load.Step = "Set Details";
        if (builder is null) throw new InvalidOperationException("The loader has no model builder.");
        builder.SetObjectDetails(read.Details);
        _load.FinishRead();
    });

    // ---------------------------------------------------------------- per-frame step

    protected override void Update() => _load.FrameStep(this, _processManager);

    void IModelLoader.WhileCancelling(ProcessManager queue)
    {
        // the worker turns Cancelling into Cancelled
    }

    void IModelLoader.QueueProcessTasks(ProcessManager queue)
    {
        var assy = _assy!;
        _load.Build.QueueProcessTasks(queue, Panel, CancelLoad, _modelBuilder!, assy, _details!, assy.GetInstanceCount(assy.RootName) + 1,
            () => _load.Stage.TrySet(LoadStage.Processing, LoadStage.Rendering));
    }

    void IModelLoader.Failed()
    {
        // a load that failed leaves nothing over the error it reports
        Panel.IfAlive()?.SetProgress(1);
        Enabled = false;
    }

    void IModelLoader.QueueRenderingTasks(ProcessManager queue)
    {
        var assy = _assy!;
        var builder = _modelBuilder!;
        var file = _CADFile;
        _load.Build.QueueRenderingTasks(queue, Panel, CancelLoad, builder, nameof(LoadManager), () =>
        {
            var container = builder.modelContainerTransform ?? throw new InvalidOperationException("The builder has no model container.");
            queue.AddTask(() => AssemblyManager.Instance.ManageAssembly(container, file, assy.Objects, assy.Instances));
            queue.AddTask(() =>
            {
                var manager = AssemblyManager.Instance;
                assy.Assembly.AssignNodeComponents(manager.GetAllComponents(), manager.CadFile);
                _load.Stage.TrySet(LoadStage.Processing, LoadStage.Complete);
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
        var previous = _load.Stage.Exchange(LoadStage.Cancelling);
        // The worker is still reading (or a start routine waits for it): they turn Cancelling into Cancelled.
        if (previous is LoadStage.Loading or LoadStage.Cancelling) return;
        _processManager.IfAlive()?.Stop();
        _load.Stage.Set(LoadStage.Cancelled);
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
