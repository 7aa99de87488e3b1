/*
 * Reverses a placement by deactivating the stamp's scene object, which leaves the instance itself
 * in place.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

/// <summary>A placement; undoing it hides the stamp.</summary>
public sealed class StampActionAdd : StampAction
{
    public StampActionAdd(StampInstance instance) : base(instance, StampActionType.Add) { }

    public override void UndoThisAction()
    {
        // A stamp already destroyed is skipped.
        if (_instance != null && !_instance.IsDestroyed) _instance.SceneObject.SetActive(false);
    }
}
