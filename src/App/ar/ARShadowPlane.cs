using System.Numerics;
using Brimvale.Platform;

namespace XR.AR;

/// <summary>Receives the shadow under a placed model: it stays at the floor height it was put at and follows the model sideways and in heading.</summary>
public sealed class ARShadowPlane : Component
{
    private Transform? _trackingTarget;
    private float _lockedYPosition;

    /// <summary>Puts the plane at the pose, locks its height there and shows it.</summary>
    public void Enable(Vector3 position, Quaternion rotation)
    {
        Transform.SetPositionAndRotation(position, rotation);
        _lockedYPosition = position.Y;
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the plane and forgets its target.</summary>
    public void Disable()
    {
        SceneObject.SetActive(false);
        _trackingTarget = null;
    }

    /// <summary>
    /// The plane's width (along the target's local x) and depth (along its z): the footprint of the model it lies
    /// under, which it follows in heading, so that it darkens the floor under the model and not the floor around it.
    /// </summary>
    public void SetDimensions(float width, float height) => Transform.LocalScale = new Vector3(width, 0, height);

    public void SetLateralTrackingTarget(Transform target) => _trackingTarget = target;

    public void ClearLateralTrackingTarget() => _trackingTarget = null;

    protected override void Update()
    {
        var target = _trackingTarget;
        if (target == null || !target.SceneObject.ActiveInHierarchy) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, _lockedYPosition, p.Z);
        Transform.EulerAngles = new Vector3(0, target.EulerAngles.Y, 0);
    }
}
