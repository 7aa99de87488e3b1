namespace XR.CADLoad;

/// <summary>
/// The assembly section of a model file: the root name, the units, the instance table and the object table. Reading
/// it also builds the product-structure tree, still on the reading thread.
/// </summary>
public sealed class AssemblyDefinition
{
    private readonly Guid _id;
    private readonly string _rootName;
    private readonly float _units;
    private readonly OrderedDictionary<string, InstanceDefinition> _instances = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, ObjectDefinition> _objects = new(StringComparer.Ordinal);
    private readonly CADAssembly _assembly;
    private bool _containsPoints;
    // Nodes below each object (in object-table order) when its instances are expanded, saturating.
    private long[] _expandedCounts = Array.Empty<long>();

    /// <param name="id">Id of the CAD file being loaded; the file itself carries none.</param>
    public AssemblyDefinition(Guid id, ModelByteReader reader, byte version)
    {
        _id = id;
        var flags = AssemblyDefPropsHelpers.Read(reader, version);
        _rootName = reader.ReadText();
        _units = reader.ReadSingle();
        if ((flags & AssemblyDefProps.HasInstances) != 0)
        {
            int count = reader.ReadCount(4 + InstanceDefinition.MIN_BYTES, "instance");
            for (int i = 0; i < count; i++)
            {
                string key = reader.ReadText();
                var instance = new InstanceDefinition(reader);
                if (!_instances.TryAdd(key, instance))
                    throw new ModelFormatException($"The instance key '{key}' occurs twice in the instance table.");
            }
        }
        if ((flags & AssemblyDefProps.HasObjects) != 0)
        {
            int count = reader.ReadCount(4 + ObjectDefinition.MIN_BYTES, "object");
            for (int i = 0; i < count; i++)
            {
                string key = reader.ReadText();
                var obj = new ObjectDefinition(reader, version);
                if (!_objects.TryAdd(key, obj))
                    throw new ModelFormatException($"The object key '{key}' occurs twice in the object table.");
            }
        }
        CheckStructure(reader.Options.MaxTreeNodes, reader.Options.MaxNodeRefTotal);
        _assembly = new CADAssembly(this);
    }

    /// <summary>The same tables for another placement of the model, with a product-structure tree of its own.</summary>
    private AssemblyDefinition(AssemblyDefinition read, Guid id)
    {
        _id = id;
        _rootName = read._rootName;
        _units = read._units;
        _instances = read._instances;
        _objects = read._objects;
        _expandedCounts = read._expandedCounts;
        _assembly = new CADAssembly(this);
    }

    /// <summary>
    /// A definition over the same (unchanged) tables with its own product-structure tree, for a further placement
    /// of a model file that was read once.
    /// </summary>
    public AssemblyDefinition CopyForNewLoad(Guid id) => new(this, id);

    public Guid Id => _id;
    /// <summary>Key of the root object in the object table.</summary>
    public string RootName => _rootName;
    /// <summary>Millimetres per model unit.</summary>
    public float Units => _units;
    /// <summary>Instance key to instance record, in file order.</summary>
    public IReadOnlyDictionary<string, InstanceDefinition> Instances => _instances;
    /// <summary>Object key to object record, in file order.</summary>
    public IReadOnlyDictionary<string, ObjectDefinition> Objects => _objects;
    public CADAssembly Assembly => _assembly;
    /// <summary>True once a built mesh object of this model turned out to be a point set.</summary>
    public bool ContainsPoints => _containsPoints;

    /// <summary>
    /// Object key of the tree's top node: the root object when the object table has it, else the table's first key.
    /// Files list the root first, so both agree; when they do not, the root is what the builder starts from.
    /// </summary>
    public string TopObjectKey
    {
        get
        {
            if (_objects.Count == 0) throw new ModelFormatException("The object table is empty: there is no object to be the top node.");
            return _objects.ContainsKey(_rootName) ? _rootName : _objects.GetAt(0).Key;
        }
    }

    public InstanceDefinition? GetInstance(string name) => _instances.TryGetValue(name, out var i) ? i : null;

    /// <summary>The child instance keys of an object; the object must exist.</summary>
    public IReadOnlyList<string> GetInstances(string name) =>
        _objects.TryGetValue(name, out var o) ? o.Children : throw new KeyNotFoundException($"No object '{name}' in the object table.");

    public bool HasChildren(string name) => _objects.TryGetValue(name, out var o) && o.HasChildren;

    /// <summary>
    /// The number of child keys of the object plus, for each child key in the instance table, the count of that
    /// instance's object, all the way down; 0 when the object does not exist.
    /// </summary>
    public int GetInstanceCount(string objectName)
    {
        int index = _objects.IndexOf(objectName);
        return index < 0 ? 0 : (int)Math.Min(_expandedCounts[index], int.MaxValue);
    }

    /// <summary>The count of the root object plus 1 for the root itself.</summary>
    public int GetInstanceCount() => (int)Math.Min((long)GetInstanceCount(_rootName) + 1, int.MaxValue);

    /// <summary>Sets the point-set mark when the argument is true; never clears it.</summary>
    public void SetContainsPoints(bool containsPoints)
    {
        if (containsPoints) _containsPoints = true;
    }

    /// <summary>
    /// Refuses an object that is placed inside itself, directly or through other objects, and a tree too large to
    /// hold; counts the expanded nodes below every object on the way. Iterative, so deep trees cannot overflow the stack.
    /// </summary>
    private void CheckStructure(int maxTreeNodes, long maxNodeRefTotal)
    {
        const long SATURATED = long.MaxValue / 4;
        int n = _objects.Count;
        var counts = new long[n];
        // Sum over the expanded nodes below each object of their depth below it.
        var depths = new long[n];
        var state = new byte[n]; // 0 not seen, 1 on the current path, 2 done
        var stack = new Stack<(int obj, int child)>();
        for (int start = 0; start < n; start++)
        {
            if (state[start] != 0) continue;
            state[start] = 1;
            stack.Push((start, 0));
            while (stack.Count > 0)
            {
                var (obj, child) = stack.Pop();
                var children = _objects.GetAt(obj).Value.Children;
                if (child < children.Count)
                {
                    stack.Push((obj, child + 1));
                    int target = PlacedObjectIndex(children[child]);
                    if (target < 0) continue;
                    if (state[target] == 1)
                        throw new ModelFormatException(
                            $"The instance structure places object '{_objects.GetAt(target).Key}' inside itself (instance '{children[child]}' of object '{_objects.GetAt(obj).Key}').");
                    if (state[target] == 0)
                    {
                        state[target] = 1;
                        stack.Push((target, 0));
                    }
                    continue;
                }
                long total = 0, depthTotal = 0;
                foreach (var key in children)
                {
                    int target = PlacedObjectIndex(key);
                    long below = target < 0 ? 0 : counts[target];
                    total = Math.Min(SATURATED, total + 1 + below);
                    depthTotal = Math.Min(SATURATED, depthTotal + 1 + below + (target < 0 ? 0 : depths[target]));
                }
                counts[obj] = total;
                depths[obj] = depthTotal;
                state[obj] = 2;
            }
        }
        _expandedCounts = counts;
        if (n == 0) return;
        int top = _objects.IndexOf(TopObjectKey);
        long nodes = 1 + counts[top];
        if (nodes > maxTreeNodes)
            throw new ModelFormatException($"The instance structure expands to {(nodes >= SATURATED ? "too many" : nodes.ToString())} nodes, more than the limit of {maxTreeNodes}.");
        // Every node's node ref holds its depth plus one entries.
        long refTotal = nodes + depths[top];
        if (refTotal > maxNodeRefTotal)
            throw new ModelFormatException($"The instance structure is too deep: its node refs would hold {refTotal} entries, more than the limit of {maxNodeRefTotal}.");
    }

    private int PlacedObjectIndex(string instanceKey) =>
        _instances.TryGetValue(instanceKey, out var instance) ? _objects.IndexOf(instance.ObjectName) : -1;
}
