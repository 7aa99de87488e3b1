using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// Turns the records of one model file into scene objects under the model container: a node object per node of
/// the instance structure, a mesh child per mesh object of each placed object, materials copied from the
/// current quality level's templates. It computes each node's bounds, centres the model, scales it from the
/// file's units to metres and records its diameter. Each step is one task of the main-thread build queue.
/// </summary>
public sealed class ModelBuilder : Component
{
    public const string REVERSED_POSTFIX = "_reversed";
    public const string MESH_PREFIX = "MESH_";
    private const string INSTANCE_PREFIX = "instance_";
    private const float EMPTY_BOX = 1e-10f;

    /// <summary>The container the model is built under; scene data.</summary>
    public Transform? modelContainerTransform;

    private readonly Dictionary<string, List<Transform>> _objectTransforms = new(StringComparer.Ordinal);
    private readonly List<string> _placedKeys = new();
    private ObjectDetailManager? _detailManager;
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private Material[] _materials = Array.Empty<Material>();
    private readonly List<Material> _transparentMaterials = new();
    private SceneObject[] _instanceNodes = Array.Empty<SceneObject>();
    private SceneObject? _instancePool;
    private int _meshIndex, _materialIndex, _instanceIndex;
    private int _trianglesTotal;
    private int _trianglesInstanced;
    private int _totalMeshInstances;
    private int _totalNodes;
    private CADSystemOrigin? _cadOrigin;
    private Transform? _root;

    /// <summary>The first builder created, while it exists.</summary>
    public static ModelBuilder? Instance => Services.Find<ModelBuilder>();

    /// <summary>Units / 1000 of the last built model: the scale from its file units to metres.</summary>
    public float UnitScale { get; private set; } = 1f;
    /// <summary>UnitScale times the length of the root's bounds size: the model's diameter in metres.</summary>
    public float Diameter { get; private set; }

    public int TrianglesTotal => _trianglesTotal;
    public int TrianglesInstanced => _trianglesInstanced;
    /// <summary>Mesh children made for the last model.</summary>
    public int TotalMeshInstances => _totalMeshInstances;
    /// <summary>Nodes of the last model that received geometry.</summary>
    public int TotalNodes => _totalNodes;
    public ObjectDetailManager? DetailManager => _detailManager;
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
    public Material? GetMaterial(string name) => _detailManager?.GetMaterial(name);

    /// <summary>Takes the details of the file being loaded; called by the load worker before it announces the build.</summary>
    public void SetObjectDetails(ObjectDetailManager details) => _detailManager = details;

    private static QualityManager Quality =>
        QualityManager.Instance is { } q && q ? q : throw new InvalidOperationException("The scene has no quality levels.");

    // ---------------------------------------------------------------- allocation

    /// <summary>Makes the meshes of the model in advance (reversed copies included).</summary>
    public void AllocateMeshes(int count)
    {
        _meshes = new Mesh[Math.Max(0, count)];
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = new Mesh();
        _meshIndex = 0;
        _trianglesTotal = 0;
    }

    /// <summary>Makes the opaque material copies in advance, one per material definition.</summary>
    public void AllocateMaterials(int count)
    {
        var template = Quality.OpaqueMaterial ?? throw new InvalidOperationException("The quality level has no opaque template.");
        _materials = new Material[Math.Max(0, count)];
        for (int i = 0; i < _materials.Length; i++) _materials[i] = new Material(template);
        _materialIndex = 0;
    }

    /// <summary>Makes the node objects in advance, "instance_1" to "instance_" + count, each with its component.</summary>
    public void AllocateInstances(int count)
    {
        foreach (var old in _instanceNodes)
            if (old != null) Destroy(old);
        if (_instancePool == null)
        {
            _instancePool = SceneObject.Create("Instance Pool", Transform);
            _instancePool.SetActive(false);
        }
        _instanceNodes = new SceneObject[Math.Max(0, count)];
        // Made last one first, so that the next one to be taken is always at the end of the pool's children.
        for (int i = _instanceNodes.Length - 1; i >= 0; i--)
        {
            var node = SceneObject.Create(INSTANCE_PREFIX + (i + 1), _instancePool.Transform);
            node.AddComponent<MeshNodeViewModel>();
            _instanceNodes[i] = node;
        }
        _instanceIndex = 0;
        _trianglesInstanced = 0;
        _totalMeshInstances = 0;
        _totalNodes = 0;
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

    /// <summary>Builds the node objects from the root down, each with its local pose; false with the error text on failure.</summary>
    public bool BuildAssembly(AssemblyDefinition assembly, out string error)
    {
        try
        {
            var container = modelContainerTransform ?? throw new InvalidOperationException("The builder has no model container.");
            container.LocalScale = Vector3.One;
            container.LocalRotation = Quaternion.Identity;
            _objectTransforms.Clear();
            _placedKeys.Clear();
            var root = NextInstance();
            root.Name = assembly.RootName;
            root.Transform.SetParent(container, false);
            _root = root.Transform;
            BuildStructure(root.Transform, assembly.RootName, assembly);
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = "Failed to build assembly.\n\n" + ex.Message;
            return false;
        }
    }

    private sealed class StructureFrame(Transform node, IReadOnlyList<string> keys)
    {
        public Transform Node { get; } = node;
        public IReadOnlyList<string> Keys { get; } = keys;
        public int Next;
    }

    // Depth first with an explicit stack: each child's whole subtree is built before the next child.
    private void BuildStructure(Transform root, string rootKey, AssemblyDefinition assembly)
    {
        var frames = new Stack<StructureFrame>();
        EnterNode(root, rootKey, assembly, frames);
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
            EnterNode(t, instance.ObjectName, assembly, frames);
        }
    }

    private void EnterNode(Transform node, string objectKey, AssemblyDefinition assembly, Stack<StructureFrame> frames)
    {
        var vm = node.SceneObject.GetComponent<MeshNodeViewModel>()!;
        vm.ViewRotation = node.EulerAngles;
        if (!_objectTransforms.TryGetValue(objectKey, out var list))
        {
            list = new List<Transform>();
            _objectTransforms[objectKey] = list;
            _placedKeys.Add(objectKey);
        }
        list.Add(node);
        if (!assembly.HasChildren(objectKey)) return;
        frames.Push(new StructureFrame(node, assembly.GetInstances(objectKey)));
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>Builds mesh object <paramref name="index"/> of an object's model, and under double-sided building its reversed copy.</summary>
    public void CreateObjectMesh(string objectName, int index)
    {
        var details = _detailManager ?? throw new InvalidOperationException("The builder has no model details.");
        var meshObject = details.GetModel(objectName).Objects[index];
        var mesh = BuildMesh(meshObject);
        if (mesh != null) details.AddMesh(objectName, meshObject.Name, mesh);
        if (details.IsDoubleSided)
        {
            var reversed = BuildReversedMesh(meshObject);
            if (reversed != null) details.AddMesh(objectName, meshObject.Name + REVERSED_POSTFIX, reversed);
        }
    }

    private Mesh? BuildMesh(ModelObject meshObject)
    {
        var mesh = NextMesh();
        mesh.Name = meshObject.Name;
        try
        {
            if (meshObject.Front is { } prepared)
            {
                SetGeometry(mesh, prepared);
                return mesh;
            }
            var vertices = meshObject.VertexArray;
            if (meshObject.HasFaces)
            {
                var faces = meshObject.FaceArray!;
                mesh.Vertices = vertices ?? Array.Empty<Vector3>();
                if (meshObject.NormalsArray != null) mesh.Normals = meshObject.NormalsArray;
                if (meshObject.TextureArray is { Length: > 0 } uv) mesh.Uv = uv;
                mesh.SetIndices(faces, MeshTopology.Triangles);
                _trianglesTotal += faces.Length / 3;
            }
            else if (vertices is { Length: > 0 })
            {
                mesh.Vertices = vertices;
                mesh.SetIndices(Sequence(vertices.Length), MeshTopology.Points);
                if (meshObject.VertexColourArray is { } colours && colours.Length == vertices.Length) mesh.Colors32 = colours;
            }
            return mesh;
        }
        catch (Exception ex)
        {
            Log.Warning($"ModelBuilder - mesh '{meshObject.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    private Mesh? BuildReversedMesh(ModelObject meshObject)
    {
        var mesh = NextMesh();
        mesh.Name = meshObject.Name + REVERSED_POSTFIX;
        if (!meshObject.HasFaces) return mesh;
        try
        {
            if (meshObject.Reversed is { } prepared)
            {
                SetGeometry(mesh, prepared);
                return mesh;
            }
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
            Log.Warning($"ModelBuilder - reversed mesh '{meshObject.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    /// <summary>Hands prepared arrays to a mesh without copies; the reader's arrays are not changed after reading.</summary>
    private void SetGeometry(Mesh mesh, PreparedGeometry g)
    {
        mesh.SetGeometry(g.Vertices, g.Indices, g.Topology, g.Normals, g.Uv, g.Colours, g.Bounds);
        if (g.Topology == MeshTopology.Triangles) _trianglesTotal += g.Indices.Length / 3;
    }

    private static int[] Sequence(int count)
    {
        var indices = new int[count];
        for (int i = 0; i < count; i++) indices[i] = i;
        return indices;
    }

    // ---------------------------------------------------------------- populating

    /// <summary>
    /// Gives every node that places the object its mesh children. When no node places it and exactly one object
    /// is placed at all (a model that is only its root), that object's nodes receive the geometry instead.
    /// </summary>
    public bool PopulateObject(string objectName, out bool objectContainsPoints, out string error)
    {
        objectContainsPoints = false;
        try
        {
            var nodes = NodesFor(objectName);
            if (nodes != null)
            {
                foreach (var node in nodes)
                {
                    if (node == null)
                    {
                        Log.Warning(string.Format("Invalid node [{0}] for object: {1}", "", objectName));
                        continue;
                    }
                    PopulateNode(node, objectName, ref objectContainsPoints);
                }
            }
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            error = string.Format("Failed to populate object {0}:\n {1}\n {2}", objectName, ex.Message, ex.StackTrace);
            return false;
        }
    }

    private List<Transform>? NodesFor(string objectName)
    {
        if (_objectTransforms.TryGetValue(objectName, out var nodes)) return nodes;
        return _placedKeys.Count == 1 ? _objectTransforms[_placedKeys[0]] : null;
    }

    private void PopulateNode(Transform node, string objectKey, ref bool containsPoints)
    {
        var details = _detailManager ?? throw new InvalidOperationException("The builder has no model details.");
        if (string.IsNullOrEmpty(objectKey) || !details.HasModel(objectKey)) return;
        var vm = node.SceneObject.GetComponent<MeshNodeViewModel>()
            ?? throw new InvalidOperationException($"The node {node.Name} has no MeshNodeViewModel.");
        bool doubleSided = details.IsDoubleSided;
        var meshBounds = vm.MeshBounds;
        var rendererBounds = vm.RendererBounds;
        foreach (var meshObject in details.GetModel(objectKey).Objects)
        {
            bool isPoints = !meshObject.HasFaces && meshObject.VertexArray is { Length: > 0 };
            if (!isPoints) _trianglesInstanced += (meshObject.FaceArray?.Length ?? 0) / 3;
            var material = ResolveMaterial(meshObject.Material, isPoints, details);
            var mesh = details.GetMesh(objectKey, meshObject.Name)
                ?? throw new InvalidOperationException($"The mesh '{meshObject.Name}' of '{objectKey}' was not built.");
            var shown = MakeMeshChild(meshObject.Name, node, mesh, material);
            var shownMesh = mesh;
            if (!isPoints && doubleSided)
            {
                var reversed = details.GetMesh(objectKey, meshObject.Name + REVERSED_POSTFIX)
                    ?? throw new InvalidOperationException($"The mesh '{meshObject.Name + REVERSED_POSTFIX}' of '{objectKey}' was not built.");
                shown = MakeMeshChild(meshObject.Name + REVERSED_POSTFIX, node, reversed, material);
                shownMesh = reversed;
            }
            Grow(ref meshBounds, shownMesh.Bounds, isPoints);
            Grow(ref rendererBounds, shown.Bounds, isPoints);
            if (isPoints) containsPoints = true;
        }
        vm.MeshBounds = meshBounds;
        vm.RendererBounds = rendererBounds;
        vm.GlobalScale = node.LossyScale;
        vm.CentreR = (rendererBounds.Center - node.Position) / vm.GlobalScale.X;
        _totalNodes++;
    }

    /// <summary>
    /// Adds a box to an accumulated one: a box of (almost) no size counts only for point sets, and an accumulated
    /// box of no size is replaced rather than grown.
    /// </summary>
    internal static void Grow(ref Bounds accumulated, Bounds box, bool isPoints)
    {
        if (!isPoints && ModelMath.SizeSquared(box) < EMPTY_BOX) return;
        if (ModelMath.SizeSquared(accumulated) < EMPTY_BOX) accumulated = box;
        else accumulated.Encapsulate(box);
    }

    private Material ResolveMaterial(string name, bool isPoints, ObjectDetailManager details)
    {
        var quality = Quality;
        if (string.IsNullOrEmpty(name))
            return (isPoints ? quality.PointCloudMaterialInstance : quality.OpaqueMaterial) ?? throw NoTemplate();
        var material = details.GetMaterial(name);
        if (material == null)
        {
            material = isPoints ? quality.PointCloudMaterialInstance : MakeMaterial(name, details);
            if (material != null) details.SetMaterial(name, material);
        }
        return material ?? quality.OpaqueMaterial ?? throw NoTemplate();
    }

    private static InvalidOperationException NoTemplate() => new("The quality level lacks a template material.");

    /// <summary>
    /// A material for a name: a copy of the transparent template for a see-through definition, else the next
    /// opaque copy; none once the opaque copies are used up.
    /// </summary>
    private Material? MakeMaterial(string name, ObjectDetailManager details)
    {
        if (_materialIndex >= _materials.Length) return null;
        var definition = details.GetMaterialDefinition(name)
            ?? throw new KeyNotFoundException($"The material '{name}' has no definition.");
        Material material;
        if (definition.HasAlpha)
        {
            material = new Material(Quality.TransparentMaterial ?? throw NoTemplate());
            _transparentMaterials.Add(material);
        }
        else
        {
            material = _materials[_materialIndex++];
        }
        material.Name = name;
        return material;
    }

    private MeshRenderer MakeMeshChild(string name, Transform node, Mesh mesh, Material material)
    {
        var quality = Quality;
        var obj = new SceneObject(MESH_PREFIX + name) { Layer = CADModelLayer };
        obj.SetActive(false);
        var t = obj.Transform;
        t.SetParent(node, false);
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
        _totalMeshInstances++;
        return renderer;
    }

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
            foreach (var node in PostOrder(root))
            {
                if (node.ChildCount == 0) continue;
                var vm = node.SceneObject.GetComponent<MeshNodeViewModel>();
                if (vm == null || vm.RendererBounds.Extents.LengthSquared() >= EMPTY_BOX) continue;
                bool any = false;
                var box = new Bounds();
                foreach (var child in node.Children)
                {
                    if (child.IsDestroyed) continue;
                    Bounds childBox;
                    var renderer = child.SceneObject.GetComponent<Renderer>();
                    if (renderer != null) childBox = renderer.Bounds;
                    else if (child.SceneObject.GetComponent<MeshNodeViewModel>() is { } childVm) childBox = childVm.RendererBounds;
                    else continue;
                    if (childBox.Extents.LengthSquared() < EMPTY_BOX) continue;
                    if (!any) { box = childBox; any = true; }
                    else box.Encapsulate(childBox);
                }
                vm.RendererBounds = box;
                vm.CentreR = (box.Center - node.Position) / vm.GlobalScale.X;
            }

            var rootVm = root.SceneObject.GetComponent<MeshNodeViewModel>()
                ?? throw new InvalidOperationException("The root object has no MeshNodeViewModel.");
            float size = rootVm.RendererBounds.Size.Length();
            if (size == 0f)
            {
                error = "No geometry was found in the loaded data.";
                return false;
            }
            if (!ApplicationManager.Instance.IsFixedOrigin) root.LocalPosition = -rootVm.RendererBounds.Center;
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

    /// <summary>The subtree in post-order: each object after all its descendants, children in order.</summary>
    private static List<Transform> PostOrder(Transform root)
    {
        var order = new List<Transform>();
        var stack = new Stack<(Transform node, int next)>();
        stack.Push((root, 0));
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

    /// <summary>
    /// The mesh children of every node that places the object, node by node in creation order. For a model that is
    /// only its root, the object whose geometry went to the root's nodes is answered the same way.
    /// </summary>
    public List<Transform> GetMeshTransforms(string name)
    {
        var result = new List<Transform>();
        var nodes = NodesFor(name);
        if (nodes == null) return result;
        foreach (var node in nodes)
        {
            if (node == null) continue;
            foreach (var child in node.Children)
                if (!child.IsDestroyed) result.Add(child);
        }
        return result;
    }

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
        for (int i = _instanceIndex - 1; i >= 1; i--)
        {
            var node = _instanceNodes[i];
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
        foreach (var mesh in _meshes) Destroy(mesh);
        _meshes = Array.Empty<Mesh>();
        foreach (var material in _materials) Destroy(material);
        _materials = Array.Empty<Material>();
        foreach (var material in _transparentMaterials) Destroy(material);
        _transparentMaterials.Clear();
        _detailManager?.DestroyTextures();
        for (int i = _instanceIndex; i < _instanceNodes.Length; i++)
            if (_instanceNodes[i] != null) Destroy(_instanceNodes[i]);
        _instanceNodes = Array.Empty<SceneObject>();
        _instanceIndex = 0;
        _objectTransforms.Clear();
        _placedKeys.Clear();
        _cadOrigin = null;
        _root = null;
        if (modelContainerTransform != null) EngineHelpers.RemoveAll(modelContainerTransform);
    }
}
