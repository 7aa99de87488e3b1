using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>
/// The layout's undo history. This first form keeps only the transforms of the placed objects, by instance id and
/// by path, which the undo actions will look objects up in; the recorded actions are a later addition.
/// </summary>
public sealed class UndoManager : Component
{
    private readonly Dictionary<int, Transform> _transforms = new();
    private readonly Dictionary<string, Transform> _pathTransforms = new(StringComparer.Ordinal);

    /// <summary>The undo history created last, while it exists.</summary>
    public static UndoManager? Instance => Services.Find<UndoManager>();

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    public void SetTransform(int instanceId, Transform transform) => _transforms[instanceId] = transform;

    public void SetTransform(string path, Transform transform) => _pathTransforms[path] = transform;

    public void ForgetTransform(int instanceId) => _transforms.Remove(instanceId);

    /// <summary>The action that returns the layout to the state it was read in; the layout manager installs it.</summary>
    public Func<Task>? UndoAllAction { get; set; }

    public Transform? GetTransform(int instanceId) =>
        _transforms.TryGetValue(instanceId, out var t) && t != null && !t.IsDestroyed ? t : null;

    public Transform? GetTransform(string path) =>
        _pathTransforms.TryGetValue(path, out var t) && t != null && !t.IsDestroyed ? t : null;
}
