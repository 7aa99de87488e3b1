using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;

namespace Exp.Layout;

/// <summary>
/// Turns the records of one component or scenery model file into scene objects: a root object, a tree of
/// instance nodes that mirrors the file's assembly structure, one mesh object per mesh object of each model
/// record (and a reversed twin for back faces under double-sided display), the materials, disabled colliders for
/// picking and the bounds every node carries for placement. Each operation is one step of the main-thread build
/// queue. The builder keeps the objects of the current load only: the next load forgets them without destroying
/// them, because by then they belong to the placed component.
/// </summary>
public sealed class ComponentBuilder : Component, IModelBuildTarget
{
    public const string REVERSED_POSTFIX = ModelBuildSteps.REVERSED_POSTFIX;
    public const string MESH_PREFIX = ModelBuildSteps.MESH_PREFIX;

    /// <summary>The root object of the current load, or none.</summary>
    [XR.OptionalSceneData("the root of the component model being built; set while a component is built")]
    public Transform? modelContainerTransform;

    private readonly ModelBuildSteps _steps = new("ComponentBuilder", recordUnnamedNodes: false,
        (details, name) => details.IsMaterialTransparent(name));
    private Transform? _rootNode;

    public SceneObject? Root => modelContainerTransform != null ? modelContainerTransform.SceneObject : null;
    public Transform? RootTransform => modelContainerTransform != null ? modelContainerTransform : null;
    /// <summary>Triangles of all built meshes, reversed twins included.</summary>
    public int TrianglesTotal => _steps.TrianglesTotal;
    /// <summary>Triangles of the mesh objects placed on nodes, once per node that shows them.</summary>
    public int TrianglesInstanced => _steps.TrianglesInstanced;
    /// <summary>The file's units / 1000: the scale from its units to metres.</summary>
    public float UnitScale { get; private set; } = 1f;
    public ObjectDetailManager? DetailManager => _steps.Details;

    /// <summary>
    /// Forgets the root object and the pools of the last load without destroying them: they belong to the placed
    /// component now. Pool nodes the structure did not use belong to no one and are destroyed.
    /// </summary>
    public void Initialise()
    {
        _steps.Forget();
        modelContainerTransform = null;
        _rootNode = null;
    }

    /// <summary>Destroys the meshes and materials of the pools, the unused pool nodes and the root object.</summary>
    public void Clear()
    {
        _steps.Clear();
        _rootNode = null;
        if (modelContainerTransform != null) Destroy(modelContainerTransform.SceneObject);
        modelContainerTransform = null;
    }

    /// <summary>
    /// Keeps the details of the file just read. Runs on the load worker, after the load's start made the builder
    /// forget its previous objects, so there is nothing here to destroy off the main thread.
    /// </summary>
    public void SetObjectDetails(ObjectDetailManager detailManager)
    {
        if (_steps.HoldsPools || modelContainerTransform != null)
            throw new InvalidOperationException("The builder still holds the objects of an earlier load.");
        _steps.Details = detailManager;
    }

    // ---------------------------------------------------------------- pools

    public void AllocateMeshes(int count) => _steps.AllocateMeshes(count);

    public void AllocateMaterials(int count) => _steps.AllocateMaterials(count);

    /// <summary>"instance_1" to "instance_" + count, each with its per-node component.</summary>
    public void AllocateInstances(int count) => _steps.AllocateInstances(count, null);

    // ---------------------------------------------------------------- structure

    /// <summary>Creates the root object and the node tree below it; false with the error text on failure.</summary>
    public bool BuildAssembly(AssemblyDefinition assembly, out string error)
    {
        error = "";
        try
        {
            var root = new SceneObject(assembly.RootName).Transform;
            root.LocalScale = Vector3.One;
            root.Rotation = Quaternion.Identity;
            modelContainerTransform = root;
            _rootNode = _steps.BuildTree(root, assembly);
            return true;
        }
        catch (Exception ex)
        {
            error = "Failed to build assembly.\n\n" + ex.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>Builds mesh object <paramref name="index"/> of an object's model record, and its reversed twin under double-sided display.</summary>
    public void CreateObjectMesh(string objectName, int index) => _steps.CreateObjectMesh(objectName, index);

    // ---------------------------------------------------------------- populating

    /// <summary>
    /// Gives every node that shows the object its mesh objects. An object that no node shows populates every node
    /// when the structure places exactly one object (a model that is only its root).
    /// </summary>
    public bool PopulateObject(string name, out bool objectContainsPoints, out string error) =>
        _steps.PopulateObject(name, out objectContainsPoints, out error);

    // ---------------------------------------------------------------- root

    /// <summary>
    /// Gives every node without geometry of its own the bounds of its children (deepest first), then centres the
    /// root object on the model's bounds and scales the root node from the file's units to metres.
    /// </summary>
    public bool PopulateAndScaleRoot(float units, out string error)
    {
        error = "";
        try
        {
            var root = modelContainerTransform ?? throw new InvalidOperationException("The model has no root object.");
            var top = _rootNode != null ? _rootNode : throw new InvalidOperationException("The model has no root node.");
            if (!_steps.RollUpBounds(top, out var bounds, out error)) return false;
            UnitScale = units / 1000f;
            // The bounds were taken before the scale: the offset that centres the model is scaled with it.
            root.LocalPosition = -bounds.Center * UnitScale;
            top.LocalScale = new Vector3(UnitScale);
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    // ---------------------------------------------------------------- showing

    /// <summary>For each node that shows the object, its direct children (mesh objects and child nodes) in order.</summary>
    public IEnumerable<Transform> GetMeshTransforms(string name)
    {
        if (_steps.NodesOf(name) is not { } nodes) yield break;
        foreach (var node in nodes)
        {
            if (node == null || node.IsDestroyed) continue;
            for (int i = 0; i < node.ChildCount; i++) yield return node.GetChild(i);
        }
    }

    /// <summary>Enables a mesh object's collider and renderer and activates it; anything else is only logged.</summary>
    public void ShowMesh(Transform mesh)
    {
        if (mesh == null || mesh.IsDestroyed) return;
        var filter = mesh.SceneObject.GetComponent<MeshFilter>();
        var renderer = mesh.SceneObject.GetComponent<Renderer>();
        var collider = mesh.SceneObject.GetComponent<Collider>();
        bool isPoints = filter != null && filter.SharedMesh != null && filter.SharedMesh.Topology == MeshTopology.Points;
        if (!isPoints && (collider == null || renderer == null))
        {
            Log.Warning("Invalid mesh: " + mesh.Name);
            return;
        }
        if (collider != null) collider.Enabled = true;
        if (renderer != null) renderer.Enabled = true;
        mesh.SceneObject.SetActive(true);
    }
}
