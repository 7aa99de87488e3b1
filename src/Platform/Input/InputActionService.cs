/*
 * Keeps the list of enabled maps and evaluates their actions at each frame start. Maps join and
 * leave through Track and Untrack as they are enabled and disabled. Each action calls back into
 * ReadControl with its binding paths, and the answer comes from the state InputDevices and
 * TouchService hold at that moment.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

/// <summary>Evaluates the enabled action maps each frame from the keyboard, mouse and touches.</summary>
public sealed class InputActionService : IEngineSystem
{
    /// <summary>
    /// Held in the order the maps were enabled, which is also the order of evaluation.
    /// </summary>
    private readonly List<InputActionMap> _maps = new();
    // the maps a frame evaluates, copied first: an action may enable or drop a map while it is evaluated
    private readonly List<InputActionMap> _evaluating = new();
    private readonly InputDevices _devices;
    private readonly TouchService _touches;

    public InputActionService(InputDevices devices, TouchService touches)
    {
        _devices = devices;
        _touches = touches;
    }

    internal void Track(InputActionMap map) { if (!_maps.Contains(map)) _maps.Add(map); }
    internal void Untrack(InputActionMap map) => _maps.Remove(map);

    public void FrameStart(Engine engine)
    {
        _evaluating.Clear();
        _evaluating.AddRange(_maps);
        foreach (var map in _evaluating)
        {
            // A handler run for an earlier map may have disabled this one after the copy was made.
            if (!map.Enabled) continue;
            var actions = map.Actions;
            for (int i = 0; i < actions.Count; i++) actions[i].Evaluate(this);
        }
        _evaluating.Clear();
    }

    /// <summary>The value of a control path such as "&lt;Keyboard&gt;/tab" or "&lt;Mouse&gt;/scroll/y".</summary>
    public Vector2 ReadControl(string path)
    {
        var p = path.Trim();
        int close = p.IndexOf('>');
        // A path without a device in angle brackets reads as zero, as do unknown devices and
        // controls.
        if (!p.StartsWith('<') || close < 0) return Vector2.Zero;
        string device = p[1..close].ToLowerInvariant();
        // For the wheel path in the summary, device becomes "mouse" and control "scroll/y";
        // lowercasing makes the case of a path irrelevant.
        string control = p[(close + 1)..].TrimStart('/').ToLowerInvariant();
        switch (device)
        {
            case "keyboard":
                return new Vector2(KeyValue(control), 0);
            case "mouse":
                // The single scroll axes are moved into X, because buttons and composite parts
                // look at X alone; "scroll", "delta" and "position" keep both axes.
                return control switch
                {
                    "leftbutton" => Button(_devices.IsMouseButtonDown(MouseButton.Left)),
                    "rightbutton" => Button(_devices.IsMouseButtonDown(MouseButton.Right)),
                    "middlebutton" => Button(_devices.IsMouseButtonDown(MouseButton.Middle)),
                    "scroll" => _devices.MouseScroll,
                    "scroll/y" => new Vector2(_devices.MouseScroll.Y, 0),
                    "scroll/x" => new Vector2(_devices.MouseScroll.X, 0),
                    "delta" => _devices.MouseDelta,
                    "position" => _devices.MousePosition,
                    _ => Vector2.Zero,
                };
            case "touchscreen":
                // Pressed while at least one touch has neither ended nor been canceled, whichever
                // finger it is.
                return control switch
                {
                    "press" or "primarytouch/press" => Button(_touches.ActiveTouches.Any(t => t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))),
                    _ => Vector2.Zero,
                };
            default:
                return Vector2.Zero;
        }
    }

    private static Vector2 Button(bool down) => new(down ? 1 : 0, 0);

    /// <summary>
    /// Gives 1 for a held key and 0 otherwise, also for a name that matches no key.
    /// </summary>
    private float KeyValue(string control)
    {
        bool Down(params Key[] keys) => keys.Any(_devices.IsKeyDown);
        // The names listed first cover either-side modifiers, so "ctrl" is down with the left or
        // the right key, and "numpadenter" reads the same key as "enter". Other names are parsed
        // as a Key regardless of case, and a single digit such as "7" is also tried as Digit7.
        bool down = control switch
        {
            "ctrl" => Down(Key.LeftCtrl, Key.RightCtrl),
            "leftctrl" => Down(Key.LeftCtrl),
            "rightctrl" => Down(Key.RightCtrl),
            "shift" => Down(Key.LeftShift, Key.RightShift),
            "alt" => Down(Key.LeftAlt, Key.RightAlt),
            "enter" or "numpadenter" => Down(Key.Enter),
            "uparrow" => Down(Key.UpArrow),
            "downarrow" => Down(Key.DownArrow),
            "leftarrow" => Down(Key.LeftArrow),
            "rightarrow" => Down(Key.RightArrow),
            _ => Enum.TryParse<Key>(control, true, out var k) && Down(k)
                 || control.Length == 1 && char.IsDigit(control[0]) && Enum.TryParse<Key>("Digit" + control, out var d) && Down(d),
        };
        return down ? 1f : 0f;
    }
}
