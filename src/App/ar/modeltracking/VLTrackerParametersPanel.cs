using System.Collections;
using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.ModelTracking;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>
/// A live tuning panel for seven runtime parameters of the tracking anchor: each slider changes its parameter at
/// once, two buttons bring back the values from the start of the AR scene or from when the panel was opened, and
/// the save button writes the anchor's complete parameters as a ".xrTracker" JSON file for later inspection.
/// </summary>
public sealed class VLTrackerParametersPanel : Component
{
    public const string FILE_PREFIX = "VLTrackerParams-";
    public const string FILE_EXTENSION = ".xrTracker";
    public const string FILE_TIME_FORMAT = "ddMMMyy-HHmmss";

    // ---- scene data ----
    internal VLParameterSlider? _contourEdgeThresholdSlider;
    internal VLParameterSlider? _creaseEdgeThresholdSlider;
    internal VLParameterSlider? _contrastThresholdSlider;
    internal VLParameterSlider? _detectionThresholdSlider;
    internal VLParameterSlider? _trackingThresholdSlider;
    internal VLParameterSlider? _detectionRadiusSlider;
    internal VLParameterSlider? _trackingRadiusSlider;
    internal Button? _resetButtonAppDefault;
    internal Button? _resetButtonPreviousSettings;
    /// <summary>The local time that names a saved file.</summary>
    internal Func<DateTime> _now = () => DateTime.Now;

    private readonly List<VLParameterSlider> _allSliders = new();
    private ARFModelTrackingHandler? _modelTrackingHandler;
    private TrackingAnchor? _vlTrackingAnchor;
    private TrackingParameters? _appDefaultParameters;
    private TrackingParameters? _previousParameters;
    private bool _sliderCallbacksEstablished;

    public bool AppDefaultResetAvailable => Required(_resetButtonAppDefault).Interactable;
    public bool PreviousSettingsResetAvailable => Required(_resetButtonPreviousSettings).Interactable;
    public IReadOnlyList<VLParameterSlider> AllSliders => _allSliders;
    /// <summary>The file written by the last save.</summary>
    public string? LastSavedPath { get; private set; }

    /// <summary>Once, by the bridge: its anchor's parameters become the app defaults and the sliders report to the panel.</summary>
    public void SetLinkedModelTrackingHandler(ARFModelTrackingHandler modelTrackingHandler)
    {
        _modelTrackingHandler = modelTrackingHandler;
        _vlTrackingAnchor = modelTrackingHandler.Anchor;
        _appDefaultParameters = _vlTrackingAnchor.IfAlive()?.RuntimeParameters;
        if (_sliderCallbacksEstablished) return;
        _sliderCallbacksEstablished = true;
        _allSliders.Clear();
        _allSliders.AddRange(SceneObject.GetComponentsInChildren<VLParameterSlider>(true));
        Bind(_contourEdgeThresholdSlider!, s => SetAndReport(s, a => a.SetContourEdgeThreshold(s.Value)));
        Bind(_creaseEdgeThresholdSlider!, s => SetAndReport(s, a => a.SetCreaseEdgeThreshold(s.Value)));
        Bind(_contrastThresholdSlider!, s => SetAndReport(s, a => a.SetContrastThreshold(s.Value)));
        Bind(_detectionThresholdSlider!, s =>
        {
            EnsureSliderIsBelowOrEqual(_detectionThresholdSlider!, _trackingThresholdSlider!);
            SetAndReport(s, a => a.SetDetectionThreshold(s.Value));
        });
        Bind(_trackingThresholdSlider!, s =>
        {
            EnsureSliderIsBelowOrEqual(_detectionThresholdSlider!, _trackingThresholdSlider!);
            SetAndReport(s, a => a.SetTrackingThreshold(s.Value));
        });
        Bind(_detectionRadiusSlider!, s =>
        {
            EnsureSliderIsBelowOrEqual(_detectionRadiusSlider!, _trackingRadiusSlider!);
            SetAndReport(s, a => a.SetDetectionRadius(s.Value));
        });
        Bind(_trackingRadiusSlider!, s =>
        {
            EnsureSliderIsBelowOrEqual(_detectionRadiusSlider!, _trackingRadiusSlider!);
            SetAndReport(s, a => a.SetTrackingRadius(s.Value));
        });
    }

    private static void Bind(VLParameterSlider slider, Action<VLParameterSlider> handler) => slider.ValueChanged += handler;

    private void SetAndReport(VLParameterSlider slider, Action<TrackingAnchor> set)
    {
        if (_vlTrackingAnchor != null) set(_vlTrackingAnchor);
        OnAnySliderValueChanged(slider);
    }

    /// <summary>A higher slider below its lower partner swaps values with it, each written through its own handler.</summary>
    private static void EnsureSliderIsBelowOrEqual(VLParameterSlider higherValueSlider, VLParameterSlider lowerValueSlider)
    {
        float high = higherValueSlider.Value, low = lowerValueSlider.Value;
        if (high >= low) return;
        higherValueSlider.SetValue(low, true);
        lowerValueSlider.SetValue(high, true);
    }

    private void OnAnySliderValueChanged(VLParameterSlider slider)
    {
        RefreshResetButtons();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Slider Value Changed for {0}, value = {1}", slider.Parameter, slider.Value));
    }

    // ---- showing ----

    public void SetPanelActiveState(bool active)
    {
        if (active) ShowPanel();
        else HidePanel();
    }

    /// <summary>The panel takes the whole screen (the toolbar and mode panels step aside) until it is closed.</summary>
    public void ShowPanel()
    {
        _previousParameters = _vlTrackingAnchor.IfAlive()?.RuntimeParameters;
        SceneObject.SetActive(true);
        if (Require<ARCommonManager>().Interface is { } screen && Transform is RectTransform rect) screen.DisplayUIAsExclusiveFullscreen(rect);
        LinkSliders();
        RefreshResetButtons();
    }

    public void HidePanel()
    {
        bool shown = SceneObject.ActiveSelf;
        SceneObject.SetActive(false);
        if (shown && Require<ARCommonManager>().Interface is { } screen && screen.ExclusiveFullscreenModeEnabled) screen.ExitExclusiveFullscreenMode();
    }

    public void OnCloseButtonPressed() => HidePanel();

    /// <summary>Each slider takes its parameter's range and value; the edge thresholds and radii have a lower maximum of their own.</summary>
    private void LinkSliders()
    {
        if (_vlTrackingAnchor == null) return;
        var p = _vlTrackingAnchor.RuntimeParameters;
        Required(_contourEdgeThresholdSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.ContourEdgeThreshold)), 1000f);
        Required(_creaseEdgeThresholdSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.CreaseEdgeThreshold)), 1000f);
        Required(_contrastThresholdSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.ContrastThreshold)));
        Required(_detectionThresholdSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.DetectionThreshold)));
        Required(_trackingThresholdSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.TrackingThreshold)));
        Required(_detectionRadiusSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.DetectionRadius)), 0.5f);
        Required(_trackingRadiusSlider).SetLinkedRuntimeParameter(p.Get(nameof(TrackingParameters.TrackingRadius)), 0.5f);
    }

    // ---- reset buttons ----

    private void RefreshResetButtons()
    {
        var current = _vlTrackingAnchor.IfAlive()?.RuntimeParameters;
        Required(_resetButtonAppDefault).Interactable = current != null && !SameSettings(current, _appDefaultParameters);
        Required(_resetButtonPreviousSettings).Interactable = current != null && !SameSettings(current, _previousParameters);
    }

    /// <summary>Ten float values exactly equal and the same pose-estimation flag.</summary>
    public static bool SameSettings(TrackingParameters a, TrackingParameters? b) => b != null
        && a.DetectionThreshold == b.DetectionThreshold && a.TrackingThreshold == b.TrackingThreshold
        && a.ContourEdgeThreshold == b.ContourEdgeThreshold && a.CreaseEdgeThreshold == b.CreaseEdgeThreshold
        && a.ContrastThreshold == b.ContrastThreshold && a.DetectionRadius == b.DetectionRadius && a.TrackingRadius == b.TrackingRadius
        && a.KeyFrameDistance == b.KeyFrameDistance && a.PoseFilteringSmoothness == b.PoseFilteringSmoothness
        && a.SensitivityForEdgesInTexture == b.SensitivityForEdgesInTexture && a.DisablePoseEstimation == b.DisablePoseEstimation;

    public void OnResetAppDefaultButtonPressed() => ResetTo(_appDefaultParameters);

    public void OnResetPreviousSettingsButtonPressed() => ResetTo(_previousParameters);

    /// <summary>
    /// The device sets every parameter from the stored set in its own time; the sliders are linked again once that
    /// has run, so that they show the restored values rather than the old ones.
    /// </summary>
    private void ResetTo(TrackingParameters? stored)
    {
        if (_vlTrackingAnchor == null || stored == null) return;
        _vlTrackingAnchor.SetParametersAsync(stored);
        StartRoutine(LinkSlidersAfterTheCommand());
    }

    /// <summary>The device runs its commands before the frame is drawn; the sliders follow at the end of that frame.</summary>
    private IEnumerator LinkSlidersAfterTheCommand()
    {
        yield return new WaitForEndOfFrame();
        LinkSliders();
        RefreshResetButtons();
    }

    // ---- saving ----

    /// <summary>Writes the anchor's parameters as JSON into the user's data folder, replacing a file of the same name.</summary>
    public void OnSaveButtonPressed()
    {
        if (_vlTrackingAnchor == null) return;
        string json = _vlTrackingAnchor.RuntimeParameters.ToJson();
        Log.Info("Tracker parameters: " + json);
        string name = FILE_PREFIX + _now().ToString(FILE_TIME_FORMAT, CultureInfo.InvariantCulture) + FILE_EXTENSION;
        string path = Path.Combine(Application.PersistentDataPath, name);
        try
        {
            Directory.CreateDirectory(Application.PersistentDataPath);
            AtomicFile.WriteAllText(path, json);
            LastSavedPath = path;
            Log.Info("Tracker parameters saved to " + path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Tracker parameters could not be saved to " + path + ": " + ex.Message);
        }
    }
}
