using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.Inspect;

namespace XR.AR;

/// <summary>The pinch of the AR model manager: it zooms the floating view or the turntable camera, or scales the model.</summary>
public sealed partial class ARFModelManager
{
    private const float TURNTABLE_DISTANCE_BOUNDS_FACTOR = 5f;

    // ---- pinch: zoom and scale ----

    /// <summary>A pinch zooms the floating view, zooms the turntable camera, or scales the model.</summary>
    public override void OnInputPinch(float pinchDelta)
    {
        if (!CanManipulateView) return;
        switch (_currentModelPositionMode)
        {
            case ModelPositionMode.PlaneTapPlacement:
            case ModelPositionMode.SearchingForModelTarget:
                ZoomModelView(ZoomSensitivity * pinchDelta);
                break;
            case ModelPositionMode.TurntableRender:
                ZoomTurntableRenderCamera(ZoomSensitivity * pinchDelta);
                break;
            default:
                ScaleModelByDelta(ScaleSensitivity * pinchDelta);
                break;
        }
    }

    /// <summary>
    /// Moves the floating model along the camera's view, by the delta times its distance from the camera, never
    /// nearer than the camera's near clip plane. The model parent is moved (with the guide-view camera in model
    /// tracking, else the AR camera): its holder sits at the camera itself, so its own distance is nothing to scale by.
    /// </summary>
    private void ZoomModelView(float delta)
    {
        if (!CanManipulateView || _modelTransformIsAnimating) return;
        var target = CurrentModelParent;
        var guideCamera = ARTrackingMode == ARMode.VLModelTracking ? Required(_modelTrackingHandler).GuideViewCamera : null;
        var camera = guideCamera != null ? guideCamera : _arCamera!;
        if (target == null) return;
        float distance = Vector3.Distance(camera.Transform.Position, target.Position);
        float z = target.LocalPosition.Z - distance * delta;
        if (z < camera.NearClipPlane) z = camera.NearClipPlane;
        target.LocalPosition = new Vector3(0, 0, z);
        UpdateResetButtonsActiveState();
    }

    /// <summary>Moves the turntable camera towards or away from the model, between the near clip plane and five model diagonals beyond it.</summary>
    private void ZoomTurntableRenderCamera(float delta)
    {
        var cam = Required(_turntableRenderCamera).Transform;
        float d = Vector3.Distance(cam.Position, Required(_turntableModelRoot).Transform.Position);
        cam.LocalPosition += d * delta * Vector3.UnitZ;
        float near = _turntableRenderCamera.NearClipPlane;
        float z = Math.Clamp(MathF.Abs(cam.LocalPosition.Z), near, near + TURNTABLE_DISTANCE_BOUNDS_FACTOR * _longestBoundsDistance);
        var p = cam.LocalPosition;
        cam.LocalPosition = new Vector3(p.X, p.Y, -z);
        UpdateResetButtonsActiveState();
    }

    private void ScaleModelByDelta(float delta)
    {
        if (!ScalingEnabled) return;
        var parent = CurrentModelParent;
        if (parent == null) return;
        SetModelScale(Math.Clamp(parent.LocalScale.X + delta, MIN_MODEL_SCALE, MAX_MODEL_SCALE));
    }

    /// <summary>
    /// Scales the model; a model standing on a horizontal plane where placement put it stays standing on the plane
    /// at the hit point. Without a hit-point anchor (after a box drop) it scales in place. In poster tracking the
    /// poster root scales it.
    /// </summary>
    public override void SetModelScale(float scale)
    {
        bool manipulatedAway = ModelManipulatedAwayFromAnchor;
        _modelScale = scale;
        RaiseModelScaleChanged(scale);
        var manipulate = InteractionManipulate.Instance;
        if (manipulate != null && ARTrackingMode != ARMode.ARFPosterTracking) manipulate.ResetScaleButtonAvailable = scale != 1f;
        if (ARTrackingMode == ARMode.ARFPosterTracking)
        {
            if (_posterRoot != null) _posterRoot.SetModelScale(scale, !manipulatedAway);
            return;
        }
        var parent = CurrentModelParent;
        if (parent == null) return;
        parent.LocalScale = new Vector3(scale);
        if (_currentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane && !manipulatedAway && _placeOnPlaneHitPointAnchor != null)
            PlaceModelAbovePlane(_placeOnPlaneHitPointAnchor.Position);
    }

    public override void ResetModelScale()
    {
        SetModelScale(1f);
        InteractionPosterTrackingOptions.Instance?.UpdateInterfaceElements(true);
    }

    public override void SetModelRotation(Vector3 rotation, bool animate)
    {
        var parent = CurrentModelParent;
        if (parent != null) RotateModelToTargetRotation(parent, rotation, animate);
        UpdateResetButtonsActiveState();
    }
}
