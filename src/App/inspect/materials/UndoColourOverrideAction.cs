/*
 * Remembers one colour and, for each changer, what it looked like before; undo reads the record,
 * while redo needs the colour alone.
 */
using Brimvale.Platform;

namespace XR.MaterialChange;

/// <summary>A colour action: undoing gives each part its previous colour back, or removes the colour when it had none.</summary>
public sealed class UndoColourOverrideAction : MaterialChangerUndoAction
{
    private readonly Dictionary<MaterialChanger, ColourUndoData> _undoData = new();
    private readonly MaterialChangeManager _manager;
    private readonly Color _colour;

    public UndoColourOverrideAction(MaterialChangeManager manager, Color colour)
    {
        _manager = manager;
        _colour = colour;
    }

    public Color Colour => _colour;
    public IReadOnlyDictionary<MaterialChanger, ColourUndoData> UndoData => _undoData;

    /// <summary>
    /// Recording a changer again replaces its earlier entry. This fills the lookup only; undo and
    /// redo both walk _changersToUndo.
    /// </summary>
    public void Record(MaterialChanger changer, ColourUndoData data) => _undoData[changer] = data;

    protected override void UndoAction()
    {
        foreach (var changer in _changersToUndo)
        {
            // A changer without a record is skipped, as there is no earlier colour to return to.
            if (changer == null || !_undoData.TryGetValue(changer, out var data)) continue;
            changer.RevertColour(data.ColourToResetTo, data.IsColourToColourChange);
        }
    }

    public override void Redo()
    {
        foreach (var changer in _changersToUndo)
            if (changer != null) MaterialChangeManager.ApplyColour(changer, _colour);
    }
}
