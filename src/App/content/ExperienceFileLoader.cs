using Brimvale.Platform;

namespace XR.External;

/// <summary>
/// Fetches the package of a model's experience through the device cache on a background worker (downloaded when
/// missing or stale) and hands its local path to the experience's reader. The player polls it once per frame;
/// the error and the path are written before <see cref="IsComplete"/>. One loader serves one fetch.
/// </summary>
public sealed class ExperienceFileLoader
{
    private readonly IExperienceFileLoader _loader;
    private readonly CADFile _cadFile;
    private readonly Experience _experience;
    private readonly FileCacheManager? _cacheManager;
    private readonly BackgroundJob _worker;
    private volatile bool _isComplete;
    private volatile bool _isError;
    private volatile bool _wasCancelled;
    private volatile bool _isProcessing;
    private volatile string? _error;
    private volatile string? _zipFileName;

    public ExperienceFileLoader(IExperienceFileLoader loader, CADFile file, Experience experience)
    {
        _loader = loader ?? throw new ArgumentNullException(nameof(loader));
        _cadFile = file ?? throw new ArgumentNullException(nameof(file));
        _experience = experience ?? throw new ArgumentNullException(nameof(experience));
        _cacheManager = FileCacheManager.Instance;
        _worker = new BackgroundJob();
    }

    public bool IsComplete => _isComplete;
    public bool IsError => _isError;
    public bool WasCancelled => _wasCancelled;
    public bool IsProcessing => _isProcessing;
    public string? Error => _error;
    public string? ZipFileName => _zipFileName;
    public float Progress => _cacheManager?.Progress ?? 0f;

    public void LoadInBackground() => _worker.Run(_ => LoadExperienceFile());

    /// <summary>Marks the loader cancelled and complete at once; a job already running goes on to its end, to be ignored.</summary>
    public void CancelLoad()
    {
        _worker.CancelAsync();
        _wasCancelled = true;
        _isComplete = true;
    }

    private void LoadExperienceFile()
    {
        _isProcessing = true;
        try
        {
            var cache = _cacheManager ?? throw new InvalidOperationException("There is no device cache.");
            string? path = string.IsNullOrEmpty(_experience.File)
                ? null
                : cache.RequestExperience(_cadFile.Id, _experience.File, _experience.Id, _experience.ModifiedDate, false, null, _experience.FileSize);
            _zipFileName = path;
            if (path == null)
            {
                _error = "The experience file is not available at this time.\n\nPlease try again later.";
                _isError = true;
            }
            else
            {
                string error = "";
                if (!_loader.LoadFromZip(path, ref error))
                {
                    _error = string.IsNullOrEmpty(error) ? "The experience file could not be loaded." : error;
                    _isError = true;
                }
            }
        }
        catch (Exception ex)
        {
            _error = "The experience file is not available at this time.\n\n" + ex.Message;
            _isError = true;
        }
        finally
        {
            _isComplete = true;
        }
    }
}
