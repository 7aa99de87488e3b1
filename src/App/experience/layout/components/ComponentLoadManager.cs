using System.Collections;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace Exp.Layout;

/// <summary>
/// Loads the models a layout places besides its base model (library components and scenery), one at a time: a
/// worker takes the file from the device cache and reads it, then the main thread builds it through the shared
/// build queue with the <see cref="ComponentBuilder"/> on the same object. The stage is one value both threads
/// write and the main thread polls. A file read once is kept for the manager's lifetime, so the further
/// placements of the same model are built from the same records without reading the file again.
/// </summary>
public sealed class ComponentLoadManager : Component, IModelLoader
{
    public enum LoadStage
    {
        Loading = 0,
        Building = 1,
        Processing = 2,
        Rendering = 3,
        Complete = 4,
        Cancelling = 5,
        Cancelled = 6,
        Error = 7,
    }

    /// <summary>The highest model format version read.</summary>
    public const int VERSION = ModelFile.VERSION;

    private static readonly LoadStages<LoadStage> Stages = new(LoadStage.Loading, LoadStage.Building, LoadStage.Processing,
        LoadStage.Rendering, LoadStage.Complete, LoadStage.Cancelling, LoadStage.Cancelled, LoadStage.Error);

    private readonly BackgroundJob _worker = new();
    // a load builds a scene that lives on: the collector keeps its pauses short while it is built; a layout loads
    // its components one after another, a long run in which full collections go on in the background
    private readonly ModelLoadSteps<LoadStage> _load = new(Stages, LoadStage.Complete, ShortCollectorPauses.ForLongRun());
    private readonly Dictionary<int, ObjectDetailManager?> _loadedComponentDetails = new();
    private readonly Dictionary<string, ReadFile> _readFiles = new(StringComparer.Ordinal);
    private volatile AssemblyDefinition? _assy;
    private volatile ObjectDetailManager? _details;
    private ComponentBuilder? _componentBuilder;
    private FileCacheManager? _cacheManager;
    private ProgressPanel? _progressIndicator;
    private ProcessManager? _processManager;
    private CADFile? _CADFile;
    private bool _isUngroupLoad;
    private string? _ungroupFolderPath;
    private string? _ungroupBinFileName;
    private string? _file;
    private int _filesRead;

    /// <summary>One file read and kept: its records and what it was read from.</summary>
    private sealed record ReadFile(DateTime WriteTime, long Length, bool DoubleSided, AssemblyDefinition Assembly, ObjectDetailManager Details);

    /// <summary>The loader of the newest layout experience, while it exists.</summary>
    public static ComponentLoadManager? Instance => Services.Find<ComponentLoadManager>();

    public ComponentBuilder? Builder => _componentBuilder;
    public LoadStage Stage => _load.Stage.Value;
    /// <summary>The failure text of the last load; none after a new start.</summary>
    public string? Error => _load.Error;
    public bool IsComplete => Stage is LoadStage.Complete or LoadStage.Cancelled or LoadStage.Error;
    public bool IsError => Stage == LoadStage.Error;
    public bool IsStarting => Stage == LoadStage.Loading;
    public bool IsCancelled => Stage == LoadStage.Cancelled;
    public SceneObject? Root => Required(_componentBuilder).Root;
    public CADFile? File => _CADFile;
    /// <summary>Whether the current load reads a file of a local folder instead of the cache.</summary>
    public bool IsUngroupLoad => _isUngroupLoad;
    /// <summary>How many model files this manager has read from disk; a file placed again is not read again.</summary>
    public int FilesRead => Volatile.Read(ref _filesRead);
    /// <summary>Whether the worker is still running a read.</summary>
    public bool IsWorkerBusy => _worker.IsBusy;

    /// <summary>
    /// The code a build runs on the main thread, compiled on the worker before the first build of the process, so
    /// that the first component's steps keep to their slice instead of compiling it there.
    /// </summary>
    private static readonly Type[] BuildCode = new[]
    {
        typeof(ComponentLoadManager), typeof(ComponentBuilder), typeof(ModelBuildSteps), typeof(ModelBuildQueue),
        typeof(ProcessManager), typeof(ObjectDetailManager), typeof(MeshNodeViewModel), typeof(QualityManager),
        typeof(ModelTriangleDefinitionTracker), typeof(AssemblyDefinition), typeof(LoadStageCell<LoadStage>), typeof(ProgressPanel),
        typeof(ModelLoadSteps<LoadStage>),
    }.Concat(AheadOfUseCompiler.SceneBuildCode).ToArray();

    private static bool Verbose => PreferenceManager.Instance.IsVerboseDebug;
    ProgressPanel? IModelLoader.Panel => Panel;
    private ProgressPanel? Panel => _progressIndicator != null ? _progressIndicator : null;

    protected override void Awake()
    {
        // The newest layout experience's loader is the one its layout manager reaches.
        Services.Register(this);
        _load.Stage.Set(LoadStage.Complete);
        _componentBuilder = GetComponent<ComponentBuilder>() ?? SceneObject.AddComponent<ComponentBuilder>();
        _cacheManager = FileCacheManager.Instance;
        Enabled = false;
    }

    protected override void Start() => _progressIndicator = ApplicationManager.Instance.ProgressIndicator;

    protected override void OnDisable() => _load.ReleasePauses();

    protected override void OnDestroy()
    {
        _load.ReleasePauses();
        _worker.CancelAsync();
        ClearData();
        foreach (var details in _loadedComponentDetails.Values) details?.ClearMemory();
        _loadedComponentDetails.Clear();
        lock (_readFiles) _readFiles.Clear();
        Services.Unregister(this);
    }

    /// <summary>Takes the scene's build queue (or one of its own) and stops the per-frame step until a load starts.</summary>
    public void Initialise()
    {
        // The AR scene has no model loading objects of its own: the layout then builds with a queue and quality
        // levels on this object, so that components can be added back there.
        _processManager = ProcessManager.Instance ?? GetComponent<ProcessManager>() ?? SceneObject.AddComponent<ProcessManager>();
        if (QualityManager.Instance == null && GetComponent<QualityManager>() == null) SceneObject.AddComponent<QualityManager>();
        Enabled = false;
    }

    /// <summary>Starts loading the model; with a non-empty <paramref name="binFile"/> from that local path instead of the cache.</summary>
    public void Manage(CADFile file, string? binFile)
    {
        ArgumentNullException.ThrowIfNull(file);
        _file = string.IsNullOrEmpty(binFile) ? null : binFile;
        _isUngroupLoad = false;
        StartRoutine(StartWorker(file));
    }

    /// <summary>
    /// Starts loading a model file of a local folder. The file name must name a file directly inside the folder:
    /// a rooted name, a name with a separator or "..", or one whose full path leaves the folder is refused.
    /// </summary>
    public void ManageUngroup(string folderPath, string binFileName)
    {
        _isUngroupLoad = true;
        StartRoutine(StartUngroupWorker(folderPath, binFileName));
    }

    // ---------------------------------------------------------------- start routines

    public IEnumerator StartWorker(CADFile file)
    {
        if (Verbose) Log.Info("Loading model: " + file.Name);
        return Start(file, false, null, null);
    }

    public IEnumerator StartUngroupWorker(string folderPath, string binFileName) =>
        Start(new CADFile { Name = binFileName }, true, folderPath, binFileName);

    private IEnumerator Start(CADFile file, bool ungroup, string? folderPath, string? binFileName)
    {
        bool logged = false;
        while (_worker.IsBusy)
        {
            if (!logged && !ungroup && Verbose) Log.Info("Cancelling previous load for : " + _CADFile?.Name);
            logged = true;
            _load.Stage.Set(LoadStage.Cancelling);
            yield return null;
        }
        if (!IsComplete)
        {
            _processManager.IfAlive()?.Stop();
            _load.Stage.Set(LoadStage.Cancelled);
            yield return null;
        }
        // What an unfinished earlier load built is removed before this one starts.
        if (Stage == LoadStage.Cancelled) ResetData();

        _CADFile = file;
        // The records of the previous load now belong to its placed component (or are gone): never release them here.
        _assy = null;
        _details = null;
        if (ungroup)
        {
            _ungroupFolderPath = folderPath;
            _ungroupBinFileName = binFileName;
        }
        Enabled = true;
        _load.Begin(_processManager, downloading: false);
        Required(_componentBuilder).Initialise();
        var options = ModelReadOptions.FromSettings(ApplicationManager.Instance.IsDoubleSided, PreferenceManager.Instance.IgnoreMaterialSpecular);
        string? explicitPath = ungroup ? null : _file;
        bool isUngroup = ungroup;
        string? ungroupFolder = _ungroupFolderPath, ungroupName = _ungroupBinFileName;
        var builder = _componentBuilder;
        var cache = _cacheManager ?? FileCacheManager.Instance;
        _worker.Run(_ => LoadModel(file, options, explicitPath, isUngroup, ungroupFolder, ungroupName, builder, cache));
    }

    // ---------------------------------------------------------------- worker

    private void LoadModel(CADFile file, ModelReadOptions options, string? explicitPath, bool ungroup, string? folder, string? binName,
        ComponentBuilder? builder, FileCacheManager? cache) => _load.RunRead(file.Name, () =>
    {
        if (!AheadOfUseCompiler.Compile(BuildCode, _load.Stage.CancelIfAsked)) return;
        string? path = explicitPath;
        if (path == null)
        {
            _load.StartDownload();
            if (ungroup)
            {
                path = InsideFolder(folder, binName);
            }
            else
            {
                if (cache == null) throw new InvalidOperationException("There is no device cache.");
                path = cache.RequestCADModel(file.Id, file.ModifiedDate, null, file.FileSize);
            }
            if (!_load.Fetched(path, file.Name)) return;
        }

        _load.Step = ModelFile.STEP_FILE_OPEN;
        var info = new FileInfo(path);
        if (!info.Exists) throw new FileNotFoundException("The model file could not be found.");
        ReadFile? known;
        lock (_readFiles) _readFiles.TryGetValue(info.FullName, out known);
        AssemblyDefinition assy;
        ObjectDetailManager details;
        if (known != null && known.WriteTime == info.LastWriteTimeUtc && known.Length == info.Length && known.DoubleSided == options.IsDoubleSided)
        {
            assy = known.Assembly.CopyForNewLoad(file.Id);
            details = known.Details.CopyForNewLoad();
        }
        else
        {
            using var stream = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            var read = _load.Read(stream, file.Id, options);
            if (read == null) return;
            assy = read.Assembly;
            details = read.Details;
            Interlocked.Increment(ref _filesRead);
            // Every placement's meshes take these arrays as they stand, so the main thread copies nothing.
            _load.Step = "Prepare Meshes";
            if (!details.PrepareGeometry(_load.Stage.CancelIfAsked)) return;
            // The records stay unchanged by a build, so the next placement of this file starts from them.
            var kept = new ReadFile(info.LastWriteTimeUtc, info.Length, options.IsDoubleSided, assy, details);
            lock (_readFiles) _readFiles[info.FullName] = kept;
            assy = assy.CopyForNewLoad(file.Id);
            details = details.CopyForNewLoad();
        }
        _assy = assy;
        _details = details;
        if (_load.Stage.CancelIfAsked()) return;

        _load.Step = "Set Details";
        if (builder is null) throw new InvalidOperationException("The load manager has no component builder.");
        builder.SetObjectDetails(details);
        _load.FinishRead();
    });

    /// <summary>The file's full path when the name names a file directly inside the folder, else none.</summary>
    internal static string? InsideFolder(string? folder, string? name)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(name)) return null;
        if (Path.IsPathRooted(name) || name.Contains('/') || name.Contains('\\') || name == "." || name == ".." || name.Contains('\0'))
        {
            Log.Warning("ComponentLoadManager - refused a model file name that leaves its folder: " + name);
            return null;
        }
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            Log.Warning("ComponentLoadManager - refused a model file name that leaves its folder: " + name);
            return null;
        }
        return full;
    }

    // ---------------------------------------------------------------- per-frame step

    protected override void Update() => _load.FrameStep(this, _processManager);

    void IModelLoader.WhileCancelling(ProcessManager queue)
    {
        // A cancel that came after the read and before any build step was queued has nothing left to stop it.
        if (!_worker.IsBusy && queue.Tasks == 0)
        {
            _load.Stage.Set(LoadStage.Cancelled);
            ResetData();
        }
    }

    void IModelLoader.QueueProcessTasks(ProcessManager queue)
    {
        var assy = _assy!;
        var builder = _componentBuilder!;
        _load.Build.QueueProcessTasks(queue, Panel, CancelLoad, builder, assy, _details!, assy.GetInstanceCount(),
            () => _load.Stage.TrySet(LoadStage.Processing, LoadStage.Rendering),
            () =>
            {
                var root = builder.Root;
                if (root == null) return;
                var tracker = root.AddComponent<ModelTriangleDefinitionTracker>();
                tracker.Initialize(builder.TrianglesTotal, builder.TrianglesInstanced);
            });
    }

    void IModelLoader.QueueRenderingTasks(ProcessManager queue) =>
        _load.Build.QueueRenderingTasks(queue, Panel, CancelLoad, _componentBuilder!, nameof(ComponentLoadManager), () =>
            queue.AddTask(() =>
            {
                _load.Stage.TrySet(LoadStage.Processing, LoadStage.Complete);
                queue.Stop();
            }));

    void IModelLoader.Failed()
    {
        // A failed read: close the progress display and stop stepping, as a cancelled one does.
        Panel.IfAlive()?.SetProgress(1);
        Enabled = false;
        ClearData();
    }

    // ---------------------------------------------------------------- cancel and clean-up

    /// <summary>The progress panel's cancel action: a read ends as cancelled at its next check, queued build steps stop at once.</summary>
    public void CancelLoad()
    {
        if (Verbose) Log.Info(_CADFile != null ? "Load cancelled for model: " + _CADFile.Name : "Load cancelled");
        if (IsComplete) return;
        _load.Stage.Set(LoadStage.Cancelling);
        var queue = _processManager;
        if (queue != null && queue.Tasks > 0)
        {
            queue.Stop();
            _load.Stage.Set(LoadStage.Cancelled);
        }
    }

    /// <summary>A cancelled load: drops its records, stops stepping, closes the progress and destroys what was built.</summary>
    void IModelLoader.ResetData() => ResetData();
    void IModelLoader.ClearData() => ClearData();

    private void ResetData()
    {
        _assy = null;
        _details?.ClearMemory();
        _details = null;
        Enabled = false;
        _processManager.IfAlive()?.Reset();
        Panel.IfAlive()?.SetProgress(1);
        ClearData();
    }

    /// <summary>Destroys the unfinished build (its objects, meshes and materials) and releases the current detail set.</summary>
    private void ClearData()
    {
        _componentBuilder.IfAlive()?.Clear();
        _assy = null;
        var details = _details;
        _details = null;
        details?.ClearMemory();
    }

    /// <summary>Remembers the detail set of the load just finished for the placed id; an id already holding one keeps it.</summary>
    public void ComponentLoaded(int instanceID)
    {
        var details = _details;
        if (details == null || Stage != LoadStage.Complete) return;
        if (!_loadedComponentDetails.TryGetValue(instanceID, out var held) || held == null)
            _loadedComponentDetails[instanceID] = details;
    }

    /// <summary>Releases the meshes and materials of a removed component.</summary>
    public void ComponentDeleted(int instanceID)
    {
        if (!_loadedComponentDetails.TryGetValue(instanceID, out var details)) return;
        details?.ClearMemory();
        _loadedComponentDetails[instanceID] = null;
    }

    /// <summary>Names each loaded node "prefix:parent names:own name:" and gives the name to its per-node component.</summary>
    public void CreateInstanceNames(string rootName)
    {
        var root = Required(_componentBuilder).RootTransform;
        if (root == null || root.ChildCount == 0) return;
        var stack = new Stack<(Transform node, string parentName)>();
        stack.Push((root.GetChild(0), rootName + ":"));
        while (stack.Count > 0)
        {
            var (node, parentName) = stack.Pop();
            string name = parentName + node.Name + ":";
            var vm = node.SceneObject.GetComponent<MeshNodeViewModel>();
            if (vm != null) vm.InstanceName = name;
            for (int i = node.ChildCount - 1; i >= 0; i--) stack.Push((node.GetChild(i), name));
        }
    }

    /// <summary>Links the loaded file's product-structure tree to the built objects and registers it under the id.</summary>
    public CADAssembly? CompleteAssemblyCreation(int instanceId, CADFile assemblyCAD)
    {
        var assy = _assy;
        var root = Required(_componentBuilder).RootTransform;
        if (assy == null || root == null) return null;
        assy.Assembly.AssignNodeComponents(root, assemblyCAD, instanceId);
        return assy.Assembly;
    }
}
