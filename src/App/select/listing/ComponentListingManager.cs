/*
 * Builds the list of entries for the layout library views by keeping a set of folders and a set of
 * files for the current view and filtering both into one listing. Setters and cache events store
 * the raw files, PrepareData passes them to the library manager, and ChangeViewMode or OpenProject
 * reads the sorted result back into those two sets. Libraries and Scenery take their contents from
 * the library manager and can open folders, while Loaded, Recent and Posed read flat lists from
 * the component and pose managers. SetLibraryManager has to come before the first two views can
 * show anything, since PrepareData does nothing without a library.
 */
using Brimvale.Platform;
using Exp.Layout;
using XR.External;
using XR.ManageCache;

namespace XR.ModelSelect;

/// <summary>
/// The listing of the layout library views: the library folders and their components, the scenery files in their
/// project folders, and the views of components in use. The library manager sorts the models into libraries and
/// scenery; this listing shows the view chosen.
/// </summary>
public sealed class ComponentListingManager : SelectableListingManager, ILibraryView
{
    private LibraryManager? _libraryManager;
    /// <summary>
    /// Null means no files have been given, which differs from an empty array; PrepareData passes
    /// the value to the library as it stands.
    /// </summary>
    private CADFile[]? _modelFiles;
    private CADFile[] _cachedModelFiles = Array.Empty<CADFile>();
    private CADFile[] _cachedScanFiles = Array.Empty<CADFile>();
    /// <summary>
    /// Refilled with a fresh list each time, because it is cleared and sorted in place; sharing a
    /// list with the library or a registry would change theirs too.
    /// </summary>
    private List<CADFile> _currentViewingModelFiles = new();
    private DataViewMode _currentDataViewMode = DataViewMode.Libraries;

    public DataViewMode CurrentDataViewMode => _currentDataViewMode;
    public CADFile[] CachedScanFiles => _cachedScanFiles;

    private LibraryManager? Library => _libraryManager == null ? null : _libraryManager;
    private bool CachedOnly => _filterOptions.CachedOnly;

    public override bool InitialRefreshRequired
    {
        get
        {
            if (_currentDataViewMode == DataViewMode.Cintoo) Log.Error("Unhandled type");
            return base.InitialRefreshRequired;
        }
    }

    public void SetLibraryManager(LibraryManager manager)
    {
        _libraryManager = manager;
        PrepareData(manager.IsPagedMode);
        _dataChanged = true;
    }

    /// <summary>
    /// A null argument still counts as model data being set, unlike ClearModelFiles, and leaves the
    /// library's sorted contents untouched. The false passed to PrepareData rules out the web
    /// request, so the library works from these files, or from the cached ones when only cached
    /// entries are shown.
    /// </summary>
    public void SetModelFiles(CADFile[]? files)
    {
        _modelFiles = files;
        if (files != null) PrepareData(false);
        _dataChanged = true;
        _modelDataSet = true;
    }

    public void SetCachedModelFiles(CADFile[]? files)
    {
        _cachedModelFiles = files ?? Array.Empty<CADFile>();
        _cachedDataChanged = true;
    }

    /// <summary>
    /// Raises no change flag, as no view of this listing is filled from the scans; they are only
    /// handed out through CachedScanFiles.
    /// </summary>
    public void SetCachedScanFiles(CADFile[]? files) => _cachedScanFiles = files ?? Array.Empty<CADFile>();

    /// <summary>Drops the CAD files; the listing is marked changed and has no model data.</summary>
    public void ClearModelFiles()
    {
        _modelFiles = null;
        _dataChanged = true;
        _modelDataSet = false;
    }

    public override void SetServerCacheHandler(ServerCacheHandler? handler)
    {
        // The old handler is released first, so that it can no longer overwrite the cached files
        // once another one is in use.
        if (_serverCacheHandler != null)
        {
            _serverCacheHandler.CachedModelListingChanged -= OnCachedModelsListingChanged;
            _serverCacheHandler.CachedScanListingChanged -= OnCachedScanListingChanged;
        }
        _serverCacheHandler = handler;
        if (handler == null) return;
        handler.CachedModelListingChanged += OnCachedModelsListingChanged;
        handler.CachedScanListingChanged += OnCachedScanListingChanged;
        // The events report later changes only, so both lists are read once here to pick up what
        // the handler already holds.
        OnCachedModelsListingChanged();
        OnCachedScanListingChanged();
    }

    private void OnCachedModelsListingChanged() => SetCachedModelFiles(_serverCacheHandler?.GetCachedModels());

    private void OnCachedScanListingChanged() => SetCachedScanFiles(_serverCacheHandler?.GetCachedScans());

    /// <summary>
    /// Switches the view; the open folder is kept only when the view stays and that is asked for, and then only
    /// when a library of the same name is still there.
    /// </summary>
    public void ChangeViewMode(DataViewMode newViewMode, bool retainCurrentFolder)
    {
        var previousFolder = newViewMode == _currentDataViewMode && retainCurrentFolder ? _currentFolder : null;
        _currentFolder = previousFolder;
        _currentViewingProjectFolders.Clear();
        _currentViewingModelFiles.Clear();
        _currentDataViewMode = newViewMode;
        switch (newViewMode)
        {
            case DataViewMode.Libraries:
            {
                var library = Library;
                if (library == null) return;
                _currentViewingProjectFolders = library.GetLibraryProjectFolders(CachedOnly).ToList();
                if (_currentFolder != null)
                {
                    // Matched by name because the folders have just been read again: the folder
                    // opened is the one from the new list, with its present files, not the one
                    // held before the refresh.
                    var same = _currentViewingProjectFolders.FirstOrDefault(f => f.Name == _currentFolder.Name);
                    if (same != null)
                    {
                        OpenProject(same);
                        return;
                    }
                    // Without a match the view falls back to the library roots, and clearing the
                    // folder also turns PageBackAvailable off.
                    _currentFolder = null;
                }
                ForceFilterListing();
                break;
            }
            case DataViewMode.Scenery:
            {
                var library = Library;
                var folder = library.IfAlive()?.FilterSceneryFiles(_projectFolders, CachedOnly, _currentFolder);
                // A null folder is valid here and makes OpenProject load the scenery roots.
                OpenProject(folder);
                ForceFilterListing();
                break;
            }
            case DataViewMode.Loaded:
                _currentViewingModelFiles = LoadedComponents();
                ForceFilterListing();
                break;
            case DataViewMode.Recent:
            {
                var registry = BaseComponentManager.Instance;
                _currentViewingModelFiles = registry != null ? registry.RecentFiles.ToList() : new List<CADFile>();
                ForceFilterListing();
                break;
            }
            case DataViewMode.Posed:
            {
                var poseable = PoseableModelManager.Instance;
                _currentViewingModelFiles = poseable.IfAlive()?.GetPoseableModels()?.ToList() ?? new List<CADFile>();
                ForceFilterListing();
                break;
            }
            default:
                ForceFilterListing();
                break;
        }
    }

    public override ModelListingSelectable[]? GetCurrentListing(bool usePagedFolderSanitization)
    {
        // The flat views are read again from their managers at each request, since components can
        // be placed or used without this listing being told; they have no folder to keep, hence
        // the false.
        if (_currentDataViewMode != DataViewMode.Scenery && _currentDataViewMode != DataViewMode.Libraries)
        {
            ChangeViewMode(_currentDataViewMode, false);
            return _currentListing;
        }
        return base.GetCurrentListing(usePagedFolderSanitization);
    }

    protected override void OnDataPrepared() => ChangeViewMode(_currentDataViewMode, true);

    public override void PrepareListingForPagedRequest()
    {
        if (_currentDataViewMode != DataViewMode.Scenery && _currentDataViewMode != DataViewMode.Libraries) return;
        if (!_dataChanged) return;
        PrepareData(true);
        ChangeViewMode(_currentDataViewMode, true);
    }

    /// <summary>The files of the models placed in the layout, or none without a layout.</summary>
    private static List<CADFile> LoadedComponents()
    {
        var registry = BaseComponentManager.Instance;
        return registry != null ? registry.LoadedFiles.ToList() : new List<CADFile>();
    }

    public override void ForceRefreshCurrentListing()
    {
        switch (_currentDataViewMode)
        {
            case DataViewMode.Loaded:
                _currentViewingModelFiles = LoadedComponents();
                ForceFilterListing();
                break;
            case DataViewMode.Scenery:
            {
                var library = Library;
                if (library == null) return;
                OpenProject(library.FilterSceneryFiles(_projectFolders, CachedOnly, _currentFolder));
                break;
            }
        }
    }

    /// <summary>
    /// Cached-only wins over paging, so no libraries are requested from the web while that filter
    /// is on. Only the library is updated here; the view's own lists change when ChangeViewMode
    /// runs afterwards.
    /// </summary>
    protected override void PrepareData(bool usePagedLogicForFolders)
    {
        var library = Library;
        if (library == null) return;
        if (CachedOnly) library.RefreshCache(_cachedModelFiles);
        else if (usePagedLogicForFolders) library.ObtainComponentLibrariesFromWeb();
        else library.Refresh(_modelFiles);
    }

    protected override void OpenProject(ProjectFolder? folder)
    {
        var library = Library;
        _currentFolder = folder;
        // An open folder supplies its own subfolders and files in any view. With no folder,
        // Scenery and Libraries load their roots, and the flat views keep the files already read.
        if (folder != null)
        {
            _currentViewingProjectFolders = folder.GetSubFolders().ToList();
            _currentViewingModelFiles = folder.GetProjectSelectables().OfType<CADFile>().ToList();
        }
        else if (_currentDataViewMode == DataViewMode.Scenery && library != null)
        {
            // The returned folder is not needed; the call comes first so that the library is
            // filtered without a folder before its files and roots are read.
            library.FilterSceneryFiles(_projectFolders, CachedOnly, null);
            _currentViewingModelFiles = library.GetFilteredSceneryFiles(CachedOnly).ToList();
            _currentViewingProjectFolders = library.GetRootSceneryFolders(CachedOnly).ToList();
        }
        else if (_currentDataViewMode == DataViewMode.Libraries)
        {
            _currentViewingProjectFolders = library != null ? library.GetLibraryProjectFolders(CachedOnly).ToList() : new List<ProjectFolder>();
            _currentViewingModelFiles = new List<CADFile>();
        }
        ForceFilterListing();
    }

    /// <summary>
    /// Scenery is shown either grouped in folders or as one flat run of files, depending on the
    /// projects filter.
    /// </summary>
    private bool GroupedScenery => _currentDataViewMode == DataViewMode.Scenery && _filterOptions.ProjectsListing;

    protected override void FilterListing()
    {
        bool foldersShown = _currentDataViewMode == DataViewMode.Libraries || GroupedScenery;
        var listing = new List<ModelListingSelectable>();
        if (foldersShown) listing.AddRange(_currentViewingProjectFolders);
        // At the root of grouped scenery the files are left out, as they are reached through their
        // folders: 3 root folders and 5 files give 3 entries. Inside a folder with 1 subfolder and
        // 2 files, the subfolder is listed first, then those files whose names match the search.
        // The search does not remove folders.
        if (!(GroupedScenery && _currentFolder == null))
            foreach (var file in _currentViewingModelFiles)
                if (MatchesSearch(file.Name)) listing.Add(file);
        SetCurrentListing(listing.ToArray());
    }

    protected override void SortListing()
    {
        SortProjects();
        _currentViewingModelFiles.Sort(new CADFileSorter(_filterOptions.SortType));
    }

    public override bool PageBackAvailable() =>
        _currentFolder != null && (_currentDataViewMode == DataViewMode.Scenery || _currentDataViewMode == DataViewMode.Libraries);

    /// <summary>
    /// Follows the same folder rule as FilterListing, so the two must change together; a copy is
    /// returned so that a caller's edits do not reach the view.
    /// </summary>
    protected override List<ProjectFolder> GetFilteredProjects() =>
        _currentDataViewMode == DataViewMode.Libraries || GroupedScenery ? new List<ProjectFolder>(_currentViewingProjectFolders) : new List<ProjectFolder>();

    /// <summary>
    /// The library manager, the cached files and the view mode are not reset here, so the same view
    /// can be filled again with new data.
    /// </summary>
    public override void ClearData()
    {
        base.ClearData();
        _modelFiles = null;
        _currentViewingModelFiles.Clear();
        _modelDataSet = false;
    }
}
