using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>The AR options of the AR scene: pinch scaling of the model and the visibility of the detected planes.</summary>
public sealed class ARFOptionsHandler : Component
{
    public const string PREF_ARF_SCALING_ENABLED = "ARFScalingEnabled";

    // ---- scene data ----
    internal ARPlaneManager? _arPlaneManager;
    internal SceneObject? _floorPlaneIndicatorQuad;

    private bool _scalingEnabled;
    private bool _planeVisualisationEnabled;
    private bool _hasInitialised;

    public bool HasInitialised => _hasInitialised;

    /// <summary>Once: applies the stored scaling option (off unless stored).</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        ScalingEnabled = ApplicationManager.Instance.GetPreference(PREF_ARF_SCALING_ENABLED, false);
        _hasInitialised = true;
    }

    /// <summary>Pinch scaling of the model; every set is stored.</summary>
    public bool ScalingEnabled
    {
        get => _scalingEnabled;
        set
        {
            _scalingEnabled = value;
            Settings.SetString(PREF_ARF_SCALING_ENABLED, value ? "True" : "False");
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
            if (_arPlaneManager != null)
            {
                _arPlaneManager.Enabled = value;
                foreach (var plane in _arPlaneManager.Trackables)
                    if (plane != null) plane.SceneObject.SetActive(value);
            }
            if (_floorPlaneIndicatorQuad != null) _floorPlaneIndicatorQuad.SetActive(value);
        }
    }

    /// <summary>The reset button of the options panel.</summary>
    public void ResetARSessionRequested() => ARFModelManager.Instance?.ResetARSession(true);
}
