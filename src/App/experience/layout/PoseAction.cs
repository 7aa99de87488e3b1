using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>A figure's pose changed: undone and redone by setting the pose it had and the pose it got.</summary>
public sealed class PoseAction(int instanceId, int previousPose, int newPose) : IUndoAction
{
    public void Undo() => Controller().IfAlive()?.ChangePose(previousPose);
    public void Redo() => Controller().IfAlive()?.ChangePose(newPose);

    private PoseController? Controller() =>
        UndoManager.Instance.GetTransform(instanceId).IfAlive()?.SceneObject.GetComponentInChildren<PoseController>(true);
}
