using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>
/// Keyboard and mouse of this frame with pressed and released edges, read from the device's events: every press
/// and release is seen, in order, however short. A key or button that goes down and up again between two frames is
/// down for one frame and up in the next; a second change of the same key or button, a second key press (other
/// than a modifier, or one after typed text) and what follows it wait for the next frame, so that each frame sees
/// the changes in the order they came and the keys and text typed in it apply in that order.
/// </summary>
public sealed class InputDevices : IEngineSystem
{
    private readonly HashSet<Key> _down = new(), _wasDown = new(), _repeated = new(), _changed = new();
    private readonly bool[] _mouse = new bool[3], _mouseWas = new bool[3], _mouseChanged = new bool[3];
    private readonly List<InputEvent> _pending = new();
    private readonly List<char> _typed = new();
    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private Vector2 _lastMouse;
    private bool _hasMouse;
    public IDeviceFeed? Feed { get; set; }
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScroll { get; private set; }
    /// <summary>Characters typed this frame, in order.</summary>
    public IReadOnlyList<char> TypedCharacters => _typed;
    /// <summary>Whether this frame had input: a key or button held or just let go, the mouse moved or the wheel turned.</summary>
    public bool HadActivity { get; private set; }

    /// <summary>Runs after FrameStart of the input-action service so both read the same frame.</summary>
    public event Action? Updated;

    public string? Clipboard
    {
        get => Feed?.Clipboard;
        set { if (Feed != null) Feed.Clipboard = value; }
    }

    public void FrameStart(Engine engine)
    {
        _wasDown.Clear();
        // added one by one: the set's own enumerator is a struct, the union's would be boxed each frame
        foreach (var k in _down) _wasDown.Add(k);
        Array.Copy(_mouse, _mouseWas, 3);
        _repeated.Clear();
        _changed.Clear();
        Array.Clear(_mouseChanged);
        _typed.Clear();
        if (Feed != null)
        {
            Feed.TakeEvents(_pending);
            Vector2? eventMouse = ApplyEvents();
            if (_pending.Count == 0)
            {
                // nothing waits: what the events did not touch follows the device's state
                foreach (var k in AllKeys)
                {
                    if (k == Key.None || _changed.Contains(k)) continue;
                    if (Feed.IsKeyDown(k)) _down.Add(k); else _down.Remove(k);
                }
                for (int i = 0; i < 3; i++)
                    if (!_mouseChanged[i]) _mouse[i] = Feed.IsMouseButtonDown((MouseButton)i);
                MousePosition = Feed.MousePosition;
            }
            else if (eventMouse is { } at) MousePosition = at;
            MouseScroll = Feed.MouseScroll;
        }
        else
        {
            _down.Clear();
            Array.Clear(_mouse);
            MouseScroll = Vector2.Zero;
        }
        MouseDelta = _hasMouse ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _hasMouse = Feed != null;
        HadActivity = _down.Count > 0 || _wasDown.Count > 0 || _mouse.Any(b => b) || _mouseWas.Any(b => b)
                      || MouseDelta != Vector2.Zero || MouseScroll != Vector2.Zero || _typed.Count > 0 || _pending.Count > 0;
        Updated?.Invoke();
    }

    private static bool IsModifier(Key k) => k is Key.LeftCtrl or Key.RightCtrl or Key.LeftShift or Key.RightShift or Key.LeftAlt or Key.RightAlt;

    /// <summary>Applies the waiting events up to the first that belongs to the next frame; the position of the last button event applied.</summary>
    private Vector2? ApplyEvents()
    {
        Vector2? mouse = null;
        bool keyPressed = false, typed = false;
        int used = 0;
        for (; used < _pending.Count; used++)
        {
            var e = _pending[used];
            bool next = false;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown:
                    if (_down.Contains(e.Key)) break;
                    if (_changed.Contains(e.Key) || !IsModifier(e.Key) && (keyPressed || typed)) { next = true; break; }
                    _down.Add(e.Key);
                    _changed.Add(e.Key);
                    if (!IsModifier(e.Key)) keyPressed = true;
                    break;
                case InputEventKind.KeyUp:
                    if (!_down.Contains(e.Key)) break;
                    if (_changed.Contains(e.Key)) { next = true; break; }
                    _down.Remove(e.Key);
                    _changed.Add(e.Key);
                    break;
                case InputEventKind.KeyRepeat:
                    if (!_down.Contains(e.Key) || _changed.Contains(e.Key)) break;
                    if (keyPressed || typed || _repeated.Contains(e.Key)) { next = true; break; }
                    _repeated.Add(e.Key);
                    keyPressed = true;
                    break;
                case InputEventKind.ButtonDown:
                case InputEventKind.ButtonUp:
                {
                    int b = (int)e.Button;
                    bool down = e.Kind == InputEventKind.ButtonDown;
                    if (_mouse[b] == down) break;
                    if (_mouseChanged[b]) { next = true; break; }
                    _mouse[b] = down;
                    _mouseChanged[b] = true;
                    mouse = e.Position;
                    break;
                }
                case InputEventKind.Text:
                    _typed.Add(e.Character);
                    typed = true;
                    break;
            }
            if (next) break;
        }
        _pending.RemoveRange(0, used);
        return mouse;
    }

    public bool IsKeyDown(Key k) => _down.Contains(k);
    public bool WasKeyPressedThisFrame(Key k) => _down.Contains(k) && !_wasDown.Contains(k);
    /// <summary>Whether a held key repeated this frame (the desktop's key repeat).</summary>
    public bool WasKeyRepeatedThisFrame(Key k) => _repeated.Contains(k);
    public bool WasKeyReleasedThisFrame(Key k) => !_down.Contains(k) && _wasDown.Contains(k);
    public bool IsMouseButtonDown(MouseButton b) => _mouse[(int)b];
    public bool WasMouseButtonPressedThisFrame(MouseButton b) => _mouse[(int)b] && !_mouseWas[(int)b];
    public bool WasMouseButtonReleasedThisFrame(MouseButton b) => !_mouse[(int)b] && _mouseWas[(int)b];
    public bool CtrlHeld => IsKeyDown(Key.LeftCtrl) || IsKeyDown(Key.RightCtrl);
    public bool ShiftHeld => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);
}
