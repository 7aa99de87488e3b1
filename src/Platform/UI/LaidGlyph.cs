using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>One drawn character: its position is the pen on the baseline, in text space (x right, y down from the box top).</summary>
public struct LaidGlyph
{
    public int Codepoint;
    public Font Font;
    public float Size;
    public float X;
    public float Baseline;
    public Color Color;
    public bool Italic;
    public bool Underline;
    public float Advance;
    /// <summary>The character's index in the displayed text.</summary>
    public int CharIndex;
}
