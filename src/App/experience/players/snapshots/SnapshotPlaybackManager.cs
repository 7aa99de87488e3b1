using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using RW_Annotations;
using RW_SnapshotSequence;
using XR.Experience;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using XR.MaterialChange;

namespace Pelorin.Snapshots;

/// <summary>
/// The snapshot player: reads "snapshots.xml" of the experience in the background, then shows the model as loaded
/// ("home", stage 0) and, on request, any stage: the parts it names shown (the others hidden) with their poses and
/// override materials, the parts it lists drawn see-through and its annotation labels. One stage is shown at a
/// time: a new request stops the stage being built. Long work on large models is spread over frames.
/// </summary>
public sealed class SnapshotPlaybackManager : Component
{
    public const string PROGRESS_MESSAGE = "Processing Snapshot Sequence Experience...";
    public const string ERROR_PREFIX = "Snapshot Sequence Experience Error: ";
    public const string PIVOT_NAME = "[OriginRotation]";
    /// <summary>A parent walk yields after this long of the host's clock in one frame, a child walk after twice as long.</summary>
    public const double PARENT_SLICE_MS = 5, CHILD_SLICE_MS = 10;

    // ---- scene data ----
    internal Material? _transparentMaterial;
    internal Material? _materialToInstance;

    private bool _hasInitialised;
    private LoadSnapshotSequenceFile? _snapshotLoader;
    private ExperienceFileLoader? _loader;
    private ProgressPanel? _progressPanel;
    private SnapshotEntry[] _snapshots = Array.Empty<SnapshotEntry>();
    private string? _zipFileName;
    private Transform? _modelRoot;
    private OrderedDictionary<string, MeshTree> _instances = new(StringComparer.Ordinal);
    // the materials a see-through replacement took away, per renderer; kept for the whole run
    private readonly Dictionary<Renderer, Material[]> _materialStore = new();
    // the block colours of override materials without a specular colour, one per material name and colour
    private readonly Dictionary<string, Material> _blockColours = new(StringComparer.Ordinal);
    // the model's materials by name: those its renderers had when the sequence was read, and the stage materials registered since
    private readonly Dictionary<string, Material> _modelMaterials = new(StringComparer.Ordinal);
    private SnapshotEntry? _currentSnapshotEntry;
    private int _currentStage;
    private int _stageCount;
    private bool _isHidingAll;
    private Routine? _viewRoutine;
    private Routine? _parentWalk, _childWalk;

    public static SnapshotPlaybackManager? Instance => Services.Find<SnapshotPlaybackManager>();

    public bool HasInitialised => _hasInitialised;
    public SnapshotEntry? CurrentSnapshotEntry => _currentSnapshotEntry;
    public int CurrentStage => _currentStage;
    public int StageCount => _stageCount;
    public string? ZipFileName => _zipFileName;
    public bool IsHidingAll => _isHidingAll;
    public Transform? ModelRoot => _modelRoot;
    /// <summary>True while a stage or the home view is being put together.</summary>
    public bool IsBusy => _viewRoutine is { IsRunning: true } || _childWalk is { IsRunning: true };
    public Material? TransparentMaterial => _transparentMaterial;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    public void StartProcessingSnapshot(ExperienceData exp, Transform modelRoot, ProgressPanel? progressPanel, Action? onProcessingCompleteAction)
    {
        _modelRoot = modelRoot;
        Require<AnnotationManager>().Initialise(modelRoot);
        _snapshotLoader = new LoadSnapshotSequenceFile();
        _progressPanel = progressPanel;
        _loader = ExperienceFileMonitor.Start(this, new ExperienceFileLoader(_snapshotLoader, exp.BaseCADFile!, exp.Experience!),
            PROGRESS_MESSAGE, () => _progressPanel, settleFrame: false, Loaded, () => _loader = null, onProcessingCompleteAction);
    }

    private IEnumerator? Loaded(ExperienceFileLoader loader)
    {
        if (loader.WasCancelled) return null;
        if (loader.IsError)
        {
            Log.Error(ERROR_PREFIX + loader.Error);
            return null;
        }
        ShowView(loader.ZipFileName, _snapshotLoader?.Snapshots);
        _hasInitialised = true;
        Log.Info("SnapshotPlaybackManager hasInitialised = True");
        return null;
    }

    /// <summary>Takes the package and its stages, has the instance tree rebuilt over the display model and shows home.</summary>
    public void ShowView(string? zipFileName, SnapshotData? snapshots)
    {
        _zipFileName = zipFileName;
        _snapshots = snapshots?.snapshots ?? Array.Empty<SnapshotEntry>();
        var assemblies = AssemblyManager.Instance;
        if (InteractionColourOverride.ModelContainer() is { } container)
            assemblies.ManageAssembly(container, ApplicationManager.Instance.CurrentDisplayCADFile);
        _instances = assemblies.GetAllInstances();
        _stageCount = _snapshots.Length;
        CollectModelMaterials();
        WarnOfMissingParts();
        ShowHome();
    }

    // The model builder of the model selection scene is gone here, so the model's materials are found on its renderers.
    private void CollectModelMaterials()
    {
        _modelMaterials.Clear();
        if (_modelRoot == null) return;
        foreach (var renderer in _modelRoot.SceneObject.GetComponentsInChildren<MeshRenderer>(true))
            foreach (var material in renderer.SharedMaterials)
                if (material != null && !string.IsNullOrEmpty(material.Name)) _modelMaterials.TryAdd(material.Name, material);
    }

    // One warning per stage that names parts the model does not have; they are skipped when it is shown.
    private void WarnOfMissingParts()
    {
        for (int i = 0; i < _snapshots.Length; i++)
        {
            var entry = _snapshots[i];
            var missing = (entry.instances ?? Array.Empty<SnapshotInstance>())
                .Concat(entry.transparentInstances ?? Array.Empty<SnapshotInstance>())
                .Where(inst => inst != null && (inst.InstanceKey is not { } key || !_instances.ContainsKey(key)))
                .Select(inst => inst.name ?? "")
                .Distinct(StringComparer.Ordinal)
                .ToList();
            if (missing.Count > 0)
                Log.Warning($"Snapshot stage {i + 1} \"{entry.name}\" names parts that are not in the model; they are skipped: {string.Join(", ", missing)}");
        }
    }

    public void NextStage()
    {
        if (_currentStage < _stageCount)
        {
            int index = _currentStage;
            _currentStage++;
            StartView(ShowSnapshot(_snapshots[index]));
        }
        InteractionManipulate.Instance?.SetManipulationBoxToggleInteractableState(false);
    }

    public void PreviousStage()
    {
        if (_currentStage <= 0 || _stageCount <= 0) return;
        if (_currentStage == 1)
        {
            ShowHome();
            return;
        }
        _currentStage--;
        StartView(ShowSnapshot(_snapshots[_currentStage - 1]));
    }

    public void SetStage(int stageIndex)
    {
        if (stageIndex < 1)
        {
            ShowHome();
            return;
        }
        if (stageIndex > _stageCount) return;
        _currentStage = stageIndex;
        StartView(ShowSnapshot(_snapshots[stageIndex - 1]));
    }

    public void ShowHome()
    {
        StopView();
        _currentStage = 0;
        _currentSnapshotEntry = null;
        InteractionManipulate.Instance?.SetManipulationBoxToggleInteractableState(true);
        // the parts get their places back in the home view's first frames (at once when the player cannot run it)
        if (SceneObject.ActiveInHierarchy) StartView(ShowSnapshotHome());
        else
        {
            var reset = ResetNodes();
            while (reset.MoveNext()) { }
        }
    }

    /// <summary>Hides (true) or shows every direct child of the model root, then puts the stage's labels back.</summary>
    public void HideAll(bool hideObjects)
    {
        _isHidingAll = hideObjects;
        if (_modelRoot != null)
            foreach (var child in _modelRoot.Children.ToArray()) child.SceneObject.SetActive(!hideObjects);
        ShowAnnotations();
    }

    /// <summary>The current stage's labels made again; the labels hang under the model root, so hiding the model hides them.</summary>
    public void ShowAnnotations()
    {
        var annotations = AnnotationManager.Instance;
        if (annotations == null) return;
        annotations.Clear();
        if (_currentSnapshotEntry?.GetAnnotations() is { Length: > 0 } list) annotations.Create(list, _currentSnapshotEntry.camera);
    }

    /// <summary>The current stage's thumbnail from the package; none when it has none or it does not decode.</summary>
    public Sprite? GetCurrentStageImage()
    {
        var entry = _currentSnapshotEntry;
        if (entry == null || string.IsNullOrEmpty(entry.image) || string.IsNullOrEmpty(_zipFileName)) return null;
        return ZipUtilities.ImageToSprite(_zipFileName, entry.image);
    }

    public void Clear()
    {
        _hasInitialised = false;
        Log.Info("SnapshotPlaybackManager hasInitialised = False");
    }

    // ---- one view at a time ----

    private void StartView(IEnumerator view)
    {
        StopView();
        _viewRoutine = StartRoutine(view);
    }

    private void StopView()
    {
        // a stopped view lets go of its pivot; the next view resets the parts first
        StopRoutine(_viewRoutine);
        StopRoutine(_parentWalk);
        StopRoutine(_childWalk);
        _viewRoutine = _parentWalk = _childWalk = null;
    }

    /// <summary>
    /// Gives every part below the model's root node its loaded parent and pose back, the root's own children too,
    /// parents before their children, in slices of a few milliseconds.
    /// </summary>
    private IEnumerator ResetNodes()
    {
        var clock = HostStopwatch.StartNew();
        foreach (var node in _instances.Values)
        {
            node.Reset(false);
            if (clock.Elapsed.TotalMilliseconds > CHILD_SLICE_MS) { yield return null; clock.Restart(); }
        }
    }

    // ---- the views ----

    private IEnumerator ShowSnapshot(SnapshotEntry entry)
    {
        _currentSnapshotEntry = entry;
        var clock = HostStopwatch.StartNew();
        foreach (var node in _instances.Values)
        {
            if (node.Mesh != null) node.Mesh.SceneObject.SetActive(false);
            if (clock.Elapsed.TotalMilliseconds > CHILD_SLICE_MS) { yield return null; clock.Restart(); }
        }
        yield return null;

        yield return ResetNodes();
        var root = _modelRoot;
        if (root == null) yield break;
        // The parts are turned about the model's origin and moved in its frame, wherever the model stands: the pivot
        // sits at the root's origin, and a translation in model units is turned with the root. The root itself is
        // never moved, so a stage built over several frames never shows the model out of its place.
        var pivot = SceneObject.Create(PIVOT_NAME, root).Transform;
        pivot.LocalPosition = Vector3.Zero;
        pivot.LocalScale = Vector3.One;
        try
        {
            clock.Restart();
            foreach (var instance in entry.instances ?? Array.Empty<SnapshotInstance>())
            {
                if (instance?.InstanceKey is not { } key || !_instances.TryGetValue(key, out var tree) || tree.Mesh is not { } node) continue;
                if (instance.material != null) SetStageMaterials(node.SceneObject, instance);
                else RestoreMaterials(node.SceneObject);

                if (_parentWalk is { IsRunning: true }) yield return _parentWalk;
                _parentWalk = StartRoutine(ActivateParents(node));
                if (_childWalk is { IsRunning: true }) yield return _childWalk;
                _childWalk = StartRoutine(ActivateChildren(node));

                if (!string.IsNullOrEmpty(instance.orientation))
                {
                    var parent = node.Parent;
                    pivot.LocalRotation = Quaternion.Identity;
                    node.SetParent(pivot, true);
                    pivot.LocalRotation = instance.Orientation;
                    node.SetParent(parent, true);
                }
                if (!string.IsNullOrEmpty(instance.translation))
                    node.Position += Vector3.Transform(instance.Translation * node.LossyScale.X, root.Rotation);
                if (clock.Elapsed.TotalMilliseconds > CHILD_SLICE_MS) { yield return null; clock.Restart(); }
            }
        }
        finally
        {
            pivot.SetParent(null, false);
            Destroy(pivot.SceneObject);
        }
        yield return null;

        foreach (var instance in entry.transparentInstances ?? Array.Empty<SnapshotInstance>())
        {
            if (instance?.InstanceKey is not { } key || !_instances.TryGetValue(key, out var tree) || tree.Mesh is not { } node) continue;
            if (ApplicationManager.Instance.IsSnapshotTransparencyOff) Helpers.DeactivateChildren(node);
            else SetMaterials(node.SceneObject, _transparentMaterial!);
        }
        yield return null;

        ShowAnnotations();
    }

    private IEnumerator ShowSnapshotHome()
    {
        yield return ResetNodes();
        yield return ShowAll();
        Require<AnnotationManager>().Clear();
    }

    private IEnumerator ShowAll()
    {
        var root = _modelRoot;
        if (root == null) yield break;
        RestoreMaterials(root.SceneObject);
        yield return null;
        yield return ActivateParents(root);
        yield return ActivateChildren(root);
    }

    // ---- activation spread over frames ----

    private static IEnumerator ActivateParents(Transform obj)
    {
        var clock = HostStopwatch.StartNew();
        for (var t = obj; t != null && !t.IsDestroyed && !t.SceneObject.ActiveInHierarchy; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf) t.SceneObject.SetActive(true);
            if (t.Parent == null) yield break;
            if (clock.Elapsed.TotalMilliseconds > PARENT_SLICE_MS)
            {
                yield return null;
                clock.Restart();
            }
        }
    }

    private static IEnumerator ActivateChildren(Transform transform)
    {
        var clock = HostStopwatch.StartNew();
        var list = GetInactiveDescendents(transform);
        if (!transform.SceneObject.ActiveSelf) list.Add(transform.SceneObject);
        foreach (var obj in list)
        {
            if (obj.IsDestroyed) continue;
            obj.SetActive(true);
            if (clock.Elapsed.TotalMilliseconds > CHILD_SLICE_MS)
            {
                yield return null;
                clock.Restart();
            }
        }
    }

    /// <summary>The inactive objects below the transform, depth first, each before its own descendants.</summary>
    public static List<SceneObject> GetInactiveDescendents(Transform transform)
    {
        var list = new List<SceneObject>();
        var pending = new Stack<Transform>();
        for (int i = transform.ChildCount - 1; i >= 0; i--) pending.Push(transform.GetChild(i));
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t.IsDestroyed) continue;
            if (!t.SceneObject.ActiveSelf) list.Add(t.SceneObject);
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i));
        }
        return list;
    }

    // ---- materials ----

    /// <summary>The stage's override material on the object's subtree; a renderer off the model's layer stops the walk there.</summary>
    private void SetStageMaterials(SceneObject root, SnapshotInstance instance)
    {
        // without the scene services the model's layer is the default layer 0
        int cadLayer = LayersManager.Instance?.CADModel ?? 0;
        bool resolved = false;
        Material? material = null;
        var pending = new Stack<SceneObject>();
        pending.Push(root);
        while (pending.Count > 0)
        {
            var obj = pending.Pop();
            if (obj.GetComponent<MeshRenderer>() is { } renderer)
            {
                if (obj.Layer != cadLayer) continue;
                if (!resolved)
                {
                    material = StageMaterial(instance);
                    resolved = true;
                }
                if (material == null) continue;
                var slots = renderer.SharedMaterials;
                if (slots.Length <= 1) renderer.SharedMaterial = material;
                else renderer.SharedMaterials = Enumerable.Repeat(material, slots.Length).ToArray();
            }
            var t = obj.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push(t.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// The model's material of the instance's material name, else a new one made from the template and the
    /// instance's colours (registered under its name unless it is a block colour); none, with a warning, when the
    /// diffuse colour is missing or does not read.
    /// </summary>
    internal Material? StageMaterial(SnapshotInstance instance)
    {
        string name = instance.material ?? "";
        var builder = ModelBuilder.Instance;
        if (builder.IfAlive()?.GetMaterial(name) is { } existing) return existing;
        if (_modelMaterials.TryGetValue(name, out var known) && !known.IsDestroyed) return known;
        if (!SnapshotInstance.TryParseColour(instance.Kd, out var kd))
        {
            Log.Warning("Incorrectly defined material found, ignoring this material override");
            return null;
        }
        bool hasSpecular = SnapshotInstance.TryParseColour(instance.Ks, out var ks);
        if (!hasSpecular)
        {
            Log.Info("Assuming Block Colour " + name);
            string key = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{name}\n{kd.X} {kd.Y} {kd.Z}");
            if (_blockColours.TryGetValue(key, out var block) && !block.IsDestroyed) return block;
            block = NewMaterial(name);
            block.SetColor("_Color", new Color(kd.X, kd.Y, kd.Z, 1));
            _blockColours[key] = block;
            return block;
        }
        var material = NewMaterial(name);
        float g = instance.Ns / 1000f;
        material.SetColor("_SpecColor", new Color(ks.X * g, ks.Y * g, ks.Z * g, g));
        material.SetColor("_Color", new Color(kd.X, kd.Y, kd.Z, instance.d));
        float gloss = instance.Ps / 100f;
        material.SetFloat("_Glossiness", gloss);
        material.SetFloat("_Shininess", gloss);
        material.SetFloat("_Metallic", gloss);
        if (instance.d < 1f)
        {
            material.SetFloat("_Mode", 3);
            material.SetInt("_SrcBlend", 5);
            material.SetInt("_DstBlend", 10);
            material.SetInt("_ZWrite", 0);
            material.DisableKeyword("_ALPHATEST_ON");
            material.EnableKeyword("_ALPHABLEND_ON");
            material.DisableKeyword("_ALPHAPREMULTIPLY_ON");
            material.RenderQueue = 3000;
        }
        builder.IfAlive()?.DetailManager?.SetMaterial(name, material);
        _modelMaterials[name] = material;
        return material;
    }

    private Material NewMaterial(string name)
    {
        return new Material(_materialToInstance!) { Name = name };
    }

    /// <summary>The see-through material on every renderer of the subtree, the replaced materials recorded the first time.</summary>
    private void SetMaterials(SceneObject root, Material material)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            var slots = renderer.SharedMaterials;
            if (slots.All(m => ReferenceEquals(m, material))) continue;
            _materialStore.TryAdd(renderer, slots);
            renderer.SharedMaterials = Enumerable.Repeat(material, Math.Max(1, slots.Length)).ToArray();
        }
    }

    /// <summary>Every renderer of the subtree whose materials a see-through replacement took gets them back.</summary>
    private void RestoreMaterials(SceneObject root)
    {
        foreach (var renderer in root.GetComponentsInChildren<MeshRenderer>(true))
        {
            if (!_materialStore.TryGetValue(renderer, out var former)) continue;
            if (!renderer.SharedMaterials.SequenceEqual(former)) renderer.SharedMaterials = former;
        }
    }

}
