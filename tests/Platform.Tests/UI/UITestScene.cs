using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

/// <summary>A headless host with a canvas of the screen's size and an event system fed by a script.</summary>
public sealed class UITestScene : IDisposable
{
    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem Events { get; }
    public ScriptedUIInput Input { get; } = new();
    public RectTransform Root => Canvas.RectTransform;

    public UITestScene(int width = 800, int height = 600)
    {
        Log.WriteToConsole = false;
        Host = new HeadlessHost(width: width, height: height);
        Canvas = UIFactory.CreateCanvas("Canvas");
        Events = UIFactory.CreateEventSystem();
        Events.PointerSource = Input;
        Events.KeyboardSource = Input;
        Host.Step();
    }

    /// <summary>Runs one frame, then lays out what changed.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Host.Step();
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Presses and releases at a screen point over two frames.</summary>
    public void Click(Vector2 at, int id = 0)
    {
        Input.SetPointer(id, at, true);
        Step();
        Input.SetPointer(id, at, false);
        Step();
    }

    public static Vector2 CentreOf(RectTransform rt) => rt.WorldRect.Center;

    public void Dispose() => Host.Dispose();
}
