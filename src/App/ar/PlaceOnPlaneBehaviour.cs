using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.AR;

namespace XR.AR;

/// <summary>
/// Centre-view placement: every frame a ray from the camera centre is cast against the detected planes; while it
/// hits one, the footprint indicator stands at the hit, turned to face away from the camera, and the overlay asks
/// for a tap; while it hits none, the overlay shows the crosshair and asks for a flat surface.
/// </summary>
public sealed class PlaceOnPlaneBehaviour : Component
{
    private const float MIN_FLAT_LENGTH = 1e-5f;

    // ---- scene data ----
    internal PlaceOnPlaneInterface? _interface;
    internal PlacementIndicatorBehaviour? _placementIndicator;

    private bool _centreViewPlanePlacementValid;
    private bool _placementValidLastFrame;
    private bool _hasInitialised;
    private ApplicationManager? _appManager;
    private ARPlaneManager? _arPlaneManager;
    private Transform? _cameraTransform;
    private List<ARRaycastHit> _hits = new();
    private ARPlane? _hitARPlane;
    private Pose _placementPose;
    private float _additionalRotation;

    /// <summary>Raised once per change of the placement's validity.</summary>
    public event Action<bool>? PlacementValidityChanged;

    public bool CentreViewPlanePlacementValid => _centreViewPlanePlacementValid;

    /// <summary>The plane under the screen centre; may be absent even while the placement is valid.</summary>
    public ARPlane? HitARPlane => _hitARPlane == null ? null : _hitARPlane;

    /// <summary>Extra turn of the indicator around the up axis, degrees, from the rotate buttons (−270 to 270).</summary>
    internal float AdditionalRotation => _additionalRotation;

    /// <summary>Position and rotation of the last plane hit.</summary>
    internal Pose PlacementPose => _placementPose;

    /// <summary>The footprint indicator; asking for it while the placement is not valid is logged as an error.</summary>
    public PlacementIndicatorBehaviour? PlacementIndicator
    {
        get
        {
            if (!_centreViewPlanePlacementValid)
                Log.Error("Attempting to access PlacementIndicator when _centreViewPlanePlacementValid is false");
            return _placementIndicator;
        }
    }

    /// <summary>Once: links the overlay, follows the viewing camera and the markup state, and moves the overlay onto the AR screen.</summary>
    public void Initialise(ARPlaneManager? arPlaneManager)
    {
        if (_hasInitialised) return;
        _appManager = ApplicationManager.Instance;
        _arPlaneManager = arPlaneManager;
        Required(_interface).Initialise(this);

        _appManager.CurrentViewingCameraChanged += OnViewingCameraChanged;
        _appManager.ImageMarkupStateChanged += OnImageMarkupStateChanged;

        var camera = _appManager.CurrentViewingCamera;
        _cameraTransform = camera != null ? camera.Transform : null;
        _interface.SetCrosshairEnabled(!_centreViewPlanePlacementValid);

        var screen = Require<ARCommonManager>().Interface;
        if (screen != null) screen.AddObjectToCanvasAsLastSibling(_interface.SceneObject);

        _hasInitialised = true;
        if (Enabled) OnEnable(); else OnDisable();
    }

    protected override void OnEnable()
    {
        Required(_interface).SetInterfaceEnabled(true);
    }

    protected override void OnDisable()
    {
        if (_placementIndicator != null) _placementIndicator.SceneObject.SetActive(false);
        if (_interface != null) _interface.SetInterfaceEnabled(false);
    }

    protected override void OnDestroy()
    {
        if (_appManager == null) return;
        _appManager.CurrentViewingCameraChanged -= OnViewingCameraChanged;
        _appManager.ImageMarkupStateChanged -= OnImageMarkupStateChanged;
    }

    private void OnViewingCameraChanged(Camera? camera)
    {
        if (camera != null) _cameraTransform = camera.Transform;
    }

    private void OnImageMarkupStateChanged(bool inImageMarkup)
    {
        Required(_interface).SetInterfaceEnabled(!inImageMarkup && Enabled);
    }

    protected override void Update()
    {
        PollCentreViewPlacement();

        if (_centreViewPlanePlacementValid) PositionIndicator();
        Required(_placementIndicator).SceneObject.SetActive(_centreViewPlanePlacementValid);

        if (_centreViewPlanePlacementValid != _placementValidLastFrame)
        {
            Required(_interface).SetCrosshairEnabled(!_centreViewPlanePlacementValid);
            PlacementValidityChanged?.Invoke(_centreViewPlanePlacementValid);
        }
        _placementValidLastFrame = _centreViewPlanePlacementValid;
    }

    private void PollCentreViewPlacement()
    {
        _centreViewPlanePlacementValid = false;
        _hitARPlane = null;
        var raycaster = Require<ARFRaycastManager>();
        if (_cameraTransform == null) return;
        _hits = raycaster.RaycastAllARFPlanes(_cameraTransform.Position, _cameraTransform.Forward);
        if (_hits.Count == 0) return;
        _placementPose = _hits[0].Pose;
        _hitARPlane = _arPlaneManager != null ? _arPlaneManager.GetPlane(_hits[0].TrackableId) : null;
        _centreViewPlanePlacementValid = true;
    }

    /// <summary>The indicator stands at the hit, facing along the camera's flattened forward, turned by the extra rotation.</summary>
    private void PositionIndicator()
    {
        if (_cameraTransform == null) return;
        var forward = _cameraTransform.Forward;
        var flat = new Vector3(forward.X, 0, forward.Z);
        float length = flat.Length();
        flat = length > MIN_FLAT_LENGTH ? flat / length : Vector3.Zero;
        var rotation = MathX.LookRotation(flat, Vector3.UnitY) * MathX.Euler(0, _additionalRotation, 0);
        Required(_placementIndicator).Transform.SetPositionAndRotation(_placementPose.Position, rotation);
    }

    /// <summary>Sizes the indicator to the model's footprint.</summary>
    public void SetPlacementIndicatorDimensions(float width, float depth, float wallWidth) =>
        Required(_placementIndicator).SetDimensions(width, depth, wallWidth);

    /// <summary>Adds to the extra turn; the remainder after division by 360 keeps the sign of the sum.</summary>
    public void RotateDesiredPlacement(float degrees) => _additionalRotation = (_additionalRotation + degrees) % 360f;
}
