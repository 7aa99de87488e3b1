/*
 * Lets tests check the order of lifecycle calls across components that share one Calls list.
 */
using Brimvale.Platform;

namespace Platform.Tests;

/// <summary>A component that writes each lifecycle call as "name.Call" into a shared list.</summary>
public class Recorder : Component
{
    public List<string>? Calls;
    public string Tag = "";
    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Does nothing while Calls is null. An empty Tag falls back to the component's Name.
    /// </summary>
    private void Add(string what) => Calls?.Add((Tag.Length > 0 ? Tag : Name) + "." + what);

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update()
    {
        // Recorded before the callback runs, so entries the callback causes come after it.
        Add("Update");
        OnUpdate?.Invoke(this);
    }
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}
