/*
 * Undo loads the figure again by name at its stored pose, and redo deletes it by instance id; both
 * look up the layout behaviour when called.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>A poseable figure deleted from the layout.</summary>
public sealed class DeletePosedAction(int instanceId, string poseableName, Vector3 position, Quaternion rotation, bool isComponent) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).PosedComponentAdded(instanceId, poseableName, position, rotation);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
}
