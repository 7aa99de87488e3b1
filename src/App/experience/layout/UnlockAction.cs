/*
 * Holds only an instance id; undo locks that component again through LayoutBehaviour, redo unlocks
 * it.
 */
using Brimvale.Platform;

namespace Exp.Layout;

public sealed class UnlockAction(int instanceId) : IUndoAction
{
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentLocked(instanceId);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentUnlocked(instanceId);
}
