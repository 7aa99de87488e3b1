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
