using Brimvale.Platform;
using Exp.Layout;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// The engine's one owner of the content listings of the selection screens: it knows which listing the
/// current view uses, receives the folders and CAD files that the refresh manager fetches, forwards filters and
/// folder moves to the current listing, and reports refresh results to the screen showing the listing.
/// </summary>
public sealed class ListingManager : ILibraryListing
{
    public Action? RefreshCompleteAction;
    public Action<string, string, bool>? OnRefreshErrorAction;

    private SelectableRefreshManager? _refreshManager;
    private WebServiceConnectionManager? _connectionManager;
    private SelectModelMenuType _currentSelectModelMenuType = SelectModelMenuType.None;
    private DataViewMode _currentDataViewMode = DataViewMode.None;
    private readonly ModelListingManager _modelListingManager = new();
    private readonly ExperienceListingManager _experienceListingManager = new();
    private readonly ComponentListingManager _componentListingManager = new();
    private SelectableListingManager _currentSelectableListingManager;
    private SelectableListingFilterOptions _currentFilteringOptions = new();
    private ProjectFolder[]? _projectFolders;
    private CADFile[]? _cadFiles;
    private ServerCacheHandler? _serverCacheHandler;

    public static ListingManager Instance => Services.Shared(() => new ListingManager());

    private ListingManager()
    {
        _currentSelectableListingManager = _modelListingManager;
        // the layout library reaches its listing through the interface it owns
        Services.Register<ILibraryListing>(this);
        // the manager and the connection manager are both the engine's: the subscription goes with them
        LinkConnectionManager();
    }

    /// <summary>
    /// Subscribes the clearing of every listing to the changes of the current connection manager. A manager that
    /// was destroyed or replaced loses the subscription first, so no handler is left on an object that has gone.
    /// </summary>
    public void LinkConnectionManager()
    {
        var manager = WebServiceConnectionManager.Instance;
        if (ReferenceEquals(manager, _connectionManager)) return;
        UnlinkConnectionManager();
        _connectionManager = manager;
        if (manager != null) manager.KRSConnectionChanged += ClearData;
    }

    /// <summary>Removes the subscription to the connection manager's changes.</summary>
    public void UnlinkConnectionManager()
    {
        // The handler is removed even from a manager that has been destroyed, which still holds its event.
        if (!ReferenceEquals(_connectionManager, null)) _connectionManager.KRSConnectionChanged -= ClearData;
        _connectionManager = null;
    }

    public ModelListingManager ModelManager => _modelListingManager;
    public ExperienceListingManager ExperienceManager => _experienceListingManager;
    public ComponentListingManager ComponentManager => _componentListingManager;
    ILibraryView ILibraryListing.Components => _componentListingManager;
    public SelectableListingManager CurrentSelectableListing => _currentSelectableListingManager;
    public ProjectFolder[]? ProjectFolders => _projectFolders;
    public bool IsRefreshRequired => _currentSelectableListingManager.InitialRefreshRequired;
    public DataViewMode CurrentDataViewMode => _currentDataViewMode;
    public SelectModelMenuType CurrentMenuType => _currentSelectModelMenuType;
    public SelectableListingFilterOptions CurrentFilteringOptions => new(_currentFilteringOptions);
    internal SelectableRefreshManager? RefreshManager => _refreshManager != null ? _refreshManager : null;

    /// <summary>True when the view changed, else whether the menu changed.</summary>
    public bool ChangeDisplayMode(SelectModelMenuType newMenuType, DataViewMode newDisplayType, SelectableListingFilterOptions filterOptions)
    {
        LinkConnectionManager();
        bool menuChanged = newMenuType != _currentSelectModelMenuType;
        _currentSelectModelMenuType = newMenuType;
        if (newDisplayType == _currentDataViewMode) return menuChanged;
        ChangeView(newDisplayType, "Unhandled type");
        _currentFilteringOptions = new SelectableListingFilterOptions(filterOptions);
        ApplyFilteringState();
        return true;
    }

    public bool ChangeDisplayType(DataViewMode newDisplayType)
    {
        if (newDisplayType == _currentDataViewMode) return false;
        ChangeView(newDisplayType, "Unhanded type");
        ApplyFilteringState();
        return true;
    }

    private void ChangeView(DataViewMode view, string unhandled)
    {
        _currentDataViewMode = view;
        switch (view)
        {
            case DataViewMode.CADFiles:
                _currentSelectableListingManager = _modelListingManager;
                break;
            case DataViewMode.Experiences:
                _currentSelectableListingManager = _experienceListingManager;
                break;
            case DataViewMode.Guides:
            case DataViewMode.Panoramics:
                Log.Error(unhandled);
                break;
            case DataViewMode.None:
                break;
            default:
                _currentSelectableListingManager = _componentListingManager;
                _componentListingManager.ChangeViewMode(view, false);
                break;
        }
    }

    private void ApplyFilteringState()
    {
        if (_currentSelectableListingManager.SetFilteringState(_currentFilteringOptions) && !_currentFilteringOptions.ProjectsListing)
            _currentSelectableListingManager.OpenProjectFolder(null);
    }

    public void FilterOptionsChanged(SelectableListingFilterOptions filterOptions, bool refreshFilter)
    {
        _currentFilteringOptions = new SelectableListingFilterOptions(filterOptions);
        _currentSelectableListingManager.ChangeFilterState(filterOptions, refreshFilter);
    }

    /// <summary>The current listing; none while a refresh from the service runs (a first listing starts one).</summary>
    public ModelListingSelectable[]? GetCurrentListing(bool usePagedFolderSanitization)
    {
        if (_currentSelectableListingManager.InitialRefreshRequired) RefreshListingData();
        var refresh = RefreshManager;
        if (refresh != null && refresh.IsRefreshing) return null;
        return _currentSelectableListingManager.GetCurrentListing(usePagedFolderSanitization);
    }

    public void RefreshListingData()
    {
        _currentSelectableListingManager.SetInitialRefreshState(false);
        var refresh = RefreshManager;
        switch (_currentDataViewMode)
        {
            case DataViewMode.CADFiles:
            case DataViewMode.Experiences:
            case DataViewMode.Libraries:
            case DataViewMode.Scenery:
                if (refresh == null)
                {
                    Log.Warning("ListingManager - no refresh manager, listing not refreshed");
                    return;
                }
                var client = WebClientManager.Instance;
                bool clientEnabled = client != null && client.IsEnabled;
                // offline the models come from the device cache's list, with the folders when that list was kept too
                bool offline = Services.Require<WebServiceConnectionManager>(this).IsWorkingOffline;
                if (PreferenceManager.Instance.UsePagedModelListing && !offline || !clientEnabled && !offline) refresh.RefreshProjectsOnly(true);
                else refresh.RefreshModels(true);
                break;
            default:
                Log.Error("Unhandled type");
                break;
        }
    }

    public void RefreshModelListingData(bool forceRefresh) => RefreshManager.IfAlive()?.RefreshModels(forceRefresh);

    public void SetRefreshManager(SelectableRefreshManager refreshManager)
    {
        _refreshManager = refreshManager;
        refreshManager.OnRefreshCompleteAction = OnRefreshComplete;
        refreshManager.OnRefreshErrorAction = OnRefreshError;
    }

    public void OnRefreshComplete() => RefreshCompleteAction?.Invoke();

    public void OnRefreshError(string title, string message, bool setOnClose) => OnRefreshErrorAction?.Invoke(title, message, setOnClose);

    public void SetProjects(ProjectFolder[]? folders)
    {
        _projectFolders = folders;
        _modelListingManager.SetProjects(folders);
        _experienceListingManager.SetProjects(folders);
        _componentListingManager.SetProjects(folders);
    }

    public void ClearProjects()
    {
        _projectFolders = null;
        _modelListingManager.ClearProjects();
        _experienceListingManager.ClearProjects();
        _componentListingManager.ClearProjects();
    }

    public void SetModelFiles(CADFile[]? cadFiles)
    {
        _cadFiles = cadFiles;
        _modelListingManager.SetModelFiles(cadFiles);
        _experienceListingManager.SetModelFiles(cadFiles);
        _componentListingManager.SetModelFiles(cadFiles);
    }

    public void ClearModels()
    {
        _cadFiles = null;
        _modelListingManager.ClearModelFiles();
        _experienceListingManager.ClearModelFiles();
        _componentListingManager.ClearModelFiles();
    }

    public void ClearData()
    {
        _modelListingManager.ClearData();
        _experienceListingManager.ClearData();
        _componentListingManager.ClearData();
    }

    public void SetServerCacheHandler(ServerCacheHandler? handler)
    {
        _serverCacheHandler = handler;
        _modelListingManager.SetServerCacheHandler(handler);
        _experienceListingManager.SetServerCacheHandler(handler);
        _componentListingManager.SetServerCacheHandler(handler);
    }

    /// <summary>Hands the layout's library manager to the component listing, which fills it at once.</summary>
    public void SetLibraryManager(LibraryManager libraryManager)
    {
        _componentListingManager.SetLibraryManager(libraryManager);
        RefreshCompleteAction?.Invoke();
    }

    /// <summary>Fetches the record again through the cache facade and puts it in place of the equal entries, keeping their thumbnails.</summary>
    public CADFile? UpdateIndividualCADFile(Guid modelID)
    {
        var updated = Services.Require<FileCacheManager>(this).GetModel(modelID, false, false);
        if (updated == null)
        {
            Log.Info("Updated CAD File not obtained, might be working offline");
            return null;
        }
        if (_cadFiles == null)
        {
            Log.Info("CAD File listing not obtained");
            return updated;
        }
        for (int i = 0; i < _cadFiles.Length; i++)
        {
            if (!_cadFiles[i].Equals(updated)) continue;
            updated.Image = _cadFiles[i].Image;
            _cadFiles[i] = updated;
            Log.Warning("Found matching CADFile to overwrite with new information");
        }
        _modelListingManager.UpdateIndividualCADFile(updated);
        _experienceListingManager.UpdateIndividualCADFile(updated);
        return updated;
    }

    /// <summary>
    /// A model of the listing, or one of its outputs, by id; otherwise the pager's record of it, fetched once from
    /// the service with its thumbnail and linked files and kept. None when no answer could be had (offline client).
    /// </summary>
    public Task<AcquireCADFileResult?> GetModelByIDAsync(Guid id)
    {
        if (id == Guid.Empty) return Task.FromResult<AcquireCADFileResult?>(new AcquireCADFileResult("Empty request GUID, can not obtain CADFile"));
        var file = _modelListingManager.GetModelByID(id);
        if (file != null) return Task.FromResult<AcquireCADFileResult?>(new AcquireCADFileResult(file, null));
        return PagedListingManager.Instance.AcquireIndividualCADFileAsync(id, true, true, false);
    }

    public ProjectFolder? GetProjectFolderFromGUID(Guid projectId) => _currentSelectableListingManager.GetProjectFolderFromGUID(projectId);
    public ProjectFolder? GetCurrentFolder() => _currentSelectableListingManager.GetCurrentFolder();
    public bool PageBackAvailable() => _currentSelectableListingManager.PageBackAvailable();
    public void PageBack() => _currentSelectableListingManager.PageBack();
    public void OpenProjectFolder(ProjectFolder? folder) => _currentSelectableListingManager.OpenProjectFolder(folder);
    public void ForceRefreshCurrentListing() => _currentSelectableListingManager.ForceRefreshCurrentListing();
    public void ForceFilterListing() => _currentSelectableListingManager.ForceFilterListing();
    public void SetCurrentListingShowingCachedFiles(bool showing) => _currentSelectableListingManager.SetCurrentlyShowingCachedSelectables(showing);

    public void RequestCurrentListingPageAsync(BaseListingPageQuery query, Action<ListingPageResult>? onComplete) =>
        _currentSelectableListingManager.RequestCurrentListingPageAsync(query, onComplete);

    public void ResetListingManagerState()
    {
        RefreshCompleteAction = null;
        OnRefreshErrorAction = null;
        _currentSelectModelMenuType = SelectModelMenuType.None;
        _currentDataViewMode = DataViewMode.None;
    }
}
