/*
 * Plays back pointer, key, text and scroll input set from code. Pointers, held keys and the
 * clipboard change at once and persist. Typed text, key presses and scrolling go into "next"
 * buffers, which Roll moves into the current ones at the first read of a new frame. The reading
 * members except the clipboard call Roll first, so they agree within a frame.
 */
using System.Numerics;
using Raylib_cs;

namespace Brimvale.Platform.UI;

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
    /// <summary>
    /// Starts at -1 so that the first read rolls even at frame 0.
    /// </summary>
    private int _frame = -1;

    public string Clipboard { get; set; } = "";

    /// <summary>Puts a pointer at a place, pressed or not.</summary>
    public void SetPointer(int id, Vector2 position, bool pressed) => _pointers[id] = new PointerSample(id, position, pressed);
    public void SetPointer(Vector2 position, bool pressed) => SetPointer(0, position, pressed);
    public void RemovePointer(int id = 0) => _pointers.Remove(id);
    /// <summary>
    /// Adds up until the next roll: scrolling by 1 and then 2 reads as 3.
    /// </summary>
    public void Scroll(Vector2 delta) => _scrollNext += delta;

    /// <summary>Types text in the next frame.</summary>
    public void Type(string text) => _typedNext.AddRange(text);
    /// <summary>Presses a key in the next frame.</summary>
    public void Press(UIKey key) => _pressedNext.Add(key);
    public void Hold(UIKey key, bool down)
    {
        if (down) _held.Add(key); else _held.Remove(key);
    }

    /// <summary>
    /// Replaces the previous frame's input with the queued input. Anything queued after a frame's
    /// first read waits for a later frame.
    /// </summary>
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
        // Sorted by id, so the order does not depend on how the dictionary was filled.
        into.AddRange(_pointers.Values.OrderBy(p => p.Id));
    }

    public Vector2 ScrollDelta { get { Roll(); return _scroll; } }
    public IReadOnlyList<char> TypedCharacters { get { Roll(); return _typed; } }
    public bool WasPressed(UIKey key) { Roll(); return _pressed.Contains(key); }
    /// <summary>
    /// A key pressed without Hold also counts as down for its one frame, so the two queries agree.
    /// </summary>
    public bool IsDown(UIKey key) { Roll(); return _held.Contains(key) || _pressed.Contains(key); }
    public string GetClipboard() => Clipboard;
    public void SetClipboard(string text) => Clipboard = text ?? "";
}
