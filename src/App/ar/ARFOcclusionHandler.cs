using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// Occlusion of the model by the room: while the option is on and the model is tracked (placed or found), the
/// device is asked for environment depth at the chosen quality, and the room's nearer surfaces hide the model
/// behind them. The option and its quality are remembered.
/// </summary>
public sealed class ARFOcclusionHandler : Component
{
    public const string PREF_ARF_OCCLUSION_ENABLED = "ARFOcclusionEnabled";
    public const string PREF_ARF_OCCLUSION_QUALITY = "ARFOcclusionQuality";
    private const int DEFAULT_QUALITY = (int)EnvironmentDepthMode.Medium;

    // ---- scene data ----
    internal BaseModelManager? _modelManager;
    internal AROcclusionManager? _arOcclusionManager;

    private bool _hasInitialised;
    private bool _modelRendered;
    private bool _occlusionEnabled;
    private EnvironmentDepthMode _occlusionDepthMode = EnvironmentDepthMode.Fastest;

    public bool HasInitialised => _hasInitialised;
    public bool OcclusionEnabled
    {
        get => _occlusionEnabled;
        set => SetOcclusionEnabled(value);
    }
    /// <summary>The stored quality: the depth mode asked for while occlusion is in effect.</summary>
    public EnvironmentDepthMode CurrentOcclusionMode => _occlusionDepthMode;
    public AROcclusionManager? OcclusionManager => _arOcclusionManager;

    /// <summary>Raised when the session tracks, with the device's environment depth support (none while unknown).</summary>
    public event Action<SupportState?>? DeviceSupportsOcclusionStateChanged;

    private static SettingsStore Store => Engine.Current.Settings;

    /// <summary>Once: follows the model's detection state and applies the stored option and quality.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Required(_modelManager).DetectModelStateChanged += OnDetectModelStateChanged;
        var app = ApplicationManager.Instance;
        bool enabled = app.GetPreference(PREF_ARF_OCCLUSION_ENABLED, false);
        int quality = app.GetIntPreference(PREF_ARF_OCCLUSION_QUALITY, DEFAULT_QUALITY);
        Log.Info("Occlusion quality read as " + quality);
        _occlusionDepthMode = quality is >= 0 and <= 3 ? (EnvironmentDepthMode)quality : EnvironmentDepthMode.Medium;
        _hasInitialised = true;
        SetOcclusionEnabled(enabled);
    }

    public void DeInitialise()
    {
        if (!_hasInitialised) return;
        if (_modelManager is not null && !_modelManager.IsDestroyed) _modelManager.DetectModelStateChanged -= OnDetectModelStateChanged;
        _hasInitialised = false;
    }

    protected override void OnDestroy() => DeInitialise();

    /// <summary>Stores the option (written only when it changes) and asks for the stored quality, or for no depth.</summary>
    public void SetOcclusionEnabled(bool enabled)
    {
        Log.Info(string.Format("Occlusion State Set To {0}", enabled ? "Enabled" : "Disabled"));
        if (enabled != _occlusionEnabled)
            Store.SetString(PREF_ARF_OCCLUSION_ENABLED, enabled ? "True" : "False");
        _occlusionEnabled = enabled;
        SetOcclusionDepthMode(enabled ? _occlusionDepthMode : EnvironmentDepthMode.Disabled);
    }

    /// <summary>
    /// Disabled asks for no depth and keeps the stored quality; another mode becomes the stored quality and is asked
    /// for only while occlusion is on and the model is tracked (human segmentation best for the best quality).
    /// </summary>
    public void SetOcclusionDepthMode(EnvironmentDepthMode mode)
    {
        if (mode == EnvironmentDepthMode.Disabled)
        {
            RequestDepth(EnvironmentDepthMode.Disabled, HumanSegmentationDepthMode.Disabled);
            return;
        }
        _occlusionDepthMode = mode;
        Store.SetInt(PREF_ARF_OCCLUSION_QUALITY, (int)mode);
        Log.Info("Occlusion quality stored as " + (int)mode);
        if (_occlusionEnabled && _modelRendered)
            RequestDepth(mode, mode == EnvironmentDepthMode.Best ? HumanSegmentationDepthMode.Best : HumanSegmentationDepthMode.Fastest);
    }

    private void RequestDepth(EnvironmentDepthMode environment, HumanSegmentationDepthMode human)
    {
        Required(_arOcclusionManager).RequestedEnvironmentDepthMode = environment;
        _arOcclusionManager.RequestedHumanSegmentationDepthMode = human;
    }

    private void OnDetectModelStateChanged(DetectModelState state)
    {
        if (state != DetectModelState.Tracking)
        {
            _modelRendered = false;
            SetOcclusionDepthMode(EnvironmentDepthMode.Disabled);
            return;
        }
        _modelRendered = true;
        if (_occlusionEnabled) SetOcclusionDepthMode(_occlusionDepthMode);
    }

    /// <summary>None while the device has not told yet, else whether it offers environment depth.</summary>
    public SupportState? DeviceSupportsOcclusion =>
        Required(_arOcclusionManager).Descriptor is { } descriptor ? descriptor.EnvironmentDepthImageSupported : null;

    /// <summary>The session tracks: the device's support is known now.</summary>
    public void ARSessionStateChanged() => DeviceSupportsOcclusionStateChanged?.Invoke(DeviceSupportsOcclusion);

    public void OcclusionDepthNotSupported()
    {
        Required(_arOcclusionManager).RequestedEnvironmentDepthMode = EnvironmentDepthMode.Disabled;
    }

    /// <summary>Replaces the one listener of support changes (the options panel).</summary>
    internal void SetSupportCallback(Action<SupportState?> callback)
    {
        DeviceSupportsOcclusionStateChanged = null;
        DeviceSupportsOcclusionStateChanged += callback;
    }
}
