using Brimvale.Platform;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The list of the additional files (experiences and outputs) the model-selected overlay offers for a model, with
/// a search field and sorting by name or date; pressing an entry makes it the overlay's additional file.
/// </summary>
public sealed class AdditionalFileSelectionPanel : SearchableListPanel<ModelAdditionalFile, AdditionalFileSelectionButton>
{
    private FileCacheManager? _cacheManager;
    private ModelSelectedOverlay? _overlay;
    private CADFile? _cadFile;
    private ModelAdditionalFile[]? _candidates;

    public AdditionalFileSelectionPanel() : base(SortType.DateDes) { }

    public CADFile? CurrentCADFile => _cadFile;

    /// <summary>Once: drops the placeholders of the list, links the overlay and starts with the newest first.</summary>
    public void Initialise(ModelSelectedOverlay overlay)
    {
        if (!InitialiseList()) return;
        _cacheManager = Require<FileCacheManager>();
        _overlay = overlay;
    }

    public void Display(CADFile? file, ModelAdditionalFile[]? candidates)
    {
        _cadFile = file;
        _candidates = candidates;
        ShowList();
    }

    public void OnAdditionalFileSelected(ModelAdditionalFile file)
    {
        Log.Info("OnAdditionalFileSelected for file with name = " + file?.Name);
        _overlay.IfAlive()?.OnAdditionalFileSelected(file);
        Hide();
    }

    protected override ModelAdditionalFile[]? Entries => _candidates;
    protected override IComparer<ModelAdditionalFile> MakeSorter(SortType sortType) => new AdditionalFileSorter(sortType);
    protected override string? NameOf(ModelAdditionalFile entry) => entry.Name;
    protected override void InitialiseButton(AdditionalFileSelectionButton button) => button.Initialise(this, _cacheManager);
    protected override void LinkButton(AdditionalFileSelectionButton button, ModelAdditionalFile entry) => button.LinkAdditionalFile(entry);
    protected override void UnlinkButton(AdditionalFileSelectionButton button) => button.UnlinkAdditionalFile();

    protected override void ForgetEntries()
    {
        _cadFile = null;
        _candidates = null;
    }
}
