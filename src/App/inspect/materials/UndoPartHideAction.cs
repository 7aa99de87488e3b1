using Brimvale.Platform;

namespace XR.MaterialChange;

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
