/*
 * Carries an action and the phase fixed at construction, so a handler can test the phase and read
 * the value from one argument.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

/// <summary>What a handler of an action notice receives.</summary>
public readonly struct CallbackContext
{
    public InputAction Action { get; }
    public InputActionPhase Phase { get; }
    internal CallbackContext(InputAction action, InputActionPhase phase) { Action = action; Phase = phase; }
    public bool Started => Phase == InputActionPhase.Started;
    public bool Performed => Phase == InputActionPhase.Performed;
    public bool Canceled => Phase == InputActionPhase.Canceled;
    /// <summary>
    /// Asks the action at the moment of the call; unlike the phase, no value is stored here.
    /// </summary>
    public T ReadValue<T>() where T : struct => Action.ReadValue<T>();
}
