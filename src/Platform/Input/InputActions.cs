/*
 * Names the kinds of action and the phases an action reports.
 */
using System.Numerics;
using System.Text.Json;

namespace Brimvale.Platform.Input;

public enum InputActionType { Button, Value, PassThrough }
public enum InputActionPhase { Disabled, Waiting, Started, Performed, Canceled }
