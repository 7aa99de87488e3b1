using Brimvale.Platform;
using XR.AR;

namespace XR.Inspect;

/// <summary>The menu of standard views of the model under the persistent hub; it follows the AR scene's model manager.</summary>
public sealed class PlanarViewManager : Component
{
    private BaseModelManager? _modelTrackerManager;

    public BaseModelManager? ModelManager => _modelTrackerManager == null ? null : _modelTrackerManager;

    public void LinkModelManager(BaseModelManager modelManager) =>
        _modelTrackerManager = ARCommonManager.Instance?.CurrentModelManager;

    public void UnlinkModelManager() { }
}
