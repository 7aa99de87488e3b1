using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>A depth picture: metres along the view direction, row 0 at the bottom, 0 where nothing was measured.</summary>
public sealed class EnvironmentDepthImage
{
    public int Width { get; }
    public int Height { get; }
    public float[] Depths { get; }
    public EnvironmentDepthImage(int width, int height, float[] depths) { Width = width; Height = height; Depths = depths; }
    public float this[int x, int y] => Depths[y * Width + x];
}
