using System.Numerics;
using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>A component added to the layout: undone by removing it, redone by loading it again at its pose.</summary>
public sealed class AddAction(int instanceId, Guid modelId, Vector3 position, Quaternion rotation, bool isComponent, List<Guid>? additiveExperiences) : IUndoAction
{
    public int InstanceId => instanceId;
    public void Undo() => Services.Require<LayoutBehaviour>(this).ComponentDeleted(instanceId, isComponent);
    public void Redo() => Services.Require<LayoutBehaviour>(this).ComponentAdded(instanceId, modelId, isComponent, position, rotation, additiveExperiences);
}
