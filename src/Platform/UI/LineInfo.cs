using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.UI;

public struct LineInfo
{
    public int FirstChar;
    /// <summary>One past the last character of the line (the break character included).</summary>
    public int EndChar;
    public float Top;
    public float Height;
    public float Baseline;
    public float Width;
    public float X;
}
