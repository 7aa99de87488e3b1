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
public sealed class ComponentBuilder : Component
{
    public const string REVERSED_POSTFIX = "_reversed";
    public const string MESH_PREFIX = "MESH_";
    private const string INSTANCE_PREFIX = "instance_";
    private const float EMPTY_BOX = 1e-10f;

    /// <summary>The root object of the current load, or none.</summary>
    [XR.OptionalSceneData("the root of the component model being built; set while a component is built")]
    public Transform? modelContainerTransform;

    private readonly Dictionary<string, List<Transform>> _objectTransforms = new(StringComparer.Ordinal);
    private ObjectDetailManager? _detailManager;
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private int _meshIndex;
    private Material[] _materials = Array.Empty<Material>();
    private int _materialIndex;
    private readonly List<Material> _transparentMaterials = new();
    private SceneObject[] _instanceNodes = Array.Empty<SceneObject>();
    private int _instanceIndex;
    private int _trianglesTotal;
    private int _trianglesInstanced;
    private Transform? _rootNode;

    public SceneObject? Root => modelContainerTransform != null ? modelContainerTransform.SceneObject : null;
    public Transform? RootTransform => modelContainerTransform != null ? modelContainerTransform : null;
    /// <summary>Triangles of all built meshes, reversed twins included.</summary>
    public int TrianglesTotal => _trianglesTotal;
    /// <summary>Triangles of the mesh objects placed on nodes, once per node that shows them.</summary>
    public int TrianglesInstanced => _trianglesInstanced;
    /// <summary>The file's units / 1000: the scale from its units to metres.</summary>
    public float UnitScale { get; private set; } = 1f;
    public ObjectDetailManager? DetailManager => _detailManager;

    private static QualityManager Quality =>
        QualityManager.Instance is { } q && q ? q : throw new InvalidOperationException("The scene has no quality levels.");

    /// <summary>
    /// Forgets the root object and the pools of the last load without destroying them: they belong to the placed
    /// component now. Pool nodes the structure did not use belong to no one and are destroyed.
    /// </summary>
    public void Initialise()
    {
        for (int i = _instanceIndex; i < _instanceNodes.Length; i++)
            if (_instanceNodes[i] != null) Destroy(_instanceNodes[i]);
        modelContainerTransform = null;
        _rootNode = null;
        _meshes = Array.Empty<Mesh>();
        _materials = Array.Empty<Material>();
        _transparentMaterials.Clear();
        _instanceNodes = Array.Empty<SceneObject>();
        _meshIndex = _materialIndex = _instanceIndex = 0;
        _objectTransforms.Clear();
    }

    /// <summary>Destroys the meshes and materials of the pools, the unused pool nodes and the root object.</summary>
    public void Clear()
    {
        foreach (var mesh in _meshes) if (mesh != null) Destroy(mesh);
        _meshes = Array.Empty<Mesh>();
        foreach (var material in _materials) if (material != null) Destroy(material);
        _materials = Array.Empty<Material>();
        foreach (var material in _transparentMaterials) if (material != null) Destroy(material);
        _transparentMaterials.Clear();
        for (int i = _instanceIndex; i < _instanceNodes.Length; i++)
            if (_instanceNodes[i] != null) Destroy(_instanceNodes[i]);
        _instanceNodes = Array.Empty<SceneObject>();
        _meshIndex = _materialIndex = _instanceIndex = 0;
        _objectTransforms.Clear();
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
        if (_meshes.Length > 0 || _materials.Length > 0 || modelContainerTransform != null)
            throw new InvalidOperationException("The builder still holds the objects of an earlier load.");
        _detailManager = detailManager;
    }

    // ---------------------------------------------------------------- pools

    public void AllocateMeshes(int count)
    {
        _meshes = new Mesh[Math.Max(0, count)];
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = new Mesh();
        _meshIndex = 0;
        _trianglesTotal = 0;
    }

    public void AllocateMaterials(int count)
    {
        var template = Quality.OpaqueMaterial ?? throw new InvalidOperationException("The quality level has no opaque template.");
        _materials = new Material[Math.Max(0, count)];
        for (int i = 0; i < _materials.Length; i++) _materials[i] = new Material(template);
        _materialIndex = 0;
    }

    /// <summary>"instance_1" to "instance_" + count, each with its per-node component.</summary>
    public void AllocateInstances(int count)
    {
        _instanceNodes = new SceneObject[Math.Max(0, count)];
        for (int i = 0; i < _instanceNodes.Length; i++)
        {
            var node = new SceneObject(INSTANCE_PREFIX + (i + 1));
            node.AddComponent<MeshNodeViewModel>();
            _instanceNodes[i] = node;
        }
        _instanceIndex = 0;
        _trianglesInstanced = 0;
    }

    private SceneObject NextInstance()
    {
        if (_instanceIndex >= _instanceNodes.Length)
            throw new InvalidOperationException($"The structure needs more than the {_instanceNodes.Length} node objects made for it.");
        return _instanceNodes[_instanceIndex++];
    }

    private Mesh NextMesh()
    {
        if (_meshIndex >= _meshes.Length)
            throw new InvalidOperationException($"The model needs more than the {_meshes.Length} meshes made for it.");
        return _meshes[_meshIndex++];
    }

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
            _objectTransforms.Clear();
            var node = NextInstance();
            node.Name = assembly.RootName;
            node.Transform.SetParent(root, false);
            _rootNode = node.Transform;
            CreateStructure(node.Transform, assembly.RootName, assembly);
            return true;
        }
        catch (Exception ex)
        {
            error = "Failed to build assembly.\n\n" + ex.Message;
            return false;
        }
    }

    private sealed class Frame(Transform node, IReadOnlyList<string> keys)
    {
        public Transform Node { get; } = node;
        public IReadOnlyList<string> Keys { get; } = keys;
        public int Next;
    }

    // Depth first, children in the order of the assembly record, with an explicit stack so that a deep tree
    // cannot overflow the call stack.
    private void CreateStructure(Transform top, string topName, AssemblyDefinition assembly)
    {
        var frames = new Stack<Frame>();
        Enter(top, topName, assembly, frames);
        while (frames.Count > 0)
        {
            var frame = frames.Peek();
            if (frame.Next >= frame.Keys.Count)
            {
                frames.Pop();
                frame.Node.SceneObject.GetComponent<MeshNodeViewModel>()!.GlobalScale = frame.Node.LossyScale;
                continue;
            }
            string key = frame.Keys[frame.Next++];
            var instance = assembly.GetInstance(key)
                ?? throw new KeyNotFoundException($"The instance '{key}' is not in the instance table.");
            var child = NextInstance();
            child.Name = key;
            var t = child.Transform;
            t.SetParent(frame.Node, false);
            t.LocalScale = instance.Scale;
            t.LocalPosition = instance.Position;
            t.LocalRotation = instance.Transform;
            Enter(t, instance.ObjectName, assembly, frames);
        }
    }

    private void Enter(Transform node, string objectName, AssemblyDefinition assembly, Stack<Frame> frames)
    {
        var vm = node.SceneObject.GetComponent<MeshNodeViewModel>()!;
        vm.ViewRotation = node.EulerAngles;
        if (!string.IsNullOrEmpty(objectName))
        {
            if (!_objectTransforms.TryGetValue(objectName, out var list))
            {
                list = new List<Transform>();
                _objectTransforms[objectName] = list;
            }
            list.Add(node);
        }
        if (assembly.HasChildren(objectName)) frames.Push(new Frame(node, assembly.GetInstances(objectName)));
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>Builds mesh object <paramref name="index"/> of an object's model record, and its reversed twin under double-sided display.</summary>
    public void CreateObjectMesh(string objectName, int index)
    {
        var details = _detailManager ?? throw new InvalidOperationException("The builder has no model details.");
        var meshObject = details.GetModel(objectName).Objects[index];
        var mesh = BuildMesh(meshObject);
        if (mesh != null) details.AddMesh(objectName, meshObject.Name, mesh);
        if (details.IsDoubleSided)
        {
            var reversed = BuildReverseMesh(meshObject);
            if (reversed != null) details.AddMesh(objectName, meshObject.Name + REVERSED_POSTFIX, reversed);
        }
    }

    private Mesh? BuildMesh(ModelObject meshObject)
    {
        var mesh = NextMesh();
        mesh.Name = meshObject.Name;
        try
        {
            var vertices = meshObject.VertexArray;
            if (meshObject.HasFaces)
            {
                mesh.Vertices = vertices ?? Array.Empty<Vector3>();
                if (meshObject.NormalsArray != null) mesh.Normals = meshObject.NormalsArray;
                if (meshObject.TextureArray is { Length: > 0 } uv) mesh.Uv = uv;
                mesh.SetIndices(meshObject.FaceArray!, MeshTopology.Triangles);
                _trianglesTotal += meshObject.FaceArray!.Length / 3;
            }
            else if (vertices is { Length: > 0 })
            {
                mesh.Vertices = vertices;
                var indices = new int[vertices.Length];
                for (int i = 0; i < indices.Length; i++) indices[i] = i;
                mesh.SetIndices(indices, MeshTopology.Points);
                if (meshObject.VertexColourArray is { } colours && colours.Length == vertices.Length) mesh.Colors32 = colours;
            }
            return mesh;
        }
        catch (Exception ex)
        {
            Log.Warning($"ComponentBuilder - mesh '{meshObject.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The back-face twin: normals negated and each triangle's first two indices swapped, written into copies, so
    /// that the records (which a later load of the same file reuses) keep their own arrays.
    /// </summary>
    private Mesh? BuildReverseMesh(ModelObject meshObject)
    {
        var mesh = NextMesh();
        mesh.Name = meshObject.Name + REVERSED_POSTFIX;
        if (!meshObject.HasFaces) return mesh;
        try
        {
            var faces = (int[])meshObject.FaceArray!.Clone();
            for (int t = 0; t + 2 < faces.Length; t += 3) (faces[t], faces[t + 1]) = (faces[t + 1], faces[t]);
            mesh.Vertices = meshObject.VertexArray ?? Array.Empty<Vector3>();
            if (meshObject.NormalsArray is { } normals)
            {
                var flipped = new Vector3[normals.Length];
                for (int i = 0; i < normals.Length; i++) flipped[i] = -normals[i];
                mesh.Normals = flipped;
            }
            if (meshObject.TextureArray is { Length: > 0 } uv) mesh.Uv = uv;
            mesh.SetIndices(faces, MeshTopology.Triangles);
            _trianglesTotal += faces.Length / 3;
            return mesh;
        }
        catch (Exception ex)
        {
            Log.Warning($"ComponentBuilder - reversed mesh '{meshObject.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    // ---------------------------------------------------------------- populating

    /// <summary>
    /// Gives every node that shows the object its mesh objects. An object that no node shows populates every node
    /// when the structure places exactly one object (a model that is only its root).
    /// </summary>
    public bool PopulateObject(string name, out bool objectContainsPoints, out string error)
    {
        objectContainsPoints = false;
        error = "";
        try
        {
            if (_objectTransforms.TryGetValue(name, out var nodes))
            {
                PopulateNodes(nodes, name, ref objectContainsPoints);
            }
            else if (_objectTransforms.Count == 1)
            {
                foreach (var list in _objectTransforms.Values) PopulateNodes(list, name, ref objectContainsPoints);
            }
            return true;
        }
        catch (Exception ex)
        {
            error = string.Format("Failed to populate object {0}:\n {1}\n {2}", name, ex.Message, ex.StackTrace);
            return false;
        }
    }

    private void PopulateNodes(List<Transform> nodes, string name, ref bool containsPoints)
    {
        foreach (var node in nodes)
        {
            if (node != null && !node.IsDestroyed)
            {
                if (PopulateNode(node, name)) containsPoints = true;
            }
            else
            {
                Log.Warning(string.Format("Invalid node [{0}] for object: {1}", node != null && !node.IsDestroyed ? node.Name : "", name));
            }
        }
    }

    private bool PopulateNode(Transform node, string objectName)
    {
        bool containsPoints = false;
        var details = _detailManager ?? throw new InvalidOperationException("The builder has no model details.");
        if (string.IsNullOrEmpty(objectName) || !details.HasModel(objectName)) return false;
        var vm = node.SceneObject.GetComponent<MeshNodeViewModel>()
            ?? throw new InvalidOperationException($"The node {node.Name} has no MeshNodeViewModel.");
        var meshBounds = vm.MeshBounds;
        var rendererBounds = vm.RendererBounds;
        bool doubleSided = details.IsDoubleSided;
        foreach (var meshObject in details.GetModel(objectName).Objects)
        {
            bool isPoints = !meshObject.HasFaces && meshObject.VertexArray is { Length: > 0 };
            if (meshObject.HasFaces) _trianglesInstanced += meshObject.FaceArray!.Length / 3;
            var material = ResolveMaterial(meshObject.Material, isPoints, details);
            var mesh = details.GetMesh(objectName, meshObject.Name)
                ?? throw new InvalidOperationException($"The mesh '{meshObject.Name}' of '{objectName}' was not built.");
            var renderer = CreateMeshObject(meshObject.Name, node, mesh, material);
            if (!isPoints && doubleSided)
            {
                var reversed = details.GetMesh(objectName, meshObject.Name + REVERSED_POSTFIX)
                    ?? throw new InvalidOperationException($"The mesh '{meshObject.Name + REVERSED_POSTFIX}' of '{objectName}' was not built.");
                CreateMeshObject(meshObject.Name + REVERSED_POSTFIX, node, reversed, material);
            }
            if (ModelMath.SizeSquared(meshBounds) < EMPTY_BOX) meshBounds = mesh.Bounds;
            else meshBounds.Encapsulate(mesh.Bounds);
            var box = renderer.Bounds;
            if (isPoints || ModelMath.SizeSquared(box) >= EMPTY_BOX)
            {
                if (ModelMath.SizeSquared(rendererBounds) < EMPTY_BOX) rendererBounds = box;
                else rendererBounds.Encapsulate(box);
            }
            if (isPoints) containsPoints = true;
        }
        vm.MeshBounds = meshBounds;
        vm.RendererBounds = rendererBounds;
        vm.GlobalScale = node.LossyScale;
        vm.CentreR = (rendererBounds.Center - node.Position) / vm.GlobalScale.X;
        return containsPoints;
    }

    private Material ResolveMaterial(string? name, bool isPoints, ObjectDetailManager details)
    {
        var quality = Quality;
        var opaque = quality.OpaqueMaterial ?? throw new InvalidOperationException("The quality level has no opaque template.");
        if (string.IsNullOrEmpty(name))
            return isPoints ? quality.PointCloudMaterialInstance ?? opaque : opaque;
        var material = details.GetMaterial(name);
        if (material != null) return material;
        material = isPoints ? quality.PointCloudMaterialInstance : CreateMaterial(name, details);
        if (material == null) return opaque;
        details.SetMaterial(name, material);
        return material;
    }

    /// <summary>A copy of the transparent template for a see-through definition, else the next pool material; none once the pool is used up.</summary>
    private Material? CreateMaterial(string name, ObjectDetailManager details)
    {
        if (_materialIndex >= _materials.Length) return null;
        Material material;
        if (details.IsMaterialTransparent(name))
        {
            material = new Material(Quality.TransparentMaterial ?? throw new InvalidOperationException("The quality level has no transparent template."));
            _transparentMaterials.Add(material);
        }
        else
        {
            material = _materials[_materialIndex++];
        }
        material.Name = name;
        return material;
    }

    private static MeshRenderer CreateMeshObject(string name, Transform parent, Mesh mesh, Material material)
    {
        var quality = Quality;
        var layers = LayersManager.Instance;
        var obj = new SceneObject(MESH_PREFIX + name) { Layer = layers != null && layers ? layers.CADModel : 0 };
        obj.SetActive(false);
        var t = obj.Transform;
        t.SetParent(parent, true);
        t.LocalPosition = Vector3.Zero;
        t.LocalScale = Vector3.One;
        t.LocalRotation = Quaternion.Identity;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        if (mesh.Topology == MeshTopology.Triangles)
        {
            var collider = obj.AddComponent<MeshCollider>();
            collider.SharedMesh = mesh;
            collider.Enabled = false;
        }
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.Enabled = false;
        renderer.ShadowCastingMode = quality.CastShadows;
        renderer.ReceiveShadows = quality.ReceiveShadows;
        renderer.LightProbeUsage = quality.UseLightProbes;
        renderer.ReflectionProbeUsage = quality.UseReflectionProbes;
        renderer.SharedMaterial = material;
        return renderer;
    }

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
            foreach (var node in DepthFirstOrder(top))
            {
                if (node.ChildCount == 0) continue;
                var vm = node.SceneObject.GetComponent<MeshNodeViewModel>();
                if (vm == null || vm.RendererBounds.Extents.LengthSquared() >= EMPTY_BOX) continue;
                bool any = false;
                var box = new Bounds();
                foreach (var child in node.Children)
                {
                    if (child.IsDestroyed) continue;
                    Bounds part;
                    var renderer = child.SceneObject.GetComponent<Renderer>();
                    if (renderer != null) part = renderer.Bounds;
                    else if (child.SceneObject.GetComponent<MeshNodeViewModel>() is { } childVm) part = childVm.RendererBounds;
                    else continue;
                    if (part.Extents.LengthSquared() < EMPTY_BOX) continue;
                    if (!any) { box = part; any = true; }
                    else box.Encapsulate(part);
                }
                vm.RendererBounds = box;
                vm.CentreR = (box.Center - node.Position) / vm.GlobalScale.X;
            }
            var rootVm = top.SceneObject.GetComponent<MeshNodeViewModel>()
                ?? throw new InvalidOperationException("The root node has no MeshNodeViewModel.");
            if (rootVm.RendererBounds.Size.Length() == 0f)
            {
                error = "No geometry was found in the loaded data.";
                return false;
            }
            UnitScale = units / 1000f;
            // The bounds were taken before the scale: the offset that centres the model is scaled with it.
            root.LocalPosition = -rootVm.RendererBounds.Center * UnitScale;
            top.LocalScale = new Vector3(UnitScale);
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }

    /// <summary>The subtree with every node after its children, children in their order.</summary>
    private static List<Transform> DepthFirstOrder(Transform top)
    {
        var order = new List<Transform>();
        var stack = new Stack<(Transform node, int next)>();
        stack.Push((top, 0));
        while (stack.Count > 0)
        {
            var (node, next) = stack.Pop();
            if (next < node.ChildCount)
            {
                stack.Push((node, next + 1));
                var child = node.GetChild(next);
                if (!child.IsDestroyed) stack.Push((child, 0));
                continue;
            }
            order.Add(node);
        }
        return order;
    }

    // ---------------------------------------------------------------- showing

    /// <summary>For each node that shows the object, its direct children (mesh objects and child nodes) in order.</summary>
    public IEnumerable<Transform> GetMeshTransforms(string name)
    {
        if (!_objectTransforms.TryGetValue(name, out var nodes)) yield break;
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

/// <summary>Keeps the application's triangle counters in step with a built component while its root object exists.</summary>
public sealed class ModelTriangleDefinitionTracker : Component
{
    private int _triangleCount;
    private int _instancedTriangleCount;
    private bool _counted;

    public int TriangleCount => _triangleCount;
    public int InstancedTriangleCount => _instancedTriangleCount;

    public void Initialize(int triangleCount, int instancedTriangleCount)
    {
        if (_counted) TriangleCountManager.Instance.RemoveTriangleValues(_triangleCount, _instancedTriangleCount);
        _triangleCount = triangleCount;
        _instancedTriangleCount = instancedTriangleCount;
        TriangleCountManager.Instance.AddTriangleValues(triangleCount, instancedTriangleCount);
        _counted = true;
    }

    protected override void OnDestroy()
    {
        if (!_counted) return;
        TriangleCountManager.Instance.RemoveTriangleValues(_triangleCount, _instancedTriangleCount);
        _counted = false;
    }
}
