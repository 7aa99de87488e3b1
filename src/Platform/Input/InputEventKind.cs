/*
 * Tells which InputEvent fields count: Key, Button with Position, or Character.
 */
namespace Brimvale.Platform.Input;

public enum InputEventKind { KeyDown, KeyUp, KeyRepeat, ButtonDown, ButtonUp, Text }
