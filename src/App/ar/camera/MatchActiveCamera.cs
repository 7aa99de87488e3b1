using Brimvale.Platform;

namespace XR.AR;

/// <summary>
/// Keeps the camera on its own object glued to the viewing camera (the AR camera, or the turntable camera in the
/// turntable render): a child of it at its origin with its field of view and clip planes, on exactly while there
/// is a viewing camera, and back under its own parent without one.
/// </summary>
public sealed class MatchActiveCamera : Component
{
    private ApplicationManager? _appManager;
    private DisplayManager? _displayManager;
    private Transform? _originalParent;
    private Camera? _thisCamera;
    private bool _hasInitialised;

    protected override void Start()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _originalParent = Transform.Parent;
        _thisCamera = GetComponent<Camera>();
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += OnViewingCameraChanged;
        _displayManager = Require<DisplayManager>();
        _displayManager.DisplayChanged += OnDisplayChanged;
        Match();
    }

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= OnViewingCameraChanged;
        if (_displayManager is not null && !_displayManager.IsDestroyed) _displayManager.DisplayChanged -= OnDisplayChanged;
    }

    private void OnViewingCameraChanged(Camera? camera) => Match();

    private void OnDisplayChanged(DisplayOrientation orientation) => Match();

    private void Match()
    {
        var viewing = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
        bool present = viewing != null && !viewing.IsDestroyed;
        if (_thisCamera != null) _thisCamera.Enabled = present;
        if (!present)
        {
            if (_originalParent is null || !_originalParent.IsDestroyed) Transform.SetParent(_originalParent, false);
            return;
        }
        Transform.SetParent(viewing!.Transform, false);
        EngineHelpers.ResetAllValues(Transform);
        if (_thisCamera == null) return;
        _thisCamera.FieldOfView = viewing.FieldOfView;
        _thisCamera.NearClipPlane = viewing.NearClipPlane;
        _thisCamera.FarClipPlane = viewing.FarClipPlane;
    }
}
