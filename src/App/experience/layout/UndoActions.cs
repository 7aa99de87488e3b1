using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>A component added to the layout: undone by removing it, redone by loading it again at its pose.</summary>
public sealed class AddAction(int instanceId, Guid modelId, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentAdded(instanceId, modelId, isComponent, position, rotation, additiveExperiences);
}

/// <summary>A poseable figure added to the layout.</summary>
public sealed class AddPosedAction(int instanceId, string poseableName, Vector3 position, Quaternion rotation, bool isComponent) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
    public void Redo() => Services.Require<LayoutBehaviour>(this).PosedComponentAdded(instanceId, poseableName, position, rotation);
}

/// <summary>A component deleted from the layout: undone by loading it again at the pose it had.</summary>
public sealed class DeleteAction(int instanceId, Guid modelId, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentAdded(instanceId, modelId, isComponent, position, rotation, additiveExperiences);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
}

/// <summary>A poseable figure deleted from the layout.</summary>
public sealed class DeletePosedAction(int instanceId, string poseableName, Vector3 position, Quaternion rotation, bool isComponent) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).PosedComponentAdded(instanceId, poseableName, position, rotation);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
}

public sealed class LockAction(int instanceId) : IUndoAction
{
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentUnlocked(instanceId);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentLocked(instanceId);
}

public sealed class UnlockAction(int instanceId) : IUndoAction
{
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentLocked(instanceId);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentUnlocked(instanceId);
}

/// <summary>The poses of one component in a move of several: one entry per transform of the instance.</summary>
public readonly record struct UndoRedoModelStruct(int _instanceID, Vector3[] _undoPositions, Quaternion[] _undoRotations, Vector3[] _redoPositions, Quaternion[] _redoRotations);
