/*
 * Lists four directions and None; Left is 0, hence the default value.
 */
namespace Brimvale.Platform.UI;

public enum MoveDirection { Left, Up, Right, Down, None }
