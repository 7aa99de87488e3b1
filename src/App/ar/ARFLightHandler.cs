using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// The light of the AR view: the light the device estimates from the camera picture, a fixed light shining from
/// the camera, or the turntable render's own light. Exactly one of the three is on.
/// </summary>
public sealed class ARFLightHandler : Component
{
    public enum LightMode { ARFEstimation = 0, Camera = 1 }

    private const LightEstimation ALL_ESTIMATES = LightEstimation.AmbientIntensity | LightEstimation.AmbientColor
        | LightEstimation.AmbientSphericalHarmonics | LightEstimation.MainLightDirection | LightEstimation.MainLightIntensity;

    // ---- scene data ----
    internal ARCameraManager? _arCameraManager;
    /// <summary>Shows the estimated light's direction.</summary>
    internal Transform? _directionDebugObject;
    internal Light? _estimationLight;
    internal Light? _cameraLight;
    internal Light? _turntableRenderLight;

    private LightMode _currentLightMode = LightMode.Camera;
    private bool _inTurntableRenderMode;
    private bool _listening;

    public LightMode CurrentLightMode => _currentLightMode;
    public bool InTurntableRenderMode => _inTurntableRenderMode;

    /// <summary>The light in use: the turntable light in turntable render, else the camera light or the estimation light.</summary>
    public Light? CurrentLight => _inTurntableRenderMode ? _turntableRenderLight
        : _currentLightMode == LightMode.Camera ? _cameraLight : _estimationLight;

    /// <summary>All lights off, the device asked for every estimate or for none, then the mode's light on.</summary>
    public void SetLightEstimationMode(LightMode mode)
    {
        SetLightEnabled(_estimationLight!, false);
        SetLightEnabled(_cameraLight!, false);
        SetLightEnabled(_turntableRenderLight!, false);
        if (mode != LightMode.ARFEstimation)
        {
            Required(_arCameraManager).RequestedLightEstimation = LightEstimation.None;
            Listen(false);
        }
        else
        {
            Required(_arCameraManager).RequestedLightEstimation = ALL_ESTIMATES;
            Listen(true);
        }
        _currentLightMode = mode;
        SetLightEnabled(CurrentLight!, true);
    }

    public void SetTurntableRenderModeEnabled(bool enabled)
    {
        _inTurntableRenderMode = enabled;
        SetLightEstimationMode(_currentLightMode);
    }

    private static void SetLightEnabled(Light light, bool enabled)
    {
        light.Enabled = enabled;
        if (enabled) light.SceneObject.SetActive(true);
    }

    private void Listen(bool listen)
    {
        if (_arCameraManager == null || listen == _listening) return;
        if (listen) _arCameraManager.FrameReceived += OnCameraFrameReceived;
        else _arCameraManager.FrameReceived -= OnCameraFrameReceived;
        _listening = listen;
    }

    protected override void OnDestroy() => Listen(false);

    /// <summary>Each present value of the frame's estimate goes to the estimation light.</summary>
    private void OnCameraFrameReceived(ARCameraFrameEventArgs args)
    {
        var estimate = args.LightEstimation;
        var light = _estimationLight!;
        if (estimate.AverageBrightness is { } brightness) light.Intensity = brightness;
        if (estimate.AverageColourTemperature is { } kelvin) light.ColorTemperature = kelvin;
        if (estimate.ColourCorrection is { } colour) light.Color = colour;
        if (estimate.MainLightDirection is { } direction && direction.LengthSquared() > 1e-12f)
        {
            var rotation = MathX.LookRotation(direction, Vector3.UnitY);
            light.Transform.Rotation = rotation;
            Required(_directionDebugObject).Rotation = rotation;
        }
    }
}
