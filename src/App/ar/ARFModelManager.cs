using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// The AR scene's model manager: it starts the AR session, takes the models handed over at scene start under its
/// "Model Parent", and runs the position modes that decide what is shown and which placement is active.
/// </summary>
public sealed class ARFModelManager : BaseModelManager
{
    // ---- scene data ----
    internal ARSession? _arSession;
    internal ARPlaneManager? _arPlaneManager;
    internal ARFAnchorHandler? _arfAnchorHandler;
    internal Camera? _arCamera;
    internal ARShadowPlane? _arShadowPlane;
    internal bool _useCentreViewPlaceOnPlane = true;
    internal PlaceOnPlaneBehaviour? _placeOnPlaneBehaviour;
    internal float _placementIndicatorWallWidth = 0.03f;

    private Transform? _modelParent;

    public static ARFModelManager? Instance { get; private set; }

    public ARMode ARTrackingMode => (_appManager ?? ApplicationManager.Instance).CurrentARMode;
    public Camera? ARCamera => _arCamera;
    public Transform? CurrentModelParent => _modelParent == null ? null : _modelParent;
    public PlaceOnPlaneBehaviour? PlaceOnPlaneBehaviour => _placeOnPlaneBehaviour;

    public override ModelPositionMode CurrentModelPositionMode
    {
        get => _currentModelPositionMode;
        set => SetCurrentModelPositionMode(value);
    }

    /// <summary>The start mode of the current AR mode.</summary>
    public ModelPositionMode InitialModelPositionMode
    {
        get
        {
            switch (ARTrackingMode)
            {
                case ARMode.VLModelTracking: return ModelPositionMode.SearchingForModelTarget;
                case ARMode.ARFPosterTracking: return ModelPositionMode.SearchingForImageTarget;
                case ARMode.ARFModelViewer:
                    return _useCentreViewPlaceOnPlane ? ModelPositionMode.CentreViewAimPlacement : ModelPositionMode.PlaneTapPlacement;
                default:
                    Log.Error("Unhandled ARMode for InitialModelPositionMode");
                    return ModelPositionMode.None;
            }
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Once: hands the session to the start routine, makes the AR camera the viewing camera and initialises placement.</summary>
    public override void Initialise()
    {
        if (_hasInitialised) return;
        if (_arSession != null) _arSession.Enabled = false;
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCamera = _arCamera;
        if (_placeOnPlaneBehaviour != null)
        {
            _placeOnPlaneBehaviour.Enabled = false;
            _placeOnPlaneBehaviour.Initialise(_arPlaneManager);
        }
        if (_arfAnchorHandler != null) _arfAnchorHandler.Initialise();
        if (_arShadowPlane != null) _arShadowPlane.Disable();
        base.Initialise();
        Instance = this;
        StartRoutine(StartARSessionRoutine());
        _hasInitialised = true;
    }

    /// <summary>Checks availability when it is not known yet, then enables the session unless the device does not support it.</summary>
    private IEnumerator StartARSessionRoutine()
    {
        if (ARSession.State is ARSessionState.None or ARSessionState.CheckingAvailability)
            yield return ARSession.CheckAvailability();
        if (ARSession.State != ARSessionState.Unsupported && _arSession != null) _arSession.Enabled = true;
    }

    /// <summary>Takes the display model (and the tracking model, when there is one) for the viewer and model-tracking modes.</summary>
    public void ModelsReady(SceneObject displayModel, SceneObject? trackingModel)
    {
        Initialise();
        _displayModel = displayModel;
        _trackingModel = trackingModel;

        var parent = new SceneObject("Model Parent");
        _modelParent = parent.Transform;
        displayModel.Transform.SetParent(_modelParent, true);
        if (trackingModel != null) trackingModel.Transform.SetParent(_modelParent, true);

        if (ARTrackingMode == ARMode.ARFModelViewer && _placeOnPlaneBehaviour != null)
        {
            var extents = Helpers.GetCompoundBounds(displayModel).Extents;
            _placeOnPlaneBehaviour.SetPlacementIndicatorDimensions(2 * extents.X, 2 * extents.Z, _placementIndicatorWallWidth);
        }

        SetCurrentModelPositionMode(InitialModelPositionMode);
        ARCommonManager.Instance?.InitialiseInteractionModes();
    }

    /// <summary>Takes the display model for poster tracking; the mode stays none until the marker-image library is ready.</summary>
    public void ImageTrackingReady(SceneObject displayModel, TrackingImageRequest? trackingImageRequest)
    {
        Initialise();
        _displayModel = displayModel;
        SetCurrentModelPositionMode(ModelPositionMode.None);
    }

    public void SetCurrentModelPositionMode(ModelPositionMode newMode)
    {
        if (newMode == _currentModelPositionMode) return;
        Log.Info($"ARFModelManager setting model position mode to {newMode}, was previously {_currentModelPositionMode}");

        _currentModelPositionMode = newMode;
        if (_placeOnPlaneBehaviour != null) _placeOnPlaneBehaviour.Enabled = false;

        switch (newMode)
        {
            case ModelPositionMode.PlacedOnHorizontalPlane:
            case ModelPositionMode.PlacedOnVerticalPlane:
            case ModelPositionMode.PlaneTapPlacement:
                SetModelParentActive(true);
                CurrentState = DetectModelState.Tracking;
                break;
            case ModelPositionMode.CentreViewAimPlacement:
                if (_placeOnPlaneBehaviour != null) _placeOnPlaneBehaviour.Enabled = true;
                SetModelParentActive(false);
                CurrentState = DetectModelState.NotTracking;
                break;
            case ModelPositionMode.SearchingForModelTarget:
            case ModelPositionMode.SearchingForImageTarget:
                CurrentState = DetectModelState.NotTracking;
                break;
            case ModelPositionMode.TrackingModelTarget:
            case ModelPositionMode.ModelTrackingLockedOrientation:
            case ModelPositionMode.TrackingImageTarget:
            case ModelPositionMode.ImageTrackingLockedOrientation:
                CurrentState = DetectModelState.Tracking;
                break;
            case ModelPositionMode.TurntableRender:
                CurrentState = DetectModelState.Render;
                break;
            case ModelPositionMode.None:
                SetModelParentActive(false);
                CurrentState = DetectModelState.NotTracking;
                break;
            default:
                Log.Error("SetCurrentModelPositionMode entered unhandled state: " + newMode);
                break;
        }

        RaiseModelPositionModeChanged(newMode);
    }

    private void SetModelParentActive(bool active)
    {
        if (_modelParent != null) _modelParent.SceneObject.SetActive(active);
    }

    /// <summary>Clears the planes and anchors the AR service found and starts finding them again (plane detection only in viewer mode).</summary>
    public void ResetARSession(bool resetModelPositioning)
    {
        Log.Warning("Reset AR Session Selected");
        if (_arPlaneManager != null) _arPlaneManager.Enabled = false;
        if (_arSession != null) _arSession.Reset();
        if (_arPlaneManager != null && ARTrackingMode == ARMode.ARFModelViewer) _arPlaneManager.Enabled = true;
        if (resetModelPositioning) SetCurrentModelPositionMode(InitialModelPositionMode);
    }

    public override void PrepareForSceneExit()
    {
        Log.Warning("ARFModelManager PrepareForSceneExit");
        if (_arPlaneManager != null) _arPlaneManager.Enabled = false;
        ResetARSession(false);
        base.PrepareForSceneExit();
    }

    /// <summary>Every tap, after the selection dispatcher's own handling: centre-view placement, unless a mode used the tap.</summary>
    public override void OnInputTap(Vector2 screenPosition)
    {
        Log.Warning("Input Tap for ARFModelManager");
        var dispatcher = XR.Inspect.ModelInteractionManager.Instance;
        if (dispatcher != null && dispatcher.BlockPlaceOnPlaneThisFrame)
        {
            Log.Warning("Input Tap reached ARFModelManager, but place on plane was blocked for this frame");
            return;
        }
        if (_currentModelPositionMode == ModelPositionMode.CentreViewAimPlacement) PlaceOnARFPlaneAtCentreViewPosition();
    }

    /// <summary>The model parent takes the footprint indicator's pose while the centre-view placement is valid.</summary>
    private void PlaceOnARFPlaneAtCentreViewPosition()
    {
        var place = _placeOnPlaneBehaviour;
        if (place == null || !place.CentreViewPlanePlacementValid || _modelParent == null) return;
        var indicator = place.PlacementIndicator;
        if (indicator == null) return;
        _modelParent.SetPositionAndRotation(indicator.Transform.Position, indicator.Transform.Rotation);
        SetCurrentModelPositionMode(ModelPositionMode.PlacedOnHorizontalPlane);
    }
}
