/*
 * Names the mouse buttons; Left is InputEvent's default, so check Kind first.
 */
namespace Brimvale.Platform.Input;

public enum MouseButton { Left, Right, Middle }
