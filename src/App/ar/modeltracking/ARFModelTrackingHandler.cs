using Brimvale.Platform;

namespace XR.AR;

/// <summary>
/// The bridge to the model-tracking device: it takes the model parent under its tracking anchor, which the model
/// manager places in the view centre. Least form: there is no tracker behind it, so starting, pausing and resetting
/// tracking only set its flags and count the resets.
/// </summary>
public sealed class ARFModelTrackingHandler : Component
{
    // ---- scene data ----
    /// <summary>The tracking anchor that carries the tracked model.</summary>
    internal Transform? _vlTrackingAnchor;
    /// <summary>The camera that draws the guide view over the camera picture.</summary>
    internal Camera? _guideViewCamera;

    private BaseModelManager? _modelManager;
    private bool _hasInitialised;

    public bool HasInitialised => _hasInitialised;
    public Transform? TrackingAnchor => _vlTrackingAnchor == null ? null : _vlTrackingAnchor;
    public Camera? GuideViewCamera => _guideViewCamera == null ? null : _guideViewCamera;
    /// <summary>Whether tracking is held where it last put the model.</summary>
    public bool TrackingTemporarilyPaused { get; private set; }
    /// <summary>How often a hard reset of the tracking was asked for (there is no tracker to reset yet).</summary>
    public int HardResetCount { get; private set; }

    /// <summary>Switches the bridge's objects (its own, the anchor's and the guide camera's) on or off.</summary>
    public void SetVLEnabledState(bool enabled)
    {
        SceneObject.SetActive(enabled);
        if (_vlTrackingAnchor != null) _vlTrackingAnchor.SceneObject.SetActive(enabled);
        if (_guideViewCamera != null) _guideViewCamera.SceneObject.SetActive(enabled);
    }

    /// <summary>Once: keeps the model manager.</summary>
    public void Initialise(BaseModelManager modelManager)
    {
        if (_hasInitialised) return;
        _modelManager = modelManager;
        _hasInitialised = true;
    }

    /// <summary>Puts the model parent under the tracking anchor, keeping its local values, and returns the anchor to place.</summary>
    public Transform PrepareModelTracking(Transform modelParent, SceneObject? trackingModel, SceneObject? displayModel)
    {
        if (_vlTrackingAnchor == null) return modelParent;
        modelParent.SetParent(_vlTrackingAnchor, false);
        return _vlTrackingAnchor;
    }

    public void SetTrackingTemporaryPauseState(bool pauseTracking) => TrackingTemporarilyPaused = pauseTracking;

    /// <summary>Asks for a hard reset of the tracking; least form: counted only, the anchor stays where it is.</summary>
    public void ResetTracking() => HardResetCount++;

    public void PrepareForSceneExit() { }
}
