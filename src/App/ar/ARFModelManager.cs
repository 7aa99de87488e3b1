using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The AR scene's model manager: it starts the AR session, takes the models handed over at scene start under its
/// "Model Parent", and runs the position modes that decide, for each AR mode, what is shown, what is tracked and
/// which controls are available. The operations that answer the user (placement, pinch, reset, turntable) are in
/// the other part of this class.
/// </summary>
public sealed partial class ARFModelManager : BaseModelManager
{
    private const float SAME_POSITION_SQUARED = 1e-10f;
    public const string HIT_POINT_ANCHOR_NAME = "PlaceOnPlane Hit Point Anchor";
    public const string MODEL_PARENT_NAME = "Model Parent";

    // ---- scene data ----
    internal ARSession? _arSession;
    internal ARPlaneManager? _arPlaneManager;
    internal ARFOptionsHandler? _arfOptionsHandler;
    internal ARFOcclusionHandler? _arfOcclusionHandler;
    internal ARFAnchorHandler? _arfAnchorHandler;
    internal Camera? _arCamera;
    /// <summary>Parent of placed content.</summary>
    internal Transform? _sceneRoot;
    /// <summary>Holder of content shown in the view centre: under the AR camera, or under the scene root in model tracking.</summary>
    internal Transform? _centreViewModelRoot;
    /// <summary>Marker shown on the floor point under a placed model.</summary>
    internal SceneObject? _floorPlaneIndicator;
    internal ARShadowPlane? _arShadowPlane;
    internal ARFModelTrackingHandler? _modelTrackingHandler;
    internal PosterTrackingRoot? _posterRootTemplate;
    internal ARFImageTrackingHandler? _arfImageTrackingHandler;
    /// <summary>Viewer placement by centre aim (true) or by tap (false).</summary>
    internal bool _useCentreViewPlaceOnPlane = true;
    internal PlaceOnPlaneBehaviour? _placeOnPlaneBehaviour;
    /// <summary>Border width of the placement indicator, metres.</summary>
    internal float _placementIndicatorWallWidth = 0.03f;
    internal SceneObject? _turntableContainer;
    internal SceneObject? _turntableModelRoot;
    internal Camera? _turntableRenderCamera;

    private Transform? _modelParent;
    private Vector3 _modelParentInitialPosition;
    private Vector3 _modelParentScale = Vector3.One;
    private ARTrackedImage? _currentTrackedImage;
    private ObjectRotator? _modelRotator;
    private ObjectRotator? _imageTrackingRootRotator;
    private PosterTrackingRoot? _posterRoot;
    private Transform? _placeOnPlaneHitPointAnchor;
    /// <summary>Tap placement allowed (scene data).</summary>
    internal bool _placeOnPlaneActive;
    private List<ARRaycastHit> _hits = new();
    private float _longestBoundsDistance = 1f;
    private Bounds _cachedDisplayModelBounds;
    private bool _evaluatedDisplayModelBounds;
    private Bounds _cachedTrackingModelBounds;
    private bool _evaluatedTrackingModelBounds;
    private Transform? _modelParentTransformClone;
    private float _renderModeInitialViewDistance;
    private bool _modelRotatorWasEnabledBeforeMarkup;
    private PosterGuideView? _posterGuideView;

    public static ARFModelManager? Instance => Services.Find<ARFModelManager>();

    // ---- derived values and accessors ----

    /// <summary>The poster root's model root in poster-tracking AR mode, else the model parent.</summary>
    public Transform? CurrentModelParent
    {
        get
        {
            if (ARTrackingMode == ARMode.ARFPosterTracking) return _posterRoot != null ? _posterRoot.ModelRoot : null;
            return _modelParent == null ? null : _modelParent;
        }
    }

    public ARMode ARTrackingMode => (_appManager ?? ApplicationManager.Instance).CurrentARMode;
    public bool PlaneVisualisationAvailable => IsPlaneMode(_currentModelPositionMode);
    public Camera? ARCamera => _arCamera;
    public PlaceOnPlaneBehaviour? PlaceOnPlaneBehaviour => _placeOnPlaneBehaviour;
    public ARFModelTrackingHandler? ModelTrackingHandler => _modelTrackingHandler;
    public ARFOptionsHandler? OptionsHandler => _arfOptionsHandler;
    public PosterTrackingRoot? PosterTrackingRoot => _posterRoot == null ? null : _posterRoot;
    public ARTrackedImage? CurrentTrackedImage => _currentTrackedImage == null ? null : _currentTrackedImage;
    public Camera? TurntableRenderCamera => _turntableRenderCamera;
    /// <summary>The hit-point anchor of the last plane placement, while it exists.</summary>
    public Transform? PlaceOnPlaneHitPointAnchor => _placeOnPlaneHitPointAnchor == null ? null : _placeOnPlaneHitPointAnchor;
    public SceneObject? FloorPlaneIndicator => _floorPlaneIndicator;
    public Vector3 ModelParentInitialPosition => _modelParentInitialPosition;
    public float LongestBoundsDistance => _longestBoundsDistance;
    internal ObjectRotator? ModelRotator => _modelRotator;
    internal IReadOnlyList<ARRaycastHit> LastHits => _hits;

    /// <summary>The display model's compound bounds, computed on first use and then kept for the scene's life.</summary>
    public Bounds DisplayModelBounds
    {
        get
        {
            if (!_evaluatedDisplayModelBounds)
            {
                _cachedDisplayModelBounds = Helpers.GetCompoundBounds(_displayModel);
                _evaluatedDisplayModelBounds = true;
            }
            return _cachedDisplayModelBounds;
        }
    }

    public Bounds TrackingModelBounds
    {
        get
        {
            if (!_evaluatedTrackingModelBounds)
            {
                _cachedTrackingModelBounds = Helpers.GetCompoundBounds(_trackingModel);
                _evaluatedTrackingModelBounds = true;
            }
            return _cachedTrackingModelBounds;
        }
    }

    private static bool IsPlaneMode(ModelPositionMode mode) => mode is ModelPositionMode.PlacedOnHorizontalPlane
        or ModelPositionMode.PlacedOnVerticalPlane or ModelPositionMode.PlaneTapPlacement or ModelPositionMode.CentreViewAimPlacement;

    // ---- what each mode allows ----

    public override ModelPositionMode CurrentModelPositionMode
    {
        get => _currentModelPositionMode;
        set => SetCurrentModelPositionMode(value);
    }

    public override bool ModelManipulatedAwayFromAnchor
    {
        get => _modelManipulatedAwayFromAnchor;
        set => _modelManipulatedAwayFromAnchor = value;
    }

    public override bool ModelInteractionAvailable => _currentModelPositionMode switch
    {
        ModelPositionMode.PlacedOnHorizontalPlane or ModelPositionMode.PlacedOnVerticalPlane or ModelPositionMode.PlaneTapPlacement
            or ModelPositionMode.TrackingModelTarget or ModelPositionMode.ModelTrackingLockedOrientation
            or ModelPositionMode.TrackingImageTarget or ModelPositionMode.ImageTrackingLockedOrientation
            or ModelPositionMode.TurntableRender => true,
        _ => false,
    };

    public override bool ModelOrientationManipulationAvailable => _currentModelPositionMode switch
    {
        ModelPositionMode.PlacedOnHorizontalPlane or ModelPositionMode.PlacedOnVerticalPlane or ModelPositionMode.PlaneTapPlacement
            or ModelPositionMode.SearchingForModelTarget or ModelPositionMode.ModelTrackingLockedOrientation
            or ModelPositionMode.TrackingImageTarget or ModelPositionMode.ImageTrackingLockedOrientation
            or ModelPositionMode.TurntableRender => true,
        _ => false,
    };

    /// <summary>Not in poster tracking, not in turntable render, and only while the enabled session tracks.</summary>
    public override bool RespondToQRCodes =>
        ARTrackingMode != ARMode.ARFPosterTracking
        && CurrentState < DetectModelState.Render
        && Required(_arSession).Enabled
        && ARSession.State == ARSessionState.SessionTracking;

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

    // ---- lifecycle ----

    /// <summary>
    /// Once: hands the session to the start routine, makes the AR camera the viewing camera, switches the bridge and
    /// the placement off, initialises the options, occlusion and anchors, runs the contract's initialisation, sets
    /// up the poster root or the bridge for its AR mode and binds the AR screen's buttons.
    /// </summary>
    public override void Initialise()
    {
        if (_hasInitialised) return;
        Required(_arSession).Enabled = false;
        _appManager = ApplicationManager.Instance;
        _appManager.CurrentViewingCamera = _arCamera;

        Required(_modelTrackingHandler).SetVLEnabledState(false);
        Required(_placeOnPlaneBehaviour).Enabled = false;
        _placeOnPlaneBehaviour.Initialise(_arPlaneManager);
        Required(_turntableContainer).SetActive(false);

        Require<ScreenshotManager>().AddObjectToHideGroup(_placeOnPlaneBehaviour.SceneObject);
        // the manipulation box and the axis gizmo are handles of the interface, left out of a screenshot as it is
        foreach (var handles in ManipulationHandles()) Require<ScreenshotManager>().AddObjectToHideGroup(handles);

        Required(_arfOptionsHandler).Initialise();
        Required(_arfOcclusionHandler).Initialise();
        Required(_arfAnchorHandler).Initialise();
        Required(_arShadowPlane).Disable();

        base.Initialise();
        Services.Register(this);
        _interface.IfAlive()?.SetResetTrackingButtonActive(false);

        Required(_centreViewModelRoot).SetParent(Required(_arCamera).Transform, false);

        switch (ARTrackingMode)
        {
            case ARMode.ARFPosterTracking:
                SetUpPosterRoot();
                break;
            case ARMode.VLModelTracking:
                _modelTrackingHandler.Initialise(this);
                _centreViewModelRoot.SetParent(_sceneRoot, false);
                break;
        }

        if (_axisManipulationManager != null)
        {
            _axisManipulationManager.TranslationComplete += OnManipulationBoxManipulationEnded;
            _axisManipulationManager.RotationComplete += OnAxisRotationComplete;
        }
        if (_interface != null)
        {
            _interface.ResetViewButtonPressed += ResetView;
            _interface.ResetTrackingButtonPressed += ResetTracking;
            _interface.ModelViewModeButtonPressed += CycleModelViewMode;
            _interface.SetInTurntableRenderMode(false);
        }

        DetectModelStateChanged += OnDetectModelStateChanged;
        ARSession.StateChanged += OnARSessionStateChanged;

        StartRoutine(StartARSessionRoutine());
        _posterGuideView = _interface.IfAlive()?.PosterGuideView;
        if (_posterGuideView != null) _posterGuideView.SetGuideViewEnabled(false);
        _hasInitialised = true;
    }

    /// <summary>The poster root from its template, under this object and hidden; its rotator is the model rotator.</summary>
    private void SetUpPosterRoot()
    {
        var copy = SceneObject.Instantiate(Required(_posterRootTemplate).SceneObject, Transform);
        copy.Name = _posterRootTemplate.SceneObject.Name;
        _posterRoot = copy.GetComponent<PosterTrackingRoot>();
        if (_posterRoot == null) return;
        _imageTrackingRootRotator = _posterRoot.ModelRotator;
        if (_imageTrackingRootRotator != null)
        {
            _imageTrackingRootRotator.RotateSensitivity = RotateSensitivity;
            WatchTransform(_imageTrackingRootRotator.Transform);
        }
        _posterRoot.Initialise(this, _appManager?.ImageTrackingRequest);
        _modelRotator = _imageTrackingRootRotator;
    }

    protected override void OnDestroy()
    {
        RemoveSceneHandlers();
        ARSession.StateChanged -= OnARSessionStateChanged;
        base.OnDestroy();
        Services.Unregister(this);
    }

    private void RemoveSceneHandlers()
    {
        if (_interface is not null)
        {
            _interface.ResetViewButtonPressed -= ResetView;
            _interface.ResetTrackingButtonPressed -= ResetTracking;
            _interface.ModelViewModeButtonPressed -= CycleModelViewMode;
        }
        if (_axisManipulationManager is not null)
        {
            _axisManipulationManager.TranslationComplete -= OnManipulationBoxManipulationEnded;
            _axisManipulationManager.RotationComplete -= OnAxisRotationComplete;
        }
        DetectModelStateChanged -= OnDetectModelStateChanged;
    }

    /// <summary>The drawn handles of the manipulate tool: the box with its floor indicator, the axis gizmo and its helper line.</summary>
    private IEnumerable<SceneObject> ManipulationHandles()
    {
        if (_manipulationBox != null)
        {
            yield return _manipulationBox.SceneObject;
            if (_manipulationBox.FloorIndicator != null) yield return _manipulationBox.FloorIndicator.SceneObject;
        }
        var gizmo = AxisManipulationManager.Instance;
        if (gizmo == null) yield break;
        if (gizmo.Gizmo != null) yield return gizmo.Gizmo;
        if (gizmo.WorldLine != null) yield return gizmo.WorldLine.SceneObject;
    }

    /// <summary>Detaches the manager before the scene is left; the session is reset without touching the model's mode.</summary>
    public override void PrepareForSceneExit()
    {
        Log.Warning("ARFModelManager PrepareForSceneExit");
        RemoveSceneHandlers();
        Require<ScreenshotManager>().RemoveObjectFromHideGroup(Required(_placeOnPlaneBehaviour).SceneObject);
        foreach (var handles in ManipulationHandles()) Require<ScreenshotManager>().RemoveObjectFromHideGroup(handles);
        Required(_arfOcclusionHandler).DeInitialise();
        Required(_arPlaneManager).Enabled = false;
        if (_posterGuideView != null) _posterGuideView.SetGuideViewEnabled(false);
        Required(_modelTrackingHandler).PrepareForSceneExit();
        ResetARSession(false);
        ARSession.StateChanged -= OnARSessionStateChanged;
        OnModelParentScaleChanged(Vector3.One);
        base.PrepareForSceneExit();
    }

    /// <summary>Checks availability when it is not known yet, then enables the session unless the device does not support it.</summary>
    private IEnumerator StartARSessionRoutine()
    {
        if (ARSession.State is ARSessionState.None or ARSessionState.CheckingAvailability)
            yield return ARSession.CheckAvailability();
        if (ARSession.State != ARSessionState.Unsupported) Required(_arSession).Enabled = true;
    }

    private void OnARSessionStateChanged(ARSessionStateChangedEventArgs args)
    {
        if (args.State == ARSessionState.SessionTracking) Required(_arfOcclusionHandler).ARSessionStateChanged();
    }

    /// <summary>The manager's own listener of the detection state.</summary>
    private void OnDetectModelStateChanged(DetectModelState state)
    {
        UpdateResetButtonsActiveState();
        UpdateModelManipulation();
    }

    private void OnAxisRotationComplete() { }

    // ---- hand-over of the models ----

    /// <summary>
    /// Takes the display model (and the tracking model; in model tracking a copy of the display model when none is
    /// given) under a new "Model Parent" whose origin lies at the models' bounds centre, puts it in front of the
    /// camera, lets the hub start the tool panels and enters the AR mode's start mode.
    /// </summary>
    public void ModelsReady(SceneObject displayModel, SceneObject? trackingModel)
    {
        Initialise();
        _displayModel = displayModel;
        if (trackingModel != null) _trackingModel = trackingModel;
        else if (ARTrackingMode == ARMode.VLModelTracking)
        {
            _trackingModel = SceneObject.Instantiate(displayModel, displayModel.Transform.Parent, true);
            _trackingModel.Name = displayModel.Name;
        }

        var parentObj = SceneObject.Create(MODEL_PARENT_NAME, _centreViewModelRoot);
        _modelParent = parentObj.Transform;
        _modelRotator = parentObj.AddComponent<ObjectRotator>();
        _modelRotator.Initialise();
        _modelRotator.Enabled = false;
        _modelRotator.RotateSensitivity = RotateSensitivity;
        WatchTransform(_modelParent);

        bool centreOnTracking = ARTrackingMode == ARMode.VLModelTracking && _trackingModel != null;
        var centre = centreOnTracking ? TrackingModelBounds.Center : DisplayModelBounds.Center;
        var localCentre = _modelParent.InverseTransformPoint(centre);
        foreach (var model in new[] { _displayModel, _trackingModel })
        {
            if (model == null) continue;
            model.Transform.SetParent(_modelParent, true);
            model.Transform.LocalPosition -= localCentre;
        }

        switch (ARTrackingMode)
        {
            case ARMode.ARFModelViewer:
                PositionCameraModelRoot(false);
                var extents = DisplayModelBounds.Extents;
                Required(_placeOnPlaneBehaviour).SetPlacementIndicatorDimensions(2 * extents.X, 2 * extents.Z, _placementIndicatorWallWidth);
                break;
            case ARMode.VLModelTracking:
                PositionCameraModelRoot(true);
                var root = Required(_modelTrackingHandler).PrepareModelTracking(_modelParent, _trackingModel, _displayModel);
                root.SetParent(_sceneRoot, false);
                root.SetParent(_centreViewModelRoot, false);
                root.LocalPosition = Vector3.Zero;
                root.LocalRotation = Quaternion.Identity;
                break;
        }

        Require<ARCommonManager>().InitialiseInteractionModes();
        SetCurrentModelPositionMode(InitialModelPositionMode);
    }

    /// <summary>Puts the current model parent in front of the camera at the view distance of the chosen bounds.</summary>
    private void PositionCameraModelRoot(bool useTrackingModelBounds)
    {
        float d = GetViewDistanceForModel(_arCamera!, useTrackingModelBounds);
        _modelParentInitialPosition = new Vector3(0, 0, d);
        var parent = CurrentModelParent;
        if (parent != null) parent.LocalPosition = _modelParentInitialPosition;
    }

    /// <summary>
    /// Poster tracking: the poster root takes the display model; the mode is none while the marker-image library is
    /// built and becomes the search for the image once it is ready.
    /// </summary>
    public void ImageTrackingReady(SceneObject displayModel, TrackingImageRequest? trackingImageRequest)
    {
        Initialise();
        _displayModel = displayModel;
        if (_posterRoot != null) _posterRoot.LinkManagedModel(displayModel);
        Required(_arfImageTrackingHandler).RequestImageForTracking(trackingImageRequest, OnImageTrackingLibraryReady);
        SetCurrentModelPositionMode(ModelPositionMode.None);
        if (_posterGuideView != null) _posterGuideView.OnInstantiate(trackingImageRequest?.ImageSprite);
        Require<ARCommonManager>().InitialiseInteractionModes();
    }

    private void OnImageTrackingLibraryReady() => SetCurrentModelPositionMode(InitialModelPositionMode);

    // ---- position modes ----

    /// <summary>Leaves the current mode, runs the common steps, enters the new one and reports it; the same mode changes nothing.</summary>
    public void SetCurrentModelPositionMode(ModelPositionMode newMode)
    {
        if (newMode == _currentModelPositionMode) return;
        Log.Info($"ARFModelManager setting model position mode to {newMode}, was previously {_currentModelPositionMode}");

        LeaveMode(_currentModelPositionMode);

        _currentModelPositionMode = newMode;
        _interface.IfAlive()?.SetResetViewButtonActive(false);
        SetPlaneVisualisation(IsPlaneMode(newMode));
        Required(_placeOnPlaneBehaviour).Enabled = false;
        if (_posterGuideView != null) _posterGuideView.SetGuideViewEnabled(false);

        EnterMode(newMode);

        if (_modelRotator != null)
            _modelRotator.RotateAroundWorldUp = newMode is ModelPositionMode.PlacedOnHorizontalPlane or ModelPositionMode.PlacedOnVerticalPlane
                or ModelPositionMode.TrackingImageTarget or ModelPositionMode.ImageTrackingLockedOrientation;

        RaiseModelPositionModeChanged(newMode);
    }

    private void LeaveMode(ModelPositionMode oldMode)
    {
        switch (oldMode)
        {
            case ModelPositionMode.PlacedOnHorizontalPlane:
            case ModelPositionMode.PlacedOnVerticalPlane:
                Required(_arShadowPlane).Disable();
                Required(_floorPlaneIndicator).SetActive(false);
                if (_placeOnPlaneHitPointAnchor != null) Destroy(_placeOnPlaneHitPointAnchor.SceneObject);
                _placeOnPlaneHitPointAnchor = null;
                break;
            case ModelPositionMode.ModelTrackingLockedOrientation:
                Required(_modelTrackingHandler).SetTrackingTemporaryPauseState(false);
                break;
            case ModelPositionMode.TrackingImageTarget:
                SetPosterRootActive(false);
                break;
            case ModelPositionMode.ImageTrackingLockedOrientation:
                if (_posterRoot != null) _posterRoot.SetOrientationLockState(false);
                SetPosterRootActive(false);
                break;
        }
    }

    private void EnterMode(ModelPositionMode mode)
    {
        switch (mode)
        {
            case ModelPositionMode.PlacedOnHorizontalPlane:
            case ModelPositionMode.PlacedOnVerticalPlane:
                SetPlaneVisualisation(false);
                ModelManipulatedAwayFromAnchor = false;
                _interface.IfAlive()?.SetResetViewButtonActive(true);
                SetModelParentActive(true);
                CurrentState = DetectModelState.Tracking;
                break;
            case ModelPositionMode.PlaneTapPlacement:
                SetModelParentActive(true);
                CurrentState = DetectModelState.Tracking;
                break;
            case ModelPositionMode.CentreViewAimPlacement:
                ModelManipulatedAwayFromAnchor = false;
                Required(_placeOnPlaneBehaviour).Enabled = true;
                SetModelParentActive(false);
                CurrentState = DetectModelState.NotTracking;
                break;
            case ModelPositionMode.SearchingForModelTarget:
                CurrentState = DetectModelState.NotTracking;
                break;
            case ModelPositionMode.TrackingModelTarget:
                CurrentState = DetectModelState.Tracking;
                UpdateResetButtonsActiveState();
                break;
            case ModelPositionMode.ModelTrackingLockedOrientation:
                CurrentState = DetectModelState.Tracking;
                Required(_modelTrackingHandler).SetTrackingTemporaryPauseState(true);
                break;
            case ModelPositionMode.SearchingForImageTarget:
                Required(_arfImageTrackingHandler).SetImageTrackingEnabled(true);
                if (_posterGuideView != null) _posterGuideView.SetGuideViewEnabled(true);
                if (_posterRoot != null)
                {
                    SetPosterRootActive(false);
                    _posterRoot.Transform.SetParent(Transform, false);
                    _posterRoot.Transform.LocalRotation = Quaternion.Identity;
                }
                CurrentState = DetectModelState.NotTracking;
                break;
            case ModelPositionMode.TrackingImageTarget:
                Required(_arfImageTrackingHandler).SetImageTrackingEnabled(true);
                if (_posterRoot != null)
                {
                    SetPosterRootActive(true);
                    if (_currentTrackedImage != null) _posterRoot.Transform.SetParent(_currentTrackedImage.Transform, false);
                    _posterRoot.Transform.LocalRotation = Quaternion.Identity;
                }
                UpdateResetButtonsActiveState();
                CurrentState = DetectModelState.Tracking;
                break;
            case ModelPositionMode.ImageTrackingLockedOrientation:
                Required(_arfImageTrackingHandler).SetImageTrackingEnabled(false);
                SetPosterRootActive(true);
                if (_posterRoot != null) _posterRoot.SetOrientationLockState(true);
                UpdateResetButtonsActiveState();
                CurrentState = DetectModelState.Tracking;
                break;
            case ModelPositionMode.TurntableRender:
                _interface.IfAlive()?.SetResetViewButtonActive(false);
                CurrentState = DetectModelState.Render;
                UpdateModelManipulation();
                break;
            case ModelPositionMode.None:
                _interface.IfAlive()?.SetResetViewButtonActive(false);
                SetModelParentActive(false);
                CurrentState = DetectModelState.NotTracking;
                break;
            default:
                Log.Error("SetCurrentModelPositionMode entered unhandled state: " + mode);
                break;
        }
    }

    private void SetModelParentActive(bool active)
    {
        if (_modelParent != null) _modelParent.SceneObject.SetActive(active);
    }

    private void SetPosterRootActive(bool active)
    {
        if (_posterRoot != null) _posterRoot.SceneObject.SetActive(active);
    }

    private void SetPlaneVisualisation(bool enabled)
    {
        Required(_arfOptionsHandler).PlaneVisualisationEnabled = enabled;
    }

    /// <summary>The manipulation box asks for the planes to be shown; only the plane modes follow the request.</summary>
    public void RequestTemporaryPlaneVisualisationEnable(bool enable) => SetPlaneVisualisation(PlaneVisualisationAvailable && enable);

    // ---- tracking reports ----

    /// <summary>The image the poster root follows: a new one is tracked, none sends the mode back to searching.</summary>
    public void SetCurrentTrackedImage(ARTrackedImage? newImageToTrack)
    {
        Log.Error("SetCurrentTrackedImage has newImageToTrack " + (newImageToTrack != null ? "True" : "False"));
        var current = CurrentTrackedImage;
        if (newImageToTrack == null ? current == null : ReferenceEquals(newImageToTrack, current)) return;
        if (newImageToTrack != null)
        {
            _currentTrackedImage = newImageToTrack;
            if (_posterRoot != null) _posterRoot.SetLinkedTrackedImage(newImageToTrack);
            SetCurrentModelPositionMode(ModelPositionMode.TrackingImageTarget);
        }
        else
        {
            _currentTrackedImage = null;
            if (_posterRoot != null) _posterRoot.SetLinkedTrackedImage(null);
            SetCurrentModelPositionMode(ModelPositionMode.SearchingForImageTarget);
        }
    }

    public void OnModelTrackingStarted()
    {
        CurrentState = DetectModelState.Tracking;
        SetCurrentModelPositionMode(ModelPositionMode.TrackingModelTarget);
    }

    public void OnModelTrackingLost()
    {
        CurrentState = DetectModelState.NotTracking;
        SetCurrentModelPositionMode(ModelPositionMode.SearchingForModelTarget);
    }

    /// <summary>Clears the planes and anchors the AR service found and starts finding them again (plane detection only in viewer mode).</summary>
    public void ResetARSession(bool resetModelPositioning)
    {
        Log.Warning("Reset AR Session Selected");
        if (ARTrackingMode == ARMode.VLModelTracking) Required(_modelTrackingHandler).ResetTracking();
        Required(_arPlaneManager).Enabled = false;
        Required(_arSession).Reset();
        if (ARTrackingMode == ARMode.ARFModelViewer) _arPlaneManager.Enabled = true;
        if (resetModelPositioning) SetCurrentModelPositionMode(InitialModelPositionMode);
    }

    // ---- watching the model parent ----

    private void WatchTransform(Transform target)
    {
        var catcher = target.SceneObject.GetComponent<LocalTransformChangeCatcher>() ?? target.SceneObject.AddComponent<LocalTransformChangeCatcher>();
        catcher.SetPositionMonitoringEnabled(true);
        catcher.SetRotationMonitoringEnabled(true);
        catcher.SetScaleMonitoringEnabled(true);
        catcher.OnLocalPositionChanged += _ => UpdateResetButtonsActiveState();
        catcher.OnLocalRotationChanged += _ => UpdateResetButtonsActiveState();
        catcher.OnLocalScaleChanged += OnModelParentScaleChanged;
    }

    private void OnModelParentScaleChanged(Vector3 scale)
    {
        if (Vector3.DistanceSquared(scale, _modelParentScale) < SAME_POSITION_SQUARED) return;
        _modelParentScale = scale;
        Require<PointCloudScalingManager>().OnModelScaleChanged(scale.X);
    }
}
