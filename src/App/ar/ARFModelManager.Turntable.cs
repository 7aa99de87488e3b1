using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.Inspect;

namespace XR.AR;

/// <summary>The turntable render of the AR model manager: the model shown alone before the turntable camera, and back.</summary>
public sealed partial class ARFModelManager
{
    // ---- turntable render ----

    public bool InTurntableRenderMode => _currentModelPositionMode == ModelPositionMode.TurntableRender;

    /// <summary>The model-view-mode button: into the turntable render, or back out of it.</summary>
    public void CycleModelViewMode()
    {
        if (InTurntableRenderMode) ExitTurntableRenderMode();
        else EnterTurntableRenderMode();
    }

    public void SetTurntableRenderModeEnabled(bool enabled)
    {
        if (enabled == InTurntableRenderMode) return;
        if (enabled) EnterTurntableRenderMode();
        else ExitTurntableRenderMode();
    }

    /// <summary>
    /// Shows the model alone before the turntable camera's background: its place is kept by a placeholder, it moves
    /// to the turntable root at its origin, and the turntable camera becomes the viewing camera.
    /// </summary>
    public void EnterTurntableRenderMode()
    {
        var parent = CurrentModelParent;
        if (parent == null) return;
        Required(_turntableContainer).SetActive(true);
        _modelParentTransformClone = EngineHelpers.CreateTransformClone(parent);
        parent.SetParent(Required(_turntableModelRoot).Transform, false);
        parent.SceneObject.SetActive(true);
        ResetTurntableTransforms();

        Required(_arCamera).Enabled = false;
        Required(_turntableRenderCamera).Enabled = true;
        _turntableRenderCamera.SceneObject.SetActive(true);
        (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera = _turntableRenderCamera;

        if (ARTrackingMode == ARMode.ARFPosterTracking)
        {
            SetCurrentTrackedImage(null);
            Required(_arfImageTrackingHandler).SetImageTrackingEnabled(false);
        }
        SetCurrentModelPositionMode(ModelPositionMode.TurntableRender);
        (_appManager ?? ApplicationManager.Instance).AnnounceTurntableModeChanged(true);
    }

    private void ResetTurntableTransforms()
    {
        var parent = CurrentModelParent;
        if (parent != null) EngineHelpers.ResetAllValues(parent);
        ResetTurntableRenderViewDistance();
    }

    private void ResetTurntableRenderViewDistance()
    {
        var camera = _turntableRenderCamera!;
        float d = GetViewDistanceForModel(camera, false);
        _renderModeInitialViewDistance = -d;
        camera.Transform.LocalPosition = new Vector3(0, 0, -d);
    }

    /// <summary>Puts the model back where the placeholder kept its place, and the AR camera back as the viewing camera.</summary>
    public void ExitTurntableRenderMode()
    {
        Required(_turntableContainer).SetActive(false);
        var parent = CurrentModelParent;
        if (parent != null && _modelParentTransformClone != null)
        {
            parent.SetParent(_modelParentTransformClone.Parent, false);
            EngineHelpers.CopyAllValuesFromOther(parent, _modelParentTransformClone);
            Destroy(_modelParentTransformClone.SceneObject);
        }
        _modelParentTransformClone = null;
        if (_trackingModel != null) _trackingModel.SetActive(false);

        Required(_arCamera).Enabled = true;
        Required(_turntableRenderCamera).Enabled = false;
        _turntableRenderCamera.SceneObject.SetActive(false);
        (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera = _arCamera;
        SetCurrentModelPositionMode(InitialModelPositionMode);
        (_appManager ?? ApplicationManager.Instance).AnnounceTurntableModeChanged(false);
    }

    /// <summary>The turntable camera's background colour.</summary>
    public override void SetRenderedBackgroundColour(Color colour)
    {
        Required(_turntableRenderCamera).BackgroundColor = colour;
    }

    /// <summary>Which models the turntable render shows; only in turntable render in model-tracking AR mode.</summary>
    public override void SetRenderModeViewOption(RenderModeViewOption option)
    {
        if (_currentModelPositionMode != ModelPositionMode.TurntableRender)
        {
            Log.Error($"SetRenderModeViewOption called with {option}, but not currently in render mode, returning with no effect");
            return;
        }
        if (ARTrackingMode != ARMode.VLModelTracking)
        {
            Log.Error($"SetRenderModeViewOption called with {option}, but not currently in VL Model Tracking mode, returning with no effect");
            return;
        }
        if (_displayModel != null) _displayModel.SetActive(option is RenderModeViewOption.DisplayModel or RenderModeViewOption.BothModels);
        if (_trackingModel != null) _trackingModel.SetActive(option is RenderModeViewOption.TrackingModel or RenderModeViewOption.BothModels);
    }
}
