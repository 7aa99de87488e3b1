using System.Numerics;
using Raylib_cs;

namespace Brimvale.Platform.UI;

/// <summary>One pointer (the mouse, a finger) as it is this frame: screen pixels from the lower-left corner, y up.</summary>
public struct PointerSample
{
    public int Id;
    public Vector2 Position;
    public bool Pressed;
    public PointerSample(int id, Vector2 position, bool pressed) { Id = id; Position = position; Pressed = pressed; }
}

/// <summary>
/// Where the event system reads pointers from. A pointer that is no longer listed has gone (a lifted finger);
/// a mouse stays listed while it hovers.
/// </summary>
public interface IPointerSource
{
    /// <summary>Fills the list with this frame's pointers.</summary>
    void ReadPointers(List<PointerSample> into);
    /// <summary>Wheel movement this frame (y: positive away from the user).</summary>
    Vector2 ScrollDelta { get; }
}

public enum UIKey
{
    Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Enter, KeypadEnter, Escape, Tab,
    A, C, V, X, Z, LeftShift, RightShift, LeftControl, RightControl,
}

/// <summary>Typing and editing keys for input fields and navigation, and the clipboard.</summary>
public interface IKeyboardSource
{
    /// <summary>Characters typed this frame, in order.</summary>
    IReadOnlyList<char> TypedCharacters { get; }
    /// <summary>Pressed this frame, or repeating while held.</summary>
    bool WasPressed(UIKey key);
    bool IsDown(UIKey key);
    string GetClipboard();
    void SetClipboard(string text);
}

/// <summary>Pointers and keys set by a test script: what is set stays until changed; keys and characters last one frame.</summary>
public sealed class ScriptedUIInput : IPointerSource, IKeyboardSource
{
    private readonly Dictionary<int, PointerSample> _pointers = new();
    private readonly List<char> _typed = new();
    private readonly List<char> _typedNext = new();
    private readonly HashSet<UIKey> _pressed = new();
    private readonly HashSet<UIKey> _pressedNext = new();
    private readonly HashSet<UIKey> _held = new();
    private Vector2 _scroll, _scrollNext;
    private int _frame = -1;

    public string Clipboard { get; set; } = "";

    /// <summary>Puts a pointer at a place, pressed or not.</summary>
    public void SetPointer(int id, Vector2 position, bool pressed) => _pointers[id] = new PointerSample(id, position, pressed);
    public void SetPointer(Vector2 position, bool pressed) => SetPointer(0, position, pressed);
    public void RemovePointer(int id = 0) => _pointers.Remove(id);
    public void Scroll(Vector2 delta) => _scrollNext += delta;

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text) => _typedNext.AddRange(text);
    /// <summary>Presses a key in the next frame.</summary>
    public void Press(UIKey key) => _pressedNext.Add(key);
    public void Hold(UIKey key, bool down)
    {
        if (down) _held.Add(key); else _held.Remove(key);
    }

    private void Roll()
    {
        int frame = Engine.HasCurrent ? Time.FrameCount : 0;
        if (frame == _frame) return;
        _frame = frame;
        _typed.Clear(); _typed.AddRange(_typedNext); _typedNext.Clear();
        _pressed.Clear(); _pressed.UnionWith(_pressedNext); _pressedNext.Clear();
        _scroll = _scrollNext; _scrollNext = Vector2.Zero;
    }

    public void ReadPointers(List<PointerSample> into)
    {
        Roll();
        into.AddRange(_pointers.Values.OrderBy(p => p.Id));
    }

    public Vector2 ScrollDelta { get { Roll(); return _scroll; } }
    public IReadOnlyList<char> TypedCharacters { get { Roll(); return _typed; } }
    public bool WasPressed(UIKey key) { Roll(); return _pressed.Contains(key); }
    public bool IsDown(UIKey key) { Roll(); return _held.Contains(key) || _pressed.Contains(key); }
    public string GetClipboard() => Clipboard;
    public void SetClipboard(string text) => Clipboard = text ?? "";
}

/// <summary>The desktop mouse and keyboard through Raylib: the left button presses pointer 0.</summary>
public sealed class RaylibUIInput : IPointerSource, IKeyboardSource
{
    private readonly List<char> _typed = new();
    private int _frame = -1;

    private void Roll()
    {
        int frame = Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        _typed.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c < 0x10000) _typed.Add((char)c);
            else _typed.AddRange(char.ConvertFromUtf32(c));
    }

    public void ReadPointers(List<PointerSample> into)
    {
        var p = Raylib.GetMousePosition();
        int h = Engine.Current.Display.Height;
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

    public bool WasPressed(UIKey key)
    {
        var k = Map(key);
        return Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
    }

    public bool IsDown(UIKey key) => Raylib.IsKeyDown(Map(key));

    public string GetClipboard() => Raylib.GetClipboardText_() ?? "";
    public void SetClipboard(string text) => Raylib.SetClipboardText(text ?? "");
}
