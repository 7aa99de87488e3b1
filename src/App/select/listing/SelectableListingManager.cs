using System.Globalization;
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;

namespace XR.ModelSelect;

/// <summary>
/// What one screen shows at one time: the folders of the current level, then the entries of the open folder,
/// filtered by the "Common" rules and the search text, and sorted. Two folder trees are kept, one for the
/// service's content and one for the device cache's, so the cached-only filter switches without a fetch; change
/// marks keep the preparation lazy.
/// </summary>
public abstract class SelectableListingManager
{
    protected FileCacheManager? _cacheManager;
    protected Dictionary<Guid, ProjectFolder> _projectFolderDictionary = new();
    protected Dictionary<Guid, ProjectFolder> _cachedProjectFolderDictionary = new();
    protected ProjectFolder[] _projectFolders = Array.Empty<ProjectFolder>();
    protected ProjectFolder[] _cachedProjectFolders = Array.Empty<ProjectFolder>();
    protected ProjectFolder[] _rootFolders = Array.Empty<ProjectFolder>();
    protected ProjectFolder[] _cachedRootFolders = Array.Empty<ProjectFolder>();
    protected List<ProjectFolder> _currentViewingProjectFolders = new();
    protected ProjectFolder? _currentFolder;
    protected ProjectFolder? _commonFolder;
    protected bool _projectDataSet;
    protected bool _modelDataSet;
    protected bool _initialRefreshRequired = true;
    protected bool _dataChanged;
    protected bool _cachedDataChanged;
    protected ServerCacheHandler? _serverCacheHandler;
    protected ModelListingSelectable[]? _currentListing;
    protected int _currentListingCount;
    protected SelectableListingFilterOptions _filterOptions = new();
    protected bool _currentlyShowingCachedSelectables;
    // The folder array the trees were last built from, as the listing manager handed it over.
    private ProjectFolder[]? _givenProjectFolders;

    protected SelectableListingManager()
    {
        _cacheManager = FileCacheManager.Instance;
    }

    public virtual bool InitialRefreshRequired => _initialRefreshRequired;
    public SelectableListingFilterOptions FilterOptions => new(_filterOptions);
    public ProjectFolder? CurrentFolder => _currentFolder;
    public bool DataChanged => _dataChanged;
    public bool CachedDataChanged => _cachedDataChanged;
    public bool ModelDataSet => _modelDataSet;
    public bool ProjectDataSet => _projectDataSet;
    public bool CurrentlyShowingCachedSelectables => _currentlyShowingCachedSelectables;
    public int CurrentListingCount => _currentListingCount;

    public void SetInitialRefreshState(bool required) => _initialRefreshRequired = required;

    /// <summary>Notes whether what the screen shows came from the cache tree (a page of the service does not).</summary>
    public void SetCurrentlyShowingCachedSelectables(bool showing) => _currentlyShowingCachedSelectables = showing;

    /// <summary>Keeps the result of a filtering and its count.</summary>
    protected void SetCurrentListing(ModelListingSelectable[]? entries)
    {
        _currentListing = entries;
        _currentListingCount = entries?.Length ?? 0;
    }

    public ProjectFolder? GetCurrentFolder() => _currentFolder;

    // ---- folders ----

    /// <summary>
    /// Builds both folder trees from the folders given, the cache tree first: copies linked by parent id, the
    /// first of two folders with one id winning. An empty array still counts as folders present; none does not.
    /// </summary>
    public virtual void SetProjects(ProjectFolder[]? folders)
    {
        _commonFolder = null;
        _givenProjectFolders = folders;
        BuildTree(folders, _cachedProjectFolderDictionary, out _cachedProjectFolders, out _cachedRootFolders);
        BuildTree(folders, _projectFolderDictionary, out _projectFolders, out _rootFolders);
        _dataChanged = true;
        _cachedDataChanged = true;
        _projectDataSet = folders != null;
    }

    public virtual void ClearProjects() => SetProjects(null);

    /// <summary>Builds the cache tree again from the folders as last given.</summary>
    protected void ResetCachedProjectsListing()
    {
        BuildTree(_givenProjectFolders, _cachedProjectFolderDictionary, out _cachedProjectFolders, out _cachedRootFolders);
    }

    /// <summary>Builds the service tree again from the folders as last given, so entries of an earlier preparation do not add up.</summary>
    protected void ResetProjectsListing()
    {
        BuildTree(_givenProjectFolders, _projectFolderDictionary, out _projectFolders, out _rootFolders);
    }

    private void BuildTree(ProjectFolder[]? source, Dictionary<Guid, ProjectFolder> map, out ProjectFolder[] copies, out ProjectFolder[] roots)
    {
        map.Clear();
        var list = new List<ProjectFolder>();
        if (source != null)
        {
            foreach (var folder in source)
            {
                if (folder == null || map.ContainsKey(folder.Id)) continue;
                var copy = folder.Clone();
                map[copy.Id] = copy;
                list.Add(copy);
                if (copy.Name == CADFile.COMMON_FOLDER_NAME) _commonFolder = copy;
            }
        }
        var rootList = new List<ProjectFolder>();
        foreach (var folder in list)
        {
            // A folder whose parent is not in the list is shown at the top level.
            if (folder.ParentId != Guid.Empty && folder.ParentId != folder.Id && map.TryGetValue(folder.ParentId, out var parent))
            {
                parent.AddSubFolder(folder);
                folder.SetParentFolder(parent);
            }
            else
            {
                rootList.Add(folder);
            }
        }
        copies = list.ToArray();
        roots = rootList.ToArray();
    }

    protected static bool IsCommonFolder(ProjectFolder folder) =>
        folder.Type == CADFile.COMMON_FOLDER_NAME || folder.Name == CADFile.COMMON_FOLDER_NAME;

    /// <summary>Folders made for entries outside the tree go before the roots of the tree in use.</summary>
    protected void PrependRoots(List<ProjectFolder> created)
    {
        if (created.Count == 0) return;
        if (_filterOptions.CachedOnly) _cachedRootFolders = created.Concat(_cachedRootFolders).ToArray();
        else _rootFolders = created.Concat(_rootFolders).ToArray();
    }

    protected ProjectFolder[] CurrentRoots => _filterOptions.CachedOnly ? _cachedRootFolders : _rootFolders;
    protected Dictionary<Guid, ProjectFolder> CurrentMap => _filterOptions.CachedOnly ? _cachedProjectFolderDictionary : _projectFolderDictionary;

    /// <summary>The folder with the given id in the service tree, or none.</summary>
    public ProjectFolder? GetProjectFolderFromGUID(Guid projectId) =>
        _projectFolderDictionary.TryGetValue(projectId, out var folder) ? folder : null;

    // ---- options ----

    /// <summary>
    /// Takes a copy of the options; true when they differ from those held. The first-refresh mark goes once folders
    /// and content are both present; changed options on data already prepared are applied to the listing at once.
    /// </summary>
    public virtual bool SetFilteringState(SelectableListingFilterOptions options)
    {
        if (_initialRefreshRequired && _projectDataSet && _modelDataSet) _initialRefreshRequired = false;
        bool changed = !_filterOptions.Equals(options);
        _filterOptions = new SelectableListingFilterOptions(options);
        if (changed && !_dataChanged) ForceFilterListing();
        return changed;
    }

    /// <summary>
    /// Takes new options: turning the grouping off returns to the root first (under the old options); a sort
    /// change re-sorts; then, when asked, filters.
    /// </summary>
    public virtual void ChangeFilterState(SelectableListingFilterOptions options, bool refreshFilter)
    {
        if (_filterOptions.ProjectsListing && !options.ProjectsListing) OpenProject(null);
        bool sortChanged = options.SortType != _filterOptions.SortType;
        _filterOptions = new SelectableListingFilterOptions(options);
        if (sortChanged) SortListing();
        if (refreshFilter) FilterListing();
    }

    public void ForceFilterListing()
    {
        SortListing();
        FilterListing();
    }

    public virtual void ForceRefreshCurrentListing() { }

    // ---- listing ----

    /// <summary>
    /// The entries of this screen: the data of the viewed side (service or cache) is prepared again when it changed;
    /// switching sides without a change re-opens the current folder.
    /// </summary>
    public virtual ModelListingSelectable[]? GetCurrentListing(bool usePagedFolderSanitization)
    {
        if (_filterOptions.CachedOnly)
        {
            if (_cachedDataChanged)
            {
                PrepareData(usePagedFolderSanitization);
                OnDataPrepared();
                _cachedDataChanged = false;
            }
            else if (!_currentlyShowingCachedSelectables)
            {
                OpenProject(GetCurrentProjectInCurrentListing());
            }
        }
        else
        {
            if (_dataChanged)
            {
                PrepareData(usePagedFolderSanitization);
                OnDataPrepared();
                _dataChanged = false;
            }
            else if (_currentlyShowingCachedSelectables)
            {
                OpenProject(GetCurrentProjectInCurrentListing());
            }
        }
        _currentlyShowingCachedSelectables = _filterOptions.CachedOnly;
        _initialRefreshRequired = false;
        return _currentListing;
    }

    /// <summary>Runs after the data was prepared for a listing, before its change mark is cleared.</summary>
    protected virtual void OnDataPrepared() { }

    /// <summary>
    /// Asks the pager for a page of the open folder, with the folders of the current level in front of it; a
    /// request equal to the one in flight for the same screen is ignored.
    /// </summary>
    public virtual void RequestCurrentListingPageAsync(BaseListingPageQuery query, Action<ListingPageResult>? onComplete)
    {
        var pager = PagedListingManager.Instance;
        PrepareListingForPagedRequest();
        // The query in flight was adjusted for the folders in front; the new one is adjusted the same way before
        // the two are compared, so that an identical request at a level with folders is recognised.
        query.UpdateQueryWithFoldersAlreadyOnPage(GetFilteredProjects());
        if (pager.IsQueryCurrentlyBeingProcessed(query))
        {
            Log.Info("This Page Query is already being processed, so this new request will be ignored");
            return;
        }
        pager.AcquireListingPageAsync(query, onComplete);
    }

    public virtual void PrepareListingForPagedRequest()
    {
        if (!_dataChanged) return;
        PrepareData(true);
        SortListing();
    }

    protected abstract void PrepareData(bool usePagedLogicForFolders);
    protected abstract void OpenProject(ProjectFolder? folder);
    protected abstract void FilterListing();
    protected abstract void SortListing();

    public virtual bool PageBackAvailable() => _currentFolder != null;

    public void PageBack() => OpenProject(_currentFolder?.ParentFolder);

    public void OpenProjectFolder(ProjectFolder? folder) => OpenProject(folder);

    /// <summary>The open folder as found in the tree in use, when it still has entries; otherwise none (the root).</summary>
    protected ProjectFolder? GetCurrentProjectInCurrentListing()
    {
        if (_currentFolder == null) return null;
        return CurrentMap.TryGetValue(_currentFolder.Id, out var folder) && folder.SelectableCount > 0 ? folder : null;
    }

    /// <summary>Prunes, from the last root to the first, every root that has nothing of the type to show.</summary>
    protected void SanitizeProjectFolders(ModelListingSelectableType type, bool usePagedLogic)
    {
        bool cached = _filterOptions.CachedOnly;
        var roots = new List<ProjectFolder>(cached ? _cachedRootFolders : _rootFolders);
        bool paged = !cached && usePagedLogic;
        foreach (var root in roots) root.RefreshChildCounts();
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].SanitizeProjectFolder(type, paged)) roots.RemoveAt(i);
        if (cached) _cachedRootFolders = roots.ToArray();
        else _rootFolders = roots.ToArray();
    }

    protected void RefreshProjectFoldersCounts()
    {
        foreach (var root in CurrentRoots) root.RefreshChildCounts();
    }

    /// <summary>The folders to list at the current level under the "Common" rules.</summary>
    protected virtual List<ProjectFolder> GetFilteredProjects()
    {
        var folders = _filterOptions.ProjectsListing ? new List<ProjectFolder>(_currentViewingProjectFolders) : new List<ProjectFolder>();
        if (_filterOptions.ShowOnlyCommonFiles)
        {
            if (_currentFolder == null) folders.RemoveAll(f => !IsCommonFolder(f));
        }
        else if (!_filterOptions.ShowCommonFiles && _currentFolder == null && folders.Count > 0)
        {
            int index = folders.FindIndex(IsCommonFolder);
            if (index >= 0) folders.RemoveAt(index);
        }
        return folders;
    }

    protected void SortProjects() => _currentViewingProjectFolders.Sort(new ProjectFolderSorter(_filterOptions.SortType));

    /// <summary>
    /// The current level as a listing: at a grouped root no entries, the Common rules, the folders first when grouping
    /// by project, then the entries whose names match the search.
    /// </summary>
    protected void FilterEntries<T>(List<T> viewing, Func<T, bool> isCommon, Func<T, string?> name) where T : ModelListingSelectable
    {
        var entries = !_filterOptions.ProjectsListing || _currentFolder != null ? new List<T>(viewing) : new List<T>();
        var folders = GetFilteredProjects();
        if (_filterOptions.ShowOnlyCommonFiles)
        {
            entries.RemoveAll(e => !isCommon(e));
        }
        else if (!_filterOptions.ShowCommonFiles)
        {
            if (_currentFolder == null) entries.RemoveAll(e => isCommon(e));
            else if (IsCommonFolder(_currentFolder)) entries.Clear();
        }
        var listing = new List<ModelListingSelectable>();
        if (_filterOptions.ProjectsListing) listing.AddRange(folders);
        foreach (var entry in entries)
            if (MatchesSearch(name(entry))) listing.Add(entry);
        SetCurrentListing(listing.ToArray());
    }

    protected bool MatchesSearch(string? name)
    {
        if (!_filterOptions.FilterStringEnabled || string.IsNullOrEmpty(_filterOptions.FilterString)) return true;
        return CultureInfo.CurrentCulture.CompareInfo.IndexOf(name ?? "", _filterOptions.FilterString, CompareOptions.IgnoreCase) >= 0;
    }

    // ---- cache and clearing ----

    public abstract void SetServerCacheHandler(ServerCacheHandler? handler);

    /// <summary>Empties the listing: no folders, no current level, no open folder, a first refresh required again, default options.</summary>
    public virtual void ClearData()
    {
        SetCurrentListing(null);
        ClearProjects();
        _projectDataSet = false;
        _currentViewingProjectFolders.Clear();
        _currentFolder = null;
        _initialRefreshRequired = true;
        _dataChanged = true;
        _cachedDataChanged = true;
        _filterOptions = new SelectableListingFilterOptions();
    }
}
