/*
 * Runs each refresh as a chain of coroutines: folders first, then CAD files unless only folders
 * were asked for. Each stage polls a background loader until it completes, passes the result to
 * the listing manager and records a failure in fields shared with the outer routine. The outer
 * routine reads those fields once its stages are done and raises either the completion or the
 * error callback. Starting a refresh clears the error fields first, so a failure from an earlier
 * run cannot decide the outcome of the new one.
 */
using System.Collections;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// Fetches the folder list and the CAD file list through the background loaders, shows the progress on the
/// scene's progress panel, cleans the results and hands them to <see cref="ListingManager"/>. One refresh runs
/// at a time; requests arriving meanwhile are dropped.
/// </summary>
public sealed class SelectableRefreshManager : Component
{
    public const string LegacyUserProjectStartName = "(User) ";
    public const string LegacyProjectStartName = "(Project) ";
    public const string ARR_ONLY = "ARR_Only";

    public static SelectableRefreshManager? Instance => Services.Find<SelectableRefreshManager>();

    public Action? OnRefreshCompleteAction;
    public Action<string, string, bool>? OnRefreshErrorAction;
    /// <summary>The listing's error when the service refuses it because nobody is signed in.</summary>
    public const string SIGN_IN_TO_LIST_TEXT = "You are not signed in to the web service.\n\nSign in to see its models.";

    private ApplicationManager? _applicationManager;
    private ListingManager? _listingManager;
    private bool _isRefreshing;
    private bool _isProcessing;
    private bool _gettingProjects;
    private bool _gettingModels;
    private bool _error;
    private string _errorTitle = "";
    private string _errorMessage = "";
    /// <summary>
    /// Passed to the error callback as its third argument: true when the model list failed to load,
    /// false for an empty model list or a folder error.
    /// </summary>
    private bool _setErrorCloseAction;
    /// <summary>
    /// Kept apart from _error so that a folder failure does not stop a model refresh; only the
    /// folders-only refresh turns it into a reported error.
    /// </summary>
    private string? _projectListError;

    public bool IsRefreshing => _isRefreshing;

    /// <summary>
    /// The first component to start registers itself as Instance; a later one returns here with its
    /// manager fields unset.
    /// </summary>
    protected override void Start()
    {
        if (Instance != null) return;
        Services.Register(this);
        _applicationManager = ApplicationManager.Instance;
        _listingManager = ListingManager.Instance;
        _listingManager.SetRefreshManager(this);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>
    /// Returns before anything is loaded; the outcome arrives through the callbacks. The busy flag
    /// is set before the routine starts, so a second call made meanwhile is dropped.
    /// </summary>
    public void RefreshModels(bool forceRefresh)
    {
        if (_isRefreshing) return;
        ClearErrorState();
        _isRefreshing = true;
        StartRoutine(MonitorModelsRefresh(forceRefresh));
    }

    public void RefreshProjectsOnly(bool forceRefresh)
    {
        if (_isRefreshing) return;
        ClearErrorState();
        _isRefreshing = true;
        StartRoutine(MonitorProjectsOnlyRefresh(forceRefresh));
    }

    public void ClearErrorState()
    {
        _error = false;
        _setErrorCloseAction = false;
        _errorTitle = "";
        _errorMessage = "";
    }

    /// <summary>
    /// Sends whatever error is stored at the time; after ClearErrorState that means empty texts and
    /// false.
    /// </summary>
    public void RefreshError() => OnRefreshErrorAction?.Invoke(_errorTitle, _errorMessage, _setErrorCloseAction);

    public void RefreshComplete() => OnRefreshCompleteAction?.Invoke();

    private ProgressPanel? Progress => (_applicationManager ?? ApplicationManager.Instance).ProgressIndicator;

    private void ShowProgress(string message) => Progress.IfAlive()?.ShowProgress(message, null);

    private void SetProgress(float value) => Progress.IfAlive()?.SetProgress(value);

    private IEnumerator MonitorModelsRefresh(bool forceRefresh)
    {
        ShowProgress("Refreshing Model Data...");
        yield return MonitorAcquireProjectList(forceRefresh);
        if (_error)
        {
            _isRefreshing = false;
            RefreshError();
            SetProgress(1);
            yield break;
        }
        yield return MonitorAcquireModelList(forceRefresh);
        // Cleared before the callbacks run, so a handler may start the next refresh itself without
        // having it dropped.
        _isRefreshing = false;
        if (!_error) RefreshComplete();
        else RefreshError();
        SetProgress(1);
    }

    private IEnumerator MonitorProjectsOnlyRefresh(bool forceRefresh)
    {
        ShowProgress("Refreshing Projects Data...");
        yield return MonitorAcquireProjectList(forceRefresh);
        // With folders alone there is nothing else to fail: a folder error is reported rather than passed off as
        // a completed refresh with stale or no folders.
        if (_projectListError != null) SetError("Model Selection", _projectListError, false);
        _isRefreshing = false;
        if (_error) RefreshError();
        else RefreshComplete();
        SetProgress(1);
    }

    /// <summary>
    /// Leaves the held folders and the error text untouched when the loader was cancelled, so a
    /// cancelled folders-only refresh ends as completed.
    /// </summary>
    private IEnumerator MonitorAcquireProjectList(bool forceRefresh)
    {
        _gettingProjects = true;
        _projectListError = null;
        ShowProgress("Downloading Project Data...");
        var loader = new LoadProjectSelection();
        loader.LoadInBackground(forceRefresh);
        _isProcessing = false;
        while (!loader.IsComplete)
        {
            if (!_isProcessing && loader.IsProcessing)
            {
                _isProcessing = true;
                ShowProgress("Processing Project Data...");
            }
            yield return null;
        }
        var listing = _listingManager ?? ListingManager.Instance;
        if (!loader.WasCancelled && !loader.IsError)
        {
            var folders = loader.Projects;
            if (folders is { Length: > 0 })
            {
                // Only the first folder is tested: if its Type is missing, the whole array is
                // treated as legacy and its names are corrected before the listing receives them.
                if (string.IsNullOrEmpty(folders[0].Type)) CorrectLegacyFolderNames(folders);
                listing.SetProjects(folders);
            }
            else
            {
                listing.ClearProjects();
            }
        }
        else if (!loader.WasCancelled)
        {
            // Folders are cleared on an error only when working offline; with a connection, the
            // listing is not touched and the failure is just recorded.
            if (Require<WebServiceConnectionManager>().IsWorkingOffline) listing.ClearProjects();
            _projectListError = string.IsNullOrEmpty(loader.Error) ? "The project folders could not be obtained." : loader.Error;
        }
        _isProcessing = false;
        _gettingProjects = false;
    }

    /// <summary>
    /// Waits until no folder or model stage is running, then loads the CAD files and sorts the
    /// outcome into sign-in needed, other error, models found or none found. Cancellation matches
    /// none of these, so it changes neither the listing nor the error state.
    /// </summary>
    private IEnumerator MonitorAcquireModelList(bool forceRefresh)
    {
        while (_gettingProjects || _gettingModels) yield return null;
        _gettingModels = true;
        ShowProgress("Downloading Model Data...");
        var loader = new LoadModelSelection();
        loader.LoadInBackground(forceRefresh);
        _isProcessing = false;
        while (!loader.IsComplete)
        {
            if (!_isProcessing && loader.IsProcessing)
            {
                _isProcessing = true;
                ShowProgress("Processing Model Data...");
            }
            // Capped so that a loader reporting 1 shows 0.99; the outer routine sets 1 only after
            // the callback has run.
            SetProgress(Math.Min(loader.Progress, 0.99f));
            yield return null;
        }
        var listing = _listingManager ?? ListingManager.Instance;
        if (!loader.WasCancelled)
        {
            var connection = Require<WebServiceConnectionManager>();
            // Must be tested before the general error branch, which would otherwise catch this
            // case and show the loader's own text. Working offline, being unable to sign in or
            // already being signed in each send the error to that next branch.
            if (loader.IsError && connection is { IsWorkingOffline: false, CanSignIn: true, IsSignedIn: false })
            {
                // the service lists its models to those signed in: say so, and the panel's close leads to the sign-in
                listing.ClearModels();
                SetError("Model Selection", SIGN_IN_TO_LIST_TEXT, true);
            }
            else if (loader.IsError)
            {
                // As with folders, an error empties the model list only when offline; online, the
                // models already held stay.
                if (connection.IfAlive()?.IsWorkingOffline == true) listing.ClearModels();
                SetError("Model Selection", loader.Error ?? "", true);
            }
            else if (loader.Models is { Length: > 0 } models)
            {
                // Entries whose upload type equals ARR_ONLY are left out of the new array given to
                // the listing.
                listing.SetModelFiles(models.Where(m => m.ARRUploadType != ARR_ONLY).ToArray());
            }
            else
            {
                listing.ClearModels();
                SetError("Model Selection", "No models are available.\n\nPlease try again later.", false);
            }
        }
        _isProcessing = false;
        _gettingModels = false;
    }

    /// <summary>
    /// Only records the error; the outer routine raises it later through RefreshError. A second
    /// call replaces the first, so one error is reported per refresh.
    /// </summary>
    private void SetError(string title, string message, bool setOnClose)
    {
        _error = true;
        _errorTitle = title;
        _errorMessage = message;
        _setErrorCloseAction = setOnClose;
    }

    /// <summary>Removes the legacy "(User) " or "(Project) " prefix from every folder name; the array is changed in place.</summary>
    public static ProjectFolder[] CorrectLegacyFolderNames(ProjectFolder[] folders)
    {
        foreach (var folder in folders)
        {
            var name = folder.Name;
            if (name == null) continue;
            // At most one prefix is removed, and case must match: "(User) Bridge" becomes
            // "Bridge", "(User) (Project) Bridge" becomes "(Project) Bridge", and "(user) Bridge"
            // stays as it is.
            if (name.StartsWith(LegacyUserProjectStartName, StringComparison.Ordinal)) folder.Name = name.Substring(LegacyUserProjectStartName.Length);
            else if (name.StartsWith(LegacyProjectStartName, StringComparison.Ordinal)) folder.Name = name.Substring(LegacyProjectStartName.Length);
        }
        return folders;
    }
}
