/*
 * Undoes a lock by unlocking the same instance id, and redoes it by locking again.
 */
using Brimvale.Platform;

namespace Exp.Layout;

public sealed class LockAction(int instanceId) : IUndoAction
{
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentUnlocked(instanceId);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentLocked(instanceId);
}
