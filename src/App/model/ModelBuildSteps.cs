using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// The build steps the model builder and the component builder share: the pools of meshes, materials and node
/// objects made in advance, the node tree of an assembly, the meshes of the mesh objects, their materials, the
/// mesh objects under each node and the bounds every node carries. The builders own where the tree hangs, how it
/// is centred and scaled, and what happens to the objects after a load.
/// </summary>
public sealed class ModelBuildSteps
{
    public const string REVERSED_POSTFIX = "_reversed";
    public const string MESH_PREFIX = "MESH_";
    private const string INSTANCE_PREFIX = "instance_";
    internal const float EMPTY_BOX = 1e-10f;

    private readonly string _owner;
    private readonly bool _recordUnnamedNodes;
    private readonly Func<ObjectDetailManager, string, bool> _isTransparent;
    private readonly Dictionary<string, List<Transform>> _objectTransforms = new(StringComparer.Ordinal);
    private Mesh[] _meshes = Array.Empty<Mesh>();
    private Material[] _materials = Array.Empty<Material>();
    private readonly List<Material> _transparentMaterials = new();
    private SceneObject[] _instanceNodes = Array.Empty<SceneObject>();
    private int _meshIndex, _materialIndex, _instanceIndex;

    /// <param name="owner">The builder's name, which starts its warnings.</param>
    /// <param name="recordUnnamedNodes">Whether a node that places no object is recorded under the empty key.</param>
    /// <param name="isTransparent">Whether a material name is made from the transparent template.</param>
    public ModelBuildSteps(string owner, bool recordUnnamedNodes, Func<ObjectDetailManager, string, bool> isTransparent)
    {
        _owner = owner;
        _recordUnnamedNodes = recordUnnamedNodes;
        _isTransparent = isTransparent;
    }

    public ObjectDetailManager? Details { get; set; }
    /// <summary>Triangles of all built meshes, reversed twins included.</summary>
    public int TrianglesTotal { get; private set; }
    /// <summary>Triangles of the mesh objects placed on nodes, once per node that shows them.</summary>
    public int TrianglesInstanced { get; private set; }
    /// <summary>Mesh objects made under the nodes.</summary>
    public int TotalMeshInstances { get; private set; }
    /// <summary>Nodes that received geometry.</summary>
    public int TotalNodes { get; private set; }
    /// <summary>The node objects made in advance, used ones first.</summary>
    public IReadOnlyList<SceneObject> InstanceNodes => _instanceNodes;
    /// <summary>How many of the node objects the tree took.</summary>
    public int UsedInstances => _instanceIndex;
    public bool HoldsPools => _meshes.Length > 0 || _materials.Length > 0;

    private static QualityManager Quality =>
        QualityManager.Instance is { } q && q ? q : throw new InvalidOperationException("The scene has no quality levels.");

    private ObjectDetailManager RequireDetails() => Details ?? throw new InvalidOperationException("The builder has no model details.");

    // ---------------------------------------------------------------- pools

    /// <summary>Makes the meshes of the model in advance (reversed copies included).</summary>
    public void AllocateMeshes(int count)
    {
        _meshes = new Mesh[Math.Max(0, count)];
        for (int i = 0; i < _meshes.Length; i++) _meshes[i] = new Mesh();
        _meshIndex = 0;
        TrianglesTotal = 0;
    }

    /// <summary>Makes the opaque material copies in advance, one per material definition.</summary>
    public void AllocateMaterials(int count)
    {
        var template = Quality.OpaqueMaterial ?? throw new InvalidOperationException("The quality level has no opaque template.");
        _materials = new Material[Math.Max(0, count)];
        for (int i = 0; i < _materials.Length; i++) _materials[i] = new Material(template);
        _materialIndex = 0;
    }

    /// <summary>
    /// Makes the node objects in advance, "instance_1" to "instance_" + count, each with its per-node component:
    /// under <paramref name="pool"/> the last one first, so that the next one taken is always at the end of the
    /// pool's children; without a pool as free objects, first one first.
    /// </summary>
    public void AllocateInstances(int count, Transform? pool)
    {
        _instanceNodes = new SceneObject[Math.Max(0, count)];
        if (pool != null)
        {
            for (int i = _instanceNodes.Length - 1; i >= 0; i--) _instanceNodes[i] = MakeNode(i, pool);
        }
        else
        {
            for (int i = 0; i < _instanceNodes.Length; i++) _instanceNodes[i] = MakeNode(i, null);
        }
        _instanceIndex = 0;
        TrianglesInstanced = 0;
        TotalMeshInstances = 0;
        TotalNodes = 0;
    }

    private static SceneObject MakeNode(int i, Transform? pool)
    {
        var node = pool != null ? SceneObject.Create(INSTANCE_PREFIX + (i + 1), pool) : new SceneObject(INSTANCE_PREFIX + (i + 1));
        node.AddComponent<MeshNodeViewModel>();
        return node;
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

    /// <summary>Destroys the node objects that were made but not used.</summary>
    public void DestroyUnusedNodes()
    {
        for (int i = _instanceIndex; i < _instanceNodes.Length; i++)
            if (_instanceNodes[i] != null) EngineObject.Destroy(_instanceNodes[i]);
    }

    /// <summary>Lets go of the pools and the tree without destroying them; the unused node objects are destroyed.</summary>
    public void Forget()
    {
        DestroyUnusedNodes();
        _meshes = Array.Empty<Mesh>();
        _materials = Array.Empty<Material>();
        _transparentMaterials.Clear();
        _instanceNodes = Array.Empty<SceneObject>();
        _meshIndex = _materialIndex = _instanceIndex = 0;
        _objectTransforms.Clear();
    }

    /// <summary>Destroys the meshes and materials made for the model and the unused node objects, and forgets the tree.</summary>
    public void Clear()
    {
        foreach (var mesh in _meshes) EngineObject.Destroy(mesh);
        foreach (var material in _materials) EngineObject.Destroy(material);
        foreach (var material in _transparentMaterials) EngineObject.Destroy(material);
        Forget();
    }

    // ---------------------------------------------------------------- structure

    /// <summary>
    /// Takes the next node object as the tree's top under <paramref name="parent"/>, named after the assembly's
    /// root, and builds the node objects below it, each with its local pose. Answers the top node.
    /// </summary>
    public Transform BuildTree(Transform parent, AssemblyDefinition assembly)
    {
        _objectTransforms.Clear();
        var top = NextInstance();
        top.Name = assembly.RootName;
        top.Transform.SetParent(parent, false);
        BuildStructure(top.Transform, assembly.RootName, assembly);
        return top.Transform;
    }

    private sealed class StructureFrame(Transform node, IReadOnlyList<string> keys)
    {
        public Transform Node { get; } = node;
        public IReadOnlyList<string> Keys { get; } = keys;
        public int Next;
    }

    // Depth first, children in the order of the assembly record, with an explicit stack so that a deep tree
    // cannot overflow the call stack: each child's whole subtree is built before the next child.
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
        if (_recordUnnamedNodes || !string.IsNullOrEmpty(objectKey))
        {
            if (!_objectTransforms.TryGetValue(objectKey, out var list))
            {
                list = new List<Transform>();
                _objectTransforms[objectKey] = list;
            }
            list.Add(node);
        }
        if (assembly.HasChildren(objectKey)) frames.Push(new StructureFrame(node, assembly.GetInstances(objectKey)));
    }

    /// <summary>The nodes that place the object, in creation order, or none.</summary>
    public List<Transform>? NodesOf(string objectName) => _objectTransforms.TryGetValue(objectName, out var nodes) ? nodes : null;

    /// <summary>
    /// The nodes that place the object; when none does and exactly one object is placed at all (a model that is
    /// only its root), that object's nodes.
    /// </summary>
    public List<Transform>? NodesFor(string objectName)
    {
        if (_objectTransforms.TryGetValue(objectName, out var nodes)) return nodes;
        if (_objectTransforms.Count != 1) return null;
        foreach (var only in _objectTransforms.Values) return only;
        return null;
    }

    // ---------------------------------------------------------------- meshes

    /// <summary>Builds mesh object <paramref name="index"/> of an object's model record, and its reversed twin under double-sided building.</summary>
    public void CreateObjectMesh(string objectName, int index)
    {
        var details = RequireDetails();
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
                TrianglesTotal += faces.Length / 3;
            }
            else if (vertices is { Length: > 0 })
            {
                mesh.Vertices = vertices;
                mesh.SetIndices(ModelObject.PointIndices(vertices.Length), MeshTopology.Points);
                if (meshObject.VertexColourArray is { } colours && colours.Length == vertices.Length) mesh.Colors32 = colours;
            }
            return mesh;
        }
        catch (Exception ex)
        {
            Log.Warning($"{_owner} - mesh '{meshObject.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The back-face twin: normals negated and each triangle's first two indices swapped, written into copies, so
    /// that the records (which a later load of the same file may reuse) keep their own arrays.
    /// </summary>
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
            var faces = ModelObject.TurnedFaces(meshObject.FaceArray!);
            mesh.Vertices = meshObject.VertexArray ?? Array.Empty<Vector3>();
            if (meshObject.NormalsArray is { } normals) mesh.Normals = ModelObject.FlippedNormals(normals);
            if (meshObject.TextureArray is { Length: > 0 } uv) mesh.Uv = uv;
            mesh.SetIndices(faces, MeshTopology.Triangles);
            TrianglesTotal += faces.Length / 3;
            return mesh;
        }
        catch (Exception ex)
        {
            Log.Warning($"{_owner} - reversed mesh '{meshObject.Name}' could not be built: {ex.Message}");
            return null;
        }
    }

    /// <summary>Hands prepared arrays to a mesh without copies; the reader's arrays are not changed after reading.</summary>
    private void SetGeometry(Mesh mesh, PreparedGeometry g)
    {
        mesh.SetGeometry(g.Vertices, g.Indices, g.Topology, g.Normals, g.Uv, g.Colours, g.Bounds);
        if (g.Topology == MeshTopology.Triangles) TrianglesTotal += g.Indices.Length / 3;
    }

    // ---------------------------------------------------------------- populating

    /// <summary>
    /// Gives every node that places the object its mesh objects. When no node places it and exactly one object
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
                    if (PopulateNode(node, objectName)) objectContainsPoints = true;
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

    /// <summary>Makes the node's mesh objects and grows its bounds by them; true when one of them is a point set.</summary>
    private bool PopulateNode(Transform node, string objectKey)
    {
        var details = RequireDetails();
        if (string.IsNullOrEmpty(objectKey) || !details.HasModel(objectKey)) return false;
        var vm = node.SceneObject.GetComponent<MeshNodeViewModel>()
            ?? throw new InvalidOperationException($"The node {node.Name} has no MeshNodeViewModel.");
        bool containsPoints = false;
        bool doubleSided = details.IsDoubleSided;
        var meshBounds = vm.MeshBounds;
        var rendererBounds = vm.RendererBounds;
        foreach (var meshObject in details.GetModel(objectKey).Objects)
        {
            bool isPoints = !meshObject.HasFaces && meshObject.VertexArray is { Length: > 0 };
            if (meshObject.HasFaces) TrianglesInstanced += meshObject.FaceArray!.Length / 3;
            var material = ResolveMaterial(meshObject.Material, isPoints, details);
            var mesh = details.GetMesh(objectKey, meshObject.Name)
                ?? throw new InvalidOperationException($"The mesh '{meshObject.Name}' of '{objectKey}' was not built.");
            var shown = MakeMeshChild(meshObject.Name, node, mesh, material);
            if (!isPoints && doubleSided)
            {
                var reversed = details.GetMesh(objectKey, meshObject.Name + REVERSED_POSTFIX)
                    ?? throw new InvalidOperationException($"The mesh '{meshObject.Name + REVERSED_POSTFIX}' of '{objectKey}' was not built.");
                MakeMeshChild(meshObject.Name + REVERSED_POSTFIX, node, reversed, material);
            }
            // the reversed twin has the front's vertices, so the front's boxes stand for both
            Grow(ref meshBounds, mesh.Bounds, isPoints);
            Grow(ref rendererBounds, shown.Bounds, isPoints);
            if (isPoints) containsPoints = true;
        }
        vm.MeshBounds = meshBounds;
        vm.RendererBounds = rendererBounds;
        vm.GlobalScale = node.LossyScale;
        vm.CentreR = (rendererBounds.Center - node.Position) / vm.GlobalScale.X;
        TotalNodes++;
        return containsPoints;
    }

    /// <summary>
    /// Adds a box to an accumulated one: a box of (almost) no size counts only for point sets, and an accumulated
    /// box of no size is replaced rather than grown.
    /// </summary>
    private static void Grow(ref Bounds accumulated, Bounds box, bool isPoints)
    {
        if (!isPoints && ModelMath.SizeSquared(box) < EMPTY_BOX) return;
        if (ModelMath.SizeSquared(accumulated) < EMPTY_BOX) accumulated = box;
        else accumulated.Encapsulate(box);
    }

    private Material ResolveMaterial(string? name, bool isPoints, ObjectDetailManager details)
    {
        var quality = Quality;
        if (string.IsNullOrEmpty(name))
            return (isPoints ? quality.PointCloudMaterialInstance : quality.OpaqueMaterial) ?? quality.OpaqueMaterial ?? throw NoTemplate();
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
    /// A material for a name: a copy of the transparent template for a see-through definition (it takes no pool
    /// entry), else the next opaque copy; none once the opaque copies are used up.
    /// </summary>
    private Material? MakeMaterial(string name, ObjectDetailManager details)
    {
        if (_materialIndex >= _materials.Length) return null;
        Material material;
        if (_isTransparent(details, name))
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

    /// <summary>An inactive mesh object under the node, on the model layer, with a disabled collider (triangles) and renderer.</summary>
    private MeshRenderer MakeMeshChild(string name, Transform node, Mesh mesh, Material material)
    {
        var quality = Quality;
        var obj = new SceneObject(MESH_PREFIX + name) { Layer = ModelBuilder.CADModelLayer };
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
        TotalMeshInstances++;
        return renderer;
    }

    // ---------------------------------------------------------------- bounds of the tree

    /// <summary>
    /// Gives every node without geometry of its own the bounds of its children, deepest first, and answers the
    /// top node's bounds; false with "No geometry was found in the loaded data." when the model has none.
    /// </summary>
    public bool RollUpBounds(Transform top, out Bounds topBounds, out string error)
    {
        foreach (var node in PostOrder(top))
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
        var topVm = top.SceneObject.GetComponent<MeshNodeViewModel>()
            ?? throw new InvalidOperationException("The root node has no MeshNodeViewModel.");
        topBounds = topVm.RendererBounds;
        if (topBounds.Size.Length() == 0f)
        {
            error = "No geometry was found in the loaded data.";
            return false;
        }
        error = "";
        return true;
    }

    /// <summary>The subtree in post-order: each node after all its descendants, children in order.</summary>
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
}
