/*
 * Shows the records of one server cache as rows under a parent transform and keeps its own lists
 * in step with what the user clears or deletes there. SetupManageCachePanel has to run first,
 * since it fetches the facade, the caches with content and the default order. Choosing a cache,
 * pressing a sort button and changing the filter then all lead to PopulateManageCachePanel, which
 * destroys the rows and rebuilds them from _cachedFiles. Choosing a cache here changes only what
 * is shown, not the cache the facade has in use, so a file's deletion is routed by comparing
 * server ids. Deleting takes two separate steps: DeleteFromCache handles index and disk,
 * DeleteCachedEntry the lists held here.
 */
using System.Globalization;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using static XR.ManageCache.CachedFile;

namespace XR.ManageCache;

/// <summary>
/// The cache management view: the cached files of one server cache, one row each, sorted by name, date or size,
/// filtered by a text, and deleted file by file or as a whole; a selection list switches to another cache.
/// </summary>
public sealed class ManageCachePanel : Component
{
    // ---- scene data ----
    internal Transform? _rowParent;
    internal Sprite? _modelNoThumbnailIcon;
    internal Sprite? _scanNoThumbnailIcon;
    internal SceneObject? _inCacheMessagePanel;
    internal Text? _inCacheMessageText;
    /// <summary>
    /// Cloned once per record shown. Records whose template is missing are logged and left out of
    /// the rows, though they stay in _cachedFiles.
    /// </summary>
    internal DataCachedFileRow? _dataCachedFileRowTemplate;
    internal ModelCachedFileRow? _modelCachedFileRowTemplate;
    internal ExperienceCachedFileRow? _experienceCachedFileRowTemplate;
    internal OutputCachedFileRow? _outputCachedFileRowTemplate;
    internal MiscellaneousCachedFileRow? _miscellaneousCachedFileRowTemplate;
    internal ScanCachedFileRow? _scanCachedFileRowTemplate;
    internal SortButton? _sortNameButton;
    internal SortButton? _sortDateButton;
    internal SortButton? _sortSizeButton;
    internal InputField? _filterTextInputField;
    internal SceneObject? _clearSearchButton;
    internal Text? _currentCacheText;
    internal ButtonExt? _cacheSelectionButton;
    internal CacheSelectionPanel? _cacheSelectionPanel;

    /// <summary>
    /// The unfiltered records of the cache shown. Without a filter this list itself is sorted in
    /// place, so its order then follows the rows.
    /// </summary>
    private List<CachedFile> _cachedFiles = new();
    private SortType _currentSortType;
    /// <summary>
    /// True once a listing has found records in the cache, whether or not the filter lets them
    /// through; DestroyRows resets it. It decides which of the two empty messages
    /// PopulateManageCachePanel may show.
    /// </summary>
    private bool _viewableFiles = true;
    private FileCacheManager? _fileCacheManager;
    /// <summary>
    /// The cache on view, which can differ from the facade's CurrentServerCache after a choice in
    /// the selection list.
    /// </summary>
    private ServerCacheHandler? _currentCache;
    /// <summary>
    /// Filled only in SetupManageCachePanel and only shrunk afterwards, so a cache that gains
    /// content later appears at the next setup.
    /// </summary>
    private List<ServerCacheHandler> _allCachesWithContent = new();

    public const string NO_FILES_WITH_FILTER = "No files in the cache containing this filter text.";

    public Sprite? ModelNoThumbnailIcon => _modelNoThumbnailIcon;
    public Sprite? ScanNoThumbnailIcon => _scanNoThumbnailIcon;
    public IReadOnlyList<CachedFile> CachedFiles => _cachedFiles;
    public SortType CurrentSortType => _currentSortType;
    public ServerCacheHandler? CurrentCache => _currentCache;
    public IReadOnlyList<ServerCacheHandler> AllCachesWithContent => _allCachesWithContent;
    public SceneObject? InCacheMessagePanel => _inCacheMessagePanel;
    public Text? InCacheMessageText => _inCacheMessageText;
    public Text? CurrentCacheText => _currentCacheText;
    public ButtonExt? CacheSelectionButton => _cacheSelectionButton;
    public CacheSelectionPanel? CacheSelection => _cacheSelectionPanel;
    public InputField? FilterTextInputField => _filterTextInputField;
    public SceneObject? ClearSearchButton => _clearSearchButton;
    public SortButton? SortNameButton => _sortNameButton;
    public SortButton? SortDateButton => _sortDateButton;
    public SortButton? SortSizeButton => _sortSizeButton;

    /// <summary>The rows shown, in order.</summary>
    public List<BaseCachedFileRow> Rows =>
        Required(_rowParent).Children.Where(c => c != null && !c.IsDestroyed).Select(c => c.SceneObject.GetComponent<BaseCachedFileRow>())
            .Where(r => r != null && !r.IsDestroyed).Select(r => r!).ToList();

    private string FilterText => Required(_filterTextInputField).Text;

    /// <summary>Called by the settings panel before showing the view.</summary>
    public void SetupManageCachePanel()
    {
        _fileCacheManager = FileCacheManager.Instance;
        if (_fileCacheManager == null)
        {
            Log.Error("ManageCachePanel - there is no device cache to manage");
            return;
        }
        if (_fileCacheManager.IsOldCacheSystemDetected)
        {
            var facade = _fileCacheManager;
            ApplicationManager.Instance.QuestionDialogPanel.IfAlive()?.Show("Clear Old Cache?",
                "Cached files from an older version of the app have been detected. These files are no longer usable in this version of the app. Do you wish to clear the old cached files?",
                QuestionDialogPanel.Buttons.YesNo, () => facade.ClearOldCacheSystem());
        }
        _allCachesWithContent = _fileCacheManager.AllCachesWithContent;
        // Set before a cache is selected, because OnServerCacheSelected populates the rows with
        // this order; the button states below are set to match it.
        _currentSortType = SortType.SizeDes;
        var current = _fileCacheManager.CurrentServerCache;
        if (current != null) OnServerCacheSelected(current);
        else ShowNoCache();
        Required(_sortSizeButton).SetButtonSelected(true);
        Required(_sortDateButton).SetButtonUnselected();
        Required(_sortNameButton).SetButtonUnselected();
        UpdateClearSearchButton();
    }

    private void ShowNoCache()
    {
        DestroyRows();
        _cachedFiles = new List<CachedFile>();
        Required(_currentCacheText).TextValue = "";
        UpdateCacheSelectionButton();
    }

    public void SetEnabled(bool enabled) => SceneObject.SetActive(enabled);

    /// <summary>
    /// Also the callback of the selection list. It reads the records again from the handler, so the
    /// rows reflect the index at the moment of choosing.
    /// </summary>
    public void OnServerCacheSelected(ServerCacheHandler serverCache)
    {
        _currentCache = serverCache;
        _cachedFiles = serverCache.GetListOfAllCachedFiles();
        PopulateManageCachePanel(_currentSortType);
        Required(_cacheSelectionPanel).CloseSelectionPanel();
        Required(_currentCacheText).TextValue = serverCache.ServerName;
        // An empty cache drops out of the choices before the button is updated, as the button's
        // state depends on how many remain.
        if (_cachedFiles.Count == 0) _allCachesWithContent.Remove(serverCache);
        UpdateCacheSelectionButton();
    }

    public void OnServerCacheCleared(ServerCacheHandler serverCache)
    {
        _fileCacheManager?.ClearServerCache(serverCache);
        _allCachesWithContent.Remove(serverCache);
        // Compared by server id, so the view is emptied only when the cleared cache is the one
        // shown; clearing another leaves the rows alone.
        if (_currentCache != null && serverCache.ServerID == _currentCache.ServerID)
        {
            DestroyRows();
            _cachedFiles = new List<CachedFile>();
            ShowMessage("No cached data associated with " + _currentCache.ServerName);
        }
        UpdateCacheSelectionButton();
    }

    /// <summary>
    /// Hands over the list object itself, not a copy, and both callbacks can remove entries from
    /// it.
    /// </summary>
    public void ShowServerCacheSelection() =>
        Required(_cacheSelectionPanel).ShowCacheListing(_allCachesWithContent, OnServerCacheSelected, OnServerCacheCleared, null, false, true);

    // ---- listing ----

    public void PopulateManageCachePanel(SortType sortType)
    {
        DestroyRows();
        // DestroyRows has just set _viewableFiles to false, so an empty cache keeps it false and
        // the message shown here survives the filter checks below.
        if (_cachedFiles.Count > 0) _viewableFiles = true;
        else ShowMessage("No cached data associated with " + (_currentCache?.ServerName ?? ""));
        _currentSortType = sortType;

        string filter = FilterText;
        // Both sides are lowered with the current culture and compared ordinally, so case does not
        // matter: the filter "pum" finds "Pump.prt". ToList makes a new list, leaving _cachedFiles
        // complete for the next filter.
        var working = filter.Length == 0
            ? _cachedFiles
            : _cachedFiles.Where(f => f.FileName.ToLower(CultureInfo.CurrentCulture).Contains(filter.ToLower(CultureInfo.CurrentCulture), StringComparison.Ordinal)).ToList();

        if (working.Count > 0)
        {
            if (_viewableFiles) HideMessage();
            working.Sort(Comparison(sortType));
        }
        else if (_viewableFiles)
        {
            // Reached only when the cache has records but none match: with 3 files and no match
            // this text appears, while with 0 files the message about the cache stays.
            ShowMessage(NO_FILES_WITH_FILTER);
        }

        foreach (var record in working)
        {
            BaseCachedFileRow? template = record.FileType switch
            {
                CachedFileType.Data => _dataCachedFileRowTemplate,
                CachedFileType.Miscellaneous => _miscellaneousCachedFileRowTemplate,
                CachedFileType.Model => _modelCachedFileRowTemplate,
                CachedFileType.Experience or CachedFileType.Guide or CachedFileType.Panoramic => _experienceCachedFileRowTemplate,
                CachedFileType.Output => _outputCachedFileRowTemplate,
                CachedFileType.Scan => _scanCachedFileRowTemplate,
                _ => null,
            };
            if (template == null)
            {
                Log.Error("ManageCachePanel - no row for a cached file of type " + record.FileType);
                continue;
            }
            var row = SceneObject.Instantiate(template, _rowParent!);
            row.SceneObject.SetActive(true);
            row.SetLinkedFile(record, this);
        }
    }

    /// <summary>
    /// The descending forms swap the operands: for sizes 10 and 300, SizeDes compares 300 with 10,
    /// gets a positive result and puts 300 first. The last arm serves SizeDes and any value not
    /// listed. List.Sort is not stable, so records with equal keys may change places between
    /// listings.
    /// </summary>
    private static Comparison<CachedFile> Comparison(SortType sortType) => sortType switch
    {
        SortType.NameAsc => (a, b) => string.Compare(a.FileName, b.FileName, StringComparison.CurrentCulture),
        SortType.NameDes => (a, b) => string.Compare(b.FileName, a.FileName, StringComparison.CurrentCulture),
        SortType.DateAsc => (a, b) => a.DateCreated.CompareTo(b.DateCreated),
        SortType.DateDes => (a, b) => b.DateCreated.CompareTo(a.DateCreated),
        SortType.SizeAsc => (a, b) => a.FileSize.CompareTo(b.FileSize),
        _ => (a, b) => b.FileSize.CompareTo(a.FileSize),
    };

    private void DestroyRows()
    {
        // Iterates over a copy, because detaching a child changes the parent's Children. Detaching
        // before Destroy takes the old rows out of the parent, and so out of Rows, before new ones
        // are added.
        foreach (var child in Required(_rowParent).Children.ToArray())
        {
            child.SetParent(null, false);
            Destroy(child.SceneObject);
        }
        _viewableFiles = false;
    }

    private void ShowMessage(string text)
    {
        Required(_inCacheMessageText).TextValue = text;
        Required(_inCacheMessagePanel).SetActive(true);
    }

    private void HideMessage()
    {
        Required(_inCacheMessagePanel).SetActive(false);
    }

    // ---- sorting and filtering ----

    public void OnSortNameButtonPressed() => OnSortButtonPressed(_sortNameButton, SortType.NameDes, SortType.NameAsc);
    public void OnSortDateButtonPressed() => OnSortButtonPressed(_sortDateButton, SortType.DateDes, SortType.DateAsc);
    public void OnSortSizeButtonPressed() => OnSortButtonPressed(_sortSizeButton, SortType.SizeDes, SortType.SizeAsc);

    /// <summary>The pressed button becomes the selected one (pressed again, it flips its direction); the others are unselected.</summary>
    private void OnSortButtonPressed(SortButton? pressed, SortType descending, SortType ascending)
    {
        // Must come first, since SortDescending is read below to pick the order and this call may
        // flip it.
        pressed!.OnSortButtonPressed();
        foreach (var other in new[] { _sortNameButton!, _sortDateButton!, _sortSizeButton! })
            if (!ReferenceEquals(other, pressed)) other.SetButtonUnselected();
        PopulateManageCachePanel(pressed.SortDescending ? descending : ascending);
    }

    public void OnFilterTextChanged()
    {
        PopulateManageCachePanel(_currentSortType);
        UpdateClearSearchButton();
    }

    /// <summary>
    /// Ignores the text passed in; the listing reads the filter from the input field itself.
    /// </summary>
    public void OnFilterTextChanged(string _) => OnFilterTextChanged();

    public void ClearFilterText()
    {
        // Set without notifying, so the change handler does not rebuild the rows a second time on
        // top of the call below.
        Required(_filterTextInputField).SetTextWithoutNotify("");
        PopulateManageCachePanel(_currentSortType);
        HideMessage();
        UpdateClearSearchButton();
    }

    private void UpdateClearSearchButton()
    {
        Required(_clearSearchButton).SetActive(FilterText.Length > 0);
    }

    // ---- clearing and deleting ----

    public void ClearCacheButtonClicked()
    {
        if (_currentCache == null) return;
        _fileCacheManager?.ClearServerCache(_currentCache);
        DestroyRows();
        _cachedFiles = new List<CachedFile>();
        // _currentCache is kept after clearing, so the button check can still tell whether the one
        // cache left is a different one.
        _allCachesWithContent.Remove(_currentCache);
        UpdateCacheSelectionButton();
    }

    /// <summary>Interactable with two or more caches with content, or one that is not the cache shown.</summary>
    private void UpdateCacheSelectionButton()
    {
        // For example, with caches A and B, clearing the shown A leaves only B; its id differs
        // from A's, so the button stays usable. With only A left and shown, it is disabled.
        bool interactable = _allCachesWithContent.Count >= 2 ||
                            (_allCachesWithContent.Count == 1 && (_currentCache == null || _allCachesWithContent[0].ServerID != _currentCache.ServerID));
        Required(_cacheSelectionButton).interactable = interactable;
    }

    /// <summary>A row's delete: the record leaves the list (and an emptied cache the caches with content).</summary>
    public void DeleteCachedEntry(CachedFile cachedFile)
    {
        // A record that is not in the list changes nothing. File and index are not touched here,
        // nor are the rows rebuilt.
        if (!_cachedFiles.Remove(cachedFile)) return;
        if (_cachedFiles.Count == 0 && _currentCache != null) _allCachesWithContent.Remove(_currentCache);
        UpdateCacheSelectionButton();
    }

    /// <summary>
    /// Drops only the first record with this path from the list; disk, index, rows and selection
    /// button are left as they are.
    /// </summary>
    public void DeleteCachedFile(string filePath)
    {
        int i = _cachedFiles.FindIndex(f => f.FilePath == filePath);
        if (i >= 0) _cachedFiles.RemoveAt(i);
    }

    /// <summary>
    /// Deletes the record's file through the cache it belongs to: the facade's cache in use, or the other server
    /// cache this view shows (whose index and folder the facade's own deletion would not reach).
    /// </summary>
    internal void DeleteFromCache(CachedFile cachedFile)
    {
        var facade = _fileCacheManager ?? FileCacheManager.Instance;
        var shown = _currentCache;
        if (facade == null) return;
        var inUse = facade.CurrentServerCache;
        // Without a shown cache or one in use there is nothing to tell apart, so the facade
        // handles the deletion.
        if (shown == null || inUse == null || shown.ServerID == inUse.ServerID)
        {
            facade.DeleteCachedFile(cachedFile);
            return;
        }
        // The index entry goes first, so it is gone even when the deletion below is refused or
        // fails; both cases are only logged.
        shown.RemoveFromCachedUnderstanding(cachedFile);
        try
        {
            if (!cachedFile.DeleteCachedFile(shown.CachePath))
                Log.Error("ManageCachePanel - refused to delete a file outside the cache: " + cachedFile.FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ManageCachePanel - failed to delete " + cachedFile.FilePath + ": " + ex.Message);
        }
    }
}
