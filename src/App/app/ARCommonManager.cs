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
    private BaseModelManager? _currentModelManager;
    private ApplicationManager? _appManager;
    private bool _hasInitialised;

    public static ARCommonManager? Instance { get; set; }

    /// <summary>The AR screen interface (scene data).</summary>
    public ARCommonInterfaceManager? Interface
    {
        get => _arCommonInterface == null ? null : _arCommonInterface;
        set => _arCommonInterface = value;
    }

    /// <summary>The model manager of the running AR scene, or none.</summary>
    public BaseModelManager? CurrentModelManager => _currentModelManager == null ? null : _currentModelManager;

    protected override void Awake() => Initialise();

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Once: registers the hub, keeps its object across scene loads and initialises the AR screen.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        Instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
        _appManager = ApplicationManager.Instance;
        if (_arCommonInterface != null) _arCommonInterface.Initialise();
        _hasInitialised = true;
    }

    public void LinkModelManager(BaseModelManager modelManager) => _currentModelManager = modelManager;

    public void UnlinkModelManager(BaseModelManager modelManager) => _currentModelManager = null;

    /// <summary>Hides the AR screen interface.</summary>
    public void DeinitialiseInteractionModes()
    {
        if (_arCommonInterface != null) _arCommonInterface.SetInterfaceActive(false);
    }

    /// <summary>Called by the AR scene when the user returns to model selection: the model manager detaches itself.</summary>
    public void PrepareForReturnToModelSelect()
    {
        DeinitialiseInteractionModes();
        CurrentModelManager?.PrepareForSceneExit();
    }
}
