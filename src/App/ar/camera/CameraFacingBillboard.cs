/*
 * Rotates its object in LateUpdate to face the viewing camera, which it re-reads each frame; the
 * change event subscribed in Start updates the same remembered camera transform, and OnDestroy
 * unsubscribes.
 */
using System.Numerics;
using Brimvale.Platform;

namespace XR.AR;

/// <summary>Turns its object, after every frame's updates, so that its front faces the viewing camera.</summary>
public sealed class CameraFacingBillboard : Component
{
    private Transform? _camera;
    private Vector3 _upDirection = Vector3.UnitY;
    private ApplicationManager? _appManager;

    protected override void Start()
    {
        _upDirection = Vector3.UnitY;
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += OnViewingCameraChanged;
        if (_appManager.CurrentViewingCamera is { } camera) _camera = camera.Transform;
    }

    protected override void OnDestroy()
    {
        // The field is still null if Start never ran, so there is nothing to unsubscribe.
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnViewingCameraChanged;
    }

    private void OnViewingCameraChanged(Camera? camera)
    {
        if (camera != null) _camera = camera.Transform;
    }

    protected override void LateUpdate()
    {
        // With no live viewing camera, the last remembered one stays in use until it is destroyed.
        if ((_appManager ?? ApplicationManager.Instance).CurrentViewingCamera is { } viewing && !viewing.IsDestroyed) _camera = viewing.Transform;
        if (_camera is null || _camera.IsDestroyed) return;
        var own = Transform.Position;
        // forward points away from the camera, so the front faces it
        var away = own - (_camera.Position - own) - own;
        // Within a millionth of a unit of the camera there is no usable direction, so the previous
        // rotation stays.
        if (away.LengthSquared() < 1e-12f) return;
        Transform.Rotation = MathX.LookRotation(away, _upDirection);
    }
}
