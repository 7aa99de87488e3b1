/*
 * Chooses which server's cache the rest of the application works on. The constructor scans the
 * root folder and makes a handler for each cache found; UseServerCache later picks one by id or
 * host name, or creates one. The query methods and path properties forward to the current handler
 * and give empty results when there is none. The handler list and the current handler are guarded
 * by one lock, while cache-changed notices and handler construction happen outside it. Dispose
 * ends the handlers' writers.
 */
using Brimvale.Platform;
using XR.External;
using static XR.ManageCache.CachedFile;

namespace XR.ManageCache;

/// <summary>
/// All server caches under the cache root, found at start and made for each new server met, and the one in use.
/// A server is recognised by its id, else by a host name it was reached by.
/// </summary>
public sealed class ServerCacheManager : IDisposable
{
    private readonly FileCacheManager? _fileCacheManager;
    private readonly string _cachePath;
    private readonly string _persistentDataPath;
    private readonly List<ServerCacheHandler> _serverCacheHandlers = new();
    private readonly object _lock = new();
    private ServerCacheHandler? _currentServerCache;
    private readonly ProgressStream? _progressStream;

    public ServerCacheManager(FileCacheManager? fileCacheManager, string cachePath, string persistentDataPath, ProgressStream? progressStream)
    {
        _fileCacheManager = fileCacheManager;
        _cachePath = Path.GetFullPath(cachePath);
        _persistentDataPath = Path.GetFullPath(persistentDataPath);
        _progressStream = progressStream;
        FindExistingServerCaches();
    }

    /// <summary>Makes a cache for every sub-folder of the root that holds an index; the first becomes the one in use.</summary>
    public void FindExistingServerCaches()
    {
        // The old handlers are copied out so that they can be disposed outside the lock, as
        // disposing writes to disk. It has to happen before the folders are read below, so that
        // changes still queued are in the index files by then.
        List<ServerCacheHandler> old;
        lock (_lock)
        {
            old = new List<ServerCacheHandler>(_serverCacheHandlers);
            _serverCacheHandlers.Clear();
            _currentServerCache = null;
        }
        foreach (var handler in old) handler.Dispose();
        if (!Directory.Exists(_cachePath)) return;
        foreach (var folder in Directory.GetDirectories(_cachePath))
        {
            string name = Path.GetFileName(folder);
            // Such folders are logged and left untouched; a cache cleared without announcing its
            // changes ends up here at the next start.
            if (!ServerCacheHandler.IsServerCache(folder))
            {
                Log.Error("ServerCacheManager - folder in the cache is not a server cache: " + Path.GetFullPath(folder));
                continue;
            }
            // The cache folder and the persistent data folder of a server share one name under
            // their two roots. A handler whose index proves unreadable is still added, but
            // UseServerCache passes over it.
            var handler = new ServerCacheHandler(Path.Combine(_cachePath, name), Path.Combine(_persistentDataPath, name), _progressStream);
            bool first;
            lock (_lock)
            {
                _serverCacheHandlers.Add(handler);
                first = _serverCacheHandlers.Count == 1;
            }
            // Called after the lock is released, because it notifies the file cache manager.
            if (first) SetCurrentServerCache(handler);
        }
    }

    public void UseServerCache(ServerCacheHandler serverCacheHandler) => SetCurrentServerCache(serverCacheHandler);

    /// <summary>
    /// Selects the cache of the server by id, else by host name (moving it to the id when one is known), else makes
    /// a new one. Returns the server's id, or the new random id made for a new cache when the server's id was not
    /// known; the caller hands a new id to the web client, so that the next connection finds the cache by id.
    /// </summary>
    public Guid UseServerCache(Guid serverID, string serverAlias)
    {
        ServerCacheHandler? byId = null, byAlias = null;
        lock (_lock)
        {
            // An unknown id is not looked up, since it would match a cache that has no id of its
            // own. The host name is tried only when the id finds nothing, so the id wins if the
            // two point to different caches.
            if (serverID != Guid.Empty)
                byId = _serverCacheHandlers.FirstOrDefault(h => h.HasIndex && h.ServerID == serverID);
            if (byId == null)
                byAlias = _serverCacheHandlers.FirstOrDefault(h => h.HasIndex && h.ServerCacheHasAlias(serverAlias));
        }
        if (byId != null)
        {
            SetCurrentServerCache(byId);
            // Records the host name, so a server now reached by a new name can later be found by
            // it without an id.
            byId.AddServerCacheAlias(serverAlias);
            return serverID;
        }
        if (byAlias != null)
        {
            // Moves the cache before selecting it, so that whoever reacts to the change already
            // sees the new paths.
            if (serverID != Guid.Empty) FixServerCacheID(byAlias, serverID);
            SetCurrentServerCache(byAlias);
            // Still Guid.Empty if the caller did not know the id; a match by host name hands out
            // no new one.
            return serverID;
        }
        Guid id = serverID == Guid.Empty ? Guid.NewGuid() : serverID;
        var created = CreateNewServerCache(id, serverAlias);
        if (created == null)
        {
            Log.Error(string.Format("Failed to create new Server Cache Handler with identifier {0}", id));
            // The id is returned even though no cache was made, and the cache in use before stays
            // selected.
            return id;
        }
        SetCurrentServerCache(created);
        return id;
    }

    public void SetCurrentServerCache(ServerCacheHandler? handler)
    {
        // The lock covers only the assignment; the notice is raised after it, so listeners do not
        // run while the lock is held.
        lock (_lock) _currentServerCache = handler;
        _fileCacheManager?.RaiseCacheChanged();
    }

    public void FixServerCacheID(ServerCacheHandler handler, Guid newServerID)
    {
        // Folders are named by the id in its hyphenated form of 36 characters, the same as in
        // CreateNewServerCache, so a moved cache lies where a new one would.
        string idText = newServerID.ToString();
        handler.AlterServerCache(newServerID, Path.Combine(_cachePath, idText), Path.Combine(_persistentDataPath, idText));
    }

    public ServerCacheHandler? CreateNewServerCache(Guid serverID, string serverAlias)
    {
        string idText = serverID.ToString();
        try
        {
            var handler = new ServerCacheHandler(Path.Combine(_cachePath, idText), serverID, serverAlias,
                Path.Combine(_persistentDataPath, idText), _progressStream);
            // Added only once construction has succeeded, so a handler that failed with a disk or
            // access error never enters the list; the caller gets null instead.
            lock (_lock) _serverCacheHandlers.Add(handler);
            return handler;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ServerCacheManager - " + ex.Message);
            return null;
        }
    }

    public List<ServerCacheHandler> GetAllCachesWithContent()
    {
        lock (_lock) return _serverCacheHandlers.Where(h => h.HasCachedData).ToList();
    }

    public bool IsDirectoryServerCache(string folder)
    {
        // Trailing separators are removed on both sides, so a folder given as "cache/a/" matches
        // "cache/a". The comparison is ordinal, so "cache/A" does not.
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        lock (_lock) return _serverCacheHandlers.Any(h => string.Equals(Path.TrimEndingDirectorySeparator(h.CachePath), full, StringComparison.Ordinal));
    }

    public ServerCacheHandler? GetServerCacheHandlerById(Guid id)
    {
        lock (_lock) return _serverCacheHandlers.FirstOrDefault(h => h.ServerID == id);
    }

    /// <summary>
    /// Returns a copy, so callers can loop over it while caches are added.
    /// </summary>
    public ServerCacheHandler[] ServerCacheHandlers { get { lock (_lock) return _serverCacheHandlers.ToArray(); } }
    public ServerCacheHandler? CurrentServerCache { get { lock (_lock) return _currentServerCache; } }

    public List<CachedFile> GetListOfAllCachedFiles() => CurrentServerCache?.GetListOfAllCachedFiles() ?? new List<CachedFile>();

    public void GetTotals(ref int fileCount, ref long size)
    {
        // Read once into a local, so that a switch to another cache between the check and the call
        // cannot matter.
        var current = CurrentServerCache;
        if (current == null)
        {
            fileCount = 0;
            size = 0;
            return;
        }
        current.GetTotals(ref fileCount, ref size);
    }

    public void AddToCachedUnderstanding(CachedFile cachedFile) => CurrentServerCache?.AddToCachedUnderstanding(cachedFile);
    public void RemoveFromCachedUnderstanding(CachedFile cachedFile) => CurrentServerCache?.RemoveFromCachedUnderstanding(cachedFile);
    public CADFile? GetModelByID(string id) => CurrentServerCache?.GetModelByID(id);
    public CachedFile? GetCachedFileByID(CachedFileType kind, string id) => CurrentServerCache?.GetCachedFileByID(kind, id);
    public bool GetCachedStatus(CachedFileType kind, string id) => CurrentServerCache?.GetCachedStatus(kind, id) ?? false;
    public string LastChecksum => CurrentServerCache?.Checksum ?? "";
    public bool HasCachedGuides => CurrentServerCache?.HasCachedGuides ?? false;
    public bool HasCachedModels => CurrentServerCache?.HasCachedModels ?? false;
    public bool HasCachedProjects => CurrentServerCache?.HasCachedProjects ?? false;
    public bool HasCachedPanoramics => CurrentServerCache?.HasCachedPanoramics ?? false;
    public string CachePath => CurrentServerCache?.CachePath ?? "";
    public string ProjectsFile => CurrentServerCache?.ProjectsFile ?? "";
    public string ModelsFile => CurrentServerCache?.ModelsFile ?? "";
    public string GuidesFile => CurrentServerCache?.GuidesFile ?? "";
    public string PanoramasFile => CurrentServerCache?.PanoramasFile ?? "";

    /// <summary>Clears every cache; only the one in use announces its changes.</summary>
    public void ClearAllServerCaches()
    {
        Guid current = CurrentServerCache?.ServerID ?? Guid.Empty;
        foreach (var handler in ServerCacheHandlers)
            ClearServerCache(handler, CurrentServerCache != null && handler.ServerID == current);
    }

    public void ClearServerCache(ServerCacheHandler handler, bool announceCacheChanges) => handler.ClearCache(announceCacheChanges);

    /// <summary>Writes what each cache still has queued for its index and stops the writers.</summary>
    public void Dispose()
    {
        foreach (var handler in ServerCacheHandlers) handler.Dispose();
    }
}
