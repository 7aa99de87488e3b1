using Brimvale.Platform;
using XR.AR;

namespace XR.Inspect;

/// <summary>
/// The AR scene's selection dispatcher under the persistent hub: it holds the current interaction mode and follows
/// the model manager of the running AR scene between its link and unlink.
/// </summary>
public sealed class ModelInteractionManager : Component
{
    private BaseModelManager? _modelManager;
    private InteractionMode? _currentInteractionMode;
    private bool _hasInitialised;

    public static ModelInteractionManager? Instance { get; private set; }

    public InteractionMode? CurrentInteractionMode => _currentInteractionMode == null ? null : _currentInteractionMode;
    public bool HasInitialised => _hasInitialised;
    /// <summary>The model manager taken when the AR scene's manager linked itself.</summary>
    public BaseModelManager? ModelManager => _modelManager == null ? null : _modelManager;

    /// <summary>Set by a tool that used the current tap; placement ignores the tap then.</summary>
    public bool BlockPlaceOnPlaneThisFrame { get; set; }

    /// <summary>Once per link of an AR scene: registers and takes the hub's current model manager.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        _modelManager = ARCommonManager.Instance?.CurrentModelManager;
        _hasInitialised = true;
    }

    /// <summary>Lets the model manager go; the instance and the current mode stay.</summary>
    public void DeInitialise()
    {
        _modelManager = null;
        _hasInitialised = false;
    }

    protected override void Awake()
    {
        Instance ??= this;
    }

    protected override void LateUpdate() => BlockPlaceOnPlaneThisFrame = false;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void SetCurrentInteractionMode(InteractionMode? mode) => _currentInteractionMode = mode;

    /// <summary>When the current mode became unavailable, the first available mode of the hub's list becomes current.</summary>
    public void InteractionModeMadeUnavailable(InteractionMode mode)
    {
        if (!ReferenceEquals(mode, _currentInteractionMode)) return;
        var hub = ARCommonManager.Instance;
        if (hub == null) return;
        foreach (var candidate in hub.InteractionModes)
        {
            if (candidate == null || !candidate.IsAvailable) continue;
            candidate.SetAsCurrentInteractionMode();
            return;
        }
    }
}
