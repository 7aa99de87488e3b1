using Brimvale.Platform;

namespace XR.MaterialChange;

/// <summary>One recorded action of a look tool: the changers it touched, and how to take it back and do it again.</summary>
public abstract class MaterialChangerUndoAction
{
    protected List<MaterialChanger> _changersToUndo = new();

    public IReadOnlyList<MaterialChanger> Changers => _changersToUndo;

    public void Initialise(IEnumerable<MaterialChanger> changers) => _changersToUndo = changers.ToList();

    public bool ContainsChanger(MaterialChanger changer) => _changersToUndo.Contains(changer);

    public virtual void Undo() => UndoAction();

    /// <summary>Makes the action again after it was undone.</summary>
    public virtual void Redo() { }

    protected abstract void UndoAction();
}
