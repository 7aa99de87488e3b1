using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>
/// What a backend that draws pixels offers beyond drawing the frame: cameras rendered on demand, read-back of
/// render textures and of the last finished frame. The null backend has none of it; then render textures and
/// captures read as transparent black while every size, bound and matrix stays right.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Renders one camera now, into its target texture or the screen.</summary>
    void RenderCamera(Engine engine, Camera camera);

    /// <summary>The pixels of a render texture, bottom row first; null when it was never drawn.</summary>
    Color32[]? ReadPixels(RenderTexture texture);

    /// <summary>The last finished frame, bottom row first, with its size; null before the first frame.</summary>
    Color32[]? ReadFrame(out int width, out int height);
}
