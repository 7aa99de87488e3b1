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
    protected bool _contentDataSet;
    protected bool _initialRefreshRequired = true;
    protected bool _dataChanged;
    protected bool _cachedDataChanged;
    protected bool _lastListingFromCache;
    protected ServerCacheHandler? _serverCacheHandler;
    protected SelectableListingFilterOptions _filterOptions = new();
    protected ModelListingSelectable[]? _currentListing;

    protected SelectableListingManager()
    {
        _cacheManager = FileCacheManager.Instance;
    }

    public virtual bool InitialRefreshRequired => _initialRefreshRequired;
    public SelectableListingFilterOptions FilterOptions => new(_filterOptions);
    public ProjectFolder? CurrentFolder => _currentFolder;
    public bool ShowingCachedFiles { get; private set; }

    internal void ClearInitialRefreshRequired() => _initialRefreshRequired = false;

    public ProjectFolder? GetCurrentFolder() => _currentFolder;

    // ---- folders ----

    /// <summary>Copies the service's folders, links them by parent id and keeps the top level; the first of two folders with one id wins.</summary>
    public virtual void SetProjects(ProjectFolder[]? folders)
    {
        BuildTree(folders, _projectFolderDictionary, out _projectFolders, out _rootFolders);
        _projectDataSet = _projectFolders.Length > 0;
        _dataChanged = true;
    }

    public virtual void ClearProjects()
    {
        _projectFolderDictionary.Clear();
        _projectFolders = Array.Empty<ProjectFolder>();
        _rootFolders = Array.Empty<ProjectFolder>();
        _projectDataSet = false;
        _currentFolder = null;
        _dataChanged = true;
    }

    /// <summary>Builds the cache tree again from the service folders as last given.</summary>
    protected void ResetCachedProjectsListing()
    {
        BuildTree(_projectFolders, _cachedProjectFolderDictionary, out _cachedProjectFolders, out _cachedRootFolders);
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
            }
        }
        var rootList = new List<ProjectFolder>();
        _commonFolder = null;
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
            if (_commonFolder == null && IsCommonFolder(folder)) _commonFolder = folder;
        }
        copies = list.ToArray();
        roots = rootList.ToArray();
    }

    protected static bool IsCommonFolder(ProjectFolder folder) =>
        folder.Type == CADFile.COMMON_FOLDER_NAME || folder.Name == CADFile.COMMON_FOLDER_NAME;

    protected ProjectFolder[] CurrentRoots => _filterOptions.CachedOnly ? _cachedRootFolders : _rootFolders;
    protected Dictionary<Guid, ProjectFolder> CurrentMap => _filterOptions.CachedOnly ? _cachedProjectFolderDictionary : _projectFolderDictionary;

    /// <summary>The folder with the given id in the tree in use, or none.</summary>
    public ProjectFolder? GetProjectFolderFromGUID(Guid projectId) =>
        CurrentMap.TryGetValue(projectId, out var folder) ? folder : null;

    // ---- options ----

    /// <summary>Takes a copy of the options; true when they differ from those held. Clears the first-refresh mark once data is present.</summary>
    public virtual bool SetFilteringState(SelectableListingFilterOptions options)
    {
        bool changed = !_filterOptions.Equals(options);
        _filterOptions = new SelectableListingFilterOptions(options);
        if (_projectDataSet && _contentDataSet) _initialRefreshRequired = false;
        return changed;
    }

    /// <summary>Takes new options: a change of grouping returns to the root first; a sort change re-sorts; then, when asked, filters.</summary>
    public virtual void ChangeFilterState(SelectableListingFilterOptions options, bool refreshFilter)
    {
        if (options.ProjectsListing != _filterOptions.ProjectsListing) OpenProject(null);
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

    public void SetCurrentListingShowingCachedFiles(bool showing) => ShowingCachedFiles = showing;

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
            else if (!_lastListingFromCache)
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
            else if (_lastListingFromCache)
            {
                OpenProject(GetCurrentProjectInCurrentListing());
            }
        }
        _lastListingFromCache = _filterOptions.CachedOnly;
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

    protected bool MatchesSearch(string? name)
    {
        if (!_filterOptions.FilterStringEnabled || string.IsNullOrEmpty(_filterOptions.FilterString)) return true;
        return CultureInfo.CurrentCulture.CompareInfo.IndexOf(name ?? "", _filterOptions.FilterString, CompareOptions.IgnoreCase) >= 0;
    }

    // ---- cache and clearing ----

    public abstract void SetServerCacheHandler(ServerCacheHandler? handler);

    public virtual void ClearData()
    {
        ClearProjects();
        _cachedProjectFolderDictionary.Clear();
        _cachedProjectFolders = Array.Empty<ProjectFolder>();
        _cachedRootFolders = Array.Empty<ProjectFolder>();
        _currentViewingProjectFolders.Clear();
        _currentListing = null;
        _initialRefreshRequired = true;
        _dataChanged = true;
        _cachedDataChanged = true;
    }
}
