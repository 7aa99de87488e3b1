/*
 * Four font styles, with Normal as the zero, default value.
 */
namespace Brimvale.Platform.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }
