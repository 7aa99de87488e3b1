using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>
/// Keyboard and mouse set by a test script: either as state (<see cref="Keys"/>, <see cref="Buttons"/>), read at
/// the next frame, or as events (<see cref="Press"/>, <see cref="Release"/>, <see cref="Tap"/>,
/// <see cref="ButtonDown"/>, <see cref="ButtonUp"/>, <see cref="Type"/>), which the next frames see in order however
/// many come between two frames.
/// </summary>
public sealed class ScriptedDeviceFeed : IDeviceFeed
{
    private readonly List<InputEvent> _events = new();
    public HashSet<Key> Keys { get; } = new();
    public HashSet<MouseButton> Buttons { get; } = new();
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseScroll { get; set; }
    public string? Clipboard { get; set; }
    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => Buttons.Contains(button);

    public void TakeEvents(List<InputEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    public void Press(Key key)
    {
        Keys.Add(key);
        _events.Add(new InputEvent(InputEventKind.KeyDown, key));
    }

    public void Release(Key key)
    {
        Keys.Remove(key);
        _events.Add(new InputEvent(InputEventKind.KeyUp, key));
    }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void Tap(Key key)
    {
        Press(key);
        Release(key);
    }

    /// <summary>Characters typed before the next frame, each as the desktop reports it.</summary>
    public void Type(string text)
    {
        foreach (char c in text) _events.Add(new InputEvent(InputEventKind.Text, Character: c));
    }

    public void ButtonDown(MouseButton button, Vector2 at)
    {
        MousePosition = at;
        Buttons.Add(button);
        _events.Add(new InputEvent(InputEventKind.ButtonDown, Button: button, Position: at));
    }

    public void ButtonUp(MouseButton button, Vector2 at)
    {
        MousePosition = at;
        Buttons.Remove(button);
        _events.Add(new InputEvent(InputEventKind.ButtonUp, Button: button, Position: at));
    }
}
