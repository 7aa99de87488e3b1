/*
 * Keeps a build action per scene name and carries out scene changes in two stages. The load and
 * unload methods only queue a request; ProcessPending later performs the unloads first and then
 * the loads that are due. Load creates the scene, runs its builder with World.BuildingScene set,
 * and raises SceneLoaded. The list of loaded scenes and the active scene live in World, and Unload
 * leaves at least one scene in that list.
 */
namespace Brimvale.Platform;

/// <summary>Scenes built in code by name, loaded replacing the others, on top of them, or asynchronously.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private readonly World _world;
    /// <summary>
    /// The frame is the earliest one in which the load may run.
    /// </summary>
    private readonly List<(string name, LoadSceneMode mode, AsyncOperation op, int frame)> _pendingLoads = new();
    private readonly List<(Scene scene, AsyncOperation op)> _pendingUnloads = new();

    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene, Scene>? ActiveSceneChanged;

    internal SceneRegistry(World world) => _world = world;

    /// <summary>Registers the code that fills a scene with its objects.</summary>
    public void Register(string name, Action<Scene> build) => _builders[name] = build;
    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public Scene ActiveScene => _world.ActiveScene;
    public IReadOnlyList<Scene> LoadedScenes => _world.LoadedScenes;

    /// <summary>
    /// Additive loads can put the same name in the list twice; the earliest loaded one is returned,
    /// or null if there is none.
    /// </summary>
    public Scene? GetSceneByName(string name) => _world.LoadedScenes.FirstOrDefault(s => s.Name == name);

    public bool SetActiveScene(Scene scene)
    {
        // Returns false for a scene that is not loaded. A scene that is already active gives true
        // without raising the event.
        if (!scene.IsLoaded || !_world.LoadedScenes.Contains(scene)) return false;
        var old = _world.ActiveScene;
        _world.ActiveScene = scene;
        if (!ReferenceEquals(old, scene)) ActiveSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Loads at the end of this frame.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Check(name);
        _pendingLoads.Add((name, mode, new AsyncOperation(), Time.FrameCount));
    }

    /// <summary>Loads over the next frames; progress reaches 0.9 before the scene is built, 1 when done.</summary>
    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Check(name);
        var op = new AsyncOperation();
        // Requested in frame 10, it is due in 11: a pass in frame 10 only sets the progress to
        // 0.9, and a pass in frame 11 builds the scene.
        _pendingLoads.Add((name, mode, op, Time.FrameCount + 1));
        return op;
    }

    public AsyncOperation UnloadSceneAsync(string name)
    {
        var op = new AsyncOperation();
        var scene = GetSceneByName(name);
        if (scene is null)
        {
            Log.Warning($"Scene to unload is not loaded: {name}");
            op.Complete();
            return op;
        }
        _pendingUnloads.Add((scene, op));
        return op;
    }

    private void Check(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene named \"{name}\" is registered.");
    }

    /// <summary>Runs at the end of a frame, after destroyed objects are gone.</summary>
    internal void ProcessPending()
    {
        // Both loops run over copies, so a request made by a builder or an event handler waits for
        // the next pass.
        foreach (var (scene, op) in _pendingUnloads.ToArray())
        {
            _pendingUnloads.Remove((scene, op));
            Unload(scene);
            op.Complete();
        }
        foreach (var load in _pendingLoads.ToArray())
        {
            if (load.frame > Time.FrameCount)
            {
                load.op.Progress = 0.9f;
                continue;
            }
            _pendingLoads.Remove(load);
            Load(load.name, load.mode);
            load.op.Complete();
        }
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) _world.DestroyNow(root);
        scene.Roots.Clear();
        scene.IsLoaded = false;
        _world.LoadedScenes.Remove(scene);
        if (ReferenceEquals(_world.ActiveScene, scene))
        {
            // The world needs an active scene, so an empty placeholder stands in when the last one
            // goes. In a Single load with A active and B loaded, unloading A activates B, and
            // unloading B activates the placeholder.
            var next = _world.LoadedScenes.FirstOrDefault() ?? new Scene("Untitled") { IsLoaded = true };
            if (!_world.LoadedScenes.Contains(next)) _world.LoadedScenes.Add(next);
            SetActiveScene(next);
        }
        SceneUnloaded?.Invoke(scene);
    }

    private void Load(string name, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in _world.LoadedScenes.ToArray()) Unload(s);
        var scene = new Scene(name) { IsLoaded = true };
        // the placeholder scene made by an unload goes when a real scene arrives
        _world.LoadedScenes.RemoveAll(s => s.Name == "Untitled" && s.Roots.Count == 0);
        _world.LoadedScenes.Add(scene);
        // Put back in the finally block, so a builder that throws does not leave later objects
        // going into this scene.
        var previousBuilding = _world.BuildingScene;
        _world.BuildingScene = scene;
        try { _builders[name](scene); }
        catch (Exception ex) { Log.Exception(ex, $"Building scene {name} failed"); }
        finally { _world.BuildingScene = previousBuilding; }
        // Comes after the build, so while the builder runs ActiveScene is not yet the new scene.
        // SceneLoaded follows even if the builder threw, with whatever objects it had made.
        if (mode == LoadSceneMode.Single) SetActiveScene(scene);
        SceneLoaded?.Invoke(scene, mode);
    }
}
