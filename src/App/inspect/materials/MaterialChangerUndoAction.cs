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

/// <summary>What a colour action replaced on one changer.</summary>
public readonly record struct ColourUndoData(Color ColourToResetTo, bool IsColourToColourChange);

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

    public void Record(MaterialChanger changer, ColourUndoData data) => _undoData[changer] = data;

    protected override void UndoAction()
    {
        foreach (var changer in _changersToUndo)
        {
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

/// <summary>
/// A hide action over the parts of one selection: undoing shows the parts it hid (its changers) and gives the
/// parts that were hidden already their earlier fade; redoing hides the whole selection again.
/// </summary>
public sealed class UndoPartHideAction : MaterialChangerUndoAction
{
    private readonly MaterialChangeManager _manager;
    private readonly float _alpha;
    private readonly List<MaterialChanger> _selection;
    private readonly Dictionary<MaterialChanger, float> _earlierAlphas;

    public UndoPartHideAction(MaterialChangeManager manager, float alpha, IEnumerable<MaterialChanger> selection,
        IReadOnlyDictionary<MaterialChanger, float> earlierAlphas)
    {
        _manager = manager;
        _alpha = alpha;
        _selection = selection.ToList();
        _earlierAlphas = new Dictionary<MaterialChanger, float>(earlierAlphas);
    }

    protected override void UndoAction()
    {
        _manager.Show(_changersToUndo.Where(c => c != null).ToList());
        foreach (var (changer, alpha) in _earlierAlphas)
            if (changer != null && changer.IsHidden) changer.HideMaterialChanger(alpha);
    }

    public override void Redo() => _manager.Hide(_selection.Where(c => c != null).ToList(), _alpha, record: false);
}
