using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.UI;

/// <summary>
/// The UI's pointers in the window taken from the touch service, so the UI and the gestures see the same fingers;
/// with no finger down the mouse hovers as pointer 0. The wheel's pinch fingers never press the UI; the wheel
/// scrolls it. Keys and typed text come from the keyboard.
/// </summary>
public sealed class DeviceUIInput : IPointerSource, IKeyboardSource
{
    private readonly TouchService _touches;
    private readonly InputDevices _devices;
    private readonly IKeyboardSource _keyboard;

    public DeviceUIInput(TouchService touches, InputDevices devices, IKeyboardSource keyboard)
    {
        _touches = touches;
        _devices = devices;
        _keyboard = keyboard;
    }

    public void ReadPointers(List<PointerSample> into)
    {
        bool any = false;
        foreach (var t in _touches.ActiveTouches)
        {
            if (MouseTouchFeed.IsWheelFinger(t.TouchId)) continue;
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
            into.Add(new PointerSample(t.TouchId, t.ScreenPosition, true));
            any = true;
        }
        if (!any) into.Add(new PointerSample(0, _devices.MousePosition, false));
    }

    public Vector2 ScrollDelta => _devices.MouseScroll;
    public IReadOnlyList<char> TypedCharacters => _keyboard.TypedCharacters;
    public bool WasPressed(UIKey key) => _keyboard.WasPressed(key);
    public bool IsDown(UIKey key) => _keyboard.IsDown(key);
    public string GetClipboard() => _keyboard.GetClipboard();
    public void SetClipboard(string text) => _keyboard.SetClipboard(text);
}

/// <summary>
/// The UI's keys and typed text taken from the keyboard device, so that they are read as the device's events: a
/// key tapped between two frames is still pressed in one frame.
/// </summary>
public sealed class DeviceKeyboard : IKeyboardSource
{
    private readonly InputDevices _devices;

    public DeviceKeyboard(InputDevices devices) => _devices = devices;

    private static Key Map(UIKey key) => key switch
    {
        UIKey.Backspace => Key.Backspace,
        UIKey.Delete => Key.Delete,
        UIKey.Left => Key.LeftArrow,
        UIKey.Right => Key.RightArrow,
        UIKey.Up => Key.UpArrow,
        UIKey.Down => Key.DownArrow,
        UIKey.Home => Key.Home,
        UIKey.End => Key.End,
        UIKey.PageUp => Key.PageUp,
        UIKey.PageDown => Key.PageDown,
        UIKey.Enter => Key.Enter,
        // the desktop reports the keypad's Enter as Enter
        UIKey.KeypadEnter => Key.None,
        UIKey.Escape => Key.Escape,
        UIKey.Tab => Key.Tab,
        UIKey.A => Key.A,
        UIKey.C => Key.C,
        UIKey.V => Key.V,
        UIKey.X => Key.X,
        UIKey.Z => Key.Z,
        UIKey.LeftShift => Key.LeftShift,
        UIKey.RightShift => Key.RightShift,
        UIKey.LeftControl => Key.LeftCtrl,
        UIKey.RightControl => Key.RightCtrl,
        _ => Key.None,
    };

    public IReadOnlyList<char> TypedCharacters => _devices.TypedCharacters;

    public bool WasPressed(UIKey key)
    {
        var k = Map(key);
        return k != Key.None && (_devices.WasKeyPressedThisFrame(k) || _devices.WasKeyRepeatedThisFrame(k));
    }

    public bool IsDown(UIKey key)
    {
        var k = Map(key);
        return k != Key.None && _devices.IsKeyDown(k);
    }

    public string GetClipboard() => _devices.Clipboard ?? "";
    public void SetClipboard(string text) => _devices.Clipboard = text ?? "";
}
