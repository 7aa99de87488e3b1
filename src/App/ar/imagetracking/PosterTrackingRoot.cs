using System.Globalization;
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR.CADLoad;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// Carries the display model on the tracked marker image in poster-tracking AR mode. It shows a base plate with the
/// marker picture in its true printed size, on a backing coloured by the tracking state; it shrinks a model larger
/// than the poster to fit on it, lifts it to stand on the plate, applies the model's image-tracking offset, and
/// moves it to an anchor point on the plate. The model manager parents the root under the tracked image, or under
/// a world anchor while the orientation is locked. The plate's width lies along the root's x axis, its height
/// along z, with y up.
/// </summary>
public sealed class PosterTrackingRoot : Component
{
    private const float MIN_IDENTITY_DOT = 0.999999f;
    private const float MIN_SQUARED_DISTANCE = 9.99999944e-11f;
    public const string LOCK_ANCHOR_NAME = "ARFAnchorElement-LinkedToPosterTrackingRoot";

    // ---- scene data (the object template) ----
    internal Transform? _anchorPositionTransform;
    internal Transform? _trackingOffsetParent;
    internal float _modelHeightAboveRoot;
    internal Transform? _modelRoot;
    internal ObjectRotator? _rootRotator;
    internal MeshRenderer? _posterTrackingBasePlateImage;
    internal MeshRenderer? _posterTrackingBasePlateBacking;
    internal SceneObject? _imageCentreGizmo;
    internal SceneObject? _trackingOffsetDebugGizmo;
    internal bool _changeColourToMatchTrackingState = true;
    internal Color _trackingColorTracking = new(0, 1, 0, 1);
    internal Color _trackingColorLimited = new(1, 0.92156863f, 0.015686275f, 1);
    internal Color _trackingColorNone = new(1, 0, 0, 1);
    internal Color _trackingColorOrientationLocked = new(0, 0, 0, 1);
    /// <summary>The plate's and the backing's rectangles: their local x and z scale is their size in metres.</summary>
    internal Transform? _posterTrackingBasePlateRect;
    internal Transform? _posterTrackingBasePlateBackingRect;

    private BaseModelManager? _modelManager;
    private Bounds _fullScaleModelBounds;
    private TrackingImageRequest? _trackingImageData;
    private ARTrackedImage? _linkedTrackedImage;
    private ARFAnchorElement? _linkedAnchorElement;
    private bool _isOrientationLocked;
    private bool _inRenderMode;
    private float _modelMinScale = 1f;
    private float _modelScaleFactor = 1f;
    private Vector2 _anchoredPosition;
    private Transform? _modelRootPlaceholderTransform;
    private Vector3 _imageTrackingOffset;
    private Vector2 _plateSize;
    private Material? _backingMaterial;

    public Transform? ModelRoot => _modelRoot == null ? null : _modelRoot;
    public ObjectRotator? ModelRotator => _rootRotator == null ? null : _rootRotator;
    public float ModelScaleFactor => _modelScaleFactor;
    public float ModelMinScale => _modelMinScale;
    public bool IsModelScalingAvailable => _modelMinScale < 1f;
    public bool IsOrientationLocked => _isOrientationLocked;
    public ARTrackedImage? LinkedTrackedImage => _linkedTrackedImage == null ? null : _linkedTrackedImage;
    public TrackingImageRequest? TrackingImageData => _trackingImageData;
    /// <summary>Width and height of the plate in metres.</summary>
    public Vector2 PlateSize => _plateSize;
    public Vector2 AnchoredPosition => _anchoredPosition;
    public Color BackingColour => _backingMaterial.IfAlive()?.Color ?? _trackingColorTracking;

    /// <summary>
    /// The model root stands away from its anchor point on the plate (the height is not compared). The model root
    /// hangs under the anchor transform, so its place on the plate is the anchor's position plus its own.
    /// </summary>
    public bool PositionCanBeReset
    {
        get
        {
            var p = Required(_modelRoot).LocalPosition + Required(_anchorPositionTransform).LocalPosition;
            var anchor = new Vector2(_plateSize.X / 2 * _anchoredPosition.X, _plateSize.Y / 2 * _anchoredPosition.Y);
            return Vector2.DistanceSquared(new Vector2(p.X, p.Z), anchor) >= MIN_SQUARED_DISTANCE;
        }
    }

    /// <summary>The model root is turned away from the identity rotation (the negated identity counts as turned).</summary>
    public bool RotationCanBeReset => !(Quaternion.Dot(Required(_modelRoot).LocalRotation, Quaternion.Identity) > MIN_IDENTITY_DOT);

    /// <summary>The plate shows the marker picture at its printed width, on a backing a hundredth larger all round.</summary>
    public void Initialise(BaseModelManager modelManager, TrackingImageRequest? requestData)
    {
        _modelManager = modelManager;
        _trackingImageData = requestData;
        var sprite = requestData?.ImageSprite;
        float w = requestData?.ImageWidthInMetres ?? 0f;
        float h = sprite != null && sprite.Texture.Width > 0 ? w * sprite.Texture.Height / sprite.Texture.Width : w;
        _plateSize = new Vector2(w, h);
        if (Required(_posterTrackingBasePlateImage).SharedMaterial is { } plateSource)
        {
            var plate = new Material(plateSource) { MainTexture = sprite.IfAlive()?.Texture };
            _posterTrackingBasePlateImage.SharedMaterial = plate;
        }
        if (Required(_posterTrackingBasePlateBacking).SharedMaterial is { } backingSource)
        {
            _backingMaterial = new Material(backingSource);
            _posterTrackingBasePlateBacking.SharedMaterial = _backingMaterial;
        }
        Required(_posterTrackingBasePlateRect).LocalScale = new Vector3(w, 1, h);
        float m = MathF.Max(w, h) / 100f;
        Required(_posterTrackingBasePlateBackingRect).LocalScale = new Vector3(w + m, 1, h + m);
        Required(_imageCentreGizmo).SetActive(false);
        Required(_trackingOffsetDebugGizmo).SetActive(false);
    }

    /// <summary>Fits the model onto the plate: offset, bounds, the fit-to-poster scale, the lift and the centre anchor.</summary>
    public void LinkManagedModel(SceneObject modelToManage)
    {
        modelToManage.Transform.SetParent(_modelRoot!, false);
        _fullScaleModelBounds = FullBounds(modelToManage);
        EstablishOffset(modelToManage);
        var size = _fullScaleModelBounds.Size;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "In PosterTrackingRoot.LinkManagedModel, DisplayCADFile Image Tracking Offset = {0}", _imageTrackingOffset));
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Model Root Image Dimensions = ({0}, {1})", _plateSize.X, _plateSize.Y));
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Full scale Model Dimensions = ({0}, {1}, {2})", size.X, size.Y, size.Z));
        _modelScaleFactor = 0f;
        float minScale = 1f;
        // without a marker image there is no plate to fit onto
        if (size.X > 0 && _plateSize.X > 0) minScale = MathF.Min(minScale, _plateSize.X / size.X);
        if (size.Z > 0 && _plateSize.Y > 0) minScale = MathF.Min(minScale, _plateSize.Y / size.Z);
        _modelMinScale = minScale;
        Required(_modelRoot).LocalScale = new Vector3(_modelMinScale);
        if (!RespectModelOrigin)
        {
            modelToManage.Transform.LocalPosition -= _fullScaleModelBounds.Center;
            _modelRoot.LocalPosition = new Vector3(0, HalfHeight * _modelMinScale + _modelHeightAboveRoot, 0);
        }
        if (_imageTrackingOffset.LengthSquared() >= MIN_SQUARED_DISTANCE)
        {
            SetModelScaleFactor01(1f);
            InteractionPosterTrackingOptions.Instance?.UpdateInterfaceElements(true);
        }
        SetAnchorPosition(Vector2.Zero);
    }

    private bool RespectModelOrigin => _trackingImageData?.RespectModelOrigin ?? false;
    private float HalfHeight => _fullScaleModelBounds.Extents.Y;

    /// <summary>The model's bounds in the model root's frame, counting renderers of objects not active yet.</summary>
    private Bounds FullBounds(SceneObject model)
    {
        var renderers = model.GetComponentsInChildren<Renderer>(true).Where(r => r.Enabled).ToList();
        if (renderers.Count == 0) return default;
        var toRoot = Required(_modelRoot).WorldToLocal;
        Bounds? box = null;
        foreach (var r in renderers)
        {
            foreach (var corner in Helpers.GetBoundsWorldCorners(r.Bounds))
            {
                var local = Vector3.Transform(corner, toRoot);
                if (box is { } b) { b.Encapsulate(local); box = b; }
                else box = new Bounds(local, Vector3.Zero);
            }
        }
        return box ?? default;
    }

    /// <summary>The offset parent moves so that the CAD file's image-tracking offset point lands on the root.</summary>
    private void EstablishOffset(SceneObject model)
    {
        _imageTrackingOffset = ApplicationManager.Instance.CurrentDisplayCADFile?.ImageTrackingOffset ?? Vector3.Zero;
        var origin = model.GetComponentInChildren<CADSystemOrigin>(true);
        Transform frame;
        if (origin != null) frame = origin.Transform;
        else
        {
            Log.Warning("No CADSystemOrigin found, defaulting to model centre transform");
            frame = model.Transform;
        }
        var offsetPoint = frame.TransformPoint(_imageTrackingOffset);
        Required(_trackingOffsetParent).Position = Transform.Position + (model.Transform.Position - offsetPoint);
    }

    public void SetLinkedTrackedImage(ARTrackedImage? linkedTrackedImage) => _linkedTrackedImage = linkedTrackedImage;

    public void SetOrientationLockState(bool lockOrientation)
    {
        if (lockOrientation) EstablishOrientationLock();
        else ClearOrientationLock();
    }

    private void EstablishOrientationLock()
    {
        if (_linkedAnchorElement != null) Destroy(_linkedAnchorElement.SceneObject);
        _linkedAnchorElement = null;
        var template = ARFAnchorHandler.Instance?.AnchorTemplate;
        SceneObject anchorObject;
        if (template != null)
        {
            anchorObject = SceneObject.Instantiate(template.SceneObject);
            anchorObject.SetActive(true);
            _linkedAnchorElement = anchorObject.GetComponent<ARFAnchorElement>();
        }
        else anchorObject = new SceneObject(LOCK_ANCHOR_NAME);
        anchorObject.Name = LOCK_ANCHOR_NAME;
        anchorObject.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        _linkedAnchorElement ??= anchorObject.AddComponent<ARFAnchorElement>();
        Log.Info("Linking Poster Tracking Root to AR Anchor");
        Transform.SetParent(anchorObject.Transform, false);
        Transform.LocalRotation = Quaternion.Identity;
        _isOrientationLocked = true;
    }

    private void ClearOrientationLock()
    {
        if (_linkedAnchorElement != null) Destroy(_linkedAnchorElement.SceneObject);
        _linkedAnchorElement = null;
        Log.Info("Linking Poster Tracking Root to Image Target");
        if (_linkedTrackedImage != null) Transform.SetParent(_linkedTrackedImage.Transform, false);
        Transform.LocalRotation = Quaternion.Identity;
        _isOrientationLocked = false;
    }

    /// <summary>Scales between fit-to-poster (0) and full size (1) through the current model manager.</summary>
    public void SetModelScaleFactor01(float scaleFactor01)
    {
        _modelScaleFactor = Math.Clamp(scaleFactor01, 0f, 1f);
        float scale = _modelMinScale + _modelScaleFactor * (1f - _modelMinScale);
        var manager = ARCommonManager.Instance?.CurrentModelManager ?? _modelManager;
        if (manager != null) manager.SetModelScale(scale);
        else SetModelScale(scale, true);
    }

    /// <summary>The model root's scale; standing on the plate, it is lifted again unless the model was moved away.</summary>
    public void SetModelScale(float scale, bool scaleFromCentre)
    {
        Required(_modelRoot).LocalScale = new Vector3(scale);
        if (!RespectModelOrigin && scaleFromCentre)
        {
            var p = _modelRoot.LocalPosition;
            _modelRoot.LocalPosition = new Vector3(p.X, HalfHeight * scale + _modelHeightAboveRoot, p.Z);
        }
    }

    /// <summary>Moves the anchor transform to a point of the plate, each coordinate in -1..1 of half its width and height.</summary>
    public void SetAnchorPosition(Vector2 anchorPos)
    {
        _anchoredPosition = anchorPos;
        Required(_anchorPositionTransform).LocalPosition = new Vector3(anchorPos.X * _plateSize.X / 2, 0, anchorPos.Y * _plateSize.Y / 2);
    }

    /// <summary>Puts the model root back on its anchor point, unturned and standing on the plate.</summary>
    public void ResetModelPositionAndRotation()
    {
        Required(_modelRoot).LocalPosition = Vector3.Zero;
        _modelRoot.LocalRotation = Quaternion.Identity;
        SetAnchorPosition(_anchoredPosition);
        if (!RespectModelOrigin)
            _modelRoot.LocalPosition = new Vector3(0, HalfHeight * _modelRoot.LocalScale.X + _modelHeightAboveRoot, 0);
        if (_modelManager != null) _modelManager.ModelManipulatedAwayFromAnchor = false;
    }

    public void SetBasePlateEnabledState(bool enabled)
    {
        Required(_posterTrackingBasePlateImage).SceneObject.SetActive(enabled);
        Required(_posterTrackingBasePlateBacking).SceneObject.SetActive(enabled);
    }

    /// <summary>Moves the model root to the world origin and back, keeping its place in a placeholder meanwhile.</summary>
    public void SetInRenderMode(bool inRenderMode)
    {
        if (inRenderMode == _inRenderMode) return;
        _inRenderMode = inRenderMode;
        if (_modelRootPlaceholderTransform == null)
            _modelRootPlaceholderTransform = SceneObject.Create("Model Root Placeholder", Transform).Transform;
        var placeholder = _modelRootPlaceholderTransform;
        var modelRoot = _modelRoot!;
        if (inRenderMode)
        {
            placeholder.SetPositionAndRotation(modelRoot.Position, modelRoot.Rotation);
            placeholder.LocalScale = modelRoot.LocalScale;
            modelRoot.SetParent(null, false);
            modelRoot.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        else
        {
            modelRoot.SetParent(Transform, false);
            modelRoot.SetPositionAndRotation(placeholder.Position, placeholder.Rotation);
            modelRoot.LocalScale = placeholder.LocalScale;
        }
    }

    /// <summary>The backing shows the tracking state: tracking, limited or none; black while the orientation is locked.</summary>
    protected override void Update()
    {
        var colour = _trackingColorTracking;
        if (_changeColourToMatchTrackingState && _linkedTrackedImage != null)
        {
            colour = _linkedTrackedImage.TrackingState switch
            {
                TrackingState.Tracking => _trackingColorTracking,
                TrackingState.Limited => _trackingColorLimited,
                TrackingState.None => _trackingColorNone,
                _ => _trackingColorTracking,
            };
        }
        if (_isOrientationLocked) colour = _trackingColorOrientationLocked;
        if (_backingMaterial == null) return;
        var c = _backingMaterial.Color;
        float d = (c.R - colour.R) * (c.R - colour.R) + (c.G - colour.G) * (c.G - colour.G) + (c.B - colour.B) * (c.B - colour.B) + (c.A - colour.A) * (c.A - colour.A);
        if (d >= MIN_SQUARED_DISTANCE) _backingMaterial.Color = colour;
    }
}
