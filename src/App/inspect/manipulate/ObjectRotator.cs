using XR;
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// Turns its object with one-finger pans: a horizontal pan about the vertical axis (the poster's up axis in poster
/// tracking, world up when asked, else the reference's up axis), a vertical pan about the reference's right axis.
/// The reference is the viewing camera unless another one is given. Pans turn the object only while it is enabled.
/// </summary>
public sealed class ObjectRotator : Component
{
    internal bool _referenceAxisAlwaysCurrentCamera = true;
    private float _rotateSensitivity = 3f;
    private Transform? _referenceAxisTransform;
    private RotationType _rotationType = RotationType.FreeRotate;
    private bool _rotateAroundWorldUp;
    private bool _inverted;
    private InputManager? _input;
    private ApplicationManager? _appManager;
    private bool _hasInitialised;

    public float RotateSensitivity { get => _rotateSensitivity; set => _rotateSensitivity = value; }
    public bool RotateAroundWorldUp { get => _rotateAroundWorldUp; set => _rotateAroundWorldUp = value; }
    public RotationType RotationType { get => _rotationType; set => _rotationType = value; }
    public bool Inverted { get => _inverted; set => _inverted = value; }
    public bool HasInitialised => _hasInitialised;

    [OptionalSceneData("run-time state: taken from the viewing camera when the rotator starts")]
    public Transform? ReferenceAxisTransform
    {
        get => _referenceAxisTransform == null ? null : _referenceAxisTransform;
        set => _referenceAxisTransform = value;
    }

    /// <summary>The same as <see cref="ReferenceAxisTransform"/>.</summary>
    public Transform? ReferenceAxis => ReferenceAxisTransform;

    protected override void Awake() => Initialise();

    /// <summary>Once: listens to pans and, when it follows the viewing camera, to camera changes.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _input = Require<InputManager>();
        _input.InputPan += OnInputPan;
        _appManager = ApplicationManager.Instance;
        if (_referenceAxisAlwaysCurrentCamera) _appManager.CurrentViewingCameraChanged += OnCurrentViewingCameraChanged;
        var camera = _appManager.CurrentViewingCamera;
        if (camera != null) _referenceAxisTransform = camera.Transform;
    }

    protected override void OnDestroy()
    {
        if (!_hasInitialised) return;
        if (_input != null) _input.InputPan -= OnInputPan;
        if (_appManager != null && _referenceAxisAlwaysCurrentCamera) _appManager.CurrentViewingCameraChanged -= OnCurrentViewingCameraChanged;
    }

    public void OnCurrentViewingCameraChanged(Camera? camera) => _referenceAxisTransform = camera != null ? camera.Transform : null;

    public void OnInputPan(Vector2 pan) => RotateObject(new Vector3(pan.X * _rotateSensitivity, pan.Y * _rotateSensitivity, 0));

    /// <summary>About the vertical axis by −x (+x inverted), then about the reference's right axis by y (−y inverted; none when turning about the up axis only).</summary>
    public void RotateObject(Vector3 rotation)
    {
        if (!Enabled) return;
        var reference = ReferenceAxisTransform;
        if (reference == null)
        {
            var camera = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
            reference = camera != null ? camera.Transform : null;
        }
        if (reference == null) return;
        Vector3 vertical;
        var poster = (_appManager ?? ApplicationManager.Instance).CurrentARMode == ARMode.ARFPosterTracking
            ? Require<ARFModelManager>().PosterTrackingRoot : null;
        if (poster != null) vertical = poster.Transform.Up;
        else if (_rotateAroundWorldUp) vertical = Vector3.UnitY;
        else vertical = reference.Up;
        float sign = _inverted ? -1f : 1f;
        var position = Transform.Position;
        Transform.RotateAround(position, vertical, -rotation.X * sign);
        float vertical2 = _rotationType == RotationType.AroundUpAxis ? 0f : rotation.Y * sign;
        if (vertical2 != 0) Transform.RotateAround(position, reference.Right, vertical2);
    }
}
