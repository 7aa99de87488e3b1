/*
 * Names two vertical wrap choices; an unset field holds Truncate, the zero value.
 */
namespace Brimvale.Platform.UI;

public enum VerticalWrapMode { Truncate, Overflow }
