using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The operations of the AR model manager that answer the user: a tap places the model on a detected plane, the
/// manipulate tool switches between the rotators and the box, and the reset buttons put the model back. The pinch
/// (zoom and scale) and the turntable render are parts of their own.
/// </summary>
public sealed partial class ARFModelManager
{
    public const float MIN_MODEL_SCALE = 0.2f;
    public const float MAX_MODEL_SCALE = 2.0f;
    public const float MARKUP_OUTPUT_TEXT_Y_POS = 280f;
    public const float OUTPUT_TEXT_Y_POS = 25f;
    private const float VIEW_DISTANCE_NEAR_CLIP_MARGIN = 0.25f;
    /// <summary>
    /// The shadow plane covers the model's footprint with a little room for its soft edge; a plane of several
    /// times the model's size would darken the floor and walls far beyond it.
    /// </summary>
    private const float SHADOW_PLANE_FOOTPRINT_FACTOR = 1.25f;

    // ---- rules ----

    /// <summary>False while the manipulate tool is on and locked, during image markup and while aiming at a plane.</summary>
    public bool CanManipulateView
    {
        get
        {
            var manipulate = InteractionManipulate.Instance;
            if (manipulate != null && manipulate.IsModeEnabled && manipulate.Locked) return false;
            if ((_appManager ?? ApplicationManager.Instance).InImageMarkup) return false;
            return _currentModelPositionMode != ModelPositionMode.CentreViewAimPlacement;
        }
    }

    /// <summary>Pinch scaling: only in the viewer AR mode with the scaling option on.</summary>
    public bool ScalingEnabled =>
        ARTrackingMode is not (ARMode.VLModelTracking or ARMode.ARFPosterTracking)
        && Required(_arfOptionsHandler).ScalingEnabled;

    public bool ShouldScaleApplyFromCentre => ModelManipulatedAwayFromAnchor;

    public void SetModelManipulatedAwayFromAnchor(bool away) => ModelManipulatedAwayFromAnchor = away;

    public override bool ModelTransformCanBeReset
    {
        get
        {
            var parent = CurrentModelParent;
            if (_currentModelPositionMode == ModelPositionMode.TurntableRender)
            {
                if (ARTrackingMode == ARMode.ARFPosterTracking)
                    return PosterRootCanBeReset || DistanceToCameraCanBeReset;
                if (parent != null && IsIdentity(parent.LocalRotation) && parent.LocalPosition.LengthSquared() < SAME_POSITION_SQUARED)
                    return DistanceToCameraCanBeReset;
                return true;
            }
            switch (ARTrackingMode)
            {
                case ARMode.ARFModelViewer:
                    return _currentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane;
                case ARMode.ARFPosterTracking:
                    return PosterRootCanBeReset;
                case ARMode.VLModelTracking:
                    if (CurrentState == DetectModelState.Tracking) return false;
                    return parent == null || !IsIdentity(parent.LocalRotation) || DistanceToCameraCanBeReset;
                default:
                    return true;
            }
        }
    }

    private bool PosterRootCanBeReset => _posterRoot != null && (_posterRoot.PositionCanBeReset || _posterRoot.RotationCanBeReset);

    /// <summary>The user has zoomed: the turntable camera or, in model tracking while not tracked, the model parent moved.</summary>
    public bool DistanceToCameraCanBeReset
    {
        get
        {
            if (_currentModelPositionMode == ModelPositionMode.TurntableRender)
            {
                float dz = Required(_turntableRenderCamera).Transform.LocalPosition.Z - _renderModeInitialViewDistance;
                return dz * dz >= SAME_POSITION_SQUARED;
            }
            if (ARTrackingMode == ARMode.VLModelTracking && CurrentState != DetectModelState.Tracking)
            {
                var parent = CurrentModelParent;
                return parent != null && Vector3.DistanceSquared(parent.LocalPosition, _modelParentInitialPosition) >= SAME_POSITION_SQUARED;
            }
            return false;
        }
    }

    public override bool ModelTrackingCanBeReset => CurrentState == DetectModelState.Tracking && ARTrackingMode == ARMode.VLModelTracking;

    /// <summary>q and −q are the same rotation, so the sign of the dot product does not count.</summary>
    private static bool IsIdentity(Quaternion q) => MathF.Abs(Quaternion.Dot(q, Quaternion.Identity)) > SAME_ROTATION_DOT;

    /// <summary>The AR screen's reset-view button is shown exactly when there is something to reset.</summary>
    public void UpdateResetButtonsActiveState() => _interface.IfAlive()?.SetResetViewButtonActive(ModelTransformCanBeReset);

    // ---- tap ----

    /// <summary>Every tap, after the selection dispatcher's own handling: placement by tap or by centre aim.</summary>
    public override void OnInputTap(Vector2 screenPosition)
    {
        Log.Warning("Input Tap for ARFModelManager");
        if (Require<ModelInteractionManager>().BlockPlaceOnPlaneThisFrame)
        {
            Log.Warning("Input Tap reached ARFModelManager, but place on plane was blocked for this frame");
            return;
        }
        switch (_currentModelPositionMode)
        {
            case ModelPositionMode.PlacedOnHorizontalPlane:
            case ModelPositionMode.PlacedOnVerticalPlane:
            case ModelPositionMode.PlaneTapPlacement:
                if (InitialModelPositionMode == ModelPositionMode.PlaneTapPlacement) PlaceOnARFPlaneAtTapPosition(screenPosition);
                break;
            case ModelPositionMode.CentreViewAimPlacement:
                PlaceOnARFPlaneAtCentreViewPosition();
                break;
        }
    }

    /// <summary>One-finger pans are handled by the pan rotators.</summary>
    public override void OnInputPan(Vector2 panVector) { }

    /// <summary>Casts from the viewing camera through the screen point; the first plane hit gets the model.</summary>
    private void PlaceOnARFPlaneAtTapPosition(Vector2 screenPosition)
    {
        if (!_placeOnPlaneActive) return;
        Log.Error("PlaceOnARFPlaneAtTapPosition and placeonplane active");
        var camera = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
        var raycaster = Require<ARFRaycastManager>();
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(screenPosition);
        _hits = raycaster.RaycastAllARFPlanes(ray.Origin, ray.Direction);
        if (_hits.Count == 0) return;
        var plane = Required(_arPlaneManager).GetPlane(_hits[0].TrackableId);
        if (plane == null) return;
        PositionModelOnARFPlane(_hits[0].Pose.Position, plane);
    }

    /// <summary>Stands the model on the plane at the point, under the scene root, with the floor indicator under it.</summary>
    private void PositionModelOnARFPlane(Vector3 point, ARPlane? plane)
    {
        var parent = CurrentModelParent;
        if (parent == null) return;
        parent.SetParent(_sceneRoot, true);
        PlaceHitPointAnchor(point, plane);
        PlaceModelAbovePlane(point);
        Required(_floorPlaneIndicator).Transform.Position = point;
        _floorPlaneIndicator.SetActive(true);
        if (_currentModelPositionMode == ModelPositionMode.PlaneTapPlacement)
        {
            // the model turns to face the camera, standing up along the plane's normal
            parent.LocalRotation = Quaternion.Identity;
            var camera = (_appManager ?? ApplicationManager.Instance).CurrentViewingCamera;
            if (camera != null)
            {
                var c = camera.Transform.Position;
                parent.LookAt(new Vector3(c.X, parent.Position.Y, c.Z), plane != null ? plane.Normal : Vector3.UnitY);
            }
            PlaceModelAbovePlane(point);
        }
        EnterPlacedMode(plane);
    }

    /// <summary>Stands the model where the placement indicator is, turned as the indicator, with the shadow plane under it.</summary>
    private void PlaceOnARFPlaneAtCentreViewPosition()
    {
        Log.Info("PlaceOnARFPlaneAtCentreViewPosition");
        var place = _placeOnPlaneBehaviour;
        if (!place!.Enabled || !place.CentreViewPlanePlacementValid) return;
        var indicator = place.PlacementIndicator!;
        var p = indicator.Transform.Position;
        var r = indicator.Transform.Rotation;
        var plane = place.HitARPlane;

        Log.Info("PositionModelOnARFPlaneWithRotation");
        var parent = CurrentModelParent;
        if (parent == null) return;
        parent.SetParent(_sceneRoot, true);
        parent.SceneObject.SetActive(true);
        PlaceHitPointAnchor(p, plane);
        parent.Rotation = r;
        PlaceModelAbovePlane(p);
        EnterPlacedMode(plane);

        var footprint = Footprint(parent) * SHADOW_PLANE_FOOTPRINT_FACTOR;
        Required(_arShadowPlane).SetDimensions(footprint.X, footprint.Y);
        _arShadowPlane.Enable(p, r);
        _arShadowPlane.SetLateralTrackingTarget(parent);
    }

    /// <summary>
    /// Width and depth of what the model parent shows, seen from above in its own heading: the boxes of its active
    /// renderers in the parent's frame. The empty footprint without a renderer.
    /// </summary>
    internal static Vector2 Footprint(Transform parent)
    {
        var toParent = Quaternion.Inverse(parent.Rotation);
        var origin = parent.Position;
        float minX = float.PositiveInfinity, maxX = float.NegativeInfinity, minZ = float.PositiveInfinity, maxZ = float.NegativeInfinity;
        foreach (var renderer in parent.SceneObject.GetComponentsInChildren<Renderer>())
        {
            if (!renderer.IsActiveAndEnabled) continue;
            foreach (var corner in Helpers.GetBoundsWorldCorners(renderer.Bounds))
            {
                var local = Vector3.Transform(corner - origin, toParent);
                minX = MathF.Min(minX, local.X); maxX = MathF.Max(maxX, local.X);
                minZ = MathF.Min(minZ, local.Z); maxZ = MathF.Max(maxZ, local.Z);
            }
        }
        return minX > maxX ? Vector2.Zero : new Vector2(maxX - minX, maxZ - minZ);
    }

    /// <summary>The hit-point anchor (made when missing) becomes a child of the plane, at the point.</summary>
    private void PlaceHitPointAnchor(Vector3 point, ARPlane? plane)
    {
        if (_placeOnPlaneHitPointAnchor == null)
            _placeOnPlaneHitPointAnchor = new SceneObject(HIT_POINT_ANCHOR_NAME).Transform;
        _placeOnPlaneHitPointAnchor.SetParent(plane != null ? plane.Transform : null, true);
        _placeOnPlaneHitPointAnchor.Position = point;
    }

    /// <summary>Placed on a horizontal plane, then on a vertical one when the plane stands upright.</summary>
    private void EnterPlacedMode(ARPlane? plane)
    {
        ModelManipulatedAwayFromAnchor = false;
        SetCurrentModelPositionMode(ModelPositionMode.PlacedOnHorizontalPlane);
        if (plane != null && plane.Alignment == PlaneAlignment.Vertical) SetCurrentModelPositionMode(ModelPositionMode.PlacedOnVerticalPlane);
    }

    /// <summary>Moves the model parent so that the bottom centre of the display model's bounds (computed afresh) lies at the point.</summary>
    private void PlaceModelAbovePlane(Vector3 point)
    {
        var parent = CurrentModelParent;
        if (parent == null) return;
        var bounds = Helpers.GetCompoundBounds(_displayModel);
        var bottomCentre = bounds.Center - Vector3.UnitY * bounds.Extents.Y;
        parent.Position += point - bottomCentre;
    }

    // ---- manipulate tool ----

    public override void SetManipulateMode(ManipulateMode mode)
    {
        if (mode == _currentManipulateMode) return;
        Log.Info($"ARFModelManager setting manipulate mode to {mode}, was previously {_currentManipulateMode}");
        switch (_currentManipulateMode)
        {
            case ManipulateMode.FreeRotate:
            case ManipulateMode.RevolveAroundUpAxis:
                var rotator = ActiveRotator;
                if (rotator != null) rotator.Enabled = false;
                break;
            case ManipulateMode.ManipulationBox:
                Required(_manipulationBox).Deactivate();
                break;
        }
        _currentManipulateMode = mode;
        UpdateModelManipulation();
    }

    private ObjectRotator? ActiveRotator => ARTrackingMode == ARMode.ARFPosterTracking ? _imageTrackingRootRotator : _modelRotator;

    /// <summary>Switches the rotators, the box and the axis gizmo to what the manipulate mode and the position mode allow.</summary>
    public void UpdateModelManipulation()
    {
        if (_imageTrackingRootRotator != null) _imageTrackingRootRotator.Enabled = false;
        Required(_manipulationBox).Deactivate();
        if (_axisManipulationManager != null) _axisManipulationManager.SetAvailable(false);

        var rotator = ActiveRotator;
        var target = ARTrackingMode == ARMode.ARFPosterTracking ? (_posterRoot != null ? _posterRoot.ModelRoot : null) : _modelParent;
        switch (_currentManipulateMode)
        {
            case ManipulateMode.ManipulationBox:
                if (ModelOrientationManipulationAvailable && target != null)
                {
                    _manipulationBox.EncapsulateObject(target);
                    if (_axisManipulationManager != null) _axisManipulationManager.SetAvailable(true);
                }
                break;
            case ManipulateMode.FreeRotate:
            case ManipulateMode.RevolveAroundUpAxis:
                if (rotator != null)
                {
                    rotator.Enabled = ModelOrientationManipulationAvailable;
                    rotator.RotationType = _currentManipulateMode == ManipulateMode.RevolveAroundUpAxis ? RotationType.AroundUpAxis : RotationType.FreeRotate;
                }
                break;
        }
    }

    // ---- manipulation box ----

    public override void OnManipulationBoxManipulationEnded()
    {
        Log.Warning("OnManipulationBoxManipulationEnded");
        UpdateResetButtonsActiveState();
        if (_currentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane) Required(_floorPlaneIndicator).SetActive(false);
        if (ARTrackingMode is ARMode.ARFPosterTracking or ARMode.ARFModelViewer) ModelManipulatedAwayFromAnchor = true;
    }

    public override void OnManipulationBoxDroppedToSurface(Vector3 dropSurfacePoint, Vector3 dropSurfaceUp)
    {
        Log.Warning("OnManipulationBoxDropToSurface");
        var parent = CurrentModelParent;
        if (parent != null) parent.SetParent(_sceneRoot, true);
        Required(_floorPlaneIndicator).Transform.SetPositionAndRotation(dropSurfacePoint, MathX.FromToRotation(Vector3.UnitY, dropSurfaceUp));
        _floorPlaneIndicator.SetActive(true);
        SetCurrentModelPositionMode(ModelPositionMode.PlacedOnHorizontalPlane);
    }

    // ---- reset buttons ----

    /// <summary>The reset-view button: the turntable view, the model-tracking pose, the viewer's start mode or the poster anchor.</summary>
    public void ResetView()
    {
        if (_currentModelPositionMode == ModelPositionMode.TurntableRender) ResetTurntableTransforms();
        else
        {
            switch (ARTrackingMode)
            {
                case ARMode.VLModelTracking:
                    var parent = CurrentModelParent;
                    if (parent != null)
                    {
                        parent.LocalRotation = Quaternion.Identity;
                        parent.LocalPosition = _modelParentInitialPosition;
                    }
                    break;
                case ARMode.ARFModelViewer:
                    SetCurrentModelPositionMode(InitialModelPositionMode);
                    break;
                case ARMode.ARFPosterTracking:
                    if (_posterRoot != null) _posterRoot.ResetModelPositionAndRotation();
                    break;
            }
        }
        UpdateResetButtonsActiveState();
    }

    /// <summary>The reset-tracking button: asks the model-tracking bridge for a hard reset of the tracker.</summary>
    public void ResetTracking()
    {
        if (ARTrackingMode == ARMode.VLModelTracking) Required(_modelTrackingHandler).ResetTracking();
        else Log.Error("Unhandled ARMode type");
        UpdateResetButtonsActiveState();
    }

    // ---- view distance ----

    /// <summary>The distance at which the model's bounds diagonal fills the camera's narrower field of view.</summary>
    public float GetViewDistanceForModel(Camera camera, bool useTrackingModelBounds)
    {
        var bounds = useTrackingModelBounds ? TrackingModelBounds : DisplayModelBounds;
        _longestBoundsDistance = (bounds.Extents * 2f).Length();
        float v = camera.FieldOfView * 0.5f * MathX.Deg2Rad;
        float h = MathF.Atan(camera.Aspect * MathF.Tan(v));
        return _longestBoundsDistance / MathF.Tan(MathF.Max(v, h)) + VIEW_DISTANCE_NEAR_CLIP_MARGIN * camera.NearClipPlane;
    }

    // ---- display and markup ----

    /// <summary>A turned device refits the turntable view or the floating model-tracking view, unless the user has zoomed.</summary>
    public override void OnDisplayChanged(DisplayOrientation orientation)
    {
        if (DistanceToCameraCanBeReset) return;
        if (_currentModelPositionMode == ModelPositionMode.TurntableRender) ResetTurntableRenderViewDistance();
        else if (ARTrackingMode == ARMode.VLModelTracking) PositionCameraModelRoot(true);
    }

    /// <summary>During markup the model rotator is off and the AR screen hidden; afterwards both come back.</summary>
    public override void OnImageMarkupStateChanged(bool inImageMarkup)
    {
        if (_modelRotator != null)
        {
            if (inImageMarkup)
            {
                _modelRotatorWasEnabledBeforeMarkup = _modelRotator.Enabled;
                _modelRotator.Enabled = false;
            }
            else _modelRotator.Enabled = _modelRotatorWasEnabledBeforeMarkup;
        }
        _interface.IfAlive()?.SetInterfaceActive(!inImageMarkup);
        ImageSaver.SetOutputTextYPos(inImageMarkup ? MARKUP_OUTPUT_TEXT_Y_POS : OUTPUT_TEXT_Y_POS);
    }
}
