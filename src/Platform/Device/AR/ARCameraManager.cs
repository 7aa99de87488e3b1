using System.Diagnostics.CodeAnalysis;

namespace Brimvale.Platform.AR;

/// <summary>
/// The AR camera component: it puts its object at the device camera's pose while the session tracks (it holds the
/// last tracked pose while tracking is lost), raises a frame event with the light estimate each frame the session
/// runs, and hands out the latest camera picture.
/// </summary>
public sealed class ARCameraManager : Component
{
    /// <summary>The light estimate kinds the simulated device measures.</summary>
    public const LightEstimation MEASURED_KINDS = LightEstimation.AmbientIntensity | LightEstimation.AmbientColor | LightEstimation.MainLightDirection;

    public LightEstimation RequestedLightEstimation { get; set; }
    /// <summary>The requested kinds the device fills in.</summary>
    public LightEstimation CurrentLightEstimation => RequestedLightEstimation & MEASURED_KINDS;
    /// <summary>When true (the default) the object follows the device's tracked pose.</summary>
    public bool FollowsDevicePose { get; set; } = true;

    public event Action<ARCameraFrameEventArgs>? FrameReceived;

    /// <summary>The device camera (pose, field of view, picture size) that the view should match.</summary>
    public DeviceCamera DeviceCamera => SimulatedARDevice.Require().Camera;
    public float VerticalFieldOfView => DeviceCamera.VerticalFieldOfView;

    /// <summary>The latest camera picture while the session runs; dispose it when done.</summary>
    public bool TryAcquireLatestCpuImage([NotNullWhen(true)] out ARCpuImage? image)
    {
        image = null;
        var device = SimulatedARDevice.Current;
        if (device == null || !device.IsSessionRunning || !IsActiveAndEnabled) return false;
        image = device.AcquireCameraImage();
        return true;
    }

    protected override void Awake()
    {
        var device = SimulatedARDevice.Current;
        if (device == null) Log.Warning("ARCameraManager: no AR device is installed.");
        else device.Register(this);
    }

    protected override void OnDestroy() => SimulatedARDevice.Current?.Unregister(this);

    internal void Sync(SimulatedARDevice device)
    {
        if (!IsActiveAndEnabled) return;
        if (FollowsDevicePose && device.State == ARSessionState.SessionTracking)
        {
            Transform.Position = device.Camera.Position;
            Transform.Rotation = device.Camera.Rotation;
        }
        if (!device.IsSessionRunning) return;
        var args = new ARCameraFrameEventArgs { LightEstimation = device.EstimateLight(RequestedLightEstimation), Timestamp = device.Time };
        try { FrameReceived?.Invoke(args); }
        catch (Exception ex) { Log.Exception(ex, "A camera frame handler failed"); }
    }
}
