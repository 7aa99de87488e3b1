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

/// <summary>
/// One camera picture on the processor. The pixels are drawn when first converted; converting gives 8-bit RGBA,
/// top row first, scaled to the asked size (box filter, no mirroring).
/// </summary>
public sealed class ARCpuImage : IDisposable
{
    private readonly SimulatedARDevice _device;
    private readonly CameraImageRequest _request;
    private byte[]? _pixels;
    private bool _disposed;

    internal ARCpuImage(SimulatedARDevice device, CameraImageRequest request)
    {
        _device = device;
        _request = request;
    }

    public int Width => _request.Width;
    public int Height => _request.Height;
    public double Timestamp => _request.Timestamp;
    public Pose CameraPose => _request.CameraPose;

    /// <summary>The picture as RGBA bytes of outputWidth x outputHeight, top row first.</summary>
    public byte[] ConvertToRgba32(int outputWidth, int outputHeight)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (outputWidth <= 0 || outputHeight <= 0) throw new ArgumentOutOfRangeException(nameof(outputWidth), "The output size must be positive.");
        if (_pixels == null)
        {
            _pixels = new byte[Width * Height * 4];
            _device.FillCameraImage(_request, _pixels);
        }
        if (outputWidth == Width && outputHeight == Height) return (byte[])_pixels.Clone();
        var result = new byte[outputWidth * outputHeight * 4];
        for (int y = 0; y < outputHeight; y++)
        {
            int y0 = y * Height / outputHeight, y1 = Math.Max(y0 + 1, (y + 1) * Height / outputHeight);
            for (int x = 0; x < outputWidth; x++)
            {
                int x0 = x * Width / outputWidth, x1 = Math.Max(x0 + 1, (x + 1) * Width / outputWidth);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = y0; sy < y1 && sy < Height; sy++)
                for (int sx = x0; sx < x1 && sx < Width; sx++)
                {
                    int i = (sy * Width + sx) * 4;
                    r += _pixels[i]; g += _pixels[i + 1]; b += _pixels[i + 2]; a += _pixels[i + 3]; n++;
                }
                int o = (y * outputWidth + x) * 4;
                if (n == 0) continue;
                result[o] = (byte)(r / n); result[o + 1] = (byte)(g / n); result[o + 2] = (byte)(b / n); result[o + 3] = (byte)(a / n);
            }
        }
        return result;
    }

    public void Dispose()
    {
        _disposed = true;
        _pixels = null;
    }
}
