using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The list of a CAD file's linked files (documents, images, videos and others the service does not process),
/// with a search field and sorting by name, date or size; pressing an entry downloads the file.
/// </summary>
public sealed class AssociatedFileSelectionPanel : Component
{
    public const string DOWNLOAD_COMPLETE_TITLE = "Download Complete";

    // ---- scene data ----
    internal QuestionDialogPanel? _signInWarningPanel;
    internal Transform? _buttonContainer;
    internal AssociatedFileSelectionButton? _buttonTemplate;
    internal SceneObject? _noFilesMessage;
    internal ScrollRect? _scrollRect;
    internal SortButton? _sortNameButton, _sortDateButton, _sortSizeButton;
    internal InputField? _searchInputField;
    internal SceneObject? _clearSearchButton;

    private AssociatedFileManager? _fileManager;
    private FileCacheManager? _cacheManager;
    private CADFile? _cadFile;
    private readonly List<AssociatedFileSelectionButton> _buttons = new();
    private SortType _sortType = SortType.NameAsc;
    private bool _hasInitialised;

    public bool IsShown => SceneObject.ActiveSelf;
    public CADFile? CurrentCADFile => _cadFile;
    public SortType CurrentSortType => _sortType;
    public NonProcFile[]? LinkedFiles => _cadFile?.AssociatedNonProcFiles;
    public IReadOnlyList<AssociatedFileSelectionButton> Buttons => _buttons;
    public IEnumerable<AssociatedFileSelectionButton> ShownButtons => _buttons.Where(b => b.SceneObject.ActiveSelf);
    public bool NoFilesMessageShown => _noFilesMessage != null && _noFilesMessage.ActiveSelf;
    public bool ClearSearchButtonShown => _clearSearchButton != null && _clearSearchButton.ActiveSelf;
    public QuestionDialogPanel? SignInWarningPanel => _signInWarningPanel;
    internal AssociatedFileManager? FileManager => _fileManager ?? AssociatedFileManager.Instance;

    private string SearchText => _searchInputField?.Text ?? "";

    /// <summary>Once: drops the placeholders of the list, hides the sign-in warning and starts with names A to Z.</summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _fileManager = AssociatedFileManager.Instance;
        _cacheManager = FileCacheManager.Instance;
        if (_buttonContainer != null) Helpers.DestroyAllChildren(_buttonContainer);
        _signInWarningPanel?.SceneObject.SetActive(false);
        _sortType = SortType.NameAsc;
        UpdateSortButtonStates();
    }

    public void Display(CADFile file)
    {
        Initialise();
        _cadFile = file;
        UpdateListingSort();
        UpdateClearSearchButton();
        SceneObject.SetActive(true);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        _cadFile = null;
        _searchInputField?.SetTextWithoutNotify("");
        UpdateClearSearchButton();
    }

    public void OnLinkedFileSelected(NonProcFile file)
    {
        Log.Info("OnLinkedFileSelected for file with name = " + file?.Name);
        if (file != null) DownloadLinkedFile(file);
    }

    public void DownloadLinkedFile(NonProcFile file)
    {
        var manager = FileManager;
        if (manager != null) manager.BeginDownload(file);
        else Log.Error("No linked-file manager to download " + file?.Name);
    }

    public void DisplayExportSuccessPopup(NonProcFile file)
    {
        Log.Error("DisplayExportSuccessPopup");
        var panel = ApplicationManager.Instance.MessagePanel;
        string text = file?.Name + " downloaded. Please navigate to your requested download location to view your file";
        if (panel != null) panel.ShowMessage(DOWNLOAD_COMPLETE_TITLE, text);
        else Log.Info(DOWNLOAD_COMPLETE_TITLE + ": " + text);
    }

    private void UpdateSortButtonStates()
    {
        _sortNameButton?.SetButtonUnselected();
        _sortDateButton?.SetButtonUnselected();
        _sortSizeButton?.SetButtonUnselected();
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
            case SortType.SizeAsc:
            case SortType.SizeDes:
                _sortSizeButton?.SetButtonSelected(_sortType == SortType.SizeDes);
                break;
            default:
                Log.Error("Unsupported sort type");
                break;
        }
    }

    /// <summary>Sorts the linked files in place, scrolls to the top and rebuilds the list.</summary>
    private void UpdateListingSort()
    {
        var files = LinkedFiles;
        if (files is { Length: > 0 })
        {
            Array.Sort(files, new NonProcFileSorter(_sortType));
            ScrollToTop();
        }
        UpdateLinkedFileListing();
    }

    private void ScrollToTop()
    {
        if (_scrollRect != null) _scrollRect.VerticalNormalizedPosition = 1f;
    }

    private void UpdateLinkedFileListing()
    {
        var files = LinkedFiles ?? Array.Empty<NonProcFile>();
        string search = SearchText;
        var compare = CultureInfo.CurrentCulture.CompareInfo;
        var kept = string.IsNullOrEmpty(search)
            ? files.ToList()
            : files.Where(f => compare.IndexOf(f.Name ?? "", search, CompareOptions.IgnoreCase) >= 0).ToList();
        for (int i = 0; i < kept.Count; i++)
        {
            AssociatedFileSelectionButton button;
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
            button.LinkFile(kept[i]);
        }
        for (int i = kept.Count; i < _buttons.Count; i++) _buttons[i].ClearLinkedFile();
        _noFilesMessage?.SetActive(kept.Count == 0);
    }

    private void UpdateClearSearchButton() => _clearSearchButton?.SetActive(!string.IsNullOrEmpty(SearchText));

    // ---- controls ----

    public void OnSortNameButtonPressed()
    {
        _sortNameButton?.OnSortButtonPressed();
        _sortDateButton?.SetButtonUnselected();
        _sortSizeButton?.SetButtonUnselected();
        _sortType = _sortNameButton != null && _sortNameButton.SortDescending ? SortType.NameDes : SortType.NameAsc;
        UpdateListingSort();
    }

    public void OnSortDateButtonPressed()
    {
        _sortDateButton?.OnSortButtonPressed();
        _sortNameButton?.SetButtonUnselected();
        _sortSizeButton?.SetButtonUnselected();
        _sortType = _sortDateButton != null && _sortDateButton.SortDescending ? SortType.DateDes : SortType.DateAsc;
        UpdateListingSort();
    }

    public void OnSortSizeButtonPressed()
    {
        _sortSizeButton?.OnSortButtonPressed();
        _sortNameButton?.SetButtonUnselected();
        _sortDateButton?.SetButtonUnselected();
        _sortType = _sortSizeButton != null && _sortSizeButton.SortDescending ? SortType.SizeDes : SortType.SizeAsc;
        UpdateListingSort();
    }

    public void OnSearchInputFieldValueChanged(string text)
    {
        ScrollToTop();
        UpdateLinkedFileListing();
        UpdateClearSearchButton();
    }

    public void OnClearSeachButtonPressed()
    {
        if (_searchInputField != null) _searchInputField.Text = "";
        UpdateClearSearchButton();
    }

    public void OnCloseButtonPressed() => Hide();
}
