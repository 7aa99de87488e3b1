using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

/// <summary>What the camera image renderer is asked to draw.</summary>
public readonly struct CameraImageRequest
{
    public int Width { get; init; }
    public int Height { get; init; }
    public Pose CameraPose { get; init; }
    public float VerticalFieldOfView { get; init; }
    public VirtualRoom Room { get; init; }
    public double Timestamp { get; init; }
}
