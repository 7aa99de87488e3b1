using System.Numerics;
using Brimvale.Platform;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// Points the aim constraint beside it at the viewing camera, with the camera as its up object, optionally turned
/// half way round about y so that a text reads the right way; it follows changes of the viewing camera.
/// </summary>
public sealed class AimConstraintCameraHandler : Component
{
    // ---- scene data ----
    internal bool _requestYFlip = true;

    private BaseModelManager? _currentModelManager;
    private AimConstraint? _aimConstraint;
    private Transform? _camera;
    private bool _yFlipEnabled;
    private Vector3 _yFlipRotationOffset = new(0, 180, 0);
    private bool _hasInitialised;
    private ApplicationManager? _appManager;

    public bool YFlipEnabled => _yFlipEnabled;
    public Transform? TargetCamera => _camera == null ? null : _camera;

    protected override void Awake() => Initialise();

    /// <summary>Once: takes the model manager and the constraint, follows the detection state and the viewing camera, and activates the constraint.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _currentModelManager = Require<ARCommonManager>().CurrentModelManager;
        _aimConstraint = Require<AimConstraint>();
        Required(_aimConstraint).RotationAtRest = Vector3.Zero;
        if (_currentModelManager != null)
        {
            _currentModelManager.DetectModelStateChanged += OnDetectModelStateChanged;
            OnDetectModelStateChanged(_currentModelManager.CurrentState);
        }
        else OnDetectModelStateChanged(DetectModelState.NotTracking);
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCameraChanged += SetTargetCamera;
        var camera = _appManager.CurrentViewingCamera;
        if (camera != null) SetTargetCamera(camera);
        SetYFlipEnabled(_requestYFlip);
        Required(_aimConstraint).ConstraintActive = true;
    }

    public void OnDetectModelStateChanged(DetectModelState state)
    {
        if (_currentModelManager is ARFModelManager)
        {
            Required(_aimConstraint).WorldUp = AimConstraint.WorldUpType.SceneUp;
        }
        else Log.Error("Unhandled Model Manager type");
    }

    /// <summary>None forgets the camera and switches the constraint off; a camera becomes its first source and its up object.</summary>
    public void SetTargetCamera(Camera? camera)
    {
        if (camera == null)
        {
            _camera = null;
            Required(_aimConstraint).Enabled = false;
            return;
        }
        _camera = camera.Transform;
        Required(_aimConstraint).Enabled = true;
        var source = new ConstraintSource(_camera, 1f);
        if (_aimConstraint.SourceCount > 0) _aimConstraint.SetSource(0, source);
        else _aimConstraint.AddSource(source);
        _aimConstraint.WorldUpObject = _camera;
    }

    public void SetYFlipEnabled(bool enabled)
    {
        Required(_aimConstraint).RotationOffset = enabled ? _yFlipRotationOffset : Vector3.Zero;
        _yFlipEnabled = enabled;
    }

    protected override void LateUpdate()
    {
        if (TargetCamera == null && _appManager?.CurrentViewingCamera is { } camera) SetTargetCamera(camera);
        if (_requestYFlip != _yFlipEnabled) SetYFlipEnabled(_requestYFlip);
    }

    protected override void OnDestroy()
    {
        if (_currentModelManager is not null) _currentModelManager.DetectModelStateChanged -= OnDetectModelStateChanged;
        if (_appManager != null) _appManager.CurrentViewingCameraChanged -= SetTargetCamera;
    }
}
