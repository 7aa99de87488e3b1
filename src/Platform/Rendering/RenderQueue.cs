namespace Brimvale.Platform;

/// <summary>Render queue values: opaque geometry draws before the transparent queue (above 2500).</summary>
public static class RenderQueue
{
    public const int BACKGROUND = 1000;
    public const int GEOMETRY = 2000;
    public const int ALPHA_TEST = 2450;
    public const int TRANSPARENT_LIMIT = 2500;
    public const int TRANSPARENT = 3000;
    public const int OVERLAY = 4000;
}
