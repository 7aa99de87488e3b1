using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>
/// Occlusion by the room: requested depth modes, the ones in effect, the device's support and depth from the
/// room's geometry. Depth runs only while the component is enabled, the device supports it and the session
/// tracks; a better mode gives a finer depth picture. The room has no people, so human segmentation yields nothing.
/// </summary>
public sealed class AROcclusionManager : Component
{
    public EnvironmentDepthMode RequestedEnvironmentDepthMode { get; set; }
    public HumanSegmentationDepthMode RequestedHumanSegmentationDepthMode { get; set; }

    public EnvironmentDepthMode CurrentEnvironmentDepthMode
    {
        get
        {
            var d = SimulatedARDevice.Current;
            return d != null && IsActiveAndEnabled && d.Profile.EnvironmentDepthSupported && d.State == ARSessionState.SessionTracking
                ? RequestedEnvironmentDepthMode : EnvironmentDepthMode.Disabled;
        }
    }

    public HumanSegmentationDepthMode CurrentHumanSegmentationDepthMode
    {
        get
        {
            var d = SimulatedARDevice.Current;
            return d != null && IsActiveAndEnabled && d.Profile.HumanSegmentationSupported && d.State == ARSessionState.SessionTracking
                ? RequestedHumanSegmentationDepthMode : HumanSegmentationDepthMode.Disabled;
        }
    }

    /// <summary>Null until the session has tracked.</summary>
    public AROcclusionDescriptor? Descriptor => SimulatedARDevice.Current?.OcclusionDescriptor;

    /// <summary>Size of the depth picture for a mode and a picture aspect (width / height): 80, 160 or 320 pixels on the long side.</summary>
    public static (int width, int height) DepthImageSize(EnvironmentDepthMode mode, float aspect)
    {
        int longSide = mode switch
        {
            EnvironmentDepthMode.Fastest => 80,
            EnvironmentDepthMode.Medium => 160,
            EnvironmentDepthMode.Best => 320,
            _ => 0,
        };
        if (longSide == 0 || aspect <= 0) return (0, 0);
        return aspect >= 1
            ? (longSide, Math.Max(1, (int)MathF.Round(longSide / aspect)))
            : (Math.Max(1, (int)MathF.Round(longSide * aspect)), longSide);
    }

    public bool TryAcquireEnvironmentDepthImage([NotNullWhen(true)] out EnvironmentDepthImage? image)
    {
        image = null;
        var mode = CurrentEnvironmentDepthMode;
        if (mode == EnvironmentDepthMode.Disabled) return false;
        var device = SimulatedARDevice.Require();
        var (w, h) = DepthImageSize(mode, device.Camera.Aspect);
        image = new EnvironmentDepthImage(w, h, device.RenderDepth(w, h));
        return true;
    }

    /// <summary>The depth picture's value at a screen point (pixels, y up); false without depth or where nothing was measured.</summary>
    public bool TryGetEnvironmentDepth(Vector2 screenPoint, out float depth)
    {
        depth = 0;
        if (!TryAcquireEnvironmentDepthImage(out var image)) return false;
        var cam = SimulatedARDevice.Require().Camera;
        int x = Math.Clamp((int)(screenPoint.X / cam.ImageWidth * image.Width), 0, image.Width - 1);
        int y = Math.Clamp((int)(screenPoint.Y / cam.ImageHeight * image.Height), 0, image.Height - 1);
        depth = image[x, y];
        return depth > 0;
    }
}
