using Brimvale.Platform;

namespace XR.AR;

/// <summary>Keeps the point size of point clouds in step with the scale of the model.</summary>
public sealed class PointCloudScalingManager : Component
{
    private float _currentModelScale = 1f;

    public static PointCloudScalingManager? Instance { get; private set; }

    public float CurrentModelScale => _currentModelScale;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void OnModelScaleChanged(float scale) => _currentModelScale = scale;
}
