using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// The registry of a scene's loaded assemblies by instance id (the main model is 0), in registration order.
/// </summary>
public sealed class AssemblyDictionary : Component
{
    private readonly OrderedDictionary<int, CADAssembly> _loadedAssemblies = new();

    /// <summary>The first registry created, while it exists.</summary>
    public static AssemblyDictionary? Instance => Services.Find<AssemblyDictionary>();

    protected override void Awake()
    {
        if (Instance == null) Services.Register(this);
        // the scene changer keeps this scene's assemblies through the hand-over when it carries the models on
        _ = AssemblyHandOver.Current;
    }

    /// <summary>
    /// The registry ends with its scene: its models leave the listing of the product-structure panel, which lives
    /// on across scenes. The trees themselves are left as they are, since a model carried into the next scene
    /// keeps its tree there.
    /// </summary>
    protected override void OnDestroy()
    {
        Services.Unregister(this);
        var listing = Services.Find<IAssemblyListing>();
        if (listing != null)
            foreach (var assembly in _loadedAssemblies.Values) listing.AssemblyRemoved(assembly);
    }

    /// <summary>The registered assemblies in registration order.</summary>
    public IReadOnlyList<CADAssembly> Assemblies => _loadedAssemblies.Values;

    /// <summary>True when any registered model holds point sets.</summary>
    public bool PointCloudDataPresent => _loadedAssemblies.Values.Any(a => a.AssemblyDefinition.ContainsPoints);

    /// <summary>
    /// Registers the assembly under its instance id and lists it in the product-structure panel; an id already
    /// registered keeps its first assembly.
    /// </summary>
    public void AddAssembly(CADAssembly assembly)
    {
        if (_loadedAssemblies.ContainsKey(assembly.InstanceId))
        {
            Log.Error($"Assembly {assembly.TopNode.CADName} has already been added to the AssemblyDictionary.");
            return;
        }
        _loadedAssemblies.Add(assembly.InstanceId, assembly);
        Services.Find<IAssemblyListing>()?.AssemblyAdded(assembly);
    }

    public void RemoveAssembly(CADAssembly assembly)
    {
        if (!_loadedAssemblies.TryGetValue(assembly.InstanceId, out var registered) || !ReferenceEquals(registered, assembly))
        {
            Log.Error($"Assembly {assembly.TopNode.CADName} isn't present in the dictionary.");
            return;
        }
        Services.Find<IAssemblyListing>()?.AssemblyRemoved(assembly);
        assembly.AssemblyDeleted();
        _loadedAssemblies.Remove(assembly.InstanceId);
    }

    /// <summary>Removes the assembly of that id; nothing when none is registered.</summary>
    public void RemoveAssembly(int instanceId)
    {
        if (_loadedAssemblies.TryGetValue(instanceId, out var assembly)) RemoveAssembly(assembly);
    }

    /// <summary>Removes every registered assembly, then clears the product-structure panel (its listing entries stay).</summary>
    public void Clear()
    {
        foreach (var assembly in _loadedAssemblies.Values.ToArray()) RemoveAssembly(assembly);
        Services.Find<IAssemblyListing>()?.AssembliesCleared();
    }

    /// <summary>The assembly when exactly one is registered; otherwise null with a warning.</summary>
    public CADAssembly? GetAssembly()
    {
        if (_loadedAssemblies.Count == 1) return _loadedAssemblies.GetAt(0).Value;
        Log.Warning("No assembly found in dictionary! Returning null ...");
        return null;
    }

    /// <summary>The assembly of that instance id, or null with a warning.</summary>
    public CADAssembly? GetAssembly(int instanceId)
    {
        if (_loadedAssemblies.TryGetValue(instanceId, out var assembly)) return assembly;
        Log.Warning("No assembly found in dictionary! Returning null ...");
        return null;
    }

    /// <summary>
    /// The assembly a scene object belongs to. An object of a layout's scenery model (or of the base model) finds
    /// the tree of that model's instance id through the nearest scenery marker on it or above it; an object of a
    /// placed component the tree of the component's id; any other object the only registered tree, when exactly
    /// one is registered. Otherwise null with a warning.
    /// </summary>
    public CADAssembly? GetAssembly(Transform transform)
    {
        CADAssembly? found = null;
        ILayoutModelInstance? owner = Helpers.GetComponentInSelfOrParent<ISceneryModelInstance>(transform.SceneObject);
        owner ??= Helpers.GetComponentInSelfOrParent<ILayoutModelInstance>(transform.SceneObject);
        if (owner != null) _loadedAssemblies.TryGetValue(owner.InstanceId, out found);
        else if (_loadedAssemblies.Count == 1) found = _loadedAssemblies.GetAt(0).Value;
        if (found != null) return found;
        Log.Warning("No assembly found for " + transform.Name + "!");
        return null;
    }

    /// <summary>The node of a scene object in the assembly it belongs to, or null with a warning.</summary>
    public CADNode? GetNode(Transform transform)
    {
        var assembly = GetAssembly(transform);
        if (assembly is null)
        {
            Log.Warning("No assembly exists for transform " + transform.Name + "!");
            return null;
        }
        return assembly.GetNode(transform);
    }
}
