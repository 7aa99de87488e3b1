using System.Numerics;
using Brimvale.Platform.Input;
using Raylib_cs;

namespace Brimvale.Platform;

/// <summary>
/// Keyboard, mouse, wheel, typed text and clipboard of the desktop window, read as events. Raylib keeps only the
/// state after its last poll of the window's events, and its queues of pressed keys and typed characters are
/// emptied by the next poll, so the host calls <see cref="Sample"/> after every poll: the pressed-key queue keeps a
/// key tapped within one poll, and polling often while a frame waits keeps a short click (a button pressed and
/// released within one poll is the one change Raylib does not report).
/// </summary>
public sealed class RaylibDeviceFeed : IDeviceFeed
{
    private static readonly Dictionary<Key, KeyboardKey> Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> Back = Map.ToDictionary(kv => kv.Value, kv => kv.Key);
    private readonly List<InputEvent> _events = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressedInPoll = new();
    private readonly bool[] _buttons = new bool[3];
    private readonly long[] _downsSeen = new long[3], _pressesTaken = new long[3];
    private Vector2 _scroll, _scrollTaken;
    private bool _sampled;
    private X11RawButtons? _raw;

    /// <summary>
    /// Starts or stops counting the X server's own button presses, which shows the clicks that fell within one poll
    /// (see <see cref="Sample"/>); the host keeps it on while it runs its loop.
    /// </summary>
    internal void CountRawPresses(bool on)
    {
        if (on && _raw == null)
        {
            _raw = X11RawButtons.TryOpen();
            if (_raw != null)
                for (int i = 0; i < 3; i++) _pressesTaken[i] = _downsSeen[i] = 0;
        }
        else if (!on && _raw != null)
        {
            _raw.Dispose();
            _raw = null;
        }
    }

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

    private static bool RaylibKeyDown(Key key) =>
        Map.TryGetValue(key, out var k) && Raylib.IsKeyDown(k) || key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter);

    private static bool RaylibButtonDown(Input.MouseButton button) => Raylib.IsMouseButtonDown(button switch
    {
        Input.MouseButton.Right => Raylib_cs.MouseButton.Right,
        Input.MouseButton.Middle => Raylib_cs.MouseButton.Middle,
        _ => Raylib_cs.MouseButton.Left,
    });

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool IsMouseButtonDown(Input.MouseButton button) => _buttons[(int)button];

    /// <summary>
    /// Reads what the last poll of the window's events brought: keys pressed (in order, even those already let go),
    /// typed characters, keys repeating, keys and buttons let go, the wheel. Call it once after each poll, giving
    /// when the poll began (a Stopwatch timestamp, or an earlier one): while the X server's presses are counted, a
    /// press it reported before then that the window's state never showed was a click within one poll, and is
    /// given as a press and a release where the pointer is, when the window has the focus and the pointer.
    /// </summary>
    public void Sample(long polledAfter = 0)
    {
        _sampled = true;
        _pressedInPoll.Clear();
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var rk = (KeyboardKey)code;
            if (rk == KeyboardKey.KpEnter) rk = KeyboardKey.Enter;
            if (!Back.TryGetValue(rk, out var key) || !_pressedInPoll.Add(key)) continue;
            if (_down.Add(key)) _events.Add(new InputEvent(InputEventKind.KeyDown, key));
            else
            {
                // let go and pressed again within one poll
                _events.Add(new InputEvent(InputEventKind.KeyUp, key));
                _events.Add(new InputEvent(InputEventKind.KeyDown, key));
            }
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            string text = c < 0x10000 ? ((char)c).ToString() : char.ConvertFromUtf32(c);
            foreach (char ch in text) _events.Add(new InputEvent(InputEventKind.Text, Character: ch));
        }
        foreach (var key in Map.Keys)
        {
            bool down = RaylibKeyDown(key);
            if (down && _down.Add(key)) _events.Add(new InputEvent(InputEventKind.KeyDown, key));
            else if (!down && _down.Remove(key)) _events.Add(new InputEvent(InputEventKind.KeyUp, key));
            else if (down && !_pressedInPoll.Contains(key) && Map.TryGetValue(key, out var rk) && Raylib.IsKeyPressedRepeat(rk))
                _events.Add(new InputEvent(InputEventKind.KeyRepeat, key));
        }
        var at = MousePosition;
        for (int i = 0; i < 3; i++)
        {
            bool down = RaylibButtonDown((Input.MouseButton)i);
            if (down == _buttons[i]) continue;
            _buttons[i] = down;
            if (down) _downsSeen[i]++;
            _events.Add(new InputEvent(down ? InputEventKind.ButtonDown : InputEventKind.ButtonUp, Button: (Input.MouseButton)i, Position: at));
        }
        if (_raw != null && polledAfter != 0)
        {
            // a margin for the X server's two deliveries of one press, to the window and to the counter
            long before = polledAfter - System.Diagnostics.Stopwatch.Frequency / 500;
            bool ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
            for (int i = 0; i < 3; i++)
            {
                long missed = _raw.PressesBefore(i, before) - _downsSeen[i] - _pressesTaken[i];
                if (missed <= 0) continue;
                _pressesTaken[i] += missed;
                if (!ours || _buttons[i]) continue;
                for (long n = 0; n < missed; n++)
                {
                    _events.Add(new InputEvent(InputEventKind.ButtonDown, Button: (Input.MouseButton)i, Position: at));
                    _events.Add(new InputEvent(InputEventKind.ButtonUp, Button: (Input.MouseButton)i, Position: at));
                }
            }
        }
        _scroll += Raylib.GetMouseWheelMoveV();
    }

    /// <summary>The events since the last call; a host that does not sample after its polls is sampled here, once a frame.</summary>
    public void TakeEvents(List<InputEvent> into)
    {
        if (!_sampled) Sample();
        _sampled = false;
        into.AddRange(_events);
        _events.Clear();
        _scrollTaken = _scroll;
        _scroll = Vector2.Zero;
    }

    public Vector2 MousePosition
    {
        get
        {
            var p = Raylib.GetMousePosition();
            return new Vector2(p.X, Raylib.GetScreenHeight() - p.Y);
        }
    }

    /// <summary>The wheel's movement over the polls up to the last <see cref="TakeEvents"/>.</summary>
    public Vector2 MouseScroll => _scrollTaken;

    public string? Clipboard
    {
        get => Raylib.GetClipboardText_();
        set => Raylib.SetClipboardText(value ?? "");
    }
}
