using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AppShell.UI;

/// <summary>A headless host with a screen canvas, a scripted event system and a routine host; it steps through its step rig.</summary>
public sealed class UIScene : IDisposable
{
    public HeadlessHost Host { get; }
    public StepRig Steps { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public ScriptedUIInput Input { get; } = new();
    public RectTransform Root => Canvas.RectTransform;

    public UIScene(int width = 800, int height = 600)
    {
        Host = new HeadlessHost(width: width, height: height);
        Steps = StepRig.For(Host);
        new SceneObject("Services").AddComponent<RoutineHost>();
        Canvas = UIFactory.CreateCanvas("Canvas");
        Events = UIFactory.CreateEventSystem();
        Events.PointerSource = Input;
        Events.KeyboardSource = Input;
        Steps.Step();
    }

    public void Step(int frames = 1)
    {
        Steps.Frames(frames);
        Canvas.ForceUpdateCanvases();
    }

    public void StepSeconds(double seconds)
    {
        Steps.Seconds(seconds);
        Canvas.ForceUpdateCanvases();
    }

    public void Click(Vector2 at)
    {
        Input.SetPointer(at, true);
        Step();
        Input.SetPointer(at, false);
        Step();
    }

    /// <summary>
    /// Adds a component to an object that is inactive while its scene data is set, as a scene is built; the
    /// component wakes when the object is shown.
    /// </summary>
    public static T Build<T>(SceneObject obj, Action<T> sceneData) where T : Component, new()
    {
        bool active = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        sceneData(c);
        obj.SetActive(active);
        return c;
    }

    public static Sprite Sprite(string name)
    {
        var s = Brimvale.Platform.Sprite.Create(new Texture2D(4, 4));
        s.Name = name;
        return s;
    }

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}
