using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A removal; undoing it shows the stamp again where it was.</summary>
public sealed class StampActionDelete : StampAction
{
    public StampActionDelete(StampInstance instance) : base(instance, StampActionType.Delete) { }

    public override void UndoThisAction()
    {
        if (_instance != null && !_instance.IsDestroyed) _instance.SceneObject.SetActive(true);
    }
}
