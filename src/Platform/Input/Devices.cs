using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>Keys the input-action service knows by their binding names ("tab", "enter", "w", "upArrow" ...).</summary>
public enum Key
{
    None, Tab, Enter, Escape, Space, Backspace, Delete, LeftArrow, RightArrow, UpArrow, DownArrow, Home, End,
    LeftCtrl, RightCtrl, LeftShift, RightShift, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

public enum MouseButton { Left, Right, Middle }

/// <summary>What the keyboard and mouse read this frame; the desktop feeds it from Raylib, tests set it.</summary>
public interface IDeviceFeed
{
    bool IsKeyDown(Key key);
    bool IsMouseButtonDown(MouseButton button);
    /// <summary>Mouse position in screen pixels, y up from the bottom-left.</summary>
    Vector2 MousePosition { get; }
    Vector2 MouseScroll { get; }
    string? Clipboard { get; set; }
}

/// <summary>Keyboard and mouse state of this frame with pressed and released edges.</summary>
public sealed class InputDevices : IEngineSystem
{
    private readonly HashSet<Key> _down = new(), _wasDown = new();
    private readonly bool[] _mouse = new bool[3], _mouseWas = new bool[3];
    private Vector2 _lastMouse;
    private bool _hasMouse;
    public IDeviceFeed? Feed { get; set; }
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScroll { get; private set; }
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
        _down.Clear();
        Array.Copy(_mouse, _mouseWas, 3);
        if (Feed != null)
        {
            foreach (var k in Enum.GetValues<Key>()) if (k != Key.None && Feed.IsKeyDown(k)) _down.Add(k);
            for (int i = 0; i < 3; i++) _mouse[i] = Feed.IsMouseButtonDown((MouseButton)i);
            MousePosition = Feed.MousePosition;
            MouseScroll = Feed.MouseScroll;
        }
        else
        {
            Array.Clear(_mouse);
            MouseScroll = Vector2.Zero;
        }
        MouseDelta = _hasMouse ? MousePosition - _lastMouse : Vector2.Zero;
        _lastMouse = MousePosition;
        _hasMouse = Feed != null;
        HadActivity = _down.Count > 0 || _wasDown.Count > 0 || _mouse.Any(b => b) || _mouseWas.Any(b => b)
                      || MouseDelta != Vector2.Zero || MouseScroll != Vector2.Zero;
        Updated?.Invoke();
    }

    public bool IsKeyDown(Key k) => _down.Contains(k);
    public bool WasKeyPressedThisFrame(Key k) => _down.Contains(k) && !_wasDown.Contains(k);
    public bool WasKeyReleasedThisFrame(Key k) => !_down.Contains(k) && _wasDown.Contains(k);
    public bool IsMouseButtonDown(MouseButton b) => _mouse[(int)b];
    public bool WasMouseButtonPressedThisFrame(MouseButton b) => _mouse[(int)b] && !_mouseWas[(int)b];
    public bool WasMouseButtonReleasedThisFrame(MouseButton b) => !_mouse[(int)b] && _mouseWas[(int)b];
    public bool CtrlHeld => IsKeyDown(Key.LeftCtrl) || IsKeyDown(Key.RightCtrl);
    public bool ShiftHeld => IsKeyDown(Key.LeftShift) || IsKeyDown(Key.RightShift);
}

/// <summary>Keyboard and mouse set by a test script.</summary>
public sealed class ScriptedDeviceFeed : IDeviceFeed
{
    public HashSet<Key> Keys { get; } = new();
    public HashSet<MouseButton> Buttons { get; } = new();
    public Vector2 MousePosition { get; set; }
    public Vector2 MouseScroll { get; set; }
    public string? Clipboard { get; set; }
    public bool IsKeyDown(Key key) => Keys.Contains(key);
    public bool IsMouseButtonDown(MouseButton button) => Buttons.Contains(button);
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
