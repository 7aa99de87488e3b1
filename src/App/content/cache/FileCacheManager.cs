using Brimvale.Platform;
using XR.ManageCache;
using static XR.ManageCache.CachedFile;

namespace XR.External;

/// <summary>
/// The single facade through which the system uses the device cache: the cache of the server in use, content
/// files fetched into it when missing or stale, cached-status queries, deletion, clearing, totals and progress.
/// </summary>
public sealed partial class FileCacheManager : IDisposable
{
    public const string CACHE_FOLDER_NAME = "cache";

    public static FileCacheManager? Instance => Services.Find<FileCacheManager>();

    private readonly string _cachePath;
    private readonly string _persistentDataPath;
    private volatile bool _isDownloading;
    private volatile ProgressStream? _progressStream;
    private readonly ServerCacheManager _serverCacheManager;
    private bool _quitSubscribed;

    public event Action? CacheCleared;
    public event Action? CacheChanged;

    /// <param name="path">The application's persistent data folder; the cache root is its "cache" folder.</param>
    public FileCacheManager(string path)
    {
        Services.Register(this);
        _persistentDataPath = Path.GetFullPath(path);
        _cachePath = Path.Combine(_persistentDataPath, CACHE_FOLDER_NAME);
        Directory.CreateDirectory(_cachePath);
        _serverCacheManager = new ServerCacheManager(this, _cachePath, _persistentDataPath, _progressStream);
        if (Engine.HasCurrent)
        {
            Application.Quitting += FlushIndexes;
            _quitSubscribed = true;
        }
    }

    /// <summary>The cache root.</summary>
    public string CacheRootPath => _cachePath;

    internal void RaiseCacheChanged() => CacheChanged?.Invoke();

    // Server caches.

    public void ChangeServerCache(Guid serverID, string serverAlias) => _serverCacheManager.UseServerCache(serverID, serverAlias);
    public void ChangeServerCache(ServerCacheHandler serverCacheHandler) => _serverCacheManager.UseServerCache(serverCacheHandler);
    public ServerCacheHandler? GetServerCacheHandlerById(Guid id) => _serverCacheManager.GetServerCacheHandlerById(id);
    public ServerCacheHandler[] ServerCacheHandlers => _serverCacheManager.ServerCacheHandlers;
    public ServerCacheHandler? CurrentServerCache => _serverCacheManager.CurrentServerCache;
    public List<ServerCacheHandler> AllCachesWithContent => _serverCacheManager.GetAllCachesWithContent();
    public ServerCacheManager ServerCacheManager => _serverCacheManager;

    public void ClearAllServerCaches()
    {
        _serverCacheManager.ClearAllServerCaches();
        CacheCleared?.Invoke();
    }

    public void ClearServerCache(ServerCacheHandler serverCacheHandler)
    {
        _serverCacheManager.ClearServerCache(serverCacheHandler, true);
        var current = CurrentServerCache;
        if (current != null && current.ServerID == serverCacheHandler.ServerID) CacheCleared?.Invoke();
    }

    public string CachePath => _serverCacheManager.CachePath;
    public string LastChecksum => _serverCacheManager.LastChecksum;
    public bool HasCachedGuides => _serverCacheManager.HasCachedGuides;
    public bool HasCachedModels => _serverCacheManager.HasCachedModels;
    public bool HasCachedProjects => _serverCacheManager.HasCachedProjects;
    public bool HasCachedPanoramics => _serverCacheManager.HasCachedPanoramics;
    public List<CachedFile> GetListOfAllCachedFiles() => _serverCacheManager.GetListOfAllCachedFiles();
    public void GetTotals(ref int fileCount, ref long size) => _serverCacheManager.GetTotals(ref fileCount, ref size);

    // Cached status.

    /// <summary>
    /// A panorama or a scan by a file of its name in the cache folder; any other model by its index entry.
    /// </summary>
    public bool GetFileCachedStatus(CADFile cadFile)
    {
        if (cadFile == null) return false;
        bool byName = cadFile.IsPanoramic ||
                      (cadFile.Experiences is { Length: > 0 } && cadFile.Experiences[0]?.Type == AdditionalFileHelper.ExpNameScanData);
        if (byName) return GetGenericIDCachedStatus(cadFile.Name);
        return GetCachedStatus(CachedFileType.Model, cadFile.Id.ToString());
    }

    /// <summary>Whether a file of that name exists in the cache folder in use; a name that would leave the folder never does.</summary>
    public bool GetGenericIDCachedStatus(string? fileName)
    {
        string folder = CachePath;
        if (folder.Length == 0) return false;
        string? path = CachePaths.CombineInside(folder, fileName);
        return path != null && File.Exists(path);
    }

    public bool GetCachedStatus(CachedFileType cachedFileType, string id) => _serverCacheManager.GetCachedStatus(cachedFileType, id);

    public bool GetExperienceCachedStatus(Experience experience, CADFile? linkedCADFile) =>
        experience != null && GetCachedStatus(CachedFileType.Experience, experience.Id.ToString());

    public bool GetPanoramaFileCachedStatus(CADFile cadFile) =>
        cadFile?.Name != null && GetGenericIDCachedStatus(Path.GetFileNameWithoutExtension(cadFile.Name) + ".exp");

    public bool CheckIfModelCached(Guid id) => false;
    public bool CheckIfExperienceCached(Guid id) => false;
    public bool CheckIfOutputCached(Guid id) => false;

    // Registration in the index.

    public void CacheModelFile(CADFile cadFile, string filePath)
    {
        if (cadFile == null || !File.Exists(filePath)) return;
        var info = new FileInfo(filePath);
        _serverCacheManager.AddToCachedUnderstanding(new ModelCachedFile(info.Length, cadFile.Id.ToString(), info.LastWriteTime, cadFile, filePath));
    }

    /// <summary>Registers an output, given as the model record made from it.</summary>
    public void CacheOutputFile(CADFile cadFile, string filePath)
    {
        if (cadFile == null || !File.Exists(filePath)) return;
        var info = new FileInfo(filePath);
        _serverCacheManager.AddToCachedUnderstanding(new OutputCachedFile(info.Length, cadFile.Id.ToString(), info.LastWriteTime, cadFile, filePath));
    }

    /// <summary>
    /// Registers an experience package under the path it was written to. The model record comes from the index,
    /// else from the service. False when nothing could be registered.
    /// </summary>
    public bool CacheExperienceFile(Guid modelID, Guid experienceID, string experienceName, string filePath)
    {
        if (!File.Exists(filePath)) return false;
        var cadFile = _serverCacheManager.GetModelByID(modelID.ToString()) ?? GetModel(modelID, true, false);
        if (cadFile == null)
        {
            Log.Error("No CADFile Understanding");
            return false;
        }
        // A package fetched by model and name comes without the experience's id; its name finds it then.
        var experience = cadFile.GetExperienceFromGuid(experienceID.ToString()) ??
                         cadFile.Experiences?.FirstOrDefault(e => e != null && experienceID == Guid.Empty &&
                             (e.Name == experienceName || (e.File != null && Path.GetFileNameWithoutExtension(e.File) == experienceName)));
        if (experience == null)
        {
            Log.Error("FileCacheManager - model " + modelID + " lists no experience " + experienceID);
            return false;
        }
        var info = new FileInfo(filePath);
        _serverCacheManager.AddToCachedUnderstanding(new ExperienceCachedFile(info.Length, experienceID.ToString(), experienceName,
            info.LastWriteTime, experience, cadFile, CachePath, filePath, null));
        return true;
    }

    public void AddScanToCache(CADFile scanFile, string filePath) => CacheScanFile(scanFile, filePath);

    public void CacheScanFile(CADFile scanFile, string filePath)
    {
        if (scanFile == null || !File.Exists(filePath)) return;
        _serverCacheManager.AddToCachedUnderstanding(new ScanCachedFile(filePath, File.GetLastWriteTime(filePath), scanFile));
    }

    // Deletion.

    public void DeleteCachedFileByID(CachedFileType cachedFileType, string id)
    {
        var entry = _serverCacheManager.GetCachedFileByID(cachedFileType, id);
        if (entry != null) DeleteCachedFile(entry);
    }

    /// <summary>Removes the entry from the index in use and deletes its file; only a file inside that cache's folder is deleted.</summary>
    public void DeleteCachedFile(CachedFile cachedFile)
    {
        if (cachedFile == null) return;
        var current = CurrentServerCache;
        _serverCacheManager.RemoveFromCachedUnderstanding(cachedFile);
        if (current == null) return;
        try
        {
            if (!cachedFile.DeleteCachedFile(current.CachePath))
                Log.Error("FileCacheManager - refused to delete a file outside the cache: " + cachedFile.FilePath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("FileCacheManager - failed to delete " + cachedFile.FilePath + ": " + ex.Message);
        }
    }

    /// <summary>Deletes a folder with its contents; only a folder inside the cache root is deleted.</summary>
    public void DeleteCachedDirectory(string filePath)
    {
        if (!CachePaths.IsInsideFolder(_cachePath, filePath))
        {
            Log.Error("FileCacheManager - refused to delete a folder outside the cache: " + filePath);
            return;
        }
        try
        {
            if (Directory.Exists(filePath)) Directory.Delete(filePath, true);
        }
        catch (Exception ex)
        {
            Log.Error("FileCacheManager - failed to delete folder " + filePath + ": " + ex.Message);
        }
    }

    // The older layout kept files directly in the cache root.

    public bool IsOldCacheSystemDetected => Directory.Exists(_cachePath) && Directory.EnumerateFiles(_cachePath).Any();

    /// <summary>Deletes the files directly in the cache root and every folder that is not a known server cache.</summary>
    public void ClearOldCacheSystem()
    {
        if (!Directory.Exists(_cachePath)) return;
        foreach (var file in Directory.GetFiles(_cachePath))
        {
            try { File.Delete(file); }
            catch (Exception ex) { Log.Error("FileCacheManager - failed to delete " + file + ": " + ex.Message); }
        }
        foreach (var folder in Directory.GetDirectories(_cachePath))
        {
            if (_serverCacheManager.IsDirectoryServerCache(folder)) continue;
            try { Directory.Delete(folder, true); }
            catch (Exception ex) { Log.Error("FileCacheManager - failed to delete " + folder + ": " + ex.Message); }
        }
    }

    // Progress.

    /// <summary>The transfer's progress while a request downloads, else the read progress of a list file, else 0.</summary>
    public float Progress
    {
        get
        {
            if (_isDownloading) return TransferProgress;
            var stream = _progressStream;
            if (stream != null && stream.Progress < 1f) return stream.Progress;
            return 0f;
        }
    }

    /// <summary>Whether a request or list download is transferring a file.</summary>
    public bool IsDownloading => _isDownloading;

    private void FlushIndexes()
    {
        foreach (var handler in _serverCacheManager.ServerCacheHandlers)
        {
            try { handler.Writer?.Flush(); }
            catch (Exception ex) { Log.Error("FileCacheManager - failed to write a cache index at quitting: " + ex.Message); }
        }
    }

    /// <summary>Writes what the indexes still have queued, stops their writers and clears the instance.</summary>
    public void Dispose()
    {
        if (_quitSubscribed && Engine.HasCurrent) Application.Quitting -= FlushIndexes;
        _quitSubscribed = false;
        RemoveManagerLinks();
        _serverCacheManager.Dispose();
        Services.Unregister(this);
    }
}
