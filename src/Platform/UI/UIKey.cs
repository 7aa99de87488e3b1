/*
 * Lists editing, navigation, letter and modifier keys, with left and right modifiers kept apart.
 */
namespace Brimvale.Platform.UI;

public enum UIKey
{
    Backspace, Delete, Left, Right, Up, Down, Home, End, PageUp, PageDown, Enter, KeypadEnter, Escape, Tab,
    A, C, V, X, Z, LeftShift, RightShift, LeftControl, RightControl,
}
