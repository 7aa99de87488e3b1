using System.Numerics;
using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>A component deleted from the layout: undone by loading it again at the pose it had.</summary>
public sealed class DeleteAction(int instanceId, Guid modelId, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentAdded(instanceId, modelId, isComponent, position, rotation, additiveExperiences);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
}
