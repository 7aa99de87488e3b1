using XR;
using Brimvale.Platform;

namespace App.Tests.Model;

/// <summary>
/// A headless host whose scene objects are destroyed when it is disposed, so that the services they
/// register with the engine do not outlive the test; it steps and waits through its step rig.
/// </summary>
internal sealed class ComponentHost : IDisposable
{
    private readonly List<SceneObject> _objects = new();

    public ComponentHost()
    {
        Steps = StepRig.For(Host);
    }

    public HeadlessHost Host { get; } = new();
    public StepRig Steps { get; }

    public T Add<T>(string name) where T : Component, new()
    {
        var obj = new SceneObject(name);
        _objects.Add(obj);
        return obj.AddComponent<T>();
    }

    public void Dispose()
    {
        foreach (var obj in _objects) EngineObject.DestroyImmediate(obj);
        Host.Dispose();
        Steps.Dispose();
    }
}
