using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// Turns the records of one model file into scene objects under the model container: a node object per node of
/// the instance structure, a mesh child per mesh object of each placed object, materials copied from the
/// current quality level's templates. It computes each node's bounds, centres the model, scales it from the
/// file's units to metres and records its diameter. Each step is one task of the main-thread build queue.
/// </summary>
public sealed class ModelBuilder : Component, IModelBuildTarget
{
    public const string REVERSED_POSTFIX = ModelBuildSteps.REVERSED_POSTFIX;
    public const string MESH_PREFIX = ModelBuildSteps.MESH_PREFIX;

    /// <summary>The container the model is built under; scene data.</summary>
    public Transform? modelContainerTransform;

    private readonly ModelBuildSteps _steps = new("ModelBuilder", recordUnnamedNodes: true,
        // a material name without a definition fails the populate step while opaque copies remain
        (details, name) => (details.GetMaterialDefinition(name)
            ?? throw new KeyNotFoundException($"The material '{name}' has no definition.")).HasAlpha);
    private SceneObject? _instancePool;
    private CADSystemOrigin? _cadOrigin;
    private Transform? _root;

    /// <summary>The first builder created, while it exists.</summary>
    public static ModelBuilder? Instance => Services.Find<ModelBuilder>();

    /// <summary>Units / 1000 of the last built model: the scale from its file units to metres.</summary>
    public float UnitScale { get; private set; } = 1f;
    /// <summary>UnitScale times the length of the root's bounds size: the model's diameter in metres.</summary>
    public float Diameter { get; private set; }

    public int TrianglesTotal => _steps.TrianglesTotal;
    public int TrianglesInstanced => _steps.TrianglesInstanced;
    /// <summary>Mesh children made for the last model.</summary>
    public int TotalMeshInstances => _steps.TotalMeshInstances;
    /// <summary>Nodes of the last model that received geometry.</summary>
    public int TotalNodes => _steps.TotalNodes;
    public ObjectDetailManager? DetailManager => _steps.Details;
    public string DoubleSidedPostfix => REVERSED_POSTFIX;
    public CADSystemOrigin? CADOrigin => _cadOrigin;
    public SceneObject? ModelContainer => modelContainerTransform != null ? modelContainerTransform.SceneObject : null;

    /// <summary>The layer model geometry is drawn on.</summary>
    internal static int CADModelLayer => LayersManager.Instance is { } layers && layers ? layers.CADModel : 0;

    protected override void Awake()
    {
        if (Instance == null) Services.Register(this);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>The engine material registered for a material name, or null.</summary>
    public Material? GetMaterial(string name) => _steps.Details?.GetMaterial(name);

    /// <summary>Takes the details of the file being loaded; called by the load worker before it announces the build.</summary>
    public void SetObjectDetails(ObjectDetailManager details) => _steps.Details = details;

    // ---------------------------------------------------------------- allocation

    /// <summary>Makes the meshes of the model in advance (reversed copies included).</summary>
    public void AllocateMeshes(int count) => _steps.AllocateMeshes(count);

    /// <summary>Makes the opaque material copies in advance, one per material definition.</summary>
    public void AllocateMaterials(int count) => _steps.AllocateMaterials(count);

    /// <summary>Makes the node objects in advance, "instance_1" to "instance_" + count, each with its component.</summary>
    public void AllocateInstances(int count)
    {
        foreach (var old in _steps.InstanceNodes)
            if (old != null) Destroy(old);
        if (_instancePool == null)
        {
            _instancePool = SceneObject.Create("Instance Pool", Transform);
            _instancePool.SetActive(false);
        }
        _steps.AllocateInstances(count, _instancePool.Transform);
    }

    // ---------------------------------------------------------------- structure

    /// <summary>Builds the node objects from the root down, each with its local pose; false with the error text on failure.</summary>
    public bool BuildAssembly(AssemblyDefinition assembly, out string error)
    {
        try
        {
            var container = modelContainerTransform ?? throw new InvalidOperationException("The builder has no model container.");
            container.LocalScale = Vector3.One;
            container.LocalRotation = Quaternion.Identity;
            _root = _steps.BuildTree(container, assembly);
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = "Failed to build assembly.\n\n" + ex.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>Builds mesh object <paramref name="index"/> of an object's model, and under double-sided building its reversed copy.</summary>
    public void CreateObjectMesh(string objectName, int index) => _steps.CreateObjectMesh(objectName, index);

    // ---------------------------------------------------------------- populating

    /// <summary>
    /// Gives every node that places the object its mesh children. When no node places it and exactly one object
    /// is placed at all (a model that is only its root), that object's nodes receive the geometry instead.
    /// </summary>
    public bool PopulateObject(string objectName, out bool objectContainsPoints, out string error) =>
        _steps.PopulateObject(objectName, out objectContainsPoints, out error);

    // ---------------------------------------------------------------- root

    /// <summary>
    /// Gives every node without geometry of its own the bounds of its children, centres the root (unless the
    /// origin is fixed), scales the container from file units to metres and places the origin marker.
    /// </summary>
    public bool PopulateAndScaleRoot(float units, out string error)
    {
        try
        {
            var container = modelContainerTransform ?? throw new InvalidOperationException("The builder has no model container.");
            var root = _root != null ? _root : throw new InvalidOperationException("The model has no root object.");
            if (!_steps.RollUpBounds(root, out var bounds, out error)) return false;
            float size = bounds.Size.Length();
            if (!ApplicationManager.Instance.IsFixedOrigin) root.LocalPosition = -bounds.Center;
            UnitScale = units / 1000f;
            Diameter = UnitScale * size;
            container.LocalScale = new Vector3(UnitScale);
            _cadOrigin = CADModelUtilities.CreateOrigin(root);
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- showing

    /// <summary>
    /// The mesh children of every node that places the object, node by node in creation order. For a model that is
    /// only its root, the object whose geometry went to the root's nodes is answered the same way.
    /// </summary>
    public List<Transform> GetMeshTransforms(string name)
    {
        var result = new List<Transform>();
        var nodes = _steps.NodesFor(name);
        if (nodes == null) return result;
        foreach (var node in nodes)
        {
            if (node == null) continue;
            foreach (var child in node.Children)
                if (!child.IsDestroyed) result.Add(child);
        }
        return result;
    }

    IEnumerable<Transform> IModelBuildTarget.GetMeshTransforms(string name) => GetMeshTransforms(name);

    /// <summary>Enables a mesh child's collider and renderer and activates it.</summary>
    public void ShowMesh(Transform mesh)
    {
        if (mesh == null) return;
        var collider = mesh.SceneObject.GetComponent<Collider>();
        if (collider != null) collider.Enabled = true;
        var renderer = mesh.SceneObject.GetComponent<Renderer>();
        if (renderer != null) renderer.Enabled = true;
        mesh.SceneObject.SetActive(true);
    }

    /// <summary>Activates every inactive child of each used node, from the last one back to the second.</summary>
    public void ShowMesh()
    {
        var nodes = _steps.InstanceNodes;
        for (int i = _steps.UsedInstances - 1; i >= 1; i--)
        {
            var node = nodes[i];
            if (node == null) continue;
            foreach (var child in node.Transform.Children)
                if (!child.IsDestroyed && !child.SceneObject.ActiveSelf) child.SceneObject.SetActive(true);
        }
    }

    // ---------------------------------------------------------------- clearing

    /// <summary>
    /// Destroys the meshes and materials made for the model and every object under the container, last child first,
    /// and the node objects that were made but not used.
    /// </summary>
    public void Clear()
    {
        _steps.Details?.DestroyTextures();
        _steps.Clear();
        _cadOrigin = null;
        _root = null;
        if (modelContainerTransform != null) EngineHelpers.RemoveAll(modelContainerTransform);
    }
}
