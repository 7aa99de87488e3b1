using Brimvale.Platform;
using XR.Web;

namespace XR.External;

/// <summary>
/// Loads one whole list on a background worker: online the list file of the server cache is brought up to date first
/// (with the checksum rule), then the file is read; working offline only the file is read. The caller polls
/// <see cref="Progress"/> and <see cref="IsComplete"/> once per frame; the results are written before
/// <see cref="IsComplete"/> is set. One loader serves one load.
/// </summary>
public abstract class WholeListLoader<T> where T : class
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
    private volatile T[]? _result;

    protected WholeListLoader()
    {
        _cacheManager = FileCacheManager.Instance;
        _worker = new BackgroundJob();
    }

    /// <summary>"Models" or "Projects", as the error texts name the list.</summary>
    protected abstract string ListName { get; }
    /// <summary>"model" or "project", as the error texts name the selection.</summary>
    protected abstract string SelectionName { get; }
    protected abstract bool HasCachedList(FileCacheManager cache);
    protected abstract void DownloadList(FileCacheManager cache, bool forceRefresh);
    protected abstract T[]? ReadList(FileCacheManager cache);

    public bool IsComplete => _isComplete;
    public bool IsError => _isError;
    public bool WasCancelled => _wasCancelled;
    public string? Error => _error;
    public bool IsProcessing => _isProcessing;
    public bool ReturnHomeError => _returnHomeError;
    protected T[]? Result => _result;

    /// <summary>The list download's progress, then the list file's read progress, else 0.</summary>
    public float Progress => _cacheManager?.Progress ?? 0f;

    public void LoadInBackground(bool forceRefresh)
    {
        _forceRefresh = forceRefresh;
        _worker.Run(_ => Load());
    }

    /// <summary>Reads the cached list alone when the server cache holds one; otherwise loads as <see cref="LoadInBackground"/>.</summary>
    public void LoadFromCacheInBackground(bool forceRefresh)
    {
        _cachedListOnly = _cacheManager != null && HasCachedList(_cacheManager);
        LoadInBackground(forceRefresh);
    }

    /// <summary>Marks the load cancelled and complete at once; the worker runs to its end and its result is to be ignored.</summary>
    public void CancelLoad()
    {
        _worker.CancelAsync();
        _wasCancelled = true;
        _isComplete = true;
    }

    private void Load()
    {
        try
        {
            var cache = _cacheManager ?? throw new InvalidOperationException("There is no device cache.");
            if (!ListingConnection.IsWorkingOffline && !_cachedListOnly) DownloadList(cache, _forceRefresh);
            _isProcessing = true;
            var list = ReadList(cache);
            _result = list;
            if (list == null)
            {
                if (ListingConnection.ClientEnabled)
                {
                    _error = "No " + ListName + " are available.\n\nPlease try again later.";
                }
                else
                {
                    _returnHomeError = true;
                    _error = "No " + ListName + " are available in the Cache";
                }
                _isError = true;
            }
        }
        catch (Exception ex)
        {
            _error = "The " + SelectionName + " selection is not available at this time.\n\n" + ex.Message;
            _isError = true;
        }
        finally
        {
            _isComplete = true;
        }
    }
}
