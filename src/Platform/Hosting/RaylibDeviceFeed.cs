using System.Numerics;
using Brimvale.Platform.Input;
using Raylib_cs;

namespace Brimvale.Platform;

/// <summary>Keyboard, mouse, wheel and clipboard of the desktop window (typed text goes to the UI's keyboard source).</summary>
public sealed class RaylibDeviceFeed : IDeviceFeed
{
    private static readonly Dictionary<Key, KeyboardKey> Map = BuildMap();

    private static Dictionary<Key, KeyboardKey> BuildMap()
    {
        var m = new Dictionary<Key, KeyboardKey>
        {
            [Key.Tab] = KeyboardKey.Tab, [Key.Enter] = KeyboardKey.Enter, [Key.Escape] = KeyboardKey.Escape,
            [Key.Space] = KeyboardKey.Space, [Key.Backspace] = KeyboardKey.Backspace, [Key.Delete] = KeyboardKey.Delete,
            [Key.LeftArrow] = KeyboardKey.Left, [Key.RightArrow] = KeyboardKey.Right, [Key.UpArrow] = KeyboardKey.Up,
            [Key.DownArrow] = KeyboardKey.Down, [Key.Home] = KeyboardKey.Home, [Key.End] = KeyboardKey.End,
            [Key.LeftCtrl] = KeyboardKey.LeftControl, [Key.RightCtrl] = KeyboardKey.RightControl,
            [Key.LeftShift] = KeyboardKey.LeftShift, [Key.RightShift] = KeyboardKey.RightShift,
            [Key.LeftAlt] = KeyboardKey.LeftAlt, [Key.RightAlt] = KeyboardKey.RightAlt,
        };
        for (int i = 0; i < 26; i++) m[Key.A + i] = KeyboardKey.A + i;
        for (int i = 0; i < 10; i++) m[Key.Digit0 + i] = KeyboardKey.Zero + i;
        for (int i = 0; i < 12; i++) m[Key.F1 + i] = KeyboardKey.F1 + i;
        return m;
    }

    public bool IsKeyDown(Key key) =>
        Map.TryGetValue(key, out var k) && Raylib.IsKeyDown(k) || key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter);

    public bool IsMouseButtonDown(Input.MouseButton button) => Raylib.IsMouseButtonDown(button switch
    {
        Input.MouseButton.Right => Raylib_cs.MouseButton.Right,
        Input.MouseButton.Middle => Raylib_cs.MouseButton.Middle,
        _ => Raylib_cs.MouseButton.Left,
    });

    public Vector2 MousePosition
    {
        get
        {
            var p = Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    public Vector2 MouseScroll => Raylib.GetMouseWheelMoveV();

    public string? Clipboard
    {
        get => Raylib.GetClipboardText_();
        set => Raylib.SetClipboardText(value ?? "");
    }
}
