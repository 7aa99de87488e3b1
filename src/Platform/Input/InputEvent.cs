using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>
/// One change of the keyboard or the mouse as the device reported it: a key or button going down or up, a key
/// repeating while held, a typed character. Button events carry the pointer's position at the time.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Key Key = Key.None, MouseButton Button = MouseButton.Left,
    Vector2 Position = default, char Character = '\0');
