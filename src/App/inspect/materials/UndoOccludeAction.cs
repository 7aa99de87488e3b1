using Brimvale.Platform;

namespace XR.MaterialChange;

/// <summary>A see-through action on one part: undoing makes it solid again at the default alpha.</summary>
public sealed class UndoOccludeAction : MaterialChangerUndoAction
{
    private readonly MaterialChangeManager _manager;

    public UndoOccludeAction(MaterialChangeManager manager) => _manager = manager;

    protected override void UndoAction()
    {
        foreach (var changer in _changersToUndo)
            if (changer != null) _manager.RemoveOcclude(changer);
    }

    public override void Redo()
    {
        foreach (var changer in _changersToUndo)
            if (changer != null && !changer.IsOccluded) MaterialChangeManager.ApplyOcclude(changer);
    }
}
