/*
 * Feeds the UI from Raylib's live mouse, keyboard and clipboard state. Pointer, scroll and key
 * queries go straight to Raylib on each call. Typed characters differ: reading them from Raylib
 * uses them up, so Roll collects them once per frame into a list that all readers of that frame
 * share.
 */
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Platform.UI;

/// <summary>The desktop mouse and keyboard through Raylib: the left button presses pointer 0.</summary>
public sealed class RaylibUIInput : IPointerSource, IKeyboardSource
{
    private readonly List<char> _typed = new();
    private int _frame = -1;

    /// <summary>
    /// Empties Raylib's character queue at the first read in a frame; later reads in that frame
    /// return early and see the same list.
    /// </summary>
    private void Roll()
    {
        int frame = Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _typed.Clear();
        // A zero marks the empty queue. Code points from 0x10000 up do not fit one char and are
        // added as a surrogate pair: U+1F600 becomes D83D, DE00.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) _typed.Add((char)c);
            else _typed.AddRange(char.ConvertFromUtf32(c));
    }

    public void ReadPointers(List<PointerSample> into)
    {
        var p = Raylib.GetMousePosition();
        int h = Engine.Current.Display.Height;
        // Raylib counts y down from the top, samples count it up from the bottom: at height 600, a
        // mouse y of 100 becomes 500.
        into.Add(new PointerSample(0, new Vector2(p.X, h - p.Y), Raylib.IsMouseButtonDown(MouseButton.Left)));
    }

    public Vector2 ScrollDelta => Raylib.GetMouseWheelMoveV();

    public IReadOnlyList<char> TypedCharacters { get { Roll(); return _typed; } }

    private static KeyboardKey Map(UIKey key) => key switch
    {
        UIKey.Backspace => KeyboardKey.Backspace,
        UIKey.Delete => KeyboardKey.Delete,
        UIKey.Left => KeyboardKey.Left,
        UIKey.Right => KeyboardKey.Right,
        UIKey.Up => KeyboardKey.Up,
        UIKey.Down => KeyboardKey.Down,
        UIKey.Home => KeyboardKey.Home,
        UIKey.End => KeyboardKey.End,
        UIKey.PageUp => KeyboardKey.PageUp,
        UIKey.PageDown => KeyboardKey.PageDown,
        UIKey.Enter => KeyboardKey.Enter,
        UIKey.KeypadEnter => KeyboardKey.KpEnter,
        UIKey.Escape => KeyboardKey.Escape,
        UIKey.Tab => KeyboardKey.Tab,
        UIKey.A => KeyboardKey.A,
        UIKey.C => KeyboardKey.C,
        UIKey.V => KeyboardKey.V,
        UIKey.X => KeyboardKey.X,
        UIKey.Z => KeyboardKey.Z,
        UIKey.LeftShift => KeyboardKey.LeftShift,
        UIKey.RightShift => KeyboardKey.RightShift,
        UIKey.LeftControl => KeyboardKey.LeftControl,
        UIKey.RightControl => KeyboardKey.RightControl,
        _ => KeyboardKey.Null,
    };

    /// <summary>
    /// Also true for the repeats Raylib reports while a key is held, so holding Backspace keeps
    /// deleting.
    /// </summary>
    public bool WasPressed(UIKey key)
    {
        var k = Map(key);
        return Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
    }

    public bool IsDown(UIKey key) => Raylib.IsKeyDown(Map(key));

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";
    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");
}
