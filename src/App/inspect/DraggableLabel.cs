using System.Numerics;
using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>
/// A label that follows the finger along the gaze ray at the distance where it was picked up, kept as an offset
/// from the position it tracks.
/// </summary>
public abstract class DraggableLabel : Component
{
    protected ModelInteractionManager? _interactionManager;
    protected Vector3 _currentOffset;
    protected Vector3 _initialGrabPoint;
    protected Vector3 _currentGrabPoint;
    protected Vector3 _initialPointerPosition;
    protected Vector3 _currentPointerPosition;
    protected float _pointerDistance;
    protected bool _beingGrabbed;

    public Vector3 CurrentOffset => _currentOffset;
    public bool BeingGrabbed => _beingGrabbed;

    /// <summary>The position the label is kept at an offset from.</summary>
    public virtual Vector3 TrackedPosition => Vector3.Zero;

    /// <summary>Takes the selection manager when the object is created.</summary>
    protected override void Awake() => _interactionManager = ModelInteractionManager.Instance;

    protected override void Update()
    {
        if (_beingGrabbed) GrabModifyOffset();
        UpdatePosition();
    }

    /// <summary>Places the label from the tracked position and the current offset.</summary>
    public abstract void UpdatePosition();

    /// <summary>Picks the label up at the current gaze distance.</summary>
    public void StartDraggableInteraction()
    {
        var selection = Selection;
        if (selection == null) return;
        _pointerDistance = selection.GazeHitDistance;
        _initialGrabPoint = _currentGrabPoint = _initialPointerPosition = selection.Origin + selection.GazeDirection * _pointerDistance;
        _beingGrabbed = true;
    }

    public void EndDraggableInteraction() => _beingGrabbed = false;

    /// <summary>The offset moves by the grab point's displacement along the current gaze ray.</summary>
    public void GrabModifyOffset()
    {
        var selection = Selection;
        if (selection == null) return;
        _currentPointerPosition = selection.Origin + selection.GazeDirection * _pointerDistance;
        var newGrabPoint = _currentPointerPosition + _initialGrabPoint - _initialPointerPosition;
        var tracked = TrackedPosition;
        _currentOffset += (newGrabPoint - tracked) - (_currentGrabPoint - tracked);
        _currentGrabPoint = newGrabPoint;
    }

    private ModelInteractionManager? Selection
    {
        get
        {
            if (_interactionManager == null) _interactionManager = ModelInteractionManager.Instance;
            return _interactionManager == null ? null : _interactionManager;
        }
    }
}
