using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

public sealed partial class SimulatedARDevice
{
    private (CameraView view, int w, int h, float[] depth)? _depthCache;

    // ---- depth ----

    /// <summary>Depth of the room along the view direction through a viewport point; false when nothing is in range.</summary>
    public bool TryMeasureDepth(Vector2 viewport, out float depth)
    {
        var ray = Camera.ViewportPointToRay(viewport);
        depth = 0;
        if (!Room.Raycast(ray, out var hit, Profile.MaxDepth)) return false;
        depth = hit.Distance * Vector3.Dot(ray.Direction, Camera.Forward);
        return depth > 0;
    }

    /// <summary>
    /// A depth picture of the room, row 0 at the bottom; 0 where nothing is in range. The room stands still, so the
    /// picture is measured again only when the camera's view changes.
    /// </summary>
    public float[] RenderDepth(int width, int height)
    {
        var view = CameraView.Of(Camera);
        if (_depthCache is { } c && c.view == view && c.w == width && c.h == height) return c.depth;
        var depth = new float[width * height];
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
            depth[y * width + x] = TryMeasureDepth(new Vector2((x + 0.5f) / width, (y + 0.5f) / height), out float d) ? d : 0f;
        _depthCache = (view, width, height, depth);
        return depth;
    }
}
