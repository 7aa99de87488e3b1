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
