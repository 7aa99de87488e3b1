using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.UI;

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
