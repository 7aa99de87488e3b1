using System.Numerics;
using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>
/// The bounding-box manipulator placed with the model manager: it encloses a root object, reports the end of a
/// drag and a drop onto a surface, and can be moved from inside by a viewer standing within its handle.
/// </summary>
public sealed class ManipulationBox : Component
{
    /// <summary>The box's handle, whose bounds say whether a point is inside the box (scene data).</summary>
    internal BoxCollider? _handleCollider;

    private Transform? _root;

    /// <summary>A drag of the box ended.</summary>
    public event Action? ManipulationPositioningEndedCallback;
    /// <summary>The box was dropped on a surface at a point, with that surface's up direction.</summary>
    public event Action<Vector3, Vector3>? BoxDroppedToSurfaceCallback;

    public Transform? Root => _root == null ? null : _root;
    public bool BeingMovedFromWithinCollider { get; private set; }

    /// <summary>Makes the object the box's root and fits the box around it.</summary>
    public void EncapsulateObject(Transform obj)
    {
        _root = obj;
        var bounds = Helpers.GetCompoundBounds(obj.SceneObject);
        SceneObject.SetActive(true);
        Transform.Position = bounds.Center;
        Transform.Rotation = Quaternion.Identity;
        if (_handleCollider != null) _handleCollider.Size = bounds.Size;
    }

    /// <summary>Clears the handle state and hides the box.</summary>
    public void Deactivate()
    {
        BeingMovedFromWithinCollider = false;
        SceneObject.SetActive(false);
    }

    /// <summary>Whether a world point lies inside the bounds of the box handle's collider.</summary>
    public bool CheckPointInCollider(Vector3 point) => _handleCollider != null && _handleCollider.BoundsContain(point);

    /// <summary>Starts a position drag from inside the box.</summary>
    public void MoveFromInsideBox() => BeingMovedFromWithinCollider = true;

    public void EndInsideBoxMovement() => BeingMovedFromWithinCollider = false;

    internal void RaisePositioningEnded() => ManipulationPositioningEndedCallback?.Invoke();

    internal void RaiseDroppedToSurface(Vector3 point, Vector3 up) => BoxDroppedToSurfaceCallback?.Invoke(point, up);
}
