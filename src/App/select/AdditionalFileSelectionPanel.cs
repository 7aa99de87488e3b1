using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The list of the additional files (experiences and outputs) the model-selected overlay offers for a model, with
/// a search field and sorting by name or date; pressing an entry makes it the overlay's additional file.
/// </summary>
public sealed class AdditionalFileSelectionPanel : Component
{
    // ---- scene data ----
    internal Transform? _buttonContainer;
    internal AdditionalFileSelectionButton? _buttonTemplate;
    internal SceneObject? _noFilesMessage;
    internal ScrollRect? _scrollRect;
    internal SortButton? _sortNameButton, _sortDateButton;
    internal InputField? _searchInputField;
    internal SceneObject? _clearSearchButton;

    private FileCacheManager? _cacheManager;
    private ModelSelectedOverlay? _overlay;
    private CADFile? _cadFile;
    private ModelAdditionalFile[]? _candidates;
    private readonly List<AdditionalFileSelectionButton> _buttons = new();
    private SortType _sortType = SortType.DateDes;
    private bool _hasInitialised;

    public bool IsShown => SceneObject.ActiveSelf;
    public CADFile? CurrentCADFile => _cadFile;
    public SortType CurrentSortType => _sortType;
    public IReadOnlyList<AdditionalFileSelectionButton> Buttons => _buttons;
    public IEnumerable<AdditionalFileSelectionButton> ShownButtons => _buttons.Where(b => b.SceneObject.ActiveSelf);
    public bool NoFilesMessageShown => _noFilesMessage != null && _noFilesMessage.ActiveSelf;
    public bool ClearSearchButtonShown => _clearSearchButton != null && _clearSearchButton.ActiveSelf;

    private string SearchText => _searchInputField?.Text ?? "";

    /// <summary>Once: drops the placeholders of the list, links the overlay and starts with the newest first.</summary>
    public void Initialise(ModelSelectedOverlay overlay)
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        if (_buttonContainer != null) Helpers.DestroyAllChildren(_buttonContainer);
        _cacheManager = FileCacheManager.Instance;
        _overlay = overlay;
        _sortType = SortType.DateDes;
        UpdateSortButtonStates();
    }

    public void Display(CADFile? file, ModelAdditionalFile[]? candidates)
    {
        _cadFile = file;
        _candidates = candidates;
        UpdateListingSort();
        UpdateClearSearchButton();
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        _cadFile = null;
        _candidates = null;
        _searchInputField?.SetTextWithoutNotify("");
        UpdateClearSearchButton();
    }

    public void OnAdditionalFileSelected(ModelAdditionalFile file)
    {
        Log.Info("OnAdditionalFileSelected for file with name = " + file?.Name);
        _overlay?.OnAdditionalFileSelected(file);
        Hide();
    }

    private void UpdateSortButtonStates()
    {
        _sortNameButton?.SetButtonUnselected();
        _sortDateButton?.SetButtonUnselected();
        switch (_sortType)
        {
            case SortType.NameAsc:
            case SortType.NameDes:
                _sortNameButton?.SetButtonSelected(_sortType == SortType.NameDes);
                break;
            case SortType.DateAsc:
            case SortType.DateDes:
                _sortDateButton?.SetButtonSelected(_sortType == SortType.DateDes);
                break;
            default:
                Log.Error("Unsupported sort type");
                break;
        }
    }

    /// <summary>
    /// Sorts the candidates in place, scrolls to the top and rebuilds the list. The list is rebuilt also when
    /// there are no candidates, so entries of an earlier model never stay on show.
    /// </summary>
    private void UpdateListingSort()
    {
        if (_candidates is { Length: > 0 })
        {
            Array.Sort(_candidates, new AdditionalFileSorter(_sortType));
            ScrollToTop();
        }
        UpdateAdditionalFileListing();
    }

    private void ScrollToTop()
    {
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = 1f;
    }

    private void UpdateAdditionalFileListing()
    {
        var candidates = _candidates ?? Array.Empty<ModelAdditionalFile>();
        string search = SearchText;
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        var kept = string.IsNullOrEmpty(search)
            ? candidates.ToList()
            : candidates.Where(f => compare.IndexOf(f.Name ?? "", search, CompareOptions.IgnoreCase) >= 0).ToList();
        for (int i = 0; i < kept.Count; i++)
        {
            AdditionalFileSelectionButton button;
            if (i < _buttons.Count)
            {
                button = _buttons[i];
            }
            else
            {
                if (_buttonTemplate == null || _buttonContainer == null) break;
                button = SceneObject.Instantiate(_buttonTemplate, _buttonContainer);
                button.Initialise(this, _cacheManager);
                _buttons.Add(button);
            }
            button.LinkAdditionalFile(kept[i]);
        }
        for (int i = kept.Count; i < _buttons.Count; i++) _buttons[i].UnlinkAdditionalFile();
        _noFilesMessage?.SetActive(kept.Count == 0);
    }

    private void UpdateClearSearchButton() => _clearSearchButton?.SetActive(!string.IsNullOrEmpty(SearchText));

    // ---- controls ----

    public void OnSortNameButtonPressed()
    {
        _sortNameButton?.OnSortButtonPressed();
        _sortDateButton?.SetButtonUnselected();
        _sortType = _sortNameButton != null && _sortNameButton.SortDescending ? SortType.NameDes : SortType.NameAsc;
        UpdateListingSort();
    }

    public void OnSortDateButtonPressed()
    {
        _sortDateButton?.OnSortButtonPressed();
        _sortNameButton?.SetButtonUnselected();
        _sortType = _sortDateButton != null && _sortDateButton.SortDescending ? SortType.DateDes : SortType.DateAsc;
        UpdateListingSort();
    }

    public void OnSearchInputFieldValueChanged(string text)
    {
        ScrollToTop();
        UpdateAdditionalFileListing();
        UpdateClearSearchButton();
    }

    public void OnClearSeachButtonPressed()
    {
        if (_searchInputField != null) _searchInputField.Text = "";
        UpdateClearSearchButton();
    }

    public void OnCloseButtonPressed() => Hide();
}
