using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using XR.Web;

namespace XR;

/// <summary>
/// The persistent hub. It sits in the bootstrap scene with the long-lived services it references, initialises
/// them once in a fixed order when it is created, and keeps its object (and so them) across every later scene
/// load. Afterwards the AR scene's model manager is linked and unlinked here, the interaction modes are started and
/// stopped around each visit of the AR scene, and the layout experience is created and destroyed here. While no
/// scene of its own does it, the hub shows the connection's progress and failures.
/// </summary>
public class ARCommonManager : Component, IImageViewerHost
{
    // ---- scene data ----
    private ARCommonInterfaceManager? _arCommonInterface;
    private Camera? _screenSpaceLayerCamera;
    private WebServiceConnectionManager? _connectionManager;
    private IHubService? _screenshotManager;
    private IHubService? _deepLinkManager;
    private IHubService? _qrManager;
    private ModelInteractionManager? _modelInteractionManager;
    private PlanarViewManager? _planarViewManager;
    private Component? _layoutExperienceTemplate;

    private BaseModelManager? _currentModelManager;
    private readonly List<InteractionMode> _interactionModes = new();
    private ApplicationManager? _appManager;
    private Component? _instantiatedLayoutExperience;
    private FileCacheManager? _createdFileCache;
    private bool _hasInitialised;
    private bool _subscribed;

    public static ARCommonManager? Instance => Services.Find<ARCommonManager>();

    /// <summary>The AR screen interface.</summary>
    public ARCommonInterfaceManager? Interface
    {
        get => _arCommonInterface == null ? null : _arCommonInterface;
        set => _arCommonInterface = value;
    }

    /// <summary>The camera that renders the screen-space layer.</summary>
    public Camera? ScreenSpaceLayerCamera
    {
        get => _screenSpaceLayerCamera == null ? null : _screenSpaceLayerCamera;
        set => _screenSpaceLayerCamera = value;
    }

    public WebServiceConnectionManager? ConnectionManager { get => _connectionManager; set => _connectionManager = value; }
    public IHubService? ScreenshotManager { get => _screenshotManager; set => _screenshotManager = value; }
    public IHubService? DeepLinkManager { get => _deepLinkManager; set => _deepLinkManager = value; }
    public IHubService? QRManager { get => _qrManager; set => _qrManager = value; }
    public ModelInteractionManager? ModelInteractionManager { get => _modelInteractionManager; set => _modelInteractionManager = value; }
    public PlanarViewManager? PlanarViewManager { get => _planarViewManager; set => _planarViewManager = value; }
    /// <summary>The layout experience's template, inactive under the hub; the experience folder prepares layouts from it.</summary>
    public Component? LayoutExperienceTemplate { get => _layoutExperienceTemplate; set => _layoutExperienceTemplate = value; }

    /// <summary>The model manager of the running AR scene, or none.</summary>
    public BaseModelManager? CurrentModelManager => _currentModelManager == null ? null : _currentModelManager;

    /// <summary>The interaction modes in toolbar order; the list never changes after initialisation.</summary>
    public IReadOnlyList<InteractionMode> InteractionModes => _interactionModes;

    public bool HasInitialised => _hasInitialised;

    // The image viewer shows its picture over the AR screen and tells the scene's model manager.
    CanvasGroup? IImageViewerHost.ScreenCanvasGroup => Interface.IfAlive()?.canvasGroup;
    Canvas? IImageViewerHost.ScreenCanvas => Interface.IfAlive()?.screenCanvas;
    void IImageViewerHost.SetIsPreviewingImage(bool previewing) => CurrentModelManager.IfAlive()?.SetIsPreviewingImage(previewing);

    /// <summary>Placeholder: the floor height is not known to the hub.</summary>
    public float FloorYHeight
    {
        get
        {
            Log.Error("Unimplemented FloorYHeight, returning 0");
            return 0;
        }
    }

    protected override void Awake() => Initialise();

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _appManager ??= ApplicationManager.Existing;
            if (_appManager != null) _appManager.TurntableRenderModeStateChanged -= OnTurntableRenderModeStateChanged;
            if (_connectionManager is not null)
            {
                _connectionManager.ProgressStateChanged -= OnWebServiceConnectionProgressStateChanged;
                _connectionManager.ConnectionAttemptComplete -= OnWebServiceConnectionAttemptComplete;
            }
        }
        // the device cache made here lives as long as the hub: its indexes are written when the run ends
        _createdFileCache?.Dispose();
        _createdFileCache = null;
        Services.Unregister(this);
        Services.Unregister<IImageViewerHost>(this);
    }

    /// <summary>
    /// Once, in this order: register and stay across scene loads; collect the interaction modes and build their
    /// toolbar; make the device cache if there is none; then the connection manager, the screenshot manager, the
    /// deep-link and QR managers, the AR screen and the cache's links to the connection; last the subscriptions.
    /// </summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Services.Register(this);
        Services.Register<IImageViewerHost>(this);
        if (Transform.Parent == null) SceneObject.DontDestroyOnLoad(SceneObject);
        _appManager = ApplicationManager.Instance;

        _interactionModes.Clear();
        _interactionModes.AddRange(Required(_arCommonInterface).GetComponentsInChildren<InteractionMode>(true));
        _arCommonInterface.InitialiseInteractionModeToggles(_interactionModes);

        if (FileCacheManager.Instance == null) _createdFileCache = new FileCacheManager(Application.PersistentDataPath);

        Required(_connectionManager).Initialise();
        Required(_screenshotManager).Initialise();
        Required(_deepLinkManager).Initialise();
        Required(_qrManager).Initialise();
        _arCommonInterface.Initialise();
        Require<FileCacheManager>().InitialiseManagerLinks();

        _appManager.TurntableRenderModeStateChanged += OnTurntableRenderModeStateChanged;
        _connectionManager.ProgressStateChanged += OnWebServiceConnectionProgressStateChanged;
        OnWebServiceConnectionProgressStateChanged(_connectionManager.CurrentProgressState);
        _connectionManager.ConnectionAttemptComplete += OnWebServiceConnectionAttemptComplete;
        _subscribed = true;
        _hasInitialised = true;
    }

    // ---- the AR scene's model manager ----

    public void LinkModelManager(BaseModelManager modelManager)
    {
        _currentModelManager = modelManager;
        Required(_modelInteractionManager).Initialise();
        Required(_planarViewManager).LinkModelManager(modelManager);
    }

    public void UnlinkModelManager(BaseModelManager modelManager)
    {
        _currentModelManager = null;
        Required(_modelInteractionManager).DeInitialise();
        Required(_planarViewManager).UnlinkModelManager();
    }

    // ---- interaction modes ----

    /// <summary>
    /// Initialises every mode; the first available mode that asks to be chosen first becomes current, else the
    /// first mode of the list whatever its availability.
    /// </summary>
    public void InitialiseInteractionModes()
    {
        InteractionMode? chosen = null;
        foreach (var mode in _interactionModes)
        {
            mode.Initialise();
            if (chosen == null && mode.SelectFirstIfAvailable && mode.IsAvailable) chosen = mode;
        }
        if (chosen == null && _interactionModes.Count > 0) chosen = _interactionModes[0];
        var group = Required(_arCommonInterface).InteractionModeToggleGroup;
        if (group != null) group.Enabled = true;
        chosen.IfAlive()?.SetAsCurrentInteractionMode();
    }

    public void DeinitialiseInteractionModes()
    {
        foreach (var mode in _interactionModes) mode.Deinitialise();
        Required(_arCommonInterface).SetInterfaceActive(false);
    }

    public void UpdateInteractionModesAvailability(bool notify)
    {
        if (!notify) return;
        foreach (var mode in _interactionModes) mode.UpdateAvailability();
    }

    /// <summary>A new list of the modes the user may hide, in toolbar order.</summary>
    public List<InteractionMode> GetVisibilityModifiableInteractionModes() =>
        _interactionModes.Where(m => m.VisibilityCanBeModified).ToList();

    /// <summary>
    /// Before the AR scene returns to model selection: toolbar scrolled back, modes stopped, the model manager
    /// detached (it unlinks itself) and the layout experience destroyed.
    /// </summary>
    public void PrepareForReturnToModelSelect()
    {
        Required(_arCommonInterface).ResetInteractionModeHorizontalScroll();
        DeinitialiseInteractionModes();
        CurrentModelManager.IfAlive()?.PrepareForSceneExit();
        DestroyLayoutExperience();
    }

    // ---- layout experience ----

    /// <summary>
    /// A new copy of the layout experience template under this object (so that it survives the load of the AR
    /// scene), active and kept as the layout experience to destroy later; none without a template of that type.
    /// The experience folder prepares the layout on it (<c>PrepareLayoutExperience</c>).
    /// </summary>
    public T? NewLayoutExperience<T>() where T : Component
    {
        if (_layoutExperienceTemplate is not T template)
        {
            Log.Error("ARCommonManager - no layout experience template to prepare a layout experience from");
            return null;
        }
        var layout = SceneObject.Instantiate(template, Transform);
        layout.SceneObject.SetActive(true);
        _instantiatedLayoutExperience = layout;
        return layout;
    }

    public void DestroyLayoutExperience()
    {
        if (_instantiatedLayoutExperience != null) Destroy(_instantiatedLayoutExperience.SceneObject);
        _instantiatedLayoutExperience = null;
    }

    // ---- connection feedback outside the bootstrap scene ----

    public void OnWebServiceConnectionProgressStateChanged(ConnectionProgressState state)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        if (app.CurrentAppState == AppState.BootstrapScene) return;
        var progress = app.ProgressIndicator;
        if (progress != null) progress.ShowProgress(WebServiceConnectionManager.GetProgressMessageFromState(state), null);
    }

    public void OnWebServiceConnectionAttemptComplete(bool success, string reason)
    {
        var app = _appManager ?? ApplicationManager.Instance;
        if (app.CurrentAppState == AppState.BootstrapScene) return;
        var progress = app.ProgressIndicator;
        if (progress != null) progress.SetProgress(1);
        if (!success && !string.IsNullOrEmpty(reason)) app.ErrorPanel.IfAlive()?.ShowError("Connection Failed", reason);
    }

    public void OnTurntableRenderModeStateChanged(bool inTurntable)
    {
        Required(_arCommonInterface).SetInTurntableRenderMode(inTurntable);
    }
}
