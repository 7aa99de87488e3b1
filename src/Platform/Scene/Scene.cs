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
