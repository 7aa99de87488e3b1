using System.Numerics;
using Brimvale.Platform;
using XR.External;

namespace XR.CADLoad;

/// <summary>
/// The instance tree of the model in the model container: one entry per node object, addressed by instance path
/// (the names below the root, each followed by ":"), with the pose each object was built with.
/// </summary>
public sealed class AssemblyManager
{
    
    private CADFile? _cadFile;
    private readonly OrderedDictionary<string, ObjectDefinition> _objects = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, InstanceDefinition> _instances = new(StringComparer.Ordinal);
    private MeshTree? _meshTree;
    private MeshTree? _activeParentMesh;
    private Transform? _meshContainer;
    private Transform? _rootMeshGO;

    /// <summary>Raised after every <see cref="ManageAssembly(Transform, CADFile)"/> and <see cref="Clear"/>.</summary>
    public event Action? AssemblyChanged;

    public static AssemblyManager Instance => Services.Shared(() => new AssemblyManager());

    public CADFile? CadFile => _cadFile;
    public Guid Id => _cadFile?.Id ?? Guid.Empty;
    /// <summary>The object name of the active entry, else of the root, else empty.</summary>
    public string Name => _activeParentMesh != null ? ObjectNameOf(_activeParentMesh) : _meshTree != null ? ObjectNameOf(_meshTree) : "";
    /// <summary>The root object of the model, or null.</summary>
    public Transform? Root => _rootMeshGO != null ? _rootMeshGO : null;
    public MeshNodeViewModel? RootNode => _meshTree?.NodeVM;
    public MeshTree? ActiveParent => _activeParentMesh;
    public MeshTree? Tree => _meshTree;
    /// <summary>The container's local x scale; 1 without a container.</summary>
    public float Scale => _meshContainer != null ? _meshContainer.LocalScale.X : 1f;
    public bool CanMoveUp => _activeParentMesh != null;
    public bool CanExplode => _activeParentMesh == null || _activeParentMesh.HasChildren;
    /// <summary>The CAD file's axis rotation ("Axis_Rotation"); identity without a file.</summary>
    public Quaternion AxisRotation => _cadFile?.AxisRotation ?? Quaternion.Identity;
    public IReadOnlyDictionary<string, ObjectDefinition> Objects => _objects;
    public IReadOnlyDictionary<string, InstanceDefinition> Instances => _instances;

    /// <summary>Rebuilds the tree over the container's first child, with copies of the object and instance tables.</summary>
    public void ManageAssembly(Transform meshContainer, CADFile? cadFile,
        IReadOnlyDictionary<string, ObjectDefinition> objects, IReadOnlyDictionary<string, InstanceDefinition> instances)
    {
        _objects.Clear();
        foreach (var kv in objects) _objects.Add(kv.Key, kv.Value);
        _instances.Clear();
        foreach (var kv in instances) _instances.Add(kv.Key, kv.Value);
        ManageAssembly(meshContainer, cadFile);
    }

    /// <summary>Rebuilds the tree with the tables it already holds.</summary>
    public void ManageAssembly(Transform meshContainer, CADFile? cadFile)
    {
        _meshContainer = meshContainer;
        _cadFile = cadFile;
        _rootMeshGO = FirstLiveChild(meshContainer);
        _meshTree = _rootMeshGO != null ? new MeshTree(null, _rootMeshGO) : null;
        _activeParentMesh = _meshTree;
        AssemblyChanged?.Invoke();
    }

    /// <summary>Forgets the model, lets go of its geometry and destroys every object under the container.</summary>
    public void Clear()
    {
        _cadFile = null;
        _objects.Clear();
        _instances.Clear();
        _activeParentMesh = null;
        _meshTree?.Clear();
        if (_meshContainer != null) EngineHelpers.RemoveAll(_meshContainer);
        _meshTree = null;
        _rootMeshGO = null;
        AssemblyChanged?.Invoke();
    }

    /// <summary>Every entry below the root by instance path, depth first; a path met twice keeps its first entry.</summary>
    public OrderedDictionary<string, MeshTree> GetAllInstances()
    {
        var map = new OrderedDictionary<string, MeshTree>(StringComparer.Ordinal);
        if (_meshTree?.Children == null) return map;
        foreach (var child in _meshTree.Children) child.GetNodes(map);
        return map;
    }

    /// <summary>
    /// The component of the root under the empty path, then the component of every entry below it. Entries
    /// without a component (the mesh children of a node that also places instances) are left out.
    /// </summary>
    public OrderedDictionary<string, MeshNodeViewModel> GetAllComponents()
    {
        var map = new OrderedDictionary<string, MeshNodeViewModel>(StringComparer.Ordinal);
        if (_meshTree == null) return map;
        int without = 0;
        if (_meshTree.NodeVM != null) map[_meshTree.InstanceName] = _meshTree.NodeVM;
        else without++;
        foreach (var kv in GetAllInstances())
        {
            if (kv.Value.NodeVM != null) map.TryAdd(kv.Key, kv.Value.NodeVM);
            else without++;
        }
        if (without > 0) Log.Warning($"AssemblyManager - {without} instance entries have no MeshNodeViewModel and are left out of the component map");
        return map;
    }

    /// <summary>The objects of the navigation level: the active entry's children, else the active entry, else the root.</summary>
    public List<Transform> GetChildren()
    {
        var list = new List<Transform>();
        if (_activeParentMesh != null)
        {
            if (_activeParentMesh.Children != null)
                foreach (var c in _activeParentMesh.Children) { if (c.Mesh != null) list.Add(c.Mesh); }
            else if (_activeParentMesh.Mesh != null) list.Add(_activeParentMesh.Mesh);
        }
        else if (_meshTree?.Mesh != null)
        {
            list.Add(_meshTree.Mesh);
        }
        return list;
    }

    // ---------------------------------------------------------------- navigation

    /// <summary>Makes the child's entry the navigation level; with no active entry the root becomes active.</summary>
    public void ExplodeChild(Transform child)
    {
        if (_activeParentMesh == null)
        {
            _activeParentMesh = _meshTree;
            return;
        }
        var entry = _activeParentMesh.GetChild(child);
        if (entry is { HasChildren: true }) _activeParentMesh = entry;
    }

    /// <summary>Makes that child entry of the navigation level active.</summary>
    public void SetActiveItem(Transform child)
    {
        var parent = _activeParentMesh ?? _meshTree;
        var entry = parent?.GetChild(child);
        if (entry != null) _activeParentMesh = entry;
    }

    /// <summary>Puts the active entry's children back and makes its parent active.</summary>
    public void Up()
    {
        if (_activeParentMesh == null) return;
        _activeParentMesh.ResetChildTransforms();
        _activeParentMesh = _activeParentMesh.Parent;
    }

    /// <summary>Leaves the navigation levels and puts the whole tree back as built.</summary>
    public void Top()
    {
        _activeParentMesh = null;
        _meshTree?.ResetAll();
    }

    /// <summary>Puts the active entry's children back and returns its object.</summary>
    public Transform? GetActiveParent()
    {
        if (_activeParentMesh == null) return null;
        _activeParentMesh.ResetChildTransforms();
        return _activeParentMesh.Mesh;
    }

    public bool CanExplodeChild(Transform child) => (_activeParentMesh ?? _meshTree)?.GetChild(child) is { HasChildren: true };

    /// <summary>Children of that entry of the navigation level, at least 1; 0 when it is not found.</summary>
    public int ChildCount(Transform child)
    {
        var entry = (_activeParentMesh ?? _meshTree)?.GetChild(child);
        return entry == null ? 0 : Math.Max(1, entry.ChildCount);
    }

    /// <summary>The size of the root's renderer bounds times the root's local x scale.</summary>
    public Vector3 RootBounds()
    {
        var root = _meshTree?.NodeVM;
        if (root == null) return Vector3.Zero;
        return root.RendererBounds.Size * root.Transform.LocalScale.X;
    }

    /// <summary>"key (object)" for an instance key of the table, else the key alone.</summary>
    public string GetLabel(string instance) =>
        _instances.TryGetValue(instance, out var definition) ? $"{instance} ({definition.ObjectName})" : instance;

    /// <summary>The root's child entry that places the object of that name.</summary>
    public MeshTree? GetChild(string name)
    {
        if (_meshTree?.Children == null) return null;
        foreach (var c in _meshTree.Children)
            if (ObjectNameOf(c) == name) return c;
        return null;
    }

    /// <summary>The first entry, breadth first, that places the object of that name.</summary>
    public MeshTree? GetInstance(string name)
    {
        if (_meshTree == null) return null;
        var queue = new Queue<MeshTree>();
        queue.Enqueue(_meshTree);
        while (queue.Count > 0)
        {
            var entry = queue.Dequeue();
            if (ObjectNameOf(entry) == name) return entry;
            if (entry.Children != null) foreach (var c in entry.Children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>The entries of the root's first child's subtree by path; <paramref name="rootName"/> is that child's name + ":".</summary>
    public OrderedDictionary<string, MeshTree> GetAllChildInstances(out string rootName)
    {
        var map = new OrderedDictionary<string, MeshTree>(StringComparer.Ordinal);
        rootName = "";
        var first = _meshTree?.Children is { Length: > 0 } children ? children[0] : null;
        if (first == null) return map;
        rootName = (first.Mesh != null ? first.Mesh.SceneObject.Name : "") + ":";
        first.GetNodes(map);
        return map;
    }

    /// <summary>The name of the object an entry's instance places; the entry's own name when it is no instance.</summary>
    private string ObjectNameOf(MeshTree entry)
    {
        if (entry.Mesh == null) return "";
        string name = entry.Mesh.SceneObject.Name;
        return _instances.TryGetValue(name, out var definition) ? definition.ObjectName : name;
    }

    private static Transform? FirstLiveChild(Transform container)
    {
        foreach (var child in container.Children)
            if (!child.IsDestroyed && !child.SceneObject.IsDestroyed) return child;
        return null;
    }
}

/// <summary>One entry of the instance tree: a node object, its instance path and its pose as built.</summary>
public sealed class MeshTree
{
    private readonly MeshTree? _parent;
    private readonly Transform _mesh;
    private MeshTree[]? _children;
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;
    private readonly Vector3 _scale;
    private readonly MeshNodeViewModel? _nodeVM;
    private readonly string _instanceName;

    /// <summary>Makes the entry of an object and, by the child rule, of its subtree.</summary>
    public MeshTree(MeshTree? parent, Transform mesh) : this(parent, mesh, true) { }

    private MeshTree(MeshTree? parent, Transform mesh, bool buildSubtree)
    {
        _parent = parent;
        _mesh = mesh;
        _position = mesh.LocalPosition;
        _rotation = mesh.LocalRotation;
        _scale = mesh.LocalScale;
        _instanceName = parent == null ? "" : parent._instanceName + mesh.SceneObject.Name + ":";
        _nodeVM = mesh.SceneObject.GetComponent<MeshNodeViewModel>();
        if (_nodeVM != null) _nodeVM.InstanceName = _instanceName;
        if (!buildSubtree) return;
        // Iterative, so that a deep structure cannot overflow the stack.
        var pending = new Stack<MeshTree>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var entry = pending.Pop();
            var kept = new List<Transform>();
            foreach (var child in entry._mesh.Children)
            {
                if (child.IsDestroyed) continue;
                if (child.SceneObject.GetComponent<CADSystemOrigin>() != null) continue;
                kept.Add(child);
            }
            if (kept.Count == 0 || kept[0].SceneObject.GetComponent<MeshNodeViewModel>() == null) continue;
            entry._children = new MeshTree[kept.Count];
            for (int i = 0; i < kept.Count; i++)
            {
                var childEntry = new MeshTree(entry, kept[i], false);
                entry._children[i] = childEntry;
                pending.Push(childEntry);
            }
        }
    }

    public Transform? Mesh => _mesh != null ? _mesh : null;
    public MeshNodeViewModel? NodeVM => _nodeVM != null ? _nodeVM : null;
    public MeshTree? Parent => _parent;
    public string InstanceName => _instanceName;
    public MeshTree[]? Children => _children;
    public bool HasChildren => _children != null;
    public int ChildCount => _children?.Length ?? 0;
    public Vector3 BuiltPosition => _position;
    public Quaternion BuiltRotation => _rotation;
    public Vector3 BuiltScale => _scale;

    /// <summary>The child entry of that object, or null.</summary>
    public MeshTree? GetChild(Transform obj)
    {
        if (_children == null) return null;
        foreach (var c in _children)
            if (ReferenceEquals(c._mesh, obj)) return c;
        return null;
    }

    /// <summary>Lets go of the geometry of every entry whose object and component still exist.</summary>
    public void Clear()
    {
        foreach (var entry in DepthFirst())
            if (entry._mesh != null && entry._nodeVM != null) entry._nodeVM.Clear();
    }

    /// <summary>Puts the object back under its parent entry's object with its built pose; with recursive, the whole subtree too.</summary>
    public void Reset(bool recursive)
    {
        ResetOwn();
        if (recursive) ResetAll();
    }

    /// <summary>Resets every entry below this one.</summary>
    public void ResetAll()
    {
        foreach (var entry in DepthFirst())
            if (!ReferenceEquals(entry, this)) entry.ResetOwn();
    }

    /// <summary>Resets the direct children only.</summary>
    public void ResetChildTransforms()
    {
        if (_children == null) return;
        foreach (var c in _children) c.ResetOwn();
    }

    private void ResetOwn()
    {
        if (_mesh == null) return;
        if (_parent?._mesh != null && !ReferenceEquals(_mesh.Parent, _parent._mesh)) _mesh.SetParent(_parent._mesh, false);
        _mesh.LocalPosition = _position;
        _mesh.LocalRotation = _rotation;
        _mesh.LocalScale = _scale;
    }

    /// <summary>
    /// Adds this entry and its subtree to the map by path, parent before children; a path already in the map is
    /// skipped with its subtree.
    /// </summary>
    public void GetNodes(OrderedDictionary<string, MeshTree> map)
    {
        var pending = new Stack<MeshTree>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var entry = pending.Pop();
            if (!map.TryAdd(entry._instanceName, entry))
            {
                Log.Warning("Duplicate instance name: " + entry._instanceName);
                continue;
            }
            if (entry._children == null) continue;
            for (int i = entry._children.Length - 1; i >= 0; i--) pending.Push(entry._children[i]);
        }
    }

    /// <summary>Turns each child object to the world rotation it was built with.</summary>
    public void NormaliseRotations()
    {
        if (_children == null) return;
        foreach (var c in _children)
            if (c._mesh != null && c._nodeVM != null) c._mesh.Rotation = MathX.Euler(c._nodeVM.ViewRotation);
    }

    /// <summary>This entry and all below it, parent before children, children in order.</summary>
    private IEnumerable<MeshTree> DepthFirst()
    {
        var pending = new Stack<MeshTree>();
        pending.Push(this);
        while (pending.Count > 0)
        {
            var entry = pending.Pop();
            yield return entry;
            if (entry._children == null) continue;
            for (int i = entry._children.Length - 1; i >= 0; i--) pending.Push(entry._children[i]);
        }
    }
}
