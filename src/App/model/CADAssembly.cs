using System.Globalization;
using Brimvale.Platform;
using XR.External;

namespace XR.CADLoad;

/// <summary>
/// The product-structure tree of one loaded model. Its part nodes are built from the assembly section while the
/// file is read; the node-ref map answers look-ups by node-ref text and the transform map look-ups by scene object.
/// </summary>
public sealed class CADAssembly
{
    private readonly CADNode _topNode;
    private readonly AssemblyDefinition _assemblyDefinition;
    private readonly Dictionary<Transform, CADNode> _nodesFromTransforms = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, CADNode> _nodesFromNodeRefs = new(StringComparer.Ordinal);
    private readonly List<CADNode> _allNodes = new();
    private readonly List<CADNode> _leafNodeParents = new();

    /// <summary>
    /// Builds the part tree: the top node [0], then for each node its child instances in file order, each followed by
    /// its whole subtree; sibling rings; the node-ref map. A child key missing from the instance table, or an empty
    /// object table, is a read error.
    /// </summary>
    public CADAssembly(AssemblyDefinition definition)
    {
        _assemblyDefinition = definition;
        string topKey = definition.TopObjectKey;
        _topNode = new CADNode(definition, topKey, new[] { 0 }, null, this, CADNode.NodeType.Part);
        _allNodes.Add(_topNode);

        // Depth-first with an explicit stack, so that deep structures cannot overflow the thread's stack.
        var frames = new Stack<Frame>();
        Enter(_topNode, topKey, frames);
        while (frames.Count > 0)
        {
            var frame = frames.Peek();
            if (frame.Next >= frame.Keys.Count)
            {
                frames.Pop();
                LinkSiblingRing(frame.Node.ChildList);
                continue;
            }
            int position = frame.Next++;
            string key = frame.Keys[position];
            var instance = definition.GetInstance(key)
                ?? throw new ModelFormatException($"The child instance key '{key}' of object '{frame.ObjectKey}' is not in the instance table.");
            var parentRef = frame.Node.NodeRef;
            var nodeRef = new int[parentRef.Length + 1];
            parentRef.CopyTo(nodeRef, 0);
            nodeRef[^1] = position;
            var child = new CADNode(definition, key, nodeRef, frame.Node, this, CADNode.NodeType.Part);
            _allNodes.Add(child);
            Enter(child, instance.ObjectName, frames);
        }

        foreach (var node in _allNodes) _nodesFromNodeRefs[node.NodeRefString] = node;
    }

    private sealed class Frame(CADNode node, string objectKey, IReadOnlyList<string> keys)
    {
        public CADNode Node { get; } = node;
        public string ObjectKey { get; } = objectKey;
        public IReadOnlyList<string> Keys { get; } = keys;
        public int Next;
    }

    private void Enter(CADNode node, string objectKey, Stack<Frame> frames)
    {
        if (!_assemblyDefinition.HasChildren(objectKey))
        {
            _leafNodeParents.Add(node);
            return;
        }
        frames.Push(new Frame(node, objectKey, _assemblyDefinition.GetInstances(objectKey)));
    }

    /// <summary>Next of child i is child i + 1, previous is child i - 1, both modulo the count; one child is its own ring.</summary>
    private static void LinkSiblingRing(List<CADNode> children)
    {
        int n = children.Count;
        for (int i = 0; i < n; i++)
        {
            children[i].SetNextSibling(children[(i + 1) % n]);
            children[i].SetPreviousSibling(children[(i - 1 + n) % n]);
        }
    }

    public CADNode TopNode => _topNode;
    /// <summary>The top node's scene object, once linked.</summary>
    public Transform? TopNodeObject => _topNode.Transform;
    public AssemblyDefinition AssemblyDefinition => _assemblyDefinition;
    /// <summary>The CAD file's picture, taken when the tree is linked.</summary>
    public Sprite? Thumbnail { get; private set; }
    /// <summary>The record the model came from, set when the tree is linked to the scene.</summary>
    public CADFile? CADFile { get; private set; }
    /// <summary>All nodes in tree order: each node followed by its whole subtree.</summary>
    public IReadOnlyList<CADNode> Nodes => _allNodes;
    /// <summary>Part nodes whose object has no child instances, in tree order.</summary>
    public IReadOnlyList<CADNode> LeafNodeParents => _leafNodeParents;
    /// <summary>0 for the main model; experience components and scenery have their own.</summary>
    public int InstanceId { get; private set; }
    /// <summary>Set once the tree is linked to the scene objects.</summary>
    public bool HasInitialised { get; private set; }

    /// <summary>The node of a node-ref text, or null with a warning.</summary>
    public CADNode? GetNode(string nodeRef)
    {
        if (_nodesFromNodeRefs.TryGetValue(nodeRef, out var node)) return node;
        Log.Warning($"Failed to find noderef '{nodeRef}' in the assembly.");
        return null;
    }

    /// <summary>The node of a scene object, or null with a warning.</summary>
    public CADNode? GetNode(Transform transform)
    {
        if (transform is not null && _nodesFromTransforms.TryGetValue(transform, out var node)) return node;
        Log.Warning($"Failed to find transform '{(transform is null ? "" : transform.Name)}' in the assembly.");
        return null;
    }

    public Transform? GetNodeTransform(string nodeRef) => GetNode(nodeRef)?.Transform;
    public Transform? GetParentTransform(Transform transform) => GetNode(transform)?.Parent?.Transform;
    public Transform? GetNextSiblingTransform(Transform transform) => GetNode(transform)?.NextSibling?.Transform;
    public Transform? GetPreviousSiblingTransform(Transform transform) => GetNode(transform)?.PreviousSibling?.Transform;

    /// <summary>The first child's scene object; a warning when the node has no children.</summary>
    public Transform? GetChildTransform(Transform transform)
    {
        var node = GetNode(transform);
        if (node is null) return null;
        if (node.ChildList.Count == 0)
        {
            Log.Warning($"Node {node.CADName} does not have any children.");
            return null;
        }
        return node.ChildList[0].Transform;
    }

    // ---------------------------------------------------------------- linking to the scene

    /// <summary>
    /// Links the tree to the per-node components of the loaded model, given by instance path with the root's
    /// component first; adds the leaf nodes of the mesh children and registers the tree.
    /// </summary>
    public void AssignNodeComponents(IEnumerable<KeyValuePair<string, MeshNodeViewModel>> components, CADFile? cadFile)
    {
        var list = components.Where(kv => kv.Value != null).Select(kv => kv.Value).ToList();
        if (list.Count == 0)
        {
            Log.Error("Top MNVM not found!");
            return;
        }
        var top = list[0];
        LinkTop(top);
        NumberComponents(top);
        foreach (var component in list) LinkComponent(component);
        _nodesFromTransforms[top.Transform] = _topNode;
        FinishLinking(cadFile);
    }

    /// <summary>
    /// Links a tree whose objects lie under <paramref name="root"/> (a component or scenery model of an experience):
    /// the first component found in the subtree is the top node's; the tree is registered under the given id.
    /// </summary>
    public void AssignNodeComponents(Transform root, CADFile? cadFile, int instanceId)
    {
        // The id comes first, so that the components record the id the tree is registered under.
        InstanceId = instanceId;
        var all = root.SceneObject.GetComponentsInChildren<MeshNodeViewModel>(true);
        if (all.Count == 0)
        {
            Log.Error("Top MNVM not found!");
            return;
        }
        var top = all[0];
        LinkTop(top);
        _nodesFromTransforms[top.Transform] = _topNode;
        NumberComponents(top);
        for (int i = 1; i < all.Count; i++) LinkComponent(all[i]);
        FinishLinking(cadFile);
    }

    private void LinkTop(MeshNodeViewModel top)
    {
        _topNode.SetNodeVM(top);
        top.SetAssembly(this);
        top.SetNodeRef(new[] { 0 });
    }

    /// <summary>
    /// Gives every component below the top one its node ref: a child at position k among all children of its
    /// parent's object (mesh children included) gets the parent component's node ref plus k.
    /// </summary>
    private void NumberComponents(MeshNodeViewModel top)
    {
        var pending = new Stack<MeshNodeViewModel>();
        pending.Push(top);
        while (pending.Count > 0)
        {
            var parent = pending.Pop();
            var parentRef = parent.NodeRef ?? Array.Empty<int>();
            var children = parent.Transform.Children;
            for (int k = 0; k < children.Count; k++)
            {
                var child = children[k];
                if (child.IsDestroyed) continue;
                var component = child.SceneObject.GetComponent<MeshNodeViewModel>();
                if (component == null) continue;
                var nodeRef = new int[parentRef.Length + 1];
                parentRef.CopyTo(nodeRef, 0);
                nodeRef[^1] = k;
                component.SetNodeRef(nodeRef);
                component.SetAssembly(this);
                pending.Push(component);
            }
        }
    }

    private void LinkComponent(MeshNodeViewModel component)
    {
        string text = component.NodeRef == null ? "" : CADNode.NodeRefText(component.NodeRef);
        if (_nodesFromNodeRefs.TryGetValue(text, out var node))
        {
            node.SetNodeVM(component);
            _nodesFromTransforms[component.Transform] = node;
        }
        else
        {
            Log.Error("Noderef " + text + " not found!");
        }
    }

    private void FinishLinking(CADFile? cadFile)
    {
        AddLeafNodes();
        CADFile = cadFile;
        Thumbnail = cadFile?.ImageSprite;
        HasInitialised = true;
        var registry = AssemblyDictionary.Instance;
        if (registry != null) registry.AddAssembly(this);
    }

    /// <summary>The children of a leaf parent's object that become leaf nodes: model-layer objects not named "...reversed".</summary>
    internal static List<Transform> LeafChildren(Transform parent)
    {
        int layer = ModelBuilder.CADModelLayer;
        var kept = new List<Transform>();
        foreach (var child in parent.Children)
        {
            if (child.IsDestroyed) continue;
            if (child.SceneObject.Layer != layer) continue;
            if (child.SceneObject.Name.EndsWith("reversed", StringComparison.Ordinal)) continue;
            kept.Add(child);
        }
        return kept;
    }

    private void AddLeafNodes()
    {
        foreach (var parent in _leafNodeParents)
        {
            var parentObject = parent.Transform;
            if (parentObject == null) continue;
            var kept = LeafChildren(parentObject);
            if (kept.Count == 0) continue;
            int at = _allNodes.IndexOf(parent) + 1;
            var leaves = new List<CADNode>(kept.Count);
            for (int j = 0; j < kept.Count; j++)
            {
                var nodeRef = new int[parent.NodeRef.Length + 1];
                parent.NodeRef.CopyTo(nodeRef, 0);
                nodeRef[^1] = j;
                var leaf = new CADNode(_assemblyDefinition, kept[j].SceneObject.Name, nodeRef, parent, this, CADNode.NodeType.Leaf);
                leaf.SetTransform(kept[j]);
                leaves.Add(leaf);
                _nodesFromTransforms[kept[j]] = leaf;
                _nodesFromNodeRefs[leaf.NodeRefString] = leaf;
            }
            _allNodes.InsertRange(at, leaves);
            if (leaves.Count >= 2) LinkSiblingRing(leaves);
        }
    }

    /// <summary>Rebuilds the look-up by scene object, after the model's objects were moved to another place.</summary>
    public void ReestablishTransformLinks()
    {
        _nodesFromTransforms.Clear();
        foreach (var node in _allNodes)
        {
            if (node.Type == CADNode.NodeType.Part)
            {
                if (node.Transform != null) _nodesFromTransforms[node.Transform] = node;
                continue;
            }
            var parentObject = node.Parent?.Transform;
            if (parentObject == null) continue;
            var kept = LeafChildren(parentObject);
            int position = node.NodeRef[^1];
            if (position < kept.Count) _nodesFromTransforms[kept[position]] = node;
        }
        Log.Warning("CADAssembly ReestablishTransformLinks complete");
    }

    /// <summary>Tells every node that the tree is going away.</summary>
    public void AssemblyDeleted()
    {
        foreach (var node in _allNodes) node.OnAssemblyDeleted();
    }

    // ---- diagnostic dumps ----

    public const string NODE_LIST_DUMP_FILE = "AssemblyNavigatorOutput.txt";
    public const string OBJECT_TABLE_DUMP_FILE = "AssemblyNavigatorObjectDefinitionOutput.txt";

    /// <summary>
    /// Writes the node list as text, one node a line in tree order, indented by depth: node ref, type, CAD name,
    /// display name, visibility and whether its object is linked. Into the user's desktop folder unless another is
    /// given; returns the file written.
    /// </summary>
    public string WriteNodeListDump(string? folder = null)
    {
        var text = new System.Text.StringBuilder();
        text.Append("Assembly ").Append(_assemblyDefinition.RootName).Append(", instance ").Append(InstanceId.ToString(CultureInfo.InvariantCulture))
            .Append(", ").Append(_allNodes.Count.ToString(CultureInfo.InvariantCulture)).Append(" nodes\n");
        foreach (var node in _allNodes)
        {
            text.Append(' ', 2 * (node.NodeRef.Length - 1)).Append(node.NodeRefString).Append('\t').Append(node.Type)
                .Append('\t').Append(node.CADName).Append('\t').Append(node.DisplayName).Append('\t').Append(node.VisibilityState)
                .Append('\t').Append(node.Transform != null ? "linked" : "unlinked").Append('\n');
        }
        return WriteDump(folder, NODE_LIST_DUMP_FILE, text.ToString());
    }

    /// <summary>
    /// Writes the object table as text: each object key in file order with its child instances, each with the
    /// object it places and its position, rotation and scale. Into the user's desktop folder unless another is
    /// given; returns the file written.
    /// </summary>
    public string WriteObjectDefinitionDump(string? folder = null)
    {
        var text = new System.Text.StringBuilder();
        var c = CultureInfo.InvariantCulture;
        text.Append("Assembly ").Append(_assemblyDefinition.RootName).Append(", ").Append(_assemblyDefinition.Objects.Count.ToString(c))
            .Append(" objects, ").Append(_assemblyDefinition.Instances.Count.ToString(c)).Append(" instances\n");
        foreach (var (key, obj) in _assemblyDefinition.Objects)
        {
            text.Append(key).Append(" (").Append(obj.Children.Count.ToString(c)).Append(" children)\n");
            foreach (var child in obj.Children)
            {
                text.Append("  ").Append(child);
                if (_assemblyDefinition.Instances.TryGetValue(child, out var instance))
                    text.Append(" -> ").Append(instance.ObjectName)
                        .Append(string.Format(c, " position ({0}, {1}, {2})", instance.Position.X, instance.Position.Y, instance.Position.Z))
                        .Append(string.Format(c, " rotation ({0}, {1}, {2}, {3})", instance.Transform.X, instance.Transform.Y, instance.Transform.Z, instance.Transform.W))
                        .Append(string.Format(c, " scale ({0}, {1}, {2})", instance.Scale.X, instance.Scale.Y, instance.Scale.Z));
                else
                    text.Append(" -> (no instance record)");
                text.Append('\n');
            }
        }
        return WriteDump(folder, OBJECT_TABLE_DUMP_FILE, text.ToString());
    }

    private static string WriteDump(string? folder, string fileName, string text)
    {
        folder ??= AppInfo.DefaultDesktopFolder();
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        File.WriteAllText(path, text);
        Log.Info("CADAssembly - wrote " + path);
        return path;
    }

    /// <summary>Splits a node-ref text at "," and reads each part as an integer.</summary>
    public static int[] GetNodeRefFromString(string text) =>
        text.Split(',').Select(p => int.Parse(p, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
}
