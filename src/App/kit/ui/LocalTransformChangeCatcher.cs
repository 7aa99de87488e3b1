/*
 * Update compares each monitored value with the one stored at the last check and raises its event
 * when they differ. All three monitors start switched off, and a stored value is refreshed only
 * while its monitor is on, so switching one on again compares with the value from before the gap.
 */
using System.Numerics;
using Brimvale.Platform;

namespace XR;

/// <summary>Reports changes of its object's local position, rotation and scale, checked once a frame.</summary>
public class LocalTransformChangeCatcher : Component
{
    private bool _monitorPosition;
    private bool _monitorRotation;
    private bool _monitorScale;
    private Vector3 _positionLastFrame = Vector3.Zero;
    /// <summary>
    /// The dot product of this with any rotation is 0, so the first monitored frame reports the
    /// rotation, even the identity.
    /// </summary>
    private Quaternion _rotationLastFrame = new(0, 0, 0, 0);
    private Vector3 _scaleLastFrame = Vector3.Zero;

    public event Action<Vector3>? OnLocalPositionChanged;
    public event Action<Quaternion>? OnLocalRotationChanged;
    public event Action<Vector3>? OnLocalScaleChanged;

    public void SetPositionMonitoringEnabled(bool enabled) => _monitorPosition = enabled;
    public void SetRotationMonitoringEnabled(bool enabled) => _monitorRotation = enabled;
    public void SetScaleMonitoringEnabled(bool enabled) => _monitorScale = enabled;

    protected override void Update()
    {
        if (_monitorPosition)
        {
            var p = Transform.LocalPosition;
            if (p != _positionLastFrame) OnLocalPositionChanged?.Invoke(p);
            _positionLastFrame = p;
        }
        if (_monitorRotation)
        {
            // The dot product is the cosine of half the angle between the two, so a turn below
            // about 0.16 degrees since the last check counts as none.
            var r = Transform.LocalRotation;
            // q and -q are the same rotation
            if (MathF.Abs(Quaternion.Dot(r, _rotationLastFrame)) <= 0.999999f) OnLocalRotationChanged?.Invoke(r);
            _rotationLastFrame = r;
        }
        if (_monitorScale)
        {
            var s = Transform.LocalScale;
            if (s != _scaleLastFrame) OnLocalScaleChanged?.Invoke(s);
            _scaleLastFrame = s;
        }
    }
}
