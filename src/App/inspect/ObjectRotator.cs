using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>How a pan rotator turns its object.</summary>
public enum RotationType
{
    None = 0,
    FreeRotate = 1,
    /// <summary>Around the up axis only: the vertical part of a pan is ignored.</summary>
    AroundUpAxis = 2,
}

/// <summary>
/// The one-finger pan rotator of its object, around a reference axis, the viewing camera's. Least form: it keeps the
/// sensitivity, rotation type and world-up choice the model manager sets and takes the reference axis, but a pan
/// does not turn the object yet.
/// </summary>
public sealed class ObjectRotator : Component
{
    private bool _hasInitialised;
    private Transform? _referenceAxis;

    public float RotateSensitivity { get; set; } = 10f;
    public bool RotateAroundWorldUp { get; set; }
    public RotationType RotationType { get; set; } = RotationType.FreeRotate;
    public bool HasInitialised => _hasInitialised;
    public Transform? ReferenceAxis => _referenceAxis == null ? null : _referenceAxis;

    /// <summary>Once: takes the current viewing camera as the reference axis.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        var camera = ApplicationManager.Instance.CurrentViewingCamera;
        _referenceAxis = camera != null ? camera.Transform : null;
        _hasInitialised = true;
    }
}
