namespace Pelorin.ImageMarkup;

/// <summary>What a finger does on the markup: paint with the pen, paint with the highlighter, or place stamps.</summary>
public enum MarkupMode
{
    Pen = 0,
    Highlight = 1,
    Stamp = 2,
}
