using System.Numerics;
using Brimvale.Platform;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// The contract of the AR scene's model manager, reached through the hub's current model manager: it owns the
/// models shown in the AR view and publishes their detection state and position mode, each with a change event.
/// </summary>
public abstract class BaseModelManager : Component
{
    /// <summary>UI objects of the scene that live on the AR screen while the scene runs (scene data).</summary>
    internal List<SceneObject> _objectsToAddToCanvas = new();

    protected ApplicationManager? _appManager;
    protected ARCommonInterfaceManager? _interface;
    protected bool _hasInitialised;
    protected ModelPositionMode _currentModelPositionMode = ModelPositionMode.None;
    protected SceneObject? _displayModel;
    protected SceneObject? _trackingModel;
    private DetectModelState _currentState = DetectModelState.NotTracking;
    private bool _isPreviewingImage;

    /// <summary>Raised by the concrete manager after every mode change.</summary>
    public event Action<ModelPositionMode>? ModelPositionModeChanged;
    /// <summary>Raised by every write of <see cref="CurrentState"/>, also when the value does not change.</summary>
    public event Action<DetectModelState>? DetectModelStateChanged;

    public virtual DetectModelState CurrentState
    {
        get => _currentState;
        set
        {
            _currentState = value;
            DetectModelStateChanged?.Invoke(value);
        }
    }

    /// <summary>The position mode; the concrete manager runs its mode change in the setter.</summary>
    public virtual ModelPositionMode CurrentModelPositionMode
    {
        get => _currentModelPositionMode;
        set => _currentModelPositionMode = value;
    }

    /// <summary>Set while a picture is previewed over the AR view; nothing in the model manager reads it.</summary>
    public bool IsPreviewingImage => _isPreviewingImage;

    public virtual void SetIsPreviewingImage(bool isPreviewingImage) => _isPreviewingImage = isPreviewingImage;

    public SceneObject? DisplayModel => _displayModel == null ? null : _displayModel;
    public SceneObject? TrackingModel => _trackingModel == null ? null : _trackingModel;

    /// <summary>The creation hook: initialises the manager.</summary>
    protected override void Awake() => Initialise();

    /// <summary>
    /// Takes the application state and the AR screen, registers with the hub and moves the scene's screen objects
    /// onto the AR screen canvas. The concrete manager guards it and sets the flag at the end of its own steps.
    /// </summary>
    public virtual void Initialise()
    {
        _appManager = ApplicationManager.Instance;
        var hub = ARCommonManager.Instance;
        _interface = hub?.Interface;
        if (hub != null) hub.LinkModelManager(this);
        else Log.Error("BaseModelManager found no ARCommonManager to register with.");
        if (_interface != null)
            foreach (var obj in _objectsToAddToCanvas)
                if (obj != null) _interface.AddObjectToCanvasAsFirstSibling(obj);
    }

    /// <summary>Detaches the manager from the application and the hub before the scene is left.</summary>
    public virtual void PrepareForSceneExit()
    {
        Log.Warning("BaseModelManager PrepareForSceneExit");
        if (_appManager != null) _appManager.CurrentViewingCamera = null;
        ARCommonManager.Instance?.UnlinkModelManager(this);
        foreach (var obj in _objectsToAddToCanvas)
            if (obj != null) Destroy(obj);
    }

    protected void RaiseModelPositionModeChanged(ModelPositionMode mode) => ModelPositionModeChanged?.Invoke(mode);

    // ---- interaction ----

    /// <summary>Taps select parts and the tool panels are interactable only while this is true.</summary>
    public virtual bool ModelInteractionAvailable => _currentModelPositionMode switch
    {
        ModelPositionMode.CentreViewAimPlacement or ModelPositionMode.SearchingForModelTarget
            or ModelPositionMode.SearchingForImageTarget or ModelPositionMode.None => false,
        _ => true,
    };

    /// <summary>Every tap, after the selection dispatcher's own handling.</summary>
    public virtual void OnInputTap(Vector2 screenPosition) { }

    /// <summary>A pointer-down outside the screen-space overlay: the start of a box move from inside.</summary>
    public virtual void StartInsideManipBoxMovement() { }

    /// <summary>The pointer is no longer held: the end of a box move from inside.</summary>
    public virtual void EndInsideManipBoxMovement() { }
}
