using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// Carries the display model on the tracked marker image in poster-tracking AR mode: the model hangs under its
/// model root, which it scales; the model manager parents the root under the tracked image, or under a world
/// anchor while the orientation is locked.
/// </summary>
public sealed class PosterTrackingRoot : Component
{
    private const float MIN_IDENTITY_DOT = 0.999999f;
    private const float MIN_SQUARED_DISTANCE = 9.99999944e-11f;

    // ---- scene data (the object template) ----
    internal Transform? _anchorPositionTransform;
    internal Transform? _modelRoot;
    internal ObjectRotator? _rootRotator;

    private BaseModelManager? _modelManager;
    private TrackingImageRequest? _trackingImageData;
    private ARTrackedImage? _linkedTrackedImage;
    private bool _isOrientationLocked;
    private float _modelScaleFactor = 1f;

    public Transform? ModelRoot => _modelRoot == null ? null : _modelRoot;
    public ObjectRotator? ModelRotator => _rootRotator == null ? null : _rootRotator;
    public float ModelScaleFactor => _modelScaleFactor;
    public bool IsOrientationLocked => _isOrientationLocked;
    public ARTrackedImage? LinkedTrackedImage => _linkedTrackedImage == null ? null : _linkedTrackedImage;
    public TrackingImageRequest? TrackingImageData => _trackingImageData;

    /// <summary>The model root stands away from its anchor point on the plate (the height is not compared).</summary>
    public bool PositionCanBeReset
    {
        get
        {
            if (_modelRoot == null) return false;
            var anchor = _anchorPositionTransform != null ? _anchorPositionTransform.LocalPosition : Vector3.Zero;
            var p = _modelRoot.LocalPosition;
            return Vector2.DistanceSquared(new Vector2(p.X, p.Z), new Vector2(anchor.X, anchor.Z)) >= MIN_SQUARED_DISTANCE;
        }
    }

    /// <summary>The model root is turned away from the identity rotation.</summary>
    public bool RotationCanBeReset => _modelRoot != null && Quaternion.Dot(_modelRoot.LocalRotation, Quaternion.Identity) <= MIN_IDENTITY_DOT;

    public void Initialise(BaseModelManager modelManager, TrackingImageRequest? requestData)
    {
        _modelManager = modelManager;
        _trackingImageData = requestData;
    }

    /// <summary>Parents the model under the model root, keeping its local position, rotation and scale.</summary>
    public void LinkManagedModel(SceneObject modelToManage)
    {
        if (_modelRoot != null) modelToManage.Transform.SetParent(_modelRoot, false);
    }

    public void SetLinkedTrackedImage(ARTrackedImage? linkedTrackedImage) => _linkedTrackedImage = linkedTrackedImage;

    public void SetOrientationLockState(bool lockOrientation) => _isOrientationLocked = lockOrientation;

    /// <summary>The model root's local scale becomes the scale on all axes.</summary>
    public void SetModelScale(float scale, bool scaleFromCentre)
    {
        if (_modelRoot != null) _modelRoot.LocalScale = new Vector3(scale);
    }

    /// <summary>Puts the model root back on its anchor point, unturned.</summary>
    public void ResetModelPositionAndRotation()
    {
        if (_modelRoot != null)
        {
            _modelRoot.LocalPosition = Vector3.Zero;
            _modelRoot.LocalRotation = Quaternion.Identity;
        }
        if (_modelManager != null) _modelManager.ModelManipulatedAwayFromAnchor = false;
    }
}
