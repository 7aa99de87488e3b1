using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;

namespace XR.AR;

/// <summary>
/// The bridge to the model-tracking device: it makes the guide-view copy of the tracking model, registers it as
/// tracking geometry, starts, stops and resets tracking, turns the device's tracked and lost notifications into
/// position modes of the model manager, remembers the orientation to return to after a loss, and keeps the guide
/// view, the guide camera and the debug image in step with the model's detection state.
/// </summary>
public sealed class ARFModelTrackingHandler : Component
{
    public const string PREF_VL_KEEP_LAST_ROTATION = "VLKeepLastRotation";
    public const string PREF_VL_DEBUG_VIEW_ENABLED = "VLDebugViewEnabled";

    // ---- scene data ----
    /// <summary>The device's tracking anchor that carries the tracked model.</summary>
    internal TrackingAnchor? _vlTrackingAnchor;
    internal TrackingManager? _vlTrackingManager;
    /// <summary>The camera that draws the guide view over the camera picture.</summary>
    internal Camera? _guideViewCamera;
    internal Material? _guideViewMaterial, _guideViewAlternativeMaterial;
    /// <summary>The device's debug picture on the AR screen.</summary>
    [OptionalSceneData("taken from the AR screen when the handler starts")]
    internal DebugImage? _vlDebugImage;

    private TrackingConfiguration? _vlTrackingConfig;
    private VLTrackerParametersPanel? _vLTrackerParametersPanel;
    private readonly List<TrackingMesh> _allTrackingMeshes = new();
    private GuideView? _guideView;
    private BaseModelManager? _modelManager;
    private ApplicationManager? _appManager;
    private DisplayManager? _displayManager;
    private Quaternion _guideViewRotationBeforeTrackingStart = Quaternion.Identity;
    private Quaternion _guideViewRotationToReturnTo = Quaternion.Identity;
    private bool _keepLastTrackedRotation;
    private bool _debugViewEnabled;
    private bool _hasInitialised;

    public SceneObject? DisplayModel => _modelManager.IfAlive()?.DisplayModel;
    public GuideView? GuideView => _guideView == null ? null : _guideView;
    public Camera? GuideViewCamera => _guideViewCamera == null ? null : _guideViewCamera;
    public bool HasInitialised => _hasInitialised;
    public Transform? TrackingAnchor => _vlTrackingAnchor == null ? null : _vlTrackingAnchor.Transform;
    public TrackingAnchor? Anchor => _vlTrackingAnchor == null ? null : _vlTrackingAnchor;
    /// <summary>Whether tracking is held where it last put the model (the guide view is hidden meanwhile).</summary>
    public bool TrackingTemporarilyPaused { get; private set; }
    /// <summary>The orientation the guide returns to after a loss.</summary>
    public Quaternion RotationToReturnTo => _guideViewRotationToReturnTo;

    public bool KeepLastTrackedRotation
    {
        get => _keepLastTrackedRotation;
        set => SetKeepLastTrackedRotationEnabled(value);
    }

    public bool DebugViewEnabled
    {
        get => _debugViewEnabled;
        set => SetDebugViewEnabled(value);
    }

    /// <summary>Whether a tracker exists and runs.</summary>
    public bool VLTrackingRunning => Required(_vlTrackingManager).TrackerRunning;

    private static SettingsStore Settings => Engine.Current.Settings;

    /// <summary>Switches the bridge's objects (its own, the anchor's, the tracking manager's, the guide camera's and the guide view's) on or off.</summary>
    public void SetVLEnabledState(bool enabled)
    {
        SceneObject.SetActive(enabled);
        Required(_vlTrackingAnchor).SceneObject.SetActive(enabled);
        Required(_vlTrackingManager).SceneObject.SetActive(enabled);
        Required(_guideViewCamera).SceneObject.SetActive(enabled);
        if (_guideView != null) _guideView.SceneObject.SetActive(enabled);
    }

    /// <summary>Once, in the model-tracking mode: the managers, the settings, the objects switched on.</summary>
    public void Initialise(BaseModelManager modelManager)
    {
        if (_hasInitialised) return;
        _modelManager = modelManager;
        _appManager = ApplicationManager.Instance;
        _displayManager = Require<DisplayManager>();
        modelManager.DetectModelStateChanged += OnDetectModelStateChanged;
        OnDisplayChanged(_displayManager.CurrentOrientation);
        _displayManager.DisplayChanged += OnDisplayChanged;
        _vlTrackingConfig = SceneObject.GetComponent<TrackingConfiguration>();
        var screen = Require<ARCommonManager>().Interface;
        if (_vlDebugImage == null && screen.IfAlive()?.VLDebugImage is { } debugImage) _vlDebugImage = debugImage.GetComponent<DebugImage>();
        SetKeepLastTrackedRotationEnabled(ReadBool(PREF_VL_KEEP_LAST_ROTATION, false));
        SetDebugViewEnabled(ReadBool(PREF_VL_DEBUG_VIEW_ENABLED, _appManager.DebugIsOn));
        SetVLEnabledState(true);
        _vLTrackerParametersPanel = screen.IfAlive()?.VLTrackerParametersPanel.IfAlive()?.GetComponent<VLTrackerParametersPanel>();
        if (_vLTrackerParametersPanel != null) _vLTrackerParametersPanel.SetLinkedModelTrackingHandler(this);
        _hasInitialised = true;
    }

    /// <summary>The tracker parameter panel of the AR screen, linked to this bridge.</summary>
    public VLTrackerParametersPanel? TrackerParametersPanel => _vLTrackerParametersPanel;

    private static bool ReadBool(string key, bool fallback)
    {
        string text = Settings.GetString(key, fallback ? "True" : "False");
        return bool.TryParse(text, out bool value) ? value : fallback;
    }

    protected override void OnDestroy()
    {
        if (_modelManager != null) _modelManager.DetectModelStateChanged -= OnDetectModelStateChanged;
        if (_displayManager != null) _displayManager.DisplayChanged -= OnDisplayChanged;
    }

    // ---- settings ----

    private void SetKeepLastTrackedRotationEnabled(bool enabled)
    {
        _keepLastTrackedRotation = enabled;
        Settings.SetString(PREF_VL_KEEP_LAST_ROTATION, enabled ? "True" : "False");
        if (!enabled) _guideViewRotationToReturnTo = _guideViewRotationBeforeTrackingStart;
    }

    private void SetDebugViewEnabled(bool enabled)
    {
        _debugViewEnabled = enabled;
        Settings.SetString(PREF_VL_DEBUG_VIEW_ENABLED, enabled ? "True" : "False");
        if (_vlDebugImage != null)
        {
            _vlDebugImage.StreamFilter = enabled ? DebugImage.DEBUG_STREAM : null;
            _vlDebugImage.SceneObject.SetActive(enabled);
        }
        EnsureShowLineModelStateCorrect();
    }

    private void EnsureShowLineModelStateCorrect()
    {
        Required(_vlTrackingAnchor).ShowLineModel = _debugViewEnabled;
    }

    private void OnDisplayChanged(DisplayOrientation orientation)
    {
        if (!_debugViewEnabled || _vlDebugImage == null) return;
        // laid out again for the new orientation
        _vlDebugImage.SceneObject.SetActive(false);
        _vlDebugImage.SceneObject.SetActive(true);
    }

    // ---- preparing ----

    /// <summary>
    /// Makes the guide-view copy of the tracking model under the model parent, puts the parent under the tracking
    /// anchor, registers the copy as tracking geometry, shows the guide instead of the models and starts tracking;
    /// returns the anchor's transform for the model manager to place.
    /// </summary>
    public Transform PrepareModelTracking(Transform modelParent, SceneObject? trackingModel, SceneObject? displayModel)
    {
        var guide = trackingModel != null ? CreateModelGuideViewCopy(trackingModel, modelParent) : null;
        modelParent.SetParent(Required(_vlTrackingAnchor).Transform, false);
        if (guide != null)
        {
            try
            {
                _vlTrackingAnchor.RegisterTrackingGeometry(guide.SceneObject);
            }
            catch (Exception ex)
            {
                Log.Error("Problem in AddTrackingMeshesInSubTree: " + ex.Message);
                var panel = (_appManager ?? ApplicationManager.Instance).ErrorPanel;
                if (panel != null)
                {
                    panel.SetCloseAction(() => Require<ARFSceneManager>().ReturnToModelSelect());
                    panel.ShowError("Invalid Model", "This model does not contain any valid triangles, and can not be used with Model Tracking");
                }
            }
            _allTrackingMeshes.Clear();
            foreach (var mesh in guide.SceneObject.GetComponentsInChildren<TrackingMesh>(false))
            {
                mesh.UseTextureForTracking = false;
                _allTrackingMeshes.Add(mesh);
            }
        }
        if (trackingModel != null) trackingModel.SetActive(false);
        if (displayModel != null) displayModel.SetActive(false);
        guide.IfAlive()?.SetGuideViewEnabled(true);
        StartTracking();
        return _vlTrackingAnchor.Transform;
    }

    private ModelGuideView CreateModelGuideViewCopy(SceneObject trackingModel, Transform modelParent)
    {
        if (_guideView != null) Destroy(_guideView.SceneObject);
        var guideObject = SceneObject.Create("ModelGuideView", modelParent);
        var copy = SceneObject.Instantiate(trackingModel, guideObject.Transform, false);
        copy.SetActive(true);
        var layers = LayersManager.Instance;
        Helpers.SetLayerRecursively(guideObject, layers != null && layers ? layers.GuideViewModel : LayersManager.DEFAULT_GUIDE_VIEW_LAYER);
        var guide = guideObject.AddComponent<ModelGuideView>();
        guide.OnInstantiate(copy, true, _guideViewMaterial, _guideViewAlternativeMaterial);
        _guideView = guide;
        return guide;
    }

    // ---- tracking ----

    private void StartTracking()
    {
        if (_modelManager != null) _modelManager.CurrentModelPositionMode = ModelPositionMode.SearchingForModelTarget;
        _vlTrackingConfig.IfAlive()?.StartTracking(new TrackingStartOptions { ExtendTrackingWithSlam = true });
    }

    private void StopTracking()
    {
        if (_modelManager != null) _modelManager.CurrentModelPositionMode = ModelPositionMode.SearchingForModelTarget;
        Required(_vlTrackingManager).StopTracking();
    }

    /// <summary>Removes the guide view and stops the tracker.</summary>
    public void StopVLTracking()
    {
        if (_guideView is ModelGuideView) Destroy(_guideView.SceneObject);
        _guideView = null;
        StopTracking();
    }

    /// <summary>The guide view is shown while tracking is not paused.</summary>
    public void SetTrackingTemporaryPauseState(bool pauseTracking)
    {
        TrackingTemporarilyPaused = pauseTracking;
        if (_guideView != null) _guideView.SetGuideViewEnabled(!pauseTracking);
    }

    /// <summary>Hard-resets the tracking anchor.</summary>
    public void ResetTracking() => Required(_vlTrackingAnchor).HardReset();

    /// <summary>Waits the given number of frames, then hard-resets the tracking anchor; nothing starts it in this application.</summary>
    public System.Collections.IEnumerator ResetTrackingAfterFrameDelay(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Log.Error("FRAME AWAIT");
            yield return null;
        }
        Log.Error(string.Format("Resetting Tracking after {0} frame delay", frames));
        Required(_vlTrackingAnchor).HardReset();
    }

    public void PrepareForSceneExit()
    {
        if (_vlDebugImage != null) _vlDebugImage.SceneObject.SetActive(false);
    }

    /// <summary>The device found the object: tracking starts from the guide's current orientation.</summary>
    public void OnJustTracked()
    {
        var parent = (_modelManager as ARFModelManager).IfAlive()?.CurrentModelParent;
        if (parent != null)
        {
            _guideViewRotationBeforeTrackingStart = parent.LocalRotation;
            _guideViewRotationToReturnTo = parent.LocalRotation;
        }
        (_modelManager as ARFModelManager).IfAlive()?.OnModelTrackingStarted();
    }

    /// <summary>The device lost the object: the model manager searches again and the guide turns back.</summary>
    public void OnJustLost()
    {
        (_modelManager as ARFModelManager).IfAlive()?.OnModelTrackingLost();
        var parent = (_modelManager as ARFModelManager).IfAlive()?.CurrentModelParent;
        if (parent != null) parent.LocalRotation = _guideViewRotationToReturnTo;
    }

    protected override void OnEnable()
    {
        Required(_vlTrackingAnchor).Tracked += OnJustTracked;
        _vlTrackingAnchor.Lost += OnJustLost;
    }

    protected override void OnDisable()
    {
        if (_vlTrackingAnchor == null) return;
        _vlTrackingAnchor.Tracked -= OnJustTracked;
        _vlTrackingAnchor.Lost -= OnJustLost;
    }

    protected override void Update()
    {
        var arCamera = (_modelManager as ARFModelManager).IfAlive()?.ARCamera;
        if (arCamera != null) Required(_guideViewCamera).FieldOfView = arCamera.FieldOfView;
        if (_modelManager == null || _modelManager.CurrentState != DetectModelState.Tracking || !_keepLastTrackedRotation) return;
        var viewing = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
        var parent = (_modelManager as ARFModelManager).IfAlive()?.CurrentModelParent;
        if (viewing == null || parent == null) return;
        // the model's rotation as seen from the camera
        _guideViewRotationToReturnTo = Quaternion.Normalize(Quaternion.Inverse(viewing.Transform.Rotation) * parent.Rotation);
    }

    // ---- detection state ----

    private void OnDetectModelStateChanged(DetectModelState state)
    {
        if ((_appManager ?? ApplicationManager.Instance).CurrentARMode != ARMode.VLModelTracking) return;
        var display = DisplayModel;
        switch (state)
        {
            case DetectModelState.NotTracking:
                if (display != null) display.SetActive(false);
                SetGuideViewState(true, true);
                break;
            case DetectModelState.Tracking:
                if (display != null) display.SetActive(true);
                SetGuideViewState(false, _modelManager.IfAlive()?.CurrentModelPositionMode != ModelPositionMode.ModelTrackingLockedOrientation);
                break;
            case DetectModelState.Render:
                if (display != null) display.SetActive(true);
                SetGuideViewState(false, false);
                break;
            case DetectModelState.Markup:
                SetGuideViewState(false, false);
                break;
        }
    }

    private void SetGuideViewState(bool renderEnabled, bool trackingObjectEnabled)
    {
        Log.Warning(string.Format("ARF VLHandler Setting GuideViewState - Camera enabled = {0}, Tracker Object enabled = {1}", renderEnabled, trackingObjectEnabled));
        Required(_guideViewCamera).Enabled = renderEnabled;
        if (_guideView != null) _guideView.SetGuideViewEnabled(trackingObjectEnabled);
        // rulers measure the tracked model: they stand while the guide camera is off, and go while it shows the guide
        XR.Inspect.MeasurementBehaviour.Instance?.SetAllRulersActiveState(!renderEnabled);
    }
}
