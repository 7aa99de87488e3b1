using Brimvale.Platform;

namespace Platform.Tests;

/// <summary>A component that writes each lifecycle call as "name.Call" into a shared list.</summary>
public class Recorder : Component
{
    public List<string>? Calls;
    public string Tag = "";
    public Action<Recorder>? OnUpdate;

    private void Add(string what) => Calls?.Add((Tag.Length > 0 ? Tag : Name) + "." + what);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update()
    {
        Add("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

/// <summary>A component without callbacks, to own routines.</summary>
public sealed class Host : Component
{
}

public static class TestObjects
{
    /// <summary>An active object with a recorder; the recorder is given its list before it wakes.</summary>
    public static Recorder MakeRecorder(string name, List<string> calls, Transform? parent = null)
    {
        var obj = SceneObject.Create(name, parent);
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.Calls = calls;
        obj.SetActive(true);
        return r;
    }
}
