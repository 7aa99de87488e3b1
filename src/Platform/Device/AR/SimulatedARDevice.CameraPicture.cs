/*
 * Captures the camera's view, the room and the time in a request for a CPU image, and fills pixels
 * through the set renderer or, failing that, with grey.
 */
using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

public sealed partial class SimulatedARDevice
{
    // ---- camera picture ----

    internal ARCpuImage AcquireCameraImage() => new(this, new CameraImageRequest
    {
        Width = Camera.ImageWidth,
        Height = Camera.ImageHeight,
        CameraPose = Camera.Pose,
        VerticalFieldOfView = Camera.VerticalFieldOfView,
        Room = Room,
        Timestamp = _time,
    });

    internal void FillCameraImage(in CameraImageRequest request, Span<byte> rgba)
    {
        var renderer = CameraImageRenderer;
        if (renderer != null)
        {
            // If the renderer throws, the grey below overwrites anything it had drawn.
            try { renderer(request, rgba); return; }
            catch (Exception ex) { Log.Exception(ex, "The camera picture could not be drawn"); }
        }
        // Steps by whole pixels of four bytes.
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = 128; rgba[i + 1] = 128; rgba[i + 2] = 128; rgba[i + 3] = 255;
        }
    }
}
