using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>Access to the current engine's drawing device and its per-engine lists of cameras, renderers and lights.</summary>
public static class Graphics
{
    /// <summary>The current backend's device, or null when it draws no pixels (tests).</summary>
    public static IGraphicsDevice? Device => Engine.HasCurrent ? Engine.Current.Backend as IGraphicsDevice : null;

    internal static (Color32[]? pixels, int width, int height) ReadActiveTarget()
    {
        var rt = RenderTexture.Active;
        var device = Device;
        if (rt != null)
            return (device?.ReadPixels(rt), rt.Width, rt.Height);
        if (device != null)
        {
            var frame = device.ReadFrame(out int w, out int h);
            if (frame != null) return (frame, w, h);
        }
        var display = Engine.HasCurrent ? Engine.Current.Display : null;
        return (null, display?.Width ?? 0, display?.Height ?? 0);
    }
}

/// <summary>Scene-wide lighting settings of the current engine.</summary>
public static class RenderSettings
{
    public static Color AmbientLight { get => RenderWorld.Current.AmbientLight; set => RenderWorld.Current.AmbientLight = value; }
    public static float AmbientIntensity { get => RenderWorld.Current.AmbientIntensity; set => RenderWorld.Current.AmbientIntensity = value; }
}
