using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// The AR options of the AR scene, remembered across runs: pinch scaling of the model, light estimation (the
/// estimated light or a fixed camera light), reflection estimation (the device's environment probes or a fixed
/// reflection probe), and the visibility of the detected planes.
/// </summary>
public sealed class ARFOptionsHandler : Component
{
    public const string PREF_ARF_SCALING_ENABLED = "ARFScalingEnabled";
    public const string PREF_ARF_LIGHT_EST_ENABLED = "ARFLightEstimationEnabled";
    public const string PREF_ARF_REFLECTION_EST_ENABLED = "ARFReflectionEstimationEnabled";

    // ---- scene data ----
    internal ARFModelManager? _arfModelManager;
    internal AREnvironmentProbeManager? _arEnvironmentProbeManager;
    internal ARPlaneManager? _arPlaneManager;
    internal ARFOcclusionHandler? _arfOcclusionHandler;
    internal ARFLightHandler? _lightHandler;
    [OptionalSceneData("the found planes show the floor themselves; there is no separate floor quad")]
    internal SceneObject? _floorPlaneIndicatorQuad;
    internal ReflectionProbe? _fallbackReflectionProbe;

    private bool _scalingEnabled;
    private bool _lightEstimationEnabled;
    private bool _reflectionEstimationEnabled;
    private bool _planeVisualisationEnabled;
    private bool _hasInitialised;
    private ApplicationManager? _appManager;

    public bool HasInitialised => _hasInitialised;
    public ARFOcclusionHandler? OcclusionHandler => _arfOcclusionHandler;
    public ARFLightHandler? LightHandler => _lightHandler;

    private static SettingsStore Store => Engine.Current.Settings;

    /// <summary>Once: applies (and writes) the stored options, and lets the light follow the turntable render.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _appManager = ApplicationManager.Instance;
        ScalingEnabled = _appManager.GetPreference(PREF_ARF_SCALING_ENABLED, false);
        LightEstimationEnabled = _appManager.GetPreference(PREF_ARF_LIGHT_EST_ENABLED, true);
        ReflectionEstimationEnabled = _appManager.GetPreference(PREF_ARF_REFLECTION_EST_ENABLED, true);
        _appManager.TurntableRenderModeStateChanged += OnTurntableRenderModeStateChanged;
        _hasInitialised = true;
    }

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.TurntableRenderModeStateChanged -= OnTurntableRenderModeStateChanged;
    }

    private void OnTurntableRenderModeStateChanged(bool inTurntable)
    {
        Required(_lightHandler).SetTurntableRenderModeEnabled(inTurntable);
    }

    /// <summary>Pinch scaling of the model; every set is stored.</summary>
    public bool ScalingEnabled
    {
        get => _scalingEnabled;
        set
        {
            _scalingEnabled = value;
            Store.SetString(PREF_ARF_SCALING_ENABLED, value ? "True" : "False");
        }
    }

    /// <summary>The estimated light when on, the fixed camera light when off; every set is stored.</summary>
    public bool LightEstimationEnabled
    {
        get => _lightEstimationEnabled;
        set
        {
            _lightEstimationEnabled = value;
            Store.SetString(PREF_ARF_LIGHT_EST_ENABLED, value ? "True" : "False");
            Required(_lightHandler).SetLightEstimationMode(value ? ARFLightHandler.LightMode.ARFEstimation : ARFLightHandler.LightMode.Camera);
        }
    }

    /// <summary>The device's environment probes when on, the fixed reflection probe when off; every set is stored.</summary>
    public bool ReflectionEstimationEnabled
    {
        get => _reflectionEstimationEnabled;
        set
        {
            _reflectionEstimationEnabled = value;
            Store.SetString(PREF_ARF_REFLECTION_EST_ENABLED, value ? "True" : "False");
            Required(_arEnvironmentProbeManager).Enabled = value;
            foreach (var probe in _arEnvironmentProbeManager.Trackables)
                if (probe) probe.Enabled = value;
            Required(_fallbackReflectionProbe).SceneObject.SetActive(!value);
        }
    }

    /// <summary>The detected planes are shown, and plane detection runs, exactly while this is on.</summary>
    public bool PlaneVisualisationEnabled
    {
        get => _planeVisualisationEnabled;
        set
        {
            Log.Warning("SetPlaneVisualisationEnabled: " + (value ? "True" : "False"));
            _planeVisualisationEnabled = value;
            Required(_arPlaneManager).Enabled = value;
            foreach (var plane in _arPlaneManager.Trackables)
                if (plane != null) plane.SceneObject.SetActive(value);
            if (_floorPlaneIndicatorQuad != null) _floorPlaneIndicatorQuad.SetActive(value);
        }
    }

    /// <summary>The reset button of the options panel.</summary>
    public void ResetARSessionRequested() => Required(_arfModelManager).ResetARSession(true);
}
