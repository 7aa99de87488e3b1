/*
 * Two horizontal wrap choices, with Wrap as the zero, default value.
 */
namespace Brimvale.Platform.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
