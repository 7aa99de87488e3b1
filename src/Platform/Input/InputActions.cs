using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

public enum InputActionType { Button, Value, PassThrough }
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }

/// <summary>What a handler of an action notice receives.</summary>
public readonly struct CallbackContext
{
    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    internal CallbackContext(InputAction action, InputActionPhase phase) { Action = action; Phase = phase; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;
    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();
}

public sealed class InputBinding
{
    public string Name { get; init; } = "";
    public string Id { get; init; } = "";
    public string Path { get; init; } = "";
    public string Action { get; init; } = "";
    public string Groups { get; init; } = "";
    public bool IsComposite { get; init; }
    public bool IsPartOfComposite { get; init; }
    public override string ToString() => Path;
}

/// <summary>One action: its bindings, its value this frame and its started, performed and cancelled notices.</summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new();
    private Vector2 _value;
    private bool _active;
    public string Name { get; }
    public string Id { get; }
    public InputActionType Type { get; }
    public string ExpectedControlType { get; }
    public bool InitialStateCheck { get; }
    public InputActionMap Map { get; }
    public IReadOnlyList<InputBinding> Bindings => _bindings;
    public bool Enabled => Map.Enabled;
    public InputActionPhase Phase { get; private set; } = InputActionPhase.Disabled;

    public event Action<CallbackContext>? started;
    public event Action<CallbackContext>? performed;
    public event Action<CallbackContext>? canceled;

    internal InputAction(InputActionMap map, string name, string id, InputActionType type, string expected, bool initialStateCheck)
    {
        Map = map; Name = name; Id = id; Type = type; ExpectedControlType = expected; InitialStateCheck = initialStateCheck;
    }

    internal void AddBinding(InputBinding b) => _bindings.Add(b);

    public T ReadValue<T>() where T : struct
    {
        object v = typeof(T) == typeof(Vector2) ? _value : typeof(T) == typeof(float) ? _value.X
            : typeof(T) == typeof(bool) ? _value.X >= 0.5f : throw new NotSupportedException($"{typeof(T)} is not a value an action gives.");
        return (T)v;
    }

    public bool IsPressed() => Enabled && MathF.Abs(_value.X) >= 0.5f;
    public bool WasPressedThisFrame { get; private set; }
    public bool WasReleasedThisFrame { get; private set; }

    internal void OnEnabled(InputActionService? service)
    {
        Phase = InputActionPhase.Waiting;
        _active = false;
        _value = Vector2.Zero;
        if (InitialStateCheck && service != null) Evaluate(service);
    }

    internal void OnDisabled()
    {
        if (_active) Raise(canceled, InputActionPhase.Canceled);
        _active = false;
        _value = Vector2.Zero;
        Phase = InputActionPhase.Disabled;
    }

    internal void Evaluate(InputActionService service)
    {
        WasPressedThisFrame = WasReleasedThisFrame = false;
        var value = ComputeValue(service);
        var old = _value;
        _value = value;
        bool nonZero = Type == InputActionType.Button ? MathF.Abs(value.X) >= 0.5f : value != Vector2.Zero;
        if (nonZero && !_active)
        {
            _active = true;
            WasPressedThisFrame = true;
            Raise(started, InputActionPhase.Started);
            Raise(performed, InputActionPhase.Performed);
        }
        else if (nonZero && _active && Type != InputActionType.Button && value != old)
        {
            Raise(performed, InputActionPhase.Performed);
        }
        else if (!nonZero && _active)
        {
            _active = false;
            WasReleasedThisFrame = true;
            Raise(canceled, InputActionPhase.Canceled);
            Phase = InputActionPhase.Waiting;
        }
    }

    private void Raise(Action<CallbackContext>? handlers, InputActionPhase phase)
    {
        Phase = phase;
        if (handlers == null) return;
        foreach (Action<CallbackContext> h in handlers.GetInvocationList())
        {
            try { h(new CallbackContext(this, phase)); }
            catch (Exception ex) { Log.Exception(ex, $"Handler of input action {Name} failed"); }
        }
    }

    private Vector2 ComputeValue(InputActionService service)
    {
        Vector2 best = Vector2.Zero;
        for (int i = 0; i < _bindings.Count; i++)
        {
            var b = _bindings[i];
            if (b.IsPartOfComposite) continue;
            Vector2 v;
            if (b.IsComposite)
            {
                var parts = new Dictionary<string, float>(StringComparer.OrdinalIgnoreCase);
                for (int j = i + 1; j < _bindings.Count && _bindings[j].IsPartOfComposite; j++)
                {
                    float pv = service.ReadControl(_bindings[j].Path).X;
                    parts[_bindings[j].Name] = Math.Max(parts.GetValueOrDefault(_bindings[j].Name), pv);
                }
                float P(string n) => parts.GetValueOrDefault(n);
                if (b.Path.Equals("1DAxis", StringComparison.OrdinalIgnoreCase))
                    v = new Vector2(P("positive") - P("negative"), 0);
                else
                {
                    v = new Vector2(P("right") - P("left"), P("up") - P("down"));
                    if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
                }
            }
            else v = service.ReadControl(b.Path);
            if (v.LengthSquared() > best.LengthSquared()) best = v;
        }
        return best;
    }

    public override string ToString() => $"{Map.Name}/{Name}";
}

public sealed class InputActionMap
{
    private readonly List<InputAction> _actions = new();
    public string Name { get; }
    public string Id { get; }
    public InputActionAsset Asset { get; }
    public bool Enabled { get; private set; }
    public IReadOnlyList<InputAction> Actions => _actions;

    internal InputActionMap(InputActionAsset asset, string name, string id) { Asset = asset; Name = name; Id = id; }
    internal void Add(InputAction a) => _actions.Add(a);

    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        var a = _actions.FirstOrDefault(x => string.Equals(x.Name, nameOrId, StringComparison.OrdinalIgnoreCase) || x.Id == nameOrId);
        if (a == null && throwIfNotFound) throw new ArgumentException($"No action \"{nameOrId}\" in map \"{Name}\".");
        return a;
    }

    public void Enable()
    {
        if (Enabled) return;
        Enabled = true;
        var service = Engine.HasCurrent ? Engine.Current.GetSystem<InputActionService>() : null;
        service?.Track(this);
        foreach (var a in _actions) a.OnEnabled(service);
    }

    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        foreach (var a in _actions) a.OnDisabled();
        if (Engine.HasCurrent) Engine.Current.GetSystem<InputActionService>()?.Untrack(this);
    }
}

/// <summary>An input-action set read from its JSON form: maps of actions with their bindings.</summary>
public sealed class InputActionAsset : IDisposable
{
    private readonly List<InputActionMap> _maps = new();
    public string Name { get; private set; } = "";
    public IReadOnlyList<InputActionMap> ActionMaps => _maps;
    public string? BindingMask { get; set; }
    public IReadOnlyList<object>? Devices { get; set; }

    public static InputActionAsset FromJson(string json)
    {
        var asset = new InputActionAsset();
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        asset.Name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (!root.TryGetProperty("maps", out var maps) || maps.ValueKind != JsonValueKind.Array)
            throw new FormatException("An input-action set needs a \"maps\" list.");
        foreach (var m in maps.EnumerateArray())
        {
            var map = new InputActionMap(asset, Str(m, "name"), Str(m, "id"));
            if (m.TryGetProperty("actions", out var actions))
                foreach (var a in actions.EnumerateArray())
                {
                    var type = Str(a, "type") switch
                    {
                        "Value" => InputActionType.Value,
                        "PassThrough" => InputActionType.PassThrough,
                        _ => InputActionType.Button,
                    };
                    bool check = a.TryGetProperty("initialStateCheck", out var c) && c.ValueKind == JsonValueKind.True;
                    map.Add(new InputAction(map, Str(a, "name"), Str(a, "id"), type, Str(a, "expectedControlType"), check));
                }
            if (m.TryGetProperty("bindings", out var bindings))
                foreach (var b in bindings.EnumerateArray())
                {
                    var binding = new InputBinding
                    {
                        Name = Str(b, "name"), Id = Str(b, "id"), Path = Str(b, "path"), Action = Str(b, "action"),
                        Groups = Str(b, "groups"),
                        IsComposite = b.TryGetProperty("isComposite", out var ic) && ic.ValueKind == JsonValueKind.True,
                        IsPartOfComposite = b.TryGetProperty("isPartOfComposite", out var ip) && ip.ValueKind == JsonValueKind.True,
                    };
                    var action = map.FindAction(binding.Action);
                    if (action == null) throw new FormatException($"A binding names the unknown action \"{binding.Action}\".");
                    action.AddBinding(binding);
                }
            asset._maps.Add(map);
        }
        return asset;
    }

    private static string Str(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    public InputActionMap? FindActionMap(string name, bool throwIfNotFound = false)
    {
        var m = _maps.FirstOrDefault(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase) || x.Id == name);
        if (m == null && throwIfNotFound) throw new ArgumentException($"No action map \"{name}\" in \"{Name}\".");
        return m;
    }

    /// <summary>An action by "Map/Action", by name or by id.</summary>
    public InputAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        InputAction? found = null;
        int slash = nameOrId.IndexOf('/');
        if (slash > 0) found = FindActionMap(nameOrId[..slash])?.FindAction(nameOrId[(slash + 1)..]);
        else
            foreach (var m in _maps)
                if ((found = m.FindAction(nameOrId)) != null) break;
        if (found == null && throwIfNotFound) throw new ArgumentException($"No action \"{nameOrId}\" in \"{Name}\".");
        return found;
    }

    public IEnumerable<InputAction> AllActions => _maps.SelectMany(m => m.Actions);
    public IEnumerable<InputBinding> Bindings => AllActions.SelectMany(a => a.Bindings);
    public void Enable() { foreach (var m in _maps) m.Enable(); }
    public void Disable() { foreach (var m in _maps) m.Disable(); }
    public void Dispose() => Disable();
}

/// <summary>Evaluates the enabled action maps each frame from the keyboard, mouse and touches.</summary>
public sealed class InputActionService : IEngineSystem
{
    private readonly List<InputActionMap> _maps = new();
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
        foreach (var map in _maps.ToArray())
            if (map.Enabled)
                foreach (var a in map.Actions) a.Evaluate(this);
    }

    /// <summary>The value of a control path such as "&lt;Keyboard&gt;/tab" or "&lt;Mouse&gt;/scroll/y".</summary>
    public Vector2 ReadControl(string path)
    {
        var p = path.Trim();
        int close = p.IndexOf('>');
        if (!p.StartsWith('<') || close < 0) return Vector2.Zero;
        string device = p[1..close].ToLowerInvariant();
        string control = p[(close + 1)..].TrimStart('/').ToLowerInvariant();
        switch (device)
        {
            case "keyboard":
                return new Vector2(KeyValue(control), 0);
            case "mouse":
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

    private float KeyValue(string control)
    {
        bool Down(params Key[] keys) => keys.Any(_devices.IsKeyDown);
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

/// <summary>Static access to the current host's input.</summary>
public static class InputSystem
{
    /// <summary>Adds keyboard and mouse, touches and input actions to an engine, in that order.</summary>
    public static (InputDevices devices, TouchService touches, InputActionService actions) Install(Engine engine, IDeviceFeed? devicesFeed, ITouchFeed? touchFeed = null)
    {
        var devices = new InputDevices { Feed = devicesFeed };
        var touches = new TouchService { Feed = touchFeed ?? new MouseTouchFeed(devices) };
        var actions = new InputActionService(devices, touches);
        engine.AddSystem(devices);
        engine.AddSystem(touches);
        engine.AddSystem(actions);
        return (devices, touches, actions);
    }

    public static InputDevices? Devices => Engine.HasCurrent ? Engine.Current.GetSystem<InputDevices>() : null;
    public static TouchService? Touches => Engine.HasCurrent ? Engine.Current.GetSystem<TouchService>() : null;
}
