using Brimvale.Platform;
using LQ_Outlines;

namespace XR.CADLoad;

/// <summary>
/// One node of a loaded model's product structure: a part (a node of the instance structure) or a leaf (a mesh
/// child of a part). Nodes are addressed by their node ref, the child positions from the top node.
/// </summary>
public sealed class CADNode : IOutlinable
{
    public enum NodeType { Part = 0, Leaf = 1 }

    public enum VisStates { Hidden = 0, SomeChildrenVisible = 1, Visible = 2 }

    private readonly CADAssembly _assembly;
    private readonly string _cadName;
    private readonly string _displayName;
    private readonly int[] _nodeRef;
    private readonly string _nodeRefString;
    private readonly NodeType _type;
    private VisStates _visibilityState = VisStates.Visible;
    private Transform? _transform;
    private MeshNodeViewModel? _meshNode;
    private readonly CADNode? _parent;
    private CADNode? _nextSibling;
    private CADNode? _previousSibling;
    private readonly List<CADNode> _children = new();
    private List<CADNode>? _ancestors;
    private bool _treeVisualsIsExpanded;
    private ITreeRow? _panelNode;
    private OutlineExt? _outline;
    private Color? _outlineColour;
    private Sprite? _thumbnail;
    private bool _regenerateThumbnail = true;
    private Task<Sprite?>? _pendingThumbnail;

    /// <summary>Made by the tree builder; adds itself to the parent's children.</summary>
    public CADNode(AssemblyDefinition definition, string name, int[] nodeRef, CADNode? parent, CADAssembly assembly, NodeType type)
    {
        _assembly = assembly;
        _cadName = name;
        _displayName = definition.GetInstance(name)?.ObjectName ?? name;
        _nodeRef = nodeRef;
        _nodeRefString = NodeRefText(nodeRef);
        _type = type;
        _parent = parent;
        parent?._children.Add(this);
    }

    /// <summary>The node-ref text: the positions in decimal joined by ",".</summary>
    public static string NodeRefText(IReadOnlyList<int> nodeRef) => string.Join(",", nodeRef);

    public CADAssembly Assembly => _assembly;
    /// <summary>Part: the instance key (the top node: its object key); leaf: the mesh child's name.</summary>
    public string CADName => _cadName;
    /// <summary>For an instance key, the name of the object the instance places; otherwise the CAD name.</summary>
    public string DisplayName => _displayName;
    /// <summary>
    /// What the node's tree row reads: the instance's own key where it names the instance apart from the object
    /// it places (the five bolts "HOUSING-BOLT_1" to "_5" of one "BOLT-ASSY-M12"), else the display name.
    /// </summary>
    public string RowName => _type == NodeType.Part && _parent != null && !string.Equals(_cadName, _displayName, StringComparison.Ordinal)
        ? _cadName : _displayName;
    public int[] NodeRef => _nodeRef;
    public string NodeRefString => _nodeRefString;
    public NodeType Type => _type;
    public VisStates VisibilityState => _visibilityState;
    /// <summary>The node's scene object, once linked.</summary>
    public Transform? Transform => _transform;
    /// <summary>The per-node component of a part node, once linked.</summary>
    public MeshNodeViewModel? MeshNode => _meshNode;
    public CADNode? Parent => _parent;
    /// <summary>A copy of the child list, in creation order.</summary>
    public List<CADNode> Children => new(_children);
    internal List<CADNode> ChildList => _children;
    public CADNode? NextSibling => _nextSibling;
    public CADNode? PreviousSibling => _previousSibling;
    public bool TreeVisualsIsExpanded => _treeVisualsIsExpanded;
    /// <summary>
    /// The structure row of the product-structure tree that shows this node now, or none. The tree keeps rows only
    /// for the nodes in view, so the link is set while a row shows the node and cleared when the row is given
    /// another node or hidden; a node out of view has none and its row reads its state when it comes into view.
    /// </summary>
    public ITreeRow? PanelNode => _panelNode;

    /// <summary>Parent first, top node last; empty for the top node.</summary>
    public IReadOnlyList<CADNode> Ancestors
    {
        get
        {
            if (_ancestors is null)
            {
                var list = new List<CADNode>();
                for (var p = _parent; p is not null; p = p._parent) list.Add(p);
                _ancestors = list;
            }
            return _ancestors;
        }
    }

    /// <summary>Links a part node to its component: the component, its object, and the component's link back.</summary>
    public void SetNodeVM(MeshNodeViewModel nodeVM)
    {
        if (_type == NodeType.Leaf) Log.Warning("Use SetTransform rather than SetNodeVM here.");
        _meshNode = nodeVM;
        _transform = nodeVM.Transform;
        nodeVM.SetAssemblyNode(this);
    }

    /// <summary>Sets the scene object of a leaf node.</summary>
    public void SetTransform(Transform transform)
    {
        if (_type == NodeType.Part) Log.Warning("Use SetNodeVM rather than SetTransform here.");
        _transform = transform;
    }

    /// <summary>The tree is going away; the node's outline leaves the registry of active outlines with it, and its photo is let go.</summary>
    public void OnAssemblyDeleted()
    {
        ActiveOutlineEffects.Remove(this, manualRequest: false);
        ReleaseThumbnail();
        _thumbnail = null;
    }

    // ---- thumbnail ----

    /// <summary>The photo held for the node (none before the first one, and never for the top node).</summary>
    public Sprite? StoredThumbnail => _thumbnail;
    public bool ThumbnailRegenerationRequested => _regenerateThumbnail;

    /// <summary>
    /// The node's picture: the model's thumbnail for the top node; for any other node its photo, taken by the node
    /// photographer when none is held or a new one was asked for. While a photo is on its way the same task is
    /// handed out. The task fails when the photo cannot be taken.
    /// </summary>
    public Task<Sprite?> GetThumbnail()
    {
        if (_parent is null) return Task.FromResult(_assembly.Thumbnail);
        if (_pendingThumbnail is { IsCompleted: false }) return _pendingThumbnail;
        if (_thumbnail != null && !_regenerateThumbnail) return Task.FromResult<Sprite?>(_thumbnail);
        var photographer = Services.Find<INodePhotographer>();
        if (photographer == null) return Task.FromException<Sprite?>(new InvalidOperationException("There is no node photographer."));
        if (_transform == null) return Task.FromException<Sprite?>(new InvalidOperationException("The node " + _displayName + " has no object."));
        _regenerateThumbnail = false;
        _pendingThumbnail = Photograph(photographer, _transform);
        return _pendingThumbnail;
    }

    private async Task<Sprite?> Photograph(INodePhotographer photographer, Transform target)
    {
        var sprite = await photographer.GetThumbnail(target, this);
        if (!ReferenceEquals(sprite, _thumbnail)) ReleaseThumbnail();
        _thumbnail = sprite;
        return sprite;
    }

    private void ReleaseThumbnail()
    {
        if (_thumbnail != null && _thumbnail.Texture) EngineObject.Destroy(_thumbnail.Texture);
    }

    /// <summary>Asks for a new photo at the next request (the node's objects changed); the outline follows the new renderers.</summary>
    public void MarkForThumbnailRegeneration()
    {
        _regenerateThumbnail = true;
        var outline = _outline != null ? _outline : _transform != null ? _transform.SceneObject.GetComponent<OutlineExt>() : null;
        if (outline != null) outline.UpdateRenderers();
    }

    // ---- outline ----

    /// <summary>Raised after the node's outline was switched or its colour changed.</summary>
    public event Action? OnOutlineStateChanged;

    /// <summary>The outline component of the node's object, added on first read; none without an object.</summary>
    public OutlineExt? Outline
    {
        get
        {
            if (_transform == null) return null;
            if (_outline != null) return _outline;
            _outline = _transform.SceneObject.GetComponent<OutlineExt>() ?? _transform.SceneObject.AddComponent<OutlineExt>();
            return _outline;
        }
    }

    public bool IsHighlighted => ActiveOutlineEffects.NodeIsHighlighted(this);

    /// <summary>A manual request to switch the node's outline on or off.</summary>
    public void SetOutlineEffectActive(bool active)
    {
        ActiveOutlineEffects.SetOutlineEffectActive(this, active, manualRequest: true);
        OnOutlineStateChanged?.Invoke();
    }

    public void SetOutlineEffectColor(Color colour, bool updateOutline)
    {
        _outlineColour = colour;
        if (updateOutline) ActiveOutlineEffects.UpdateColor(this, colour);
        OnOutlineStateChanged?.Invoke();
    }

    /// <summary>The node's own colour, else the default highlight colour (kept as its own when asked).</summary>
    public Color GetOutlineEffectColor(bool setIfMissing)
    {
        if (_outlineColour is { } own) return own;
        var colour = ApplicationManager.Instance.DefaultHighlightColor;
        if (setIfMissing) _outlineColour = colour;
        return colour;
    }

    public bool HasOwnOutlineColour => _outlineColour != null;

    public void ClearOutlineEffectColor() => _outlineColour = null;

    public void SetOutlineEffectVisuals(float width, Color colour, OutlineMode mode) => ActiveOutlineEffects.UpdateVisuals(this, colour, width, mode);

    public void SetOutlineEffectMode(OutlineMode mode) => ActiveOutlineEffects.UpdateMode(this, mode);

    public void SetNextSibling(CADNode? node) => _nextSibling = node;
    public void SetPreviousSibling(CADNode? node) => _previousSibling = node;
    public void SetTreeViewExpandedState(bool isExpanded) => _treeVisualsIsExpanded = isExpanded;
    public void SetNavigatorPanelNode(ITreeRow? row) => _panelNode = row;

    /// <summary>True when the node lies below this one (always, from the top node); false for the node itself.</summary>
    public bool IsAncestorOf(CADNode node)
    {
        if (ReferenceEquals(node, this)) return false;
        if (ReferenceEquals(node._parent, this) || _parent is null) return true;
        for (var p = node._parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) return true;
        return false;
    }

    /// <summary>True when the node is the top node or lies on the path from this node's parent to the top.</summary>
    public bool IsDescendantOf(CADNode node)
    {
        if (node._parent is null) return true;
        for (var p = _parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, node)) return true;
        return false;
    }

    /// <summary>
    /// Marks the node hidden or visible. With <paramref name="updateParents"/> the ancestors re-derive their states.
    /// Showing a node shows its whole subtree; hiding one leaves the descendants' states as they are.
    /// </summary>
    public void SetComponentHideState(bool isHidden, bool updateParents)
    {
        SetVisibilityState(isHidden ? VisStates.Hidden : VisStates.Visible);
        if (updateParents) _parent?.ChildsVisibilityStateChanged();
        if (isHidden || _children.Count == 0) return;
        var pending = new Stack<CADNode>(_children);
        while (pending.Count > 0)
        {
            var node = pending.Pop();
            node.SetVisibilityState(VisStates.Visible);
            foreach (var child in node._children) pending.Push(child);
        }
    }

    /// <summary>Re-derives this node's state from its children, then each ancestor's, up to the top.</summary>
    public void ChildsVisibilityStateChanged()
    {
        for (var node = this; node is not null; node = node._parent)
            node.SetVisibilityState(node.DeriveState());
    }

    /// <summary>The new state, shown on the node's tree row when one shows the node.</summary>
    private void SetVisibilityState(VisStates state)
    {
        _visibilityState = state;
        if (_panelNode != null) _panelNode.SetToggleVisuals((int)state);
    }

    /// <summary>Shows every child (and so its subtree) without touching the ancestors.</summary>
    public void ShowChildren()
    {
        foreach (var child in _children) child.SetComponentHideState(false, false);
    }

    private VisStates DeriveState()
    {
        bool allVisible = true, anyVisible = false;
        foreach (var child in _children)
        {
            switch (child._visibilityState)
            {
                case VisStates.SomeChildrenVisible: return VisStates.SomeChildrenVisible;
                case VisStates.Visible: anyVisible = true; break;
                default: allVisible = false; break;
            }
        }
        if (allVisible) return VisStates.Visible;
        return anyVisible ? VisStates.SomeChildrenVisible : VisStates.Hidden;
    }

    public override string ToString() => $"{_cadName} [{_nodeRefString}]";
}
