using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>Keys the input-action service knows by their binding names ("tab", "enter", "w", "upArrow" ...).</summary>
public enum Key
{
    None, Tab, Enter, Escape, Space, Backspace, Delete, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    LeftCtrl, RightCtrl, LeftShift, RightShift, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12, PageUp, PageDown,
}

public enum MouseButton { Left, Right, Middle }

public enum InputEventKind { KeyDown, KeyUp, KeyRepeat, ButtonDown, ButtonUp, Text }

/// <summary>
/// One change of the keyboard or the mouse as the device reported it: a key or button going down or up, a key
/// repeating while held, a typed character. Button events carry the pointer's position at the time.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, MouseButton Button = MouseButton.Left,
    Vector2 Position = default, char Character = '\0');

/// <summary>What the keyboard and mouse read this frame; the desktop feeds it from Raylib, tests set it.</summary>
public interface IDeviceFeed
{
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Mouse position in screen pixels, y up from the bottom-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseScroll { get; }
    string? Clipboard { get; set; }
    /// <summary>
    /// The changes since the previous call, in the order they happened. A feed that reports none is read by its
    /// state alone (a press and a release between two frames are then not seen).
    /// </summary>
    void TakeEvents(List<InputEvent> into) { }
}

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
        _wasDown.UnionWith(_down);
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
                foreach (var k in Enum.GetValues<Key>())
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

/// <summary>
/// Fingers from the mouse, as a phone would report them: the left button is one finger; holding Ctrl or the right
/// button adds a second finger mirrored about the press point, so pinch works with a mouse; each wheel notch
/// plays a short two-finger pinch around the pointer.
/// </summary>
public sealed class MouseTouchFeed : ITouchFeed
{
    private readonly InputDevices _devices;
    private Vector2? _pressPoint;
    private int _wheelFrame = -1;
    private float _wheelSpread;
    private Vector2 _wheelCentre;
    /// <summary>Fingers from this id on are the wheel's pinch; they never press the UI.</summary>
    public const int FIRST_WHEEL_FINGER_ID = 10;
    public static bool IsWheelFinger(int id) => id >= FIRST_WHEEL_FINGER_ID;
    /// <summary>Half the starting distance between the two wheel fingers, and how far one notch moves them.</summary>
    public float WheelStartHalfSpread { get; set; } = 60f;
    public float WheelStepPixels { get; set; } = 12f;

    public MouseTouchFeed(InputDevices devices) => _devices = devices;

    public IReadOnlyList<(int id, Vector2 position)> ReadFingers()
    {
        var fingers = new List<(int, Vector2)>();
        var m = _devices.MousePosition;
        bool left = _devices.IsMouseButtonDown(MouseButton.Left);
        bool right = _devices.IsMouseButtonDown(MouseButton.Right);
        bool second = right || (left && _devices.CtrlHeld);
        if (left || right)
        {
            _pressPoint ??= m;
            fingers.Add((0, m));
            if (second) fingers.Add((1, 2 * _pressPoint.Value - m));
            _wheelFrame = -1;
            return fingers;
        }
        _pressPoint = null;

        // wheel: frame 0 both fingers down, frame 1 spread by the notches, frame 2 lifted
        float scroll = _devices.MouseScroll.Y;
        if (_wheelFrame < 0 && scroll != 0)
        {
            _wheelFrame = 0;
            _wheelCentre = m;
            _wheelSpread = scroll * WheelStepPixels;
        }
        if (_wheelFrame >= 0)
        {
            float half = WheelStartHalfSpread + (_wheelFrame >= 1 ? _wheelSpread / 2 : 0);
            if (_wheelFrame <= 1)
            {
                fingers.Add((FIRST_WHEEL_FINGER_ID, _wheelCentre - new Vector2(half, 0)));
                fingers.Add((FIRST_WHEEL_FINGER_ID + 1, _wheelCentre + new Vector2(half, 0)));
                _wheelFrame++;
            }
            else _wheelFrame = -1;
        }
        return fingers;
    }
}
