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
/// Turns its object with a one-finger pan around a reference axis, the viewing camera's. Its enabled flag switches
/// the turning on and off; the model manager sets its sensitivity, its rotation type and whether it turns around
/// world up instead.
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
