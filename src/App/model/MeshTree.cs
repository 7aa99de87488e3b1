using System.Numerics;
using Brimvale.Platform;
using XR.External;

namespace XR.CADLoad;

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
