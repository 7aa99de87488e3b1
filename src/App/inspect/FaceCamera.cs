using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>Keeps its object turned like the viewing camera, following each change of the viewing camera.</summary>
public sealed class FaceCamera : Component
{
    private Transform? _camera;
    private ApplicationManager? _appManager;

    public Transform? TargetCamera => _camera == null ? null : _camera;

    protected override void Start()
    {
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += SetTargetCamera;
        SetTargetCamera(_appManager.CurrentViewingCamera);
    }

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= SetTargetCamera;
    }

    /// <summary>None forgets the camera.</summary>
    public void SetTargetCamera(Camera? camera) => _camera = camera != null ? camera.Transform : null;

    protected override void Update()
    {
        var camera = TargetCamera;
        if (camera != null) Transform.Rotation = camera.Rotation;
    }
}
