using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The AR options panel of the AR screen: pinch scaling (in the viewer mode only), light and reflection
/// estimation, occlusion with its low, medium and high quality (offered only where the device has environment
/// depth), the point size of point clouds and the reset of the AR session.
/// </summary>
public sealed class InteractionARFOptions : InteractionMode
{
    public static InteractionARFOptions? Instance => Services.Find<InteractionARFOptions>();

    // ---- scene data ----
    /// <summary>The option list, laid out again when a row shows or hides.</summary>
    internal RectTransform? _arfOptions;
    internal Button? _resetARSessionButton;
    internal Toggle? _enableScalingToggle;
    internal Toggle? _lightEstimationToggle;
    internal Toggle? _reflectionEstimationToggle;
    internal Toggle? _occlusionToggle;
    internal Toggle? _lowDepthQuality;
    internal Toggle? _mediumQuality;
    internal Toggle? _highQuality;
    /// <summary>The point size row, shown while a loaded model holds point data, and its slider.</summary>
    internal SceneObject? _pointSizeRow;
    internal Slider? _pointSizeSlider;

    private ARFModelManager? _arfModelManager;
    private ARFOptionsHandler? _optionsHandler;
    private ARFOcclusionHandler? _occlusionHandler;

    public ARFOptionsHandler? OptionsHandler => _optionsHandler;
    public SceneObject? PointSizeRow => _pointSizeRow;
    public Toggle? OcclusionToggle => _occlusionToggle;
    public Slider? PointSizeSlider => _pointSizeSlider;

    protected override void OnDestroy() => Services.Unregister(this);

    public override void Initialise()
    {
        base.Initialise();
        var app = ApplicationManager.Instance;
        Required(_enableScalingToggle).SceneObject.SetActive(app.CurrentARMode == ARMode.ARFModelViewer);
        UpdateAvailability();
        // the hub starts its tool panels under whatever model manager the scene has; without the AR one there are no options to offer
        _arfModelManager = ARFModelManager.Instance;
        _optionsHandler = ARFSceneManager.Instance?.ARFOptionsHandler ?? _arfModelManager.IfAlive()?.OptionsHandler;
        _occlusionHandler = _optionsHandler.IfAlive()?.OcclusionHandler;
        if (_optionsHandler != null) _optionsHandler.Initialise();
        if (_occlusionHandler != null) _occlusionHandler.SetSupportCallback(OnDeviceSupportsOcclusionStateChanged);
        if (_optionsHandler != null && _optionsHandler.HasInitialised)
        {
            _enableScalingToggle.SetIsOnWithoutNotify(_optionsHandler.ScalingEnabled);
            Required(_lightEstimationToggle).SetIsOnWithoutNotify(_optionsHandler.LightEstimationEnabled);
            Required(_reflectionEstimationToggle).SetIsOnWithoutNotify(_optionsHandler.ReflectionEstimationEnabled);
            OnDeviceSupportsOcclusionStateChanged(_occlusionHandler.IfAlive()?.DeviceSupportsOcclusion);
        }
        Services.Register(this);
    }

    /// <summary>The occlusion toggle and its qualities are offered exactly while the device supports environment depth.</summary>
    public void OnDeviceSupportsOcclusionStateChanged(SupportState? support)
    {
        Log.Info("Depth Support Changed");
        var handler = _occlusionHandler;
        if (support == SupportState.Supported && handler != null)
        {
            Log.Info("Depth Support Detected");
            Required(_occlusionToggle).SceneObject.SetActive(true);
            if (_occlusionToggle.IsOn != handler.OcclusionEnabled)
            {
                _occlusionToggle.SetIsOnWithoutNotify(handler.OcclusionEnabled);
                OnOcclusionToggleValueChanged(handler.OcclusionEnabled);
            }
            SetQualityToggle(handler.CurrentOcclusionMode);
        }
        else
        {
            Log.Info("No Depth Support");
            handler.IfAlive()?.OcclusionDepthNotSupported();
            Required(_occlusionToggle).SceneObject.SetActive(false);
        }
        RelayOut();
    }

    private void SetQualityToggle(EnvironmentDepthMode mode)
    {
        switch (mode)
        {
            case EnvironmentDepthMode.Disabled:
                Required(_occlusionToggle).SetIsOnWithoutNotify(false);
                OnOcclusionToggleValueChanged(false);
                Log.Info("Setting Initial Depth Quality To Disabled");
                break;
            case EnvironmentDepthMode.Fastest: Required(_lowDepthQuality).IsOn = true; break;
            case EnvironmentDepthMode.Medium: Required(_mediumQuality).IsOn = true; break;
            case EnvironmentDepthMode.Best: Required(_highQuality).IsOn = true; break;
        }
    }

    private void RelayOut() => LayoutRebuilder.ForceRebuildLayoutImmediate(_arfOptions!);

    // ---- the controls ----

    public void OnScalingToggleValueChanged(bool isOn)
    {
        if (_optionsHandler != null) _optionsHandler.ScalingEnabled = isOn;
    }

    public void OnLightEstimationToggleValueChanged(bool isOn)
    {
        if (_optionsHandler != null) _optionsHandler.LightEstimationEnabled = isOn;
    }

    public void OnReflectionEstimationToggleValueChanged(bool isOn)
    {
        if (_optionsHandler != null) _optionsHandler.ReflectionEstimationEnabled = isOn;
    }

    public void OnOcclusionToggleValueChanged(bool isOn)
    {
        if (_occlusionHandler != null) _occlusionHandler.OcclusionEnabled = isOn;
        RelayOut();
    }

    public void OnLowQualityToggleValueChanged(bool isOn) => OnQualityToggleValueChanged(isOn, EnvironmentDepthMode.Fastest, _lowDepthQuality);

    public void OnMediumQualityToggleValueChanged(bool isOn) => OnQualityToggleValueChanged(isOn, EnvironmentDepthMode.Medium, _mediumQuality);

    public void OnHighQualityToggleValueChanged(bool isOn) => OnQualityToggleValueChanged(isOn, EnvironmentDepthMode.Best, _highQuality);

    /// <summary>A quality turned on is asked for, and the other two go off (also while the panel is hidden and its group idle).</summary>
    private void OnQualityToggleValueChanged(bool isOn, EnvironmentDepthMode mode, Toggle? toggle)
    {
        if (!isOn) return;
        foreach (var other in new[] { _lowDepthQuality!, _mediumQuality!, _highQuality! })
            if (!ReferenceEquals(other, toggle)) other.SetIsOnWithoutNotify(false);
        _occlusionHandler.IfAlive()?.SetOcclusionDepthMode(mode);
    }

    public void OnResetARSessionButtonPressed() => _optionsHandler.IfAlive()?.ResetARSessionRequested();

    // ---- interactable state ----

    public override void OnModeToggleValueChanged(bool isOn)
    {
        base.OnModeToggleValueChanged(isOn);
        var models = Require<ARCommonManager>().CurrentModelManager;
        UpdateInteractableState(models != null && models.ModelInteractionAvailable);
    }

    public override void OnDetectModelStateChanged(bool interactionAvailable) => UpdateInteractableState(interactionAvailable);

    /// <summary>The controls answer while the model can be handled and is not in the turntable render; the reset button hides there.</summary>
    private void UpdateInteractableState(bool interactionAvailable)
    {
        var models = Require<ARCommonManager>().CurrentModelManager;
        bool notRender = models == null || models.CurrentState != DetectModelState.Render;
        SetUIInteractableState(interactionAvailable && notRender);
        Required(_resetARSessionButton).SceneObject.SetActive(notRender);
    }

    /// <summary>A tap while this mode is current only reaches the model manager.</summary>
    public override void OnObjectSelected(SceneObject selectedObject) { }
}
