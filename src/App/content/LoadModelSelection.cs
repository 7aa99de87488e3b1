using Brimvale.Platform;
using XR.Web;

namespace XR.External;

/// <summary>
/// Loads the whole model list on a background worker: online the list file of the server cache is brought up to
/// date first (with the checksum rule), then the file is read; working offline only the file is read. The caller
/// polls <see cref="Progress"/> and <see cref="IsComplete"/> once per frame; the results are written before
/// <see cref="IsComplete"/> is set. One loader serves one load.
/// </summary>
public sealed class LoadModelSelection
{
    private readonly FileCacheManager? _cacheManager;
    private readonly BackgroundJob _worker;
    private bool _forceRefresh = true;
    private bool _cachedListOnly;
    private volatile bool _returnHomeError;
    private volatile bool _isComplete;
    private volatile bool _isError;
    private volatile bool _wasCancelled;
    private volatile bool _isProcessing;
    private volatile string? _error;
    private volatile CADFile[]? _models;

    public LoadModelSelection()
    {
        _cacheManager = FileCacheManager.Instance;
        _worker = new BackgroundJob();
    }

    public bool IsComplete => _isComplete;
    public bool IsError => _isError;
    public bool WasCancelled => _wasCancelled;
    public string? Error => _error;
    public bool IsProcessing => _isProcessing;
    public CADFile[]? Models => _models;
    public bool ReturnHomeError => _returnHomeError;

    /// <summary>The list download's progress, then the list file's read progress, else 0.</summary>
    public float Progress => _cacheManager?.Progress ?? 0f;

    public void LoadInBackground(bool forceRefresh)
    {
        _forceRefresh = forceRefresh;
        _worker.Run(_ => GetModels());
    }

    /// <summary>Reads the cached list alone when the server cache holds one; otherwise loads as <see cref="LoadInBackground"/>.</summary>
    public void LoadFromCacheInBackground(bool forceRefresh)
    {
        _cachedListOnly = _cacheManager?.HasCachedModels == true;
        LoadInBackground(forceRefresh);
    }

    /// <summary>Marks the load cancelled and complete at once; the worker runs to its end and its result is to be ignored.</summary>
    public void CancelLoad()
    {
        _worker.CancelAsync();
        _wasCancelled = true;
        _isComplete = true;
    }

    private void GetModels()
    {
        try
        {
            var cache = _cacheManager ?? throw new InvalidOperationException("There is no device cache.");
            if (!ListingConnection.IsWorkingOffline && !_cachedListOnly) cache.DownloadModels(_forceRefresh);
            _isProcessing = true;
            var models = cache.RequestModels();
            _models = models;
            if (models == null)
            {
                if (ListingConnection.ClientEnabled)
                {
                    _error = "No Models are available.\n\nPlease try again later.";
                }
                else
                {
                    _returnHomeError = true;
                    _error = "No Models are available in the Cache";
                }
                _isError = true;
            }
        }
        catch (Exception ex)
        {
            _error = "The model selection is not available at this time.\n\n" + ex.Message;
            _isError = true;
        }
        finally
        {
            _isComplete = true;
        }
    }
}

/// <summary>Loads the project folder tree on a background worker, as <see cref="LoadModelSelection"/> loads the model list.</summary>
public sealed class LoadProjectSelection
{
    private readonly FileCacheManager? _cacheManager;
    private readonly BackgroundJob _worker;
    private bool _forceRefresh = true;
    private bool _cachedListOnly;
    private volatile bool _returnHomeError;
    private volatile bool _isComplete;
    private volatile bool _isError;
    private volatile bool _wasCancelled;
    private volatile bool _isProcessing;
    private volatile string? _error;
    private volatile ProjectFolder[]? _projects;

    public LoadProjectSelection()
    {
        _cacheManager = FileCacheManager.Instance;
        _worker = new BackgroundJob();
    }

    public bool IsComplete => _isComplete;
    public bool IsError => _isError;
    public bool WasCancelled => _wasCancelled;
    public string? Error => _error;
    public bool IsProcessing => _isProcessing;
    public ProjectFolder[]? Projects => _projects;
    public bool ReturnHomeError => _returnHomeError;
    public float Progress => _cacheManager?.Progress ?? 0f;

    public void LoadInBackground(bool forceRefresh)
    {
        _forceRefresh = forceRefresh;
        _worker.Run(_ => GetProjects());
    }

    public void LoadFromCacheInBackground(bool forceRefresh)
    {
        _cachedListOnly = _cacheManager?.HasCachedProjects == true;
        LoadInBackground(forceRefresh);
    }

    public void CancelLoad()
    {
        _worker.CancelAsync();
        _wasCancelled = true;
        _isComplete = true;
    }

    private void GetProjects()
    {
        try
        {
            var cache = _cacheManager ?? throw new InvalidOperationException("There is no device cache.");
            if (!ListingConnection.IsWorkingOffline && !_cachedListOnly) cache.DownloadProjects(_forceRefresh);
            _isProcessing = true;
            var projects = cache.RequestProjectFolders();
            _projects = projects;
            if (projects == null)
            {
                if (ListingConnection.ClientEnabled)
                {
                    _error = "No Projects are available.\n\nPlease try again later.";
                }
                else
                {
                    _returnHomeError = true;
                    _error = "No Projects are available in the Cache";
                }
                _isError = true;
            }
        }
        catch (Exception ex)
        {
            _error = "The project selection is not available at this time.\n\n" + ex.Message;
            _isError = true;
        }
        finally
        {
            _isComplete = true;
        }
    }
}

/// <summary>What the listing loaders ask of the connection.</summary>
internal static class ListingConnection
{
    /// <summary>Working from the device cache: as the connection manager says; without one, when no enabled client exists.</summary>
    public static bool IsWorkingOffline => WebServiceConnectionManager.Instance?.IsWorkingOffline ?? !ClientEnabled;

    public static bool ClientEnabled => WebClientManager.Instance?.IsEnabled == true;
}
