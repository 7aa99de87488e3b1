using Brimvale.Platform;
using XR.CADLoad;

namespace XR.AR;

/// <summary>Keeps the point size of point clouds in step with the scale of the model.</summary>
public sealed class PointCloudScalingManager : Component
{
    /// <summary>The point-size control, shown only while a loaded model holds point data.</summary>
    internal SceneObject? _pointCloudSizeController;
    private float _currentModelScale = 1f;

    public static PointCloudScalingManager? Instance => Services.Find<PointCloudScalingManager>();

    public float CurrentModelScale => _currentModelScale;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    public void OnModelScaleChanged(float scale) => _currentModelScale = scale;

    /// <summary>Shows the point-size control exactly when a loaded assembly holds point-cloud data.</summary>
    public void RefreshAvailableState()
    {
        var dictionary = AssemblyDictionary.Instance;
        bool available = dictionary != null && dictionary.PointCloudDataPresent;
        if (_pointCloudSizeController != null) _pointCloudSizeController.SetActive(available);
        Log.Info("PointCloud SetAvailableState = " + (available ? "True" : "False"));
    }
}
