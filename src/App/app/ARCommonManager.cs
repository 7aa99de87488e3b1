using Brimvale.Platform;
using XR.AR;
using XR.Inspect;

namespace XR;

/// <summary>
/// The persistent hub: it starts the long-lived services once and then lives for the rest of the run; the AR
/// scene's model manager and the AR screen interface are reached through it.
/// </summary>
public class ARCommonManager : Component
{
    private ARCommonInterfaceManager? _arCommonInterface;
    private BaseModelManager? _currentModelManager;

    public static ARCommonManager? Instance { get; set; }

    /// <summary>The AR screen interface (scene data).</summary>
    public ARCommonInterfaceManager? Interface { get => _arCommonInterface; set => _arCommonInterface = value; }

    /// <summary>The model manager of the running AR scene, or none.</summary>
    public BaseModelManager? CurrentModelManager => _currentModelManager;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Called by the AR scene's model manager when it initialises.</summary>
    public void LinkModelManager(BaseModelManager modelManager) => _currentModelManager = modelManager;

    /// <summary>Called when the model manager prepares to leave the scene.</summary>
    public void UnlinkModelManager(BaseModelManager modelManager) => _currentModelManager = null;
}
