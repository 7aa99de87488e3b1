/*
 * Turns an action's bound controls into one Vector2 per evaluation and raises started, performed
 * and canceled as that value becomes active, changes or falls back. InputActionService calls
 * Evaluate, which takes the value from ComputeValue, compares it with the stored state and sends
 * notices through Raise. The map resets that state through OnEnabled and OnDisabled. Single-axis
 * controls and buttons use X alone.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

/// <summary>One action: its bindings, its value this frame and its started, performed and cancelled notices.</summary>
public sealed class InputAction
{
    private readonly List<InputBinding> _bindings = new();
    private Vector2 _value;
    /// <summary>
    /// Remembers that started was raised without a canceled yet, so a held control raises started
    /// once.
    /// </summary>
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
        // Each branch boxes exactly T, because the unboxing cast below fails on any other type;
        // asking for int throws NotSupportedException.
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
        // A control already held then raises started during Enable instead of at the next
        // FrameStart.
        if (InitialStateCheck && service != null) Evaluate(service);
    }

    internal void OnDisabled()
    {
        // Cancels before the value is cleared, so a handler can still read the last value.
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
        // Stored before any notice goes out, so a handler that calls ReadValue gets this
        // evaluation's value.
        _value = value;
        // A button needs X of at least 0.5 in either direction, so 0.3 leaves it up; other types
        // are active on any nonzero X or Y.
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
            // Scroll going from (0, 1) to (0, 2) raises performed again without a new started; an
            // unchanged value raises nothing.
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
        // Handlers are called one by one, so one that throws is logged and the rest still run.
        foreach (Action<CallbackContext> h in handlers.GetInvocationList())
        {
            try { h(new CallbackContext(this, phase)); }
            catch (Exception ex) { Log.Exception(ex, $"Handler of input action {Name} failed"); }
        }
    }

    /// <summary>
    /// The binding with the longest vector wins and a tie keeps the earlier one; with no bindings
    /// the result is zero.
    /// </summary>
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
                // A composite owns the unbroken run of part bindings right after it, so the order
                // of the list matters.
                for (int j = i + 1; j < _bindings.Count && _bindings[j].IsPartOfComposite; j++)
                {
                    float pv = service.ReadControl(_bindings[j].Path).X;
                    // Parts sharing a name keep the larger value: two held keys bound to "up" give
                    // 1, not 2.
                    parts[_bindings[j].Name] = Math.Max(parts.GetValueOrDefault(_bindings[j].Name), pv);
                }
                float P(string n) => parts.GetValueOrDefault(n);
                if (b.Path.Equals("1DAxis", StringComparison.OrdinalIgnoreCase))
                    v = new Vector2(P("positive") - P("negative"), 0);
                else
                {
                    v = new Vector2(P("right") - P("left"), P("up") - P("down"));
                    // Right and up give (1, 1), squared length 2, which is scaled to about (0.71,
                    // 0.71) so that a diagonal is no longer than a straight direction.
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

public enum InputActionType { Button, Value, PassThrough }

public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }
