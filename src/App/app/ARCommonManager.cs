using Brimvale.Platform;
using XR.AR;
using XR.Inspect;

namespace XR;

/// <summary>
/// The persistent hub: it starts once in the bootstrap scene and lives for the rest of the run. The AR scene's
/// model manager is linked and unlinked here, and the return from the AR scene is prepared here.
/// </summary>
public class ARCommonManager : Component
{
    private ARCommonInterfaceManager? _arCommonInterface;
    private ModelInteractionManager? _modelInteractionManager;
    private Camera? _screenSpaceLayerCamera;
    private ScreenshotManager? _screenshotManager;
    private BaseModelManager? _currentModelManager;
    private readonly List<InteractionMode> _interactionModes = new();
    private ApplicationManager? _appManager;
    private bool _hasInitialised;

    public static ARCommonManager? Instance { get; set; }

    /// <summary>The AR screen interface (scene data).</summary>
    public ARCommonInterfaceManager? Interface
    {
        get => _arCommonInterface == null ? null : _arCommonInterface;
        set => _arCommonInterface = value;
    }

    /// <summary>The screenshot manager (scene data).</summary>
    public ScreenshotManager? ScreenshotManager
    {
        get => _screenshotManager == null ? null : _screenshotManager;
        set => _screenshotManager = value;
    }

    /// <summary>The selection dispatcher of the AR view (scene data).</summary>
    public ModelInteractionManager? ModelInteractionManager
    {
        get => _modelInteractionManager == null ? null : _modelInteractionManager;
        set => _modelInteractionManager = value;
    }

    /// <summary>The camera that renders only the screen-space layer (scene data).</summary>
    public Camera? ScreenSpaceLayerCamera
    {
        get => _screenSpaceLayerCamera == null ? null : _screenSpaceLayerCamera;
        set => _screenSpaceLayerCamera = value;
    }

    /// <summary>The tool panels of the AR screen, in toolbar order.</summary>
    public IReadOnlyList<InteractionMode> InteractionModes => _interactionModes;

    /// <summary>The model manager of the running AR scene, or none.</summary>
    public BaseModelManager? CurrentModelManager => _currentModelManager == null ? null : _currentModelManager;

    protected override void Awake() => Initialise();

    protected override void OnDestroy()
    {
        if (_appManager != null) _appManager.TurntableRenderModeStateChanged -= OnTurntableRenderModeStateChanged;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// Once: registers the hub, keeps its object across scene loads, collects the modes under the AR screen (inactive
    /// ones too), builds their toolbar toggles and initialises the AR screen.
    /// </summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        _appManager = ApplicationManager.Instance;
        if (_arCommonInterface != null) _interactionModes.AddRange(_arCommonInterface.GetComponentsInChildren<InteractionMode>(true));
        if (_arCommonInterface != null) _arCommonInterface.InitialiseInteractionModeToggles(_interactionModes);
        if (_screenshotManager != null) _screenshotManager.Initialise();
        if (_arCommonInterface != null) _arCommonInterface.Initialise();
        _appManager.TurntableRenderModeStateChanged += OnTurntableRenderModeStateChanged;
        _hasInitialised = true;
    }

    /// <summary>Keeps the AR scene's model manager; the selection dispatcher then takes it.</summary>
    public void LinkModelManager(BaseModelManager modelManager)
    {
        _currentModelManager = modelManager;
        if (_modelInteractionManager != null) _modelInteractionManager.Initialise();
    }

    public void UnlinkModelManager(BaseModelManager modelManager)
    {
        _currentModelManager = null;
        if (_modelInteractionManager != null) _modelInteractionManager.DeInitialise();
    }

    /// <summary>
    /// Starts every mode in list order, then makes current the first available mode marked to be chosen first, or
    /// else the first mode of the list whatever its availability.
    /// </summary>
    public void InitialiseInteractionModes()
    {
        InteractionMode? first = null;
        foreach (var mode in _interactionModes)
        {
            if (mode == null) continue;
            mode.Initialise();
            if (first == null && mode.SelectFirstIfAvailable && mode.IsAvailable) first = mode;
        }
        if (first == null && _interactionModes.Count > 0) first = _interactionModes[0];
        var group = _arCommonInterface?.InteractionModeToggleGroup;
        if (group != null) group.Enabled = true;
        if (first != null) first.SetAsCurrentInteractionMode();
    }

    /// <summary>With notify, every mode re-evaluates its availability.</summary>
    public void UpdateInteractionModesAvailability(bool notify)
    {
        if (!notify) return;
        foreach (var mode in _interactionModes)
            if (mode != null) mode.UpdateAvailability();
    }

    /// <summary>A new list of the modes the user may hide, in list order.</summary>
    public List<InteractionMode> GetVisibilityModifiableInteractionModes() =>
        _interactionModes.Where(m => m != null && m.VisibilityCanBeModified).ToList();

    /// <summary>Stops the tool panels and hides the AR screen interface.</summary>
    public void DeinitialiseInteractionModes()
    {
        foreach (var mode in _interactionModes)
            if (mode != null) mode.Deinitialise();
        if (_arCommonInterface != null) _arCommonInterface.SetInterfaceActive(false);
    }

    private void OnTurntableRenderModeStateChanged(bool inTurntableRenderMode)
    {
        if (_arCommonInterface != null) _arCommonInterface.SetInTurntableRenderMode(inTurntableRenderMode);
    }

    /// <summary>Called by the AR scene when the user returns to model selection: the model manager detaches itself.</summary>
    public void PrepareForReturnToModelSelect()
    {
        if (_arCommonInterface != null) _arCommonInterface.ResetInteractionModeHorizontalScroll();
        DeinitialiseInteractionModes();
        CurrentModelManager?.PrepareForSceneExit();
    }
}
