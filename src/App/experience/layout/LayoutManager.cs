using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Experience;
using XR.External;

namespace Exp.Layout;

/// <summary>
/// The layout experience: made by the persistent hub from its template for a chosen factory layout or design
/// review, before the AR scene starts, and destroyed when the AR scene is left or the next one is prepared. It
/// fetches and reads the layout in the background, turns the display model into the layout's base model
/// (instance id 0), resolves every component of the layout through the component library and loads the models
/// one at a time, registering each in the component registry at its record's pose. What could not be placed is
/// named in one message when the build ends.
/// </summary>
public sealed class LayoutManager : Component
{
    public const string TITLE_DESIGN_REVIEW = "Design Review";
    public const string TITLE_FACTORY_LAYOUT = "Factory Layout";
    public const string PROCESSING_DESIGN_REVIEW = "Processing Design Review Experience...";
    public const string PROCESSING_FACTORY_LAYOUT = "Processing Factory Layouts Experience...";
    public const string CANCELLED_TEXT = "The layout experience was cancelled.";
    public const string NO_BASE_MODEL_TEXT = "The layout has no base model to be built around.";

    private ApplicationManager? _appManager;
    private ExperienceData? _experienceData;
    private Layout? _layoutDefinition;
    private CADFile? _baseModelCADFile;
    private MeshNodeViewModel? _baseModelMeshNode;
    private Transform? _baseModel;
    private Transform? _viewingCameraTransform;
    private LoadLayoutFile? _layoutLoader;
    private ExperienceFileLoader? _loader;
    private ProgressPanel? _progressPanel;
    private readonly Queue<LoadData> _loadQueue = new();
    private readonly List<string> _placementProblems = new();
    private LibraryManager? _libraryManager;
    private LayoutBehaviour? _layoutBehaviour;
    private InteractionLayout? _layoutMenuManager;
    private bool _isProcessingLoad;
    private int _loadInstanceId = -1;
    private bool _hasInitialised;

    /// <summary>How long the build waits for the component library's listing before it resolves ids without it, in seconds.</summary>
    public float libraryWaitSeconds = 30f;

    /// <summary>One queued model load.</summary>
    public sealed class LoadData
    {
        public CADFile file = null!;
        public int instanceId;
        public bool isComponent;
        public bool isOwner;
        public Action<Transform>? onCompleted;
        public bool isUngroupLoad;
        public List<Guid>? additiveExperiences;
        public LayoutComponent? savedLayoutComponent;
        public string? binFile;
    }

    /// <summary>The layout experience registered last, or none.</summary>
    public static LayoutManager? Instance => Services.Find<LayoutManager>();

    public ExperienceData? ExperienceData => _experienceData;
    public MeshNodeViewModel? BaseModelMeshNode => _baseModelMeshNode == null ? null : _baseModelMeshNode;
    public Transform? BaseModel => _baseModel == null ? null : _baseModel;
    public ProgressPanel? ProgressPanel => _progressPanel == null ? null : _progressPanel;
    public Transform? ViewingCameraTransform => _viewingCameraTransform == null ? null : _viewingCameraTransform;
    public bool HasInitialised => _hasInitialised;
    /// <summary>The transform of the component registry, under which every layout object hangs.</summary>
    public Transform? ModelsContainer => BaseComponentManager.Instance?.Transform;
    /// <summary>Every component of the layout has been resolved and queued or placed.</summary>
    public bool HasLayoutLoaded { get; private set; }
    /// <summary>A model load of the layout is being processed.</summary>
    public bool IsLoading => _isProcessingLoad;
    /// <summary>The instance id of the model being loaded; -1 when none.</summary>
    public int LoadInstanceId => _loadInstanceId;
    /// <summary>The components that could not be placed, each with its reason, in layout order.</summary>
    public IReadOnlyList<string> PlacementProblems => _placementProblems;
    /// <summary>The one message that names what could not be placed; none when everything was.</summary>
    public string? PlacementReport => _placementProblems.Count == 0 ? null
        : "Some parts of the layout could not be placed:\n" + string.Join("\n", _placementProblems);
    public bool IsDesignReview => _experienceData?.Experience != null && _experienceData.Experience.IsDesignReviewTypeExperience();
    /// <summary>The base model's world scale (x) when the layout was built.</summary>
    public float LayoutScale { get; private set; } = 1f;
    public LayoutSourceType LayoutSource => _layoutDefinition?.GetLayoutSourceType ?? LayoutSourceType.UnknownSource;
    public Layout? LayoutDefinition => _layoutDefinition;
    public LayoutSaveInfo LastLayoutSaveInfo { get; } = new();

    /// <summary>
    /// The build ended without a layout: the fetch or the read failed, or it was cancelled. <see cref="HasLayoutLoaded"/>
    /// then stays false for good, so a caller that waits for it stops waiting on this.
    /// </summary>
    public bool LayoutLoadFailed { get; private set; }
    public bool LayoutLoadCancelled { get; private set; }
    /// <summary>The title and text to show for a failed build ("Design Review" or "Factory Layout" and the reader's text).</summary>
    public string ErrorTitle => IsDesignReview ? TITLE_DESIGN_REVIEW : TITLE_FACTORY_LAYOUT;
    public string? Error { get; private set; }

    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += OnViewingCameraChanged;
        _hasInitialised = true;
        // a layout object made without the template's library builds with none
        _libraryManager = GetComponentInChildren<LibraryManager>(true);
        _libraryManager.IfAlive()?.Initialise();
        _layoutBehaviour = GetComponentInChildren<LayoutBehaviour>(true) ?? SceneObject.AddComponent<LayoutBehaviour>();
        _layoutBehaviour.Initialise();
    }

    /// <summary>Links the layout mode panel of the AR screen.</summary>
    public void LinkInterface(InteractionLayout layoutMenu) => _layoutMenuManager = layoutMenu;

    public InteractionLayout? LayoutMenu => _layoutMenuManager;

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnViewingCameraChanged;
        _loader?.CancelLoad();
        Services.Unregister(this);
    }

    /// <summary>Fetches and reads the chosen layout in the background and builds it around the base model's mesh node.</summary>
    public void StartProcessingLayout(ExperienceData expData, MeshNodeViewModel? baseModelMeshNode, ProgressPanel? progressPanel)
    {
        _experienceData = expData;
        _baseModelMeshNode = baseModelMeshNode;
        _baseModel = baseModelMeshNode == null ? null : baseModelMeshNode.Transform;
        _progressPanel = progressPanel;
        _layoutLoader = new LoadLayoutFile { LayoutType = IsDesignReview ? LayoutExperienceType.DesignReview : LayoutExperienceType.FactoryLayout };
        if (expData?.BaseCADFile == null || expData.Experience == null)
        {
            Fail("The experience file is not available at this time.\n\nPlease try again later.");
            return;
        }
        _loader = new ExperienceFileLoader(_layoutLoader, expData.BaseCADFile, expData.Experience);
        _loader.LoadInBackground();
        if (_progressPanel != null) _progressPanel.ShowProgress(IsDesignReview ? PROCESSING_DESIGN_REVIEW : PROCESSING_FACTORY_LAYOUT, null);
        StartRoutine(MonitorLoaded());
    }

    /// <summary>Ends the fetch; the build then stops as cancelled.</summary>
    public void CancelLoad() => _loader?.CancelLoad();

    private IEnumerator MonitorLoaded()
    {
        var loader = _loader!;
        while (!loader.IsComplete)
        {
            if (_progressPanel != null) _progressPanel.SetProgress(loader.Progress);
            yield return null;
        }
        try
        {
            if (loader.WasCancelled)
            {
                LayoutLoadCancelled = true;
                Fail(CANCELLED_TEXT);
            }
            else if (loader.IsError || _layoutLoader?.LayoutDefinition == null)
            {
                Fail(loader.Error ?? "The experience file could not be loaded.");
            }
            else
            {
                _layoutDefinition = _layoutLoader.LayoutDefinition;
                _baseModelCADFile = Required(_experienceData).BaseCADFile;
                LastLayoutSaveInfo.ExperienceName = _experienceData.Experience?.Name;
                if (_layoutLoader.UnknownElements.Count > 0)
                    _placementProblems.Add("The layout file holds entries this version does not read: " + string.Join(", ", _layoutLoader.UnknownElements));
                if (!SetUpBaseModel()) yield break;
            }
        }
        catch (Exception ex)
        {
            Fail(ex.Message);
        }
        finally
        {
            if (_progressPanel != null && (LayoutLoadFailed || _layoutDefinition == null)) _progressPanel.SetProgress(1);
            _loader = null;
        }
        if (LayoutLoadFailed || _layoutDefinition == null) yield break;

        // The moved parts of the base model, then the components once the library knows its models.
        foreach (var part in _layoutDefinition.BaseDisassembledParts ?? new List<DisassembledSceneryStruct>())
        {
            yield return Behaviour.MonitorSceneryComponentAdd(0, part.InstanceID, part.Name ?? "");
            Behaviour.ComponentTransform(part.InstanceID, part.Position.ToVector3(), part.Orientation.ToEuler());
        }
        float waitUntil = Time.TimeSinceStart + libraryWaitSeconds;
        while (Library != null && !Library.LibraryDataSet && Time.TimeSinceStart < waitUntil) yield return null;
        if (Library != null && !Library.LibraryDataSet)
            Log.Warning("LayoutManager - the component library's listing did not arrive; the layout's models are looked up at the service");
        yield return PlaceComponents(_layoutDefinition.Components);
        if (_progressPanel != null && !IsLoading) _progressPanel.SetProgress(1);
    }

    private LayoutBehaviour Behaviour => _layoutBehaviour != null ? _layoutBehaviour : (_layoutBehaviour = SceneObject.AddComponent<LayoutBehaviour>());

    // The registered library: the experience's own one stands back when one was registered before it.
    private LibraryManager? Library => LibraryManager.Instance ?? (_libraryManager != null && !_libraryManager.IsDestroyed ? _libraryManager : null);

    /// <summary>
    /// The base model gets a root of its own, turned as it stands, and is registered as the fixed assembly of id 0;
    /// the registry's scenery offset lifts the layout so that the base model stands on its floor.
    /// </summary>
    private bool SetUpBaseModel()
    {
        var baseModel = BaseModel;
        var node = BaseModelMeshNode;
        if (baseModel == null || node == null)
        {
            Fail(NO_BASE_MODEL_TEXT);
            return false;
        }
        var registry = BaseComponentManager.Instance ?? CreateRegistry();

        var root = new SceneObject(baseModel.SceneObject.Name).Transform;
        root.LocalScale = Vector3.One;
        root.Rotation = baseModel.Rotation;
        if (baseModel.LocalPosition.LengthSquared() >= 1e-10f)
        {
            Log.Warning("Original Model Position: " + baseModel.LocalPosition.ToFullString());
            baseModel.LocalPosition = Vector3.Zero;
        }
        baseModel.LocalRotation = Quaternion.Identity;
        baseModel.SetParent(root, true);
        LayoutScale = baseModel.LossyScale.X;

        var r = root.Rotation;
        var v = Vector3.Transform(LayoutScale * node.CentreR, r);
        var e = Vector3.Transform(LayoutScale * node.RendererBounds.Extents, r);
        registry.SetSceneryOffset(new Vector3(-v.X, MathF.Abs(e.Y) - v.Y, -v.Z));

        var file = AssemblyManager.Instance.CadFile ?? _baseModelCADFile ?? new CADFile { Name = baseModel.SceneObject.Name };
        registry.AddFixedAssembly(file, 0, root.SceneObject, false, null);
        return true;
    }

    /// <summary>The registry of this layout experience when the scene holds none yet.</summary>
    private ComponentManager CreateRegistry()
    {
        var obj = SceneObject.Create("Components", Transform);
        return obj.AddComponent<ComponentManager>();
    }

    /// <summary>A copy of a layout record for the initial-state table (the additive experiences are shared).</summary>
    public static LayoutComponent CopyRecord(LayoutComponent record, bool keepStatus = false)
    {
        LayoutComponent copy = record is LayoutComponentPoseable poseable
            ? new LayoutComponentPoseable { PoseableType = poseable.PoseableType, Pose = poseable.Pose }
            : new LayoutComponent { DisassembledSceneryParts = record.DisassembledSceneryParts?.ToList() };
        copy.Name = record.Name;
        copy.InstanceID = record.InstanceID;
        copy.Type = record.Type;
        copy.Class = record.Class;
        copy.GlobalPosition = record.GlobalPosition;
        copy.Position = record.Position;
        copy.Orientation = record.Orientation;
        copy.Station = record.Station;
        copy.GUID = record.GUID;
        copy.UniqueOccurrenceID = record.UniqueOccurrenceID;
        copy.AdditiveExperiences = record.AdditiveExperiences;
        copy.Status = keepStatus ? record.Status : LayoutComponent.ComponentStatus.Unchanged;
        return copy;
    }

    /// <summary>
    /// Resolves every record to a model and queues its load (a posed figure is placed at once), recording each
    /// record's initial state; the loads run one at a time meanwhile. A record whose model is not found is named
    /// in the placement report and skipped.
    /// </summary>
    private IEnumerator PlaceComponents(LayoutComponent[]? components)
    {
        if (components is { Length: > 0 })
        {
            var copies = components.Select(c => CopyRecord(c)).ToArray();
            var loads = ComponentLoadManager.Instance;
            loads.IfAlive()?.Initialise();
            var registry = BaseComponentManager.Instance;
            var usedIds = new HashSet<int> { 0 };
            for (int i = 0; i < components.Length; i++)
            {
                var record = components[i];
                int id = record.InstanceID != 0 ? record.InstanceID : i + 1;
                if (!usedIds.Add(id) || registry.IfAlive()?.HasInstance(id) == true)
                {
                    // Two records of one id: the first keeps it, and the later one is not loaded at all.
                    Log.Error($"Invalid component instance ID {id} already used by an earlier component of the layout!");
                    _placementProblems.Add((record.Name ?? "(no name)") + $": the instance id {id} is used by another component.");
                    continue;
                }
                CADFile? file = null;
                if (record is LayoutComponentPoseable { PoseableType: PoseableType.Pelorin })
                {
                    Log.Warning("Poseable Component found in layout when loading components");
                    file = Require<PoseableModelManager>().GetPoseableModelByName(record.Name);
                }
                else
                {
                    if (record is LayoutComponentPoseable) Log.Warning("Poseable Component found in layout when loading components");
                    var lookup = LookUp(record.GUID);
                    while (!lookup.IsCompleted) yield return null;
                    file = lookup.IsCompletedSuccessfully ? lookup.Result : null;
                }
                int placedId = id;
                Action<Transform> completed = t => UndoManager.Instance.SetTransform(placedId, t);
                bool isPoseable = record is LayoutComponentPoseable;
                if (file != null && !isPoseable)
                {
                    if (record.GUID != file.Id) record.GUID = file.Id;
                    record.Status = LayoutComponent.ComponentStatus.Unchanged;
                    Queue(new LoadData
                    {
                        file = file, instanceId = id, isComponent = record.Type != LayoutComponent.ComponentType.Scenery, onCompleted = completed,
                        additiveExperiences = record.AdditiveExperiences, savedLayoutComponent = record,
                    });
                    registry.IfAlive()?.AddInitialComponentState(id, copies[i]);
                    continue;
                }
                if (file != null && file.PosedModelObject != null && record is LayoutComponentPoseable poseable)
                {
                    registry.IfAlive()?.AddInitialComponentState(id, copies[i]);
                    LoadPosedModel(file, poseable, id, false, completed);
                    yield return null;
                    continue;
                }
                // No model: an unknown id, a figure without a definition, or a library model asked for as a figure.
                Log.Error("Failed to obtain CADFile or Poseable for component with name = " + record.Name);
                _placementProblems.Add((record.Name ?? "(no name)") + ": the model was not found.");
                yield return null;
            }
        }
        UndoManager.Instance.UndoAllAction = async () => await ResetToInitialComponentStates();
        HasLayoutLoaded = true;
        if (!IsLoading) ReportPlacementProblems();
    }

    /// <summary>The id's model record from the library, as a background task; none without a library.</summary>
    private Task<CADFile?> LookUp(Guid id)
    {
        var library = Library;
        if (library == null || id == Guid.Empty) return Task.FromResult<CADFile?>(null);
        return Jobs.Run(() => library.GetCADFileFromGUIDAsync(id));
    }

    private void Queue(LoadData data)
    {
        _loadQueue.Enqueue(data);
        if (!_isProcessingLoad) StartRoutine(LoadComponent());
    }

    /// <summary>Queues a model load that no layout record drives (the layout behaviour's add).</summary>
    public void LoadModel(CADFile file, int instanceId, bool isComponent, bool isOwner, Action<Transform>? onCompleted,
        List<Guid>? additiveExperiences, int[]? guideRefs)
    {
        _loadQueue.Enqueue(new LoadData
        {
            file = file, instanceId = instanceId, isComponent = isComponent, isOwner = isOwner, onCompleted = onCompleted,
            additiveExperiences = additiveExperiences,
        });
        // Called on the main thread (the undo history's add): the load routine starts at once.
        if (!_isProcessingLoad) StartRoutine(LoadComponent());
    }

    /// <summary>Loads the queued models one after another and places each: scenery as a fixed assembly, a component through the registry.</summary>
    private IEnumerator LoadComponent()
    {
        var loads = ComponentLoadManager.Instance;
        if (loads == null)
        {
            while (_loadQueue.Count > 0)
            {
                var lost = _loadQueue.Dequeue();
                _placementProblems.Add((lost.file.Name ?? "(no name)") + ": there is no component loader.");
            }
            ReportPlacementProblems();
            yield break;
        }
        _isProcessingLoad = true;
        while (_loadQueue.Count > 0)
        {
            var d = _loadQueue.Dequeue();
            _loadInstanceId = d.instanceId;
            loads.Initialise();
            if (d.isUngroupLoad) loads.ManageUngroup(Path.GetDirectoryName(d.binFile) ?? "", Path.GetFileName(d.binFile) ?? "");
            else loads.Manage(d.file, d.binFile);
            while (!loads.IsComplete) yield return null;
            loads.ComponentLoaded(_loadInstanceId);
            _loadInstanceId = -1;
            if (loads.IsCancelled || loads.IsError)
            {
                if (loads.IsError) Log.Error("Failed to load file: " + loads.Error);
                _placementProblems.Add((d.file.Name ?? "(no name)") + ": " + (loads.IsError ? OneLine(loads.Error) : "the load was cancelled."));
                BaseComponentManager.Instance?.RemoveInitialComponentState(d.instanceId);
                continue;
            }
            bool placed = false;
            try
            {
                placed = Place(loads, d);
            }
            catch (Exception ex)
            {
                Log.Error("LayoutManager - placing " + d.file.Name + " failed: " + ex.Message);
                _placementProblems.Add((d.file.Name ?? "(no name)") + ": " + ex.Message);
            }
            if (!placed) continue;
            var root = loads.Root;
            if (root != null)
            {
                foreach (var part in SceneryParts(d))
                {
                    yield return Behaviour.MonitorSceneryComponentAdd(d.instanceId, part.InstanceID, part.Name ?? "");
                    Behaviour.ComponentTransform(part.InstanceID, part.Position.ToVector3(), part.Orientation.ToEuler());
                }
                d.onCompleted?.Invoke(root.Transform);
            }
        }
        _isProcessingLoad = false;
        if (HasLayoutLoaded) ReportPlacementProblems();
    }

    private static string OneLine(string? text) => (text ?? "").Replace("\n\n", " ").Replace('\n', ' ').Trim();

    private List<DisassembledSceneryStruct> _pendingSceneryParts = new();

    private IEnumerable<DisassembledSceneryStruct> SceneryParts(LoadData d)
    {
        var parts = _pendingSceneryParts;
        _pendingSceneryParts = new List<DisassembledSceneryStruct>();
        return parts;
    }

    /// <summary>
    /// Places a model just built: a scenery model (listed as scenery and not asked for as a component) keeps its
    /// own origin as a fixed assembly; anything else is registered at its record's pose. A model the registry
    /// refuses (its id is taken) is destroyed, so that nothing stays behind unregistered.
    /// </summary>
    private bool Place(ComponentLoadManager loads, LoadData d)
    {
        loads.CreateInstanceNames(d.instanceId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        loads.CompleteAssemblyCreation(d.instanceId, d.file);
        var root = loads.Root;
        var registry = BaseComponentManager.Instance ?? CreateRegistry();
        if (root == null) return false;
        bool isScenery = !d.isComponent && (Library.IfAlive()?.IsSceneryFile(d.file) ?? true);
        if (isScenery)
        {
            root.Transform.Position = Vector3.Zero;
            root.Transform.Rotation = d.file.AxisRotation;
            root.Name = d.file.Name ?? root.Name;
            if (registry.HasInstance(d.instanceId))
            {
                Refuse(loads, d, root);
                return false;
            }
            registry.AddFixedAssembly(d.file, d.instanceId, root, true, d.savedLayoutComponent);
            _pendingSceneryParts = d.savedLayoutComponent?.DisassembledSceneryParts?.ToList() ?? new List<DisassembledSceneryStruct>();
            if (root.Transform.ChildCount > 0)
            {
                var instance = ComponentInstance.EnsureComponentInstance(root.Transform.GetChild(0).SceneObject, root.Transform);
                instance.AssignInstanceId(d.instanceId);
                instance.UpdateTransform();
            }
            return true;
        }
        var record = d.savedLayoutComponent ?? new LayoutComponent
        {
            Name = d.file.Name,
            Status = LayoutComponent.ComponentStatus.New,
            InstanceID = d.instanceId,
            Type = LayoutComponent.ComponentType.Movable,
            Position = Vector3.Zero.ToFullString(),
            Orientation = MathX.ToEuler(d.file.AxisRotation).ToMatrix(),
            Station = "",
            GUID = d.file.Id,
            AdditiveExperiences = d.additiveExperiences,
        };
        if (!registry.Add(root, d.file, record, d.instanceId, d.isOwner))
        {
            Refuse(loads, d, root);
            return false;
        }
        _pendingSceneryParts = new List<DisassembledSceneryStruct>();
        return true;
    }

    private void Refuse(ComponentLoadManager loads, LoadData d, SceneObject root)
    {
        _placementProblems.Add((d.file.Name ?? "(no name)") + $": the instance id {d.instanceId} is used by another component.");
        AssemblyDictionary.Instance?.RemoveAssembly(d.instanceId);
        loads.ComponentDeleted(d.instanceId);
        Destroy(root);
    }

    /// <summary>Shows the one message that names what could not be placed, once the whole layout has been built.</summary>
    private void ReportPlacementProblems()
    {
        if (_progressPanel != null) _progressPanel.SetProgress(1);
        var report = PlacementReport;
        if (report == null || _reported) return;
        _reported = true;
        Log.Warning(ErrorTitle + " - " + report);
        (_appManager ?? ApplicationManager.Instance).ErrorPanel.IfAlive()?.ShowError(ErrorTitle, report);
    }

    private bool _reported;

    // ---------------------------------------------------------------- posed figures

    /// <summary>Places a poseable figure from its record: a copy of the figure's template at the record's pose and pose index.</summary>
    public void LoadPosedModel(CADFile file, LayoutComponentPoseable poseable, int instanceId, bool isOwner, Action<Transform>? onCompleted)
    {
        var copy = SceneObject.Instantiate(file.PosedModelObject!);
        copy.SetActive(true);
        var registry = BaseComponentManager.Instance ?? CreateRegistry();
        if (!registry.Add(copy, file, poseable, instanceId, isOwner))
        {
            _placementProblems.Add((file.Name ?? "(no name)") + $": the instance id {instanceId} is used by another component.");
            Destroy(copy);
            return;
        }
        PosedModelLoadComplete(copy, poseable.PoseIndex, onCompleted);
    }

    /// <summary>Places a new poseable figure two metres in front of the viewing camera.</summary>
    public void LoadPosedModel(CADFile file, int instanceId, bool isOwner, Action<Transform>? onCompleted)
    {
        var copy = SceneObject.Instantiate(file.PosedModelObject!);
        copy.SetActive(true);
        var camera = ViewingCameraTransform ?? ApplicationManager.Instance.CurrentViewingCamera.IfAlive()?.Transform ?? Require<ARCommonManager>().Transform;
        var position = camera != null ? camera.Position + 2f * camera.Forward : Vector3.Zero;
        var record = new LayoutComponentPoseable
        {
            Status = LayoutComponent.ComponentStatus.New,
            Name = file.Name,
            Type = LayoutComponent.ComponentType.Movable,
            Position = position.ToFullString(),
            Orientation = MathX.ToEuler(file.AxisRotation).ToMatrix(),
            Station = "",
            GUID = file.Id,
            PoseableType = PoseableType.Pelorin,
        };
        var registry = BaseComponentManager.Instance ?? CreateRegistry();
        if (!registry.Add(copy, file, record, instanceId, isOwner))
        {
            Destroy(copy);
            return;
        }
        PosedModelLoadComplete(copy, 0, onCompleted);
    }

    public void PosedModelLoadComplete(SceneObject posedModel, int initialPose, Action<Transform>? onCompleted)
    {
        var controller = posedModel.GetComponentInChildren<PoseController>(true);
        if (controller != null) controller.Initialise(initialPose);
        else Log.Error($"The new poseable figure {posedModel.Name} has no pose controller");
        onCompleted?.Invoke(posedModel.Transform);
    }

    // ---------------------------------------------------------------- reset

    /// <summary>Returns the layout to the components and poses it had when it was read.</summary>
    public async Task ResetToInitialComponentStates()
    {
        var listener = ApplicationManager.Instance.LayoutActionListener;
        var registry = BaseComponentManager.Instance;
        if (registry == null) return;
        var initial = new OrderedDictionary<int, LayoutComponent>();
        foreach (var (id, record) in registry.GetInitialComponentStates()) initial[id] = CopyRecord(record, keepStatus: true);
        registry.GetUpdatedLayoutComponents();
        var current = registry.PlacedRecords().Where(p => p.Id > 0).ToList();
        var toRemove = new OrderedDictionary<int, LayoutComponent>();
        var toMove = new OrderedDictionary<int, LayoutComponent>();
        var toAdd = new OrderedDictionary<int, LayoutComponent>();
        foreach (var (id, record, _) in current)
        {
            if (record.Type == LayoutComponent.ComponentType.Locked) Behaviour.ComponentUnlocked(id);
            if (!initial.ContainsKey(id)) toRemove[id] = record;
            // A scenery model keeps its own origin: its record's position is never applied, so it is not moved back by it.
            else if (record.Type != LayoutComponent.ComponentType.Scenery && record.Status is LayoutComponent.ComponentStatus.New or LayoutComponent.ComponentStatus.Moved)
                toMove[id] = registry.GetInitialComponentStates()[id];
        }
        foreach (var (id, record) in initial)
            if (!current.Any(c => c.Id == id)) toAdd[id] = record;
        Require<GroupingManager>().RemoveAllGroupings();
        ComponentsToRemove(toRemove, listener);
        await ComponentsToAdd(toAdd, listener);
        ComponentsToMove(toMove, listener);
    }

    public void ComponentsToRemove(OrderedDictionary<int, LayoutComponent> components, ILayoutActionListener? listener)
    {
        foreach (var (id, record) in components)
            Behaviour.RemoveComponent(id, record.Type != LayoutComponent.ComponentType.Scenery);
    }

    public async Task ComponentsToAdd(OrderedDictionary<int, LayoutComponent> components, ILayoutActionListener? listener)
    {
        var registry = BaseComponentManager.Instance;
        foreach (var (id, source) in components)
        {
            var record = CopyRecord(source);
            CADFile? file = record is LayoutComponentPoseable { PoseableType: PoseableType.Pelorin }
                ? Require<PoseableModelManager>().GetPoseableModelByName(record.Name)
                : await LookUp(record.GUID);
            if (file == null) continue;
            int placedId = id;
            Action<Transform> completed = t =>
            {
                UndoManager.Instance.SetTransform(placedId, t);
                var placed = BaseComponentManager.Instance?.GetLayoutDataById(placedId);
                if (placed != null) placed.Status = LayoutComponent.ComponentStatus.Unchanged;
            };
            if (record is LayoutComponentPoseable poseable)
            {
                if (file.PosedModelObject == null) continue;
                LoadPosedModel(file, poseable, id, false, completed);
                listener?.PosedComponentAdd(id, record.Name ?? "");
            }
            else
            {
                Queue(new LoadData
                {
                    file = file, instanceId = id, isComponent = record.Type != LayoutComponent.ComponentType.Scenery, onCompleted = completed,
                    additiveExperiences = record.AdditiveExperiences, savedLayoutComponent = record,
                });
                listener?.ComponentAdd(id, file.Id, record.Type != LayoutComponent.ComponentType.Scenery, record.AdditiveExperiences);
            }
            listener?.ComponentTransform(id, record.Position.ToVector3(), record.Orientation.ToEuler());
        }
    }

    public void ComponentsToMove(OrderedDictionary<int, LayoutComponent> components, ILayoutActionListener? listener)
    {
        foreach (var (id, record) in components)
        {
            Behaviour.ComponentTransform(id, LocalPose(id, record.Position.ToVector3()), record.Orientation.ToEuler());
            listener?.ComponentTransform(id, record.Position.ToVector3(), record.Orientation.ToEuler());
        }
    }

    /// <summary>The local position under its station of a layout position (the registry's space).</summary>
    private static Vector3 LocalPose(int id, Vector3 position)
    {
        var registry = BaseComponentManager.Instance;
        var component = registry.IfAlive()?.GetComponentForInstance(id);
        var parent = component.IfAlive()?.Transform.Parent;
        if (registry == null || parent == null) return position;
        return parent.InverseTransformPoint(registry.Transform.TransformPoint(position));
    }

    private void Fail(string error)
    {
        Error = error;
        LayoutLoadFailed = true;
        Log.Error(ErrorTitle + " - " + error);
    }

    private void OnViewingCameraChanged(Camera? camera)
    {
        _viewingCameraTransform = camera != null ? camera.Transform : Require<ARCommonManager>().Transform;
    }
}
