namespace Brimvale.Platform.AR;

public readonly struct ARCameraFrameEventArgs
{
    public ARLightEstimationData LightEstimation { get; init; }
    /// <summary>Device clock at the frame, seconds.</summary>
    public double Timestamp { get; init; }
}
