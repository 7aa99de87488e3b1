using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Web;

namespace Exp.Layout;

/// <summary>
/// The record of everything a layout experience has placed: the base model and the scenery models (fixed
/// assemblies) and the library components, each under its instance id with its layout record. Placed objects
/// hang under named stations below the registry's own object. It also counts the CAD files in use and keeps the
/// recently used component files for the component listing.
/// </summary>
public abstract class BaseComponentManager : Component
{
    /// <summary>The station of a layout record that names none.</summary>
    public const string DEFAULT_STATION = "<default>";
    /// <summary>The length of the recent-files list.</summary>
    public const int RECENTS_MAX_COUNT = 18;
    public const string FIXED_ORIGIN_SUFFIX = "_FixedOrigin";

    protected readonly Dictionary<int, ComponentInstance> _instances = new();
    protected readonly OrderedDictionary<int, SceneryAssembly> _sceneryInstances = new();
    protected readonly OrderedDictionary<SceneObject, LayoutComponent> _components = new(ReferenceEqualityComparer.Instance);
    protected readonly Dictionary<string, Transform> _stations = new();
    // Two records of the same model (by id; posed figures by name) count as one file.
    protected readonly OrderedDictionary<CADFile, int> _loadedFiles = new(new CADFileEquality());
    protected readonly List<CADFile> _recentFiles = new();
    protected readonly Dictionary<int, List<ComponentInstance>> _disassembledScenery = new();
    protected readonly OrderedDictionary<int, LayoutComponent> _initialComponentStates = new();
    protected int _nextInstanceID;
    protected Vector3 _sceneryOffset = Vector3.Zero;
    protected bool _loadedSceneryChangedSinceDisplay = true;

    /// <summary>The registry created last, while it exists.</summary>
    public static ComponentManager? Instance => Services.Find<ComponentManager>();

    /// <summary>Raised with the id when a component instance is registered under a given id.</summary>
    public event Action<int>? NewComponentInstanceAdded;

    /// <summary>The container of the first fixed assembly registered.</summary>
    public SceneObject? FirstScenery { get; private set; }

    /// <summary>One more than the highest instance id handed out or registered.</summary>
    public int CurrentInstanceId => _nextInstanceID;

    public Vector3 SceneryOffset => _sceneryOffset;

    public void SetSceneryOffset(Vector3 position) => _sceneryOffset = position;

    /// <summary>The registry object's local height.</summary>
    public float FloorLevel => Transform.LocalPosition.Y;

    /// <summary>The registry object's local scale on x.</summary>
    public float WorldScale => Transform.LocalScale.X;

    /// <summary>The files of the placed models, each once.</summary>
    public CADFile[] LoadedFiles => _loadedFiles.Keys.ToArray();

    /// <summary>The recently placed component files, most recent first.</summary>
    public CADFile[] RecentFiles => _recentFiles.ToArray();

    /// <summary>True while the set of scenery models changed since <see cref="LoadedSceneryFiles"/> was last read.</summary>
    public bool SceneryCollectionChanged => _loadedSceneryChangedSinceDisplay;

    /// <summary>The number of placed models loaded from the file (0 when none).</summary>
    public int GetLoadedFileCount(CADFile cadfile) => _loadedFiles.TryGetValue(cadfile, out int count) ? count : 0;

    protected abstract override void Awake();

    // Registration.

    /// <summary>
    /// Registers a loaded component or scenery model and places it under its station. False when the id is
    /// already used by a component: then nothing is registered or placed, and the caller keeps the container.
    /// </summary>
    public virtual bool Add(SceneObject meshContainer, CADFile cadfile, LayoutComponent componentLayout, int instanceId, bool isRepositioned)
    {
        if (_instances.TryGetValue(instanceId, out var used))
        {
            Log.Error($"Invalid component instance ID {instanceId} already used {used.ModelId}!");
            return false;
        }
        if (instanceId < _nextInstanceID)
            Log.Warning($"Invalid component instance ID {instanceId} lower than next Id {_nextInstanceID}!");
        else
            _nextInstanceID = instanceId + 1;

        var container = meshContainer.Transform;
        meshContainer.Name = cadfile.Name ?? "";

        if (componentLayout.Type != LayoutComponent.ComponentType.Scenery)
        {
            CentreModelOnContainer(container, cadfile);
        }
        else
        {
            var scenery = meshContainer.AddComponent<SceneryAssembly>();
            scenery.Initialise(cadfile, instanceId, meshContainer.Name);
            _sceneryInstances[instanceId] = scenery;
            _loadedSceneryChangedSinceDisplay = true;
        }

        if (string.IsNullOrEmpty(componentLayout.Station)) componentLayout.Station = DEFAULT_STATION;
        var station = GetStation(componentLayout.Station);
        container.SetParent(station, false);

        if (Vector3.DistanceSquared(Transform.LocalScale, Vector3.One) >= 1e-10f) container.LocalScale = Vector3.One;

        container.LocalRotation = string.IsNullOrEmpty(componentLayout.Orientation)
            ? cadfile.AxisRotation
            : MathX.Euler(componentLayout.Orientation.ToEuler());

        if (string.IsNullOrEmpty(componentLayout.Position) && !string.IsNullOrEmpty(componentLayout.GlobalPosition))
            componentLayout.Position = PositionFromGlobal(container, cadfile, componentLayout.GlobalPosition);

        if (string.IsNullOrEmpty(componentLayout.Position))
        {
            container.Position = Vector3.Zero;
        }
        else
        {
            // In table-top mode the registry's own object carries the layout's scale and height. Taking the
            // position through it keeps a component added later (an undo, the reset) in step with a layout that
            // has since been placed elsewhere.
            var position = componentLayout.Position.ToVector3();
            container.Position = LayoutBehaviour.Instance is { IsTableTop: true } ? Transform.TransformPoint(position) : position;
        }

        var instance = meshContainer.AddComponent<ComponentInstance>();
        instance.OriginalRotation = cadfile.AxisRotation;
        instance.SetReferences(instanceId, cadfile.Id, cadfile);
        instance.OriginalParentTransform = station;
        if (isRepositioned) instance.UpdateTransform();

        _loadedFiles[cadfile] = GetLoadedFileCount(cadfile) + 1;
        AddToRecentFiles(cadfile);
        _components[meshContainer] = componentLayout;
        return true;
    }

    /// <summary>
    /// The layout position of a record that gives only a position in the model's own units in the layout's frame:
    /// scaled to metres, turned by the model's axis rotation (unless the layout's writer already did), taken into
    /// the registry's space, offset like the fixed assemblies and made relative to the model's root node.
    /// </summary>
    private string PositionFromGlobal(Transform container, CADFile cadfile, string globalPosition)
    {
        container.LocalPosition = Vector3.Zero;
        var global = globalPosition.ToVector3() * (ModelBuilder.Instance?.UnitScale ?? 1f);
        if (LayoutManager.Instance?.LayoutSource != LayoutSourceType.ExtractTopLevelUtility)
            global = Vector3.Transform(global, cadfile.AxisRotation);
        var world = Transform.TransformPoint(global) + _sceneryOffset;
        var child = container.ChildCount > 0 ? container.GetChild(0).Position : container.Position;
        return (world - child).ToFullString();
    }

    /// <summary>Puts the centre of the model's bounds on the container's origin.</summary>
    private static void CentreModelOnContainer(Transform container, CADFile cadfile)
    {
        var root = container.ChildCount > 0 && cadfile.Id != Guid.Empty ? container.GetChild(0) : container;
        if (root.GetComponent<MeshNodeViewModel>() == null && root.ChildCount > 0 && root.GetChild(0).GetComponent<MeshNodeViewModel>() != null)
            root = root.GetChild(0);
        var node = root.GetComponent<MeshNodeViewModel>();
        if (node == null) return;
        root.LocalPosition = -node.CentreR * root.LocalScale.X;
    }

    /// <summary>A new file goes to the front (the oldest drops out of a full list); a known one moves to the front.</summary>
    private void AddToRecentFiles(CADFile cadfile)
    {
        int index = _recentFiles.FindIndex(f => f.Equals(cadfile));
        if (index == 0) return;
        if (index > 0)
        {
            var known = _recentFiles[index];
            _recentFiles.RemoveAt(index);
            _recentFiles.Insert(0, known);
            return;
        }
        if (_recentFiles.Count == RECENTS_MAX_COUNT) _recentFiles.RemoveAt(_recentFiles.Count - 1);
        _recentFiles.Insert(0, cadfile);
    }

    /// <summary>
    /// Registers a model that keeps its own origin (the base model, scenery models) under an object named after
    /// it + "_FixedOrigin" at the scenery offset in the default station.
    /// </summary>
    public virtual void AddFixedAssembly(CADFile cadfile, int instanceId, SceneObject meshContainer, bool storeLayout, LayoutComponent? sceneryLayout)
    {
        if (instanceId >= _nextInstanceID) _nextInstanceID = instanceId + 1;
        if (FirstScenery == null) FirstScenery = meshContainer;

        var origin = new SceneObject(meshContainer.Name + FIXED_ORIGIN_SUFFIX);
        origin.Transform.Position = _sceneryOffset;
        origin.Transform.SetParent(DefaultStation, false);
        meshContainer.Transform.SetParent(origin.Transform, false);

        var scenery = meshContainer.AddComponent<SceneryAssembly>();
        scenery.Initialise(cadfile, instanceId, meshContainer.Name);
        _sceneryInstances[instanceId] = scenery;
        _loadedSceneryChangedSinceDisplay = true;

        if (!storeLayout) return;
        _components[meshContainer] = sceneryLayout ?? new LayoutComponent
        {
            Name = meshContainer.Name,
            Type = LayoutComponent.ComponentType.Scenery,
            Station = DEFAULT_STATION,
            Status = LayoutComponent.ComponentStatus.New,
            Position = meshContainer.Transform.LocalPosition.ToFullString(),
            GUID = cadfile.Id,
        };
    }

    /// <summary>
    /// Unregisters a placed model: its record, its component instances, its scenery entry and one use of its
    /// file. The container is detached but not destroyed; the caller destroys it.
    /// </summary>
    public virtual void Remove(int instanceId, SceneObject instance)
    {
        if (instance == null || !_components.TryGetValue(instance, out _)) return;
        // The file the model was placed from; a look-up by the record's id would miss posed figures, which have none.
        var cadfile = instance.GetComponent<ComponentInstance>().IfAlive()?.CADFile ?? instance.GetComponent<SceneryAssembly>().IfAlive()?.CadFile;
        _components.Remove(instance);

        try { instance.Transform.SetParent(null); }
        catch (Exception) { /* a failed detach never fails the removal */ }

        foreach (var component in instance.GetComponentsInChildren<ComponentInstance>(true))
            if (component.InstanceId >= 0) _instances.Remove(component.InstanceId);

        if (_sceneryInstances.Remove(instanceId)) _loadedSceneryChangedSinceDisplay = true;

        RemoveFromLoadedFiles(cadfile);
    }

    private void RemoveFromLoadedFiles(CADFile? cadfile)
    {
        if (cadfile == null)
        {
            Log.Warning("In RemoveFromLoadedFilesDict, cadfile was null");
            return;
        }
        if (!_loadedFiles.TryGetValue(cadfile, out int count)) return;
        if (count <= 1) _loadedFiles.Remove(cadfile);
        else _loadedFiles[cadfile] = count - 1;
    }

    /// <summary>Registers the component under the id unless the id is registered already.</summary>
    public void AddComponent(int instanceId, ComponentInstance component)
    {
        if (_instances.ContainsKey(instanceId)) return;
        _instances[instanceId] = component;
        if (instanceId >= _nextInstanceID) _nextInstanceID = instanceId + 1;
        NewComponentInstanceAdded?.Invoke(instanceId);
    }

    /// <summary>Registers the component under the next id and returns that id.</summary>
    public int AssignComponentInstance(ComponentInstance component)
    {
        int id = _nextInstanceID++;
        _instances[id] = component;
        return id;
    }

    /// <summary>Raised when a component instance starts or stops being tracked by a move.</summary>
    public event Action<ComponentInstance, bool>? ComponentInstanceIsTrackingStateChanged;

    public void NotifyComponentInstanceIsTrackingStateChanged(ComponentInstance component, bool isTracking) =>
        ComponentInstanceIsTrackingStateChanged?.Invoke(component, isTracking);

    /// <summary>Records the layout record as the layout file placed it, under its instance id.</summary>
    public void AddInitialComponentState(int index, LayoutComponent component) => _initialComponentStates[index] = component;

    /// <summary>Forgets the initial state of an id whose component could not be placed.</summary>
    public void RemoveInitialComponentState(int index) => _initialComponentStates.Remove(index);

    public OrderedDictionary<int, LayoutComponent> GetInitialComponentStates() => _initialComponentStates;

    /// <summary>Empties the records of placed components, stations, files and initial states; the scenery maps stay.</summary>
    public void Clear()
    {
        _instances.Clear();
        _components.Clear();
        _stations.Clear();
        _loadedFiles.Clear();
        _recentFiles.Clear();
        _initialComponentStates.Clear();
        _nextInstanceID = 0;
    }

    /// <summary>Records a part of a scenery model that was made movable on its own.</summary>
    public void AddDisassembledScenery(int sceneryInstance, ComponentInstance component)
    {
        if (!_disassembledScenery.TryGetValue(sceneryInstance, out var parts))
        {
            parts = new List<ComponentInstance>();
            _disassembledScenery[sceneryInstance] = parts;
        }
        if (!parts.Contains(component)) parts.Add(component);
    }

    /// <summary>The movable parts recorded for a scenery id, in the order they were made movable.</summary>
    public IReadOnlyList<ComponentInstance> GetDisassembledScenery(int sceneryInstance) =>
        _disassembledScenery.TryGetValue(sceneryInstance, out var parts) ? parts : Array.Empty<ComponentInstance>();

    // Look-ups.

    /// <summary>Registered as a component or as a scenery.</summary>
    public bool HasInstance(int instanceId) => _instances.ContainsKey(instanceId) || _sceneryInstances.ContainsKey(instanceId);

    public ComponentInstance? GetComponentForInstance(int instanceId) => _instances.GetValueOrDefault(instanceId);

    public SceneryAssembly? GetSceneryForInstance(int instanceId)
    {
        if (_sceneryInstances.TryGetValue(instanceId, out var scenery)) return scenery;
        Log.Warning($"Could not find a scenery for instance ID: {instanceId}");
        return null;
    }

    /// <summary>The layout record of a placed container, or none.</summary>
    public LayoutComponent? GetLayoutData(SceneObject? instance) =>
        instance != null && _components.TryGetValue(instance, out var record) ? record : null;

    /// <summary>The layout record of the container that carries the component instance of that id, or none.</summary>
    public LayoutComponent? GetLayoutDataById(int instanceId) =>
        _instances.TryGetValue(instanceId, out var component) && component != null ? GetLayoutData(component.SceneObject) : null;

    /// <summary>The first per-node component of the component's, else the scenery's, object tree.</summary>
    public MeshNodeViewModel? GetMeshNodeForInstance(int instanceId)
    {
        if (_instances.TryGetValue(instanceId, out var component) && component != null)
            return component.SceneObject.GetComponentInChildren<MeshNodeViewModel>(true);
        if (_sceneryInstances.TryGetValue(instanceId, out var scenery) && scenery != null)
            return scenery.SceneObject.GetComponentInChildren<MeshNodeViewModel>(true);
        Log.Warning($"Could not find a component/scenery for instance ID: {instanceId}");
        return null;
    }

    /// <summary>The registered id of the object's component instance, else of its scenery assembly, else -1.</summary>
    public int GetInstanceForSceneObject(SceneObject? sceneObject)
    {
        if (sceneObject == null) return -1;
        foreach (var (id, component) in _instances)
            if (component != null && component.SceneObject == sceneObject) return id;
        foreach (var (id, scenery) in _sceneryInstances)
            if (scenery != null && scenery.SceneObject == sceneObject) return id;
        return -1;
    }

    /// <summary>The container whose record is that very record.</summary>
    public SceneObject? GetSceneObjectForLayoutComponent(LayoutComponent layoutComponent)
    {
        foreach (var (container, record) in _components)
            if (ReferenceEquals(record, layoutComponent)) return container;
        return null;
    }

    public List<ComponentInstance> GetComponentInstances() => _instances.Values.Where(c => c != null).ToList();

    /// <summary>The ids of the placed containers that have a layout record, with the records, in placement order.</summary>
    public IEnumerable<(int Id, LayoutComponent Record, SceneObject Container)> PlacedRecords()
    {
        foreach (var (container, record) in _components)
            if (container != null) yield return (GetInstanceForSceneObject(container), record, container);
    }

    // Layout write-back.

    /// <summary>
    /// Writes the current poses into the layout records (in the registry's space, so that a layout moved as a
    /// whole still compares with the loaded one) and returns them; records without a model id are left out
    /// unless they are posed figures.
    /// </summary>
    public LayoutComponent[] GetUpdatedLayoutComponents()
    {
        var result = new List<LayoutComponent>();
        foreach (var (container, record) in _components)
        {
            if (container == null) continue;
            if (record.GUID == Guid.Empty && record is not LayoutComponentPoseable) continue;
            var instance = container.GetComponentInChildren<ComponentInstance>(true);
            int id = GetInstanceForSceneObject(container);
            record.InstanceID = id;
            var position = Transform.InverseTransformPoint(container.Transform.Position);
            var rotation = Quaternion.Inverse(Transform.Rotation) * container.Transform.Rotation;
            bool write = true;
            if (_initialComponentStates.TryGetValue(id, out var initial))
            {
                record.UniqueOccurrenceID = initial.UniqueOccurrenceID;
                bool samePlace = Vector3.DistanceSquared(position, initial.Position.ToVector3()) < 1e-10f;
                bool sameTurn = MathX.Angle(rotation, string.IsNullOrEmpty(initial.Orientation) ? rotation : initial.Rotation()) < 0.01f;
                if (samePlace && sameTurn)
                {
                    record.Status = LayoutComponent.ComponentStatus.Unchanged;
                    write = false;
                }
                else
                {
                    record.Status = LayoutComponent.ComponentStatus.Moved;
                }
            }
            else if (record.Status is not (LayoutComponent.ComponentStatus.New or LayoutComponent.ComponentStatus.Moved))
            {
                write = false;
            }
            if (write)
            {
                record.Position = position.ToFullString();
                record.Orientation = MathX.ToEuler(rotation).ToMatrix();
                if (PreferenceManager.Instance.SetLayoutGlobalPositions && container.Transform.ChildCount > 0)
                {
                    var child = container.Transform.GetChild(0);
                    var local = Transform.InverseTransformPoint(child.Position - _sceneryOffset);
                    var original = instance != null ? instance.OriginalRotation : Quaternion.Identity;
                    local = Vector3.Transform(local, Quaternion.Inverse(original));
                    float unit = ModelBuilder.Instance?.UnitScale ?? 1f;
                    record.GlobalPosition = (local / (unit == 0f ? 1f : unit)).ToFullString();
                }
            }
            if (record.Type == LayoutComponent.ComponentType.Scenery && id >= 0 && _disassembledScenery.TryGetValue(id, out var parts) && parts.Count > 0)
                record.DisassembledSceneryParts = parts.Where(p => p != null).Select(PartRecord).ToList();
            result.Add(record);
        }
        return result.ToArray();
    }

    private static DisassembledSceneryStruct PartRecord(ComponentInstance part) => new()
    {
        Name = part.FullPath(),
        InstanceID = part.InstanceId,
        Position = part.Transform.LocalPosition.ToFullString(),
        Orientation = MathX.ToEuler(part.Transform.LocalRotation).ToMatrix(),
    };

    /// <summary>The moved parts of the base model; none when no scenery has moved parts at all.</summary>
    public List<DisassembledSceneryStruct>? GetBaseDisassembledSceneryParts()
    {
        if (_disassembledScenery.Values.All(list => list.Count == 0)) return null;
        return _disassembledScenery.TryGetValue(0, out var parts) ? parts.Where(p => p != null).Select(PartRecord).ToList() : new List<DisassembledSceneryStruct>();
    }

    public (List<DisassembledSceneryStruct>? BaseParts, LayoutComponent[] Components) GetUpdatedLayout() =>
        (GetBaseDisassembledSceneryParts(), GetUpdatedLayoutComponents());

    public void SetSaveAsNewComponentStatus()
    {
        foreach (var record in _components.Values) record.Status = LayoutComponent.ComponentStatus.New;
    }

    /// <summary>The station object of that name (the empty name is the default station), created on first use.</summary>
    public Transform GetStation(string? stationName)
    {
        if (string.IsNullOrEmpty(stationName)) stationName = DEFAULT_STATION;
        if (_stations.TryGetValue(stationName, out var station) && station != null) return station;
        station = new SceneObject(stationName).Transform;
        station.SetParent(Transform, false);
        _stations[stationName] = station;
        return station;
    }

    public Transform DefaultStation => GetStation(DEFAULT_STATION);

    /// <summary>The file of every registered scenery model, in registration order; marks the change as seen.</summary>
    public CADFile[] LoadedSceneryFiles()
    {
        _loadedSceneryChangedSinceDisplay = false;
        var files = new List<CADFile>(_sceneryInstances.Count);
        foreach (var scenery in _sceneryInstances.Values)
            if (scenery != null && scenery.CadFile != null) files.Add(scenery.CadFile);
        return files.ToArray();
    }

    /// <summary>Whether a registered scenery model has that id; marks the change as seen.</summary>
    public bool IsSceneryAlreadyLoaded(Guid guid) => LoadedSceneryFiles().Any(f => f.Id == guid);

    /// <summary>CAD-file equality as a key: by id, two posed figures by name.</summary>
    private sealed class CADFileEquality : IEqualityComparer<CADFile>
    {
        public bool Equals(CADFile? x, CADFile? y) =>
            ReferenceEquals(x, y) || (x is not null && y is not null && x.Equals(y));

        public int GetHashCode(CADFile obj) =>
            obj.IsPosedModel ? StringComparer.Ordinal.GetHashCode(obj.Name ?? "") : obj.Id.GetHashCode();
    }
}
