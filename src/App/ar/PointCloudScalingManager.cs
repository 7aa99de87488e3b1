using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.CADLoad;

namespace XR.AR;

/// <summary>
/// The point size of point clouds: a remembered slider value, divided into a target scale and multiplied by the
/// model's scale, given to every quality level's point material.
/// </summary>
public sealed class PointCloudScalingManager : Component
{
    public const string PREF_POINT_CLOUD_SIZE = "PointCloudSize";
    public const float DEFAULT_POINT_SCALE = 0.04f;
    public const float SLIDER_DIVISION_AMOUNT = 200f;
    private const float DEFAULT_SLIDER_VALUE = 8f;

    // ---- scene data ----
    /// <summary>The point-size control, shown only while a loaded model holds point data.</summary>
    [OptionalSceneData("taken from the AR screen's options panel when the manager starts; there is none without the AR screen")]
    internal SceneObject? _pointCloudSizeController;
    [OptionalSceneData("taken from the AR screen's options panel when the manager starts; there is none without the AR screen")]
    internal Slider? _sizeSlider;
    internal string _valueName = "_Size";

    private bool _hasInitialised;
    private bool _listensToSlider;
    private float _currentPointTargetScale = DEFAULT_POINT_SCALE;
    private float _currentModelScale = 1f;

    public static PointCloudScalingManager? Instance => Services.Find<PointCloudScalingManager>();

    public float CurrentModelScale => _currentModelScale;
    public float CurrentPointTargetScale => _currentPointTargetScale;

    protected override void Awake() => Services.Register(this);

    /// <summary>The point-size row of the AR screen's options panel is this scene's control.</summary>
    protected override void Start()
    {
        if (_sizeSlider == null && _pointCloudSizeController == null && Require<ARCommonManager>().Interface.IfAlive()?.SceneObject.GetComponentInChildren<InteractionARFOptions>(true) is { } options)
        {
            _pointCloudSizeController = options.PointSizeRow;
            _sizeSlider = options.PointSizeSlider;
            _sizeSlider.IfAlive()?.OnValueChanged.AddListener(OnPointSizeSliderValueChanged);
            _listensToSlider = _sizeSlider != null;
        }
        Initialise();
        RefreshAvailableState();
    }

    /// <summary>Once: the stored slider value (8, then stored, when there is none) shown and applied.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        var store = Engine.Current.Settings;
        float value;
        if (store.HasKey(PREF_POINT_CLOUD_SIZE)) value = store.GetFloat(PREF_POINT_CLOUD_SIZE, DEFAULT_SLIDER_VALUE);
        else
        {
            value = DEFAULT_SLIDER_VALUE;
            store.SetFloat(PREF_POINT_CLOUD_SIZE, value);
        }
        _sizeSlider.IfAlive()?.SetValueWithoutNotify(value);
        _currentPointTargetScale = value / SLIDER_DIVISION_AMOUNT;
        Apply();
    }

    protected override void OnDestroy()
    {
        // the shared point materials go back to the default size
        _currentPointTargetScale = DEFAULT_POINT_SCALE;
        _currentModelScale = 1f;
        Apply();
        if (_listensToSlider && _sizeSlider is not null && !_sizeSlider.IsDestroyed) _sizeSlider.OnValueChanged.RemoveListener(OnPointSizeSliderValueChanged);
        Services.Unregister(this);
    }

    /// <summary>Every quality level's point material gets the target scale times the model's scale.</summary>
    private void Apply()
    {
        var quality = QualityManager.Instance;
        if (quality == null) return;
        float size = _currentPointTargetScale * _currentModelScale;
        foreach (var level in quality.Levels)
            level.PointsInstance.IfAlive()?.SetFloat(_valueName, size);
    }

    /// <summary>The slider moved: the value is stored and applied.</summary>
    public void OnPointSizeSliderValueChanged(float value)
    {
        Engine.Current.Settings.SetFloat(PREF_POINT_CLOUD_SIZE, value);
        SetScaleFromValue(value);
    }

    /// <summary>Applies a slider value without storing it.</summary>
    public void SetScaleFromValue(float value)
    {
        _currentPointTargetScale = value / SLIDER_DIVISION_AMOUNT;
        Apply();
    }

    public void OnModelScaleChanged(float scale)
    {
        _currentModelScale = scale;
        Apply();
    }

    /// <summary>Shows the point-size control exactly when a loaded assembly holds point-cloud data.</summary>
    public void RefreshAvailableState()
    {
        var dictionary = AssemblyDictionary.Instance;
        bool available = dictionary != null && dictionary.PointCloudDataPresent;
        if (_pointCloudSizeController != null) _pointCloudSizeController.SetActive(available);
        Log.Info("PointCloud SetAvailableState = " + (available ? "True" : "False"));
    }
}
