namespace Brimvale.Platform;

/// <summary>A loaded scene: a name and its root objects in order.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> Roots = new();
    public string Name { get; }
    public bool IsLoaded { get; internal set; }
    internal Scene(string name) => Name = name;
    public IReadOnlyList<SceneObject> RootObjects => Roots.Where(r => !r.IsDestroyed).ToList();
    public override string ToString() => Name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>The handle of an asynchronous scene load or unload.</summary>
public sealed class AsyncOperation : YieldInstruction
{
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public event Action<AsyncOperation>? Completed;
    public override bool KeepWaiting => !IsDone;
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
