/*
 * Keeps one server's index in memory in step with its file on disk. Both constructors go through
 * InitialiseServerCacheHandler, which sets the paths, starts the writer and reads or creates the
 * listing. The listing is handed UpdateCachedUnderstandingFile as a callback; that method
 * serialises it under its SyncRoot and queues the text, which the writer saves later in the
 * background. Moving or clearing the folder runs inside the writer's RunExclusive, so no index
 * write can fall in the middle. Dispose has to be called at the end, or a change still in the
 * queue may be lost.
 */
using Brimvale.Platform;
using XR.External;
using static XR.ManageCache.CachedFile;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

/// <summary>
/// One server's cache: its folder with the listing files, content files and the index, the server's persistent
/// data folder, the model-list checksum, and the index with its background writer.
/// </summary>
public sealed class ServerCacheHandler : IDisposable
{
    public const string CACHED_UNDERSTANDING_FILE = "cachedUnderstanding.dat";
    public const string PROJECTS_FILE = "projects.dat";
    public const string MODELS_FILE = "models.dat";
    public const string MODELS_CHECKSUM_FILE = "modelsCheck.dat";
    public const string GUIDES_FILE = "guides.dat";
    public const string PANORAMAS_FILE = "PanoramicPackages.dat";
    /// <summary>An index that could not be read is kept under this suffix rather than overwritten.</summary>
    public const string UNREADABLE_SUFFIX = ".unreadable";
    /// <summary>The ending of a file that a transfer writes before it is complete.</summary>
    public const string PARTIAL_DOWNLOAD_SUFFIX = ".part";

    private string _cachePath = "";
    private string _persistentDataPath = "";
    private string _projectsFile = "";
    private string _modelsFile = "";
    private string _guidesFile = "";
    private string _panoramasFile = "";
    private string _modelsDataChecksumFile = "";
    private string _cachedUnderstandingFile = "";
    private readonly string _serverName = "";
    /// <summary>
    /// Replaced as a whole and read without a lock, so volatile is what lets other threads see the
    /// newest text. Empty means that no checksum is known.
    /// </summary>
    private volatile string _checksum = "";
    /// <summary>
    /// Null after an index could not be read. The lookups then answer with empty results, and
    /// HasIndex is false, until AddToCachedUnderstanding or CreateServerCachedFileListing makes a
    /// new listing.
    /// </summary>
    private ServerCachedFileListing? _serverCachedFileListing;
    private ProgressStream? _progressStream;
    private ServerCacheFileWriter? _serverCacheWriter;

    public event Action? CachedModelListingChanged;
    public event Action? CachedExperienceListingChanged;
    public event Action? CachedGuideListingChanged;
    public event Action? CachedPanoramicListingChanged;
    public event Action? CachedScanListingChanged;

    /// <summary>A cache found on disk. An index without a server id gets a new random one.</summary>
    public ServerCacheHandler(string cachePath, string persistentDataPath, ProgressStream? progressStream)
    {
        // Has to be asked before initialising, which may set an unreadable index aside or queue a
        // first one for a folder that had none; either can change the answer.
        bool hadIndex = File.Exists(Path.Combine(cachePath, CACHED_UNDERSTANDING_FILE));
        InitialiseServerCacheHandler(cachePath, persistentDataPath, progressStream);
        var listing = _serverCachedFileListing;
        if (hadIndex && listing != null && listing.ServerID == Guid.Empty)
        {
            // Guid.Empty stands for an unknown server in ServerCacheManager, so a cache that kept
            // it could not be selected by id.
            lock (listing.SyncRoot) listing.ServerID = Guid.NewGuid();
            UpdateCachedUnderstandingFile();
        }
    }

    /// <summary>A new cache for a server met for the first time.</summary>
    public ServerCacheHandler(string cachePath, Guid serverID, string serverAlias, string persistentDataPath, ProgressStream? progressStream)
    {
        InitialiseServerCacheHandler(cachePath, persistentDataPath, progressStream);
        var listing = _serverCachedFileListing!;
        lock (listing.SyncRoot) listing.ServerID = serverID;
        UpdateCachedUnderstandingFile();
        AddServerCacheAlias(serverAlias);
    }

    /// <summary>
    /// The order matters. The writer needs the paths, and the folders must exist before they are
    /// searched. Leftovers are removed while nothing is queued, so the temporary index file deleted
    /// there cannot belong to a running write. The writer must also exist before the listing is
    /// created, because UpdateCachedUnderstandingFile returns without queueing anything when there
    /// is no writer.
    /// </summary>
    public void InitialiseServerCacheHandler(string cachePath, string persistentDataPath, ProgressStream? progressStream)
    {
        _cachePath = Path.GetFullPath(cachePath);
        _persistentDataPath = Path.GetFullPath(persistentDataPath);
        _progressStream = progressStream;
        SetFilePaths();
        _serverCacheWriter = new ServerCacheFileWriter(_cachedUnderstandingFile);
        Directory.CreateDirectory(_cachePath);
        Directory.CreateDirectory(_persistentDataPath);
        RemoveLeftoverPartialFiles();
        if (File.Exists(_cachedUnderstandingFile)) ReadCachedUnderstandingFile();
        else CreateServerCachedFileListing();
        _checksum = GetModelDataChecksumStringFromFile();
    }

    /// <summary>Removes what transfers and index writes cut short by the end of an earlier run left behind.</summary>
    private void RemoveLeftoverPartialFiles()
    {
        // Looks only at the top level of the cache folder for partial transfers, and adds the one
        // temporary name the index writer uses, cachedUnderstanding.dat.tmp. That file may not
        // exist, hence the check in the loop.
        var leftovers = Directory.GetFiles(_cachePath, "*" + PARTIAL_DOWNLOAD_SUFFIX)
            .Append(_cachedUnderstandingFile + ServerCacheFileWriter.TEMP_SUFFIX);
        foreach (var file in leftovers)
        {
            try { if (File.Exists(file)) File.Delete(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Warning("ServerCacheHandler - could not remove " + file + ": " + ex.Message);
            }
        }
    }

    /// <summary>
    /// Derives the file paths from _cachePath, so it must run again whenever that field changes, as
    /// AlterServerCache does.
    /// </summary>
    private void SetFilePaths()
    {
        _projectsFile = Path.Combine(_cachePath, PROJECTS_FILE);
        _modelsFile = Path.Combine(_cachePath, MODELS_FILE);
        _guidesFile = Path.Combine(_cachePath, GUIDES_FILE);
        _panoramasFile = Path.Combine(_cachePath, PANORAMAS_FILE);
        _modelsDataChecksumFile = Path.Combine(_cachePath, MODELS_CHECKSUM_FILE);
        _cachedUnderstandingFile = Path.Combine(_cachePath, CACHED_UNDERSTANDING_FILE);
    }

    /// <summary>
    /// The index file alone decides. A folder whose index was set aside or deleted, and not written
    /// again, is therefore not taken for a cache at the next start, whatever else it holds.
    /// </summary>
    public static bool IsServerCache(string path) => File.Exists(Path.Combine(path, CACHED_UNDERSTANDING_FILE));

    /// <summary>The index, or null when none could be read or made.</summary>
    public ServerCachedFileListing? ServerCachedFileListing => _serverCachedFileListing;

    /// <summary>The writer of this cache's index.</summary>
    public ServerCacheFileWriter? Writer => _serverCacheWriter;

    /// <summary>Moves the cache to a new server id: folders, entry paths and the index follow.</summary>
    public void AlterServerCache(Guid newServerID, string newServerCachePath, string newServerPersistentDataPath)
    {
        // The old paths are saved first because the fields are overwritten below, while both the
        // entry paths and the folder moves still need them.
        string oldCachePath = _cachePath;
        string oldPersistentDataPath = _persistentDataPath;
        var writer = _serverCacheWriter!;
        // Holding the writer's gate keeps an index write from creating a file in the old folder
        // during the move, or from using the old path after it. SyncRoot is taken inside the gate
        // here, so code that holds SyncRoot must not wait for the gate, or the two could block
        // each other.
        writer.RunExclusive(() =>
        {
            _cachePath = Path.GetFullPath(newServerCachePath);
            _persistentDataPath = Path.GetFullPath(newServerPersistentDataPath);
            var listing = _serverCachedFileListing;
            if (listing != null)
            {
                lock (listing.SyncRoot) listing.ServerID = newServerID;
            }
            SetFilePaths();
            listing?.AlterCachedFilesCachePaths(oldCachePath, _cachePath);
            MoveFolder(oldCachePath, _cachePath);
            MoveFolder(oldPersistentDataPath, _persistentDataPath);
            writer.AlterCacheUnderstandingFilePath(_cachedUnderstandingFile);
        });
        // Queues a text with the new id and paths. A text queued before the move may still hold
        // the old ones, but the writer keeps only the newest, or writes this one after it.
        UpdateCachedUnderstandingFile();
    }

    private static void MoveFolder(string from, string to)
    {
        try
        {
            // Directory.Move fails when the target exists, so then the target is used as it is and
            // the source stays where it is. A cache moved to the path it already has is thus left
            // alone, and a missing source gives an empty folder.
            if (Directory.Exists(from) && !Directory.Exists(to)) Directory.Move(from, to);
            else Directory.CreateDirectory(to);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ServerCacheHandler - failed to move " + from + " to " + to + ": " + ex.Message);
            // The path fields already point to the new place, so a folder is made there even after
            // a failed move; otherwise later writes would have nowhere to go.
            Directory.CreateDirectory(to);
        }
    }

    /// <summary>Serialises the index on the calling thread and queues the text on the writer.</summary>
    public void UpdateCachedUnderstandingFile()
    {
        var listing = _serverCachedFileListing;
        var writer = _serverCacheWriter;
        if (listing == null || writer == null) return;
        try
        {
            string text;
            // The lock covers only the serialising. The result is a finished text, so the writer
            // can save it later without touching the listing, and changes made meanwhile do not
            // wait for the disk.
            lock (listing.SyncRoot) text = ContentXml.Write(listing);
            writer.WriteToCacheUnderstanding(text);
        }
        catch (Exception)
        {
            // An index that cannot be serialised is not queued; the next change tries again.
        }
    }

    /// <summary>Reads the index; an unreadable file leaves the cache without an index and is set aside.</summary>
    private void ReadCachedUnderstandingFile()
    {
        // Cleared first, so that every early return below leaves the cache without an index rather
        // than with an earlier one.
        _serverCachedFileListing = null;
        if (!File.Exists(_cachedUnderstandingFile)) return;
        ServerCachedFileListing? listing = null;
        try
        {
            using (var file = new FileStream(_cachedUnderstandingFile, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var progress = new ProgressStream(file, file.Length))
            {
                // Published for the length of the read, so that a display can poll ProgressStream;
                // the finally block takes it away again, also after a failure.
                _progressStream = progress;
                listing = ContentXml.Read<ServerCachedFileListing>(progress, out _);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            listing = null;
        }
        finally
        {
            _progressStream = null;
        }
        // A null result from the XML reader is treated like a file that could not be opened. The
        // file is moved only here, after the using blocks have closed it, because an open handle
        // can block the rename.
        if (listing == null)
        {
            SetAsideUnreadableIndex();
            return;
        }
        _serverCachedFileListing = listing;
        listing.SetServerCacheHandler(this, UpdateCachedUnderstandingFile);
    }

    private void SetAsideUnreadableIndex()
    {
        try
        {
            // Replaces an index set aside earlier, so only the latest unreadable one is kept. If
            // the move fails, the file stays in place and the cache still runs without an index.
            File.Move(_cachedUnderstandingFile, _cachedUnderstandingFile + UNREADABLE_SUFFIX, overwrite: true);
            Log.Warning("ServerCacheHandler - the cache index of " + _cachePath + " could not be read and was set aside.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ServerCacheHandler - failed to set aside an unreadable cache index: " + ex.Message);
        }
    }

    /// <summary>
    /// Returns the present listing if there is one, so it can be called freely before adding. The
    /// field is set before UpdateCachedUnderstandingFile is called, since that method reads the
    /// field and would queue nothing while it is null.
    /// </summary>
    public ServerCachedFileListing CreateServerCachedFileListing()
    {
        if (_serverCachedFileListing != null) return _serverCachedFileListing;
        var listing = new ServerCachedFileListing();
        listing.SetServerCacheHandler(this, UpdateCachedUnderstandingFile);
        _serverCachedFileListing = listing;
        UpdateCachedUnderstandingFile();
        return listing;
    }

    public void AddToCachedUnderstanding(CachedFile cachedFile)
    {
        // Creates a listing when the old index was unreadable, so the first file added starts a
        // new index. Removing an entry does not do this, as there would be nothing to remove.
        CreateServerCachedFileListing().AddCachedFile(cachedFile);
    }

    public void RemoveFromCachedUnderstanding(CachedFile cachedFile) => _serverCachedFileListing?.RemoveCachedFile(cachedFile);

    public void AddServerCacheAlias(string alias) => _serverCachedFileListing?.AddServerCacheAlias(alias);
    public bool ServerCacheHasAlias(string alias) => _serverCachedFileListing?.HasAlias(alias) ?? false;

    public List<CachedFile> GetListOfAllCachedFiles() => _serverCachedFileListing?.GetListOfAllCachedFiles() ?? new List<CachedFile>();

    public void GetTotals(ref int fileCount, ref long size)
    {
        if (_serverCachedFileListing == null)
        {
            // Without an index both totals are overwritten with zero, whatever the caller passed
            // in; HasCachedData then gives false.
            fileCount = 0;
            size = 0;
            return;
        }
        _serverCachedFileListing.GetTotals(ref fileCount, ref size);
    }

    public CADFile? GetModelByID(string id) => _serverCachedFileListing?.GetModelByID(id);
    public CachedFile? GetCachedFileByID(CachedFileType kind, string id) => _serverCachedFileListing?.GetCachedFileByID(kind, id);
    public bool GetCachedStatus(CachedFileType kind, string id) => _serverCachedFileListing?.GetCachedStatus(kind, id) ?? false;

    /// <summary>
    /// Entries without a CADFile are left out, so the array can be shorter than the number of
    /// cached model entries.
    /// </summary>
    public CADFile[] GetCachedModels() =>
        _serverCachedFileListing?.GetCachedModels().Where(e => e.CADFile != null).Select(e => e.CADFile!).ToArray() ?? Array.Empty<CADFile>();

    public CADFile[] GetCachedScans() =>
        _serverCachedFileListing?.GetCachedScans().Where(e => e.ScanFile != null).Select(e => e.ScanFile!).ToArray() ?? Array.Empty<CADFile>();

    /// <summary>The user-selectable cached experiences, each pointed at its entry's model.</summary>
    public Experience[] GetCachedExperiences()
    {
        if (_serverCachedFileListing == null) return Array.Empty<Experience>();
        var result = new List<Experience>();
        foreach (var entry in _serverCachedFileListing.GetCachedExperiences(true))
        {
            // Set again on each call, so the experience refers to the model its entry holds now.
            entry.Experience!.AssociatedCADFile = entry.CADFile;
            result.Add(entry.Experience);
        }
        return result.ToArray();
    }

    /// <summary>Deletes everything in the cache folder. Without announcing, no index is written, so the folder stops being a cache at the next start.</summary>
    public void ClearCache(bool announceCacheChanges)
    {
        var writer = _serverCacheWriter;
        Action clear = () =>
        {
            // Drops waiting index texts first; otherwise the background loop would write an index
            // of the deleted files into the emptied folder. DiscardPending takes the gate that
            // RunExclusive already holds, which works because a lock can be entered again by the
            // same thread.
            writer?.DiscardPending();
            if (Directory.Exists(_cachePath))
            {
                foreach (var file in Directory.GetFiles(_cachePath))
                {
                    // Caught per file, so one that is locked does not keep the others from being
                    // deleted.
                    try { File.Delete(file); }
                    catch (Exception ex) { Log.Error("Exception deleting file in cache: " + Log.Describe(ex)); }
                }
                foreach (var folder in Directory.GetDirectories(_cachePath))
                {
                    try { Directory.Delete(folder, true); }
                    catch (Exception ex) { Log.Error("Exception deleting folder in cache: " + Log.Describe(ex)); }
                }
            }
            // With an empty checksum HasCachedModels gives false, even if the model list could not
            // be deleted.
            _checksum = "";
            if (File.Exists(_modelsDataChecksumFile)) File.Delete(_modelsDataChecksumFile);
        };
        if (writer != null) writer.RunExclusive(clear);
        else clear();
        // Comes after the pending texts were dropped, so an index that the listing queues in
        // response is kept and written to the emptied folder.
        _serverCachedFileListing?.ClearCache(announceCacheChanges);
    }

    public void UpdateChecksumValue(string? text)
    {
        // The value in memory is set first and stays valid for this run even if saving fails,
        // which is only logged. Null is stored as empty text.
        _checksum = text ?? "";
        SaveModelDataChecksumStringToFile();
    }

    public void SaveModelDataChecksumStringToFile()
    {
        try
        {
            // Written by way of a temporary file, so a crash cannot leave half a checksum behind.
            ServerCacheFileWriter.WriteAtomically(_modelsDataChecksumFile, _checksum);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("ServerCacheHandler - failed to write the model list checksum: " + ex.Message);
        }
    }

    public string GetModelDataChecksumStringFromFile()
    {
        try
        {
            // A missing or unreadable file gives empty text, which HasCachedModels takes as having
            // no usable model list.
            return File.Exists(_modelsDataChecksumFile) ? File.ReadAllText(_modelsDataChecksumFile) : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    internal void RaiseCachedModelListingChanged() => CachedModelListingChanged?.Invoke();

    /// <summary>
    /// Subscribers run on the calling thread. Output and Miscellaneous have no case here, so
    /// changes to those kinds raise no event.
    /// </summary>
    internal void RaiseListingChanged(CachedFileType kind)
    {
        switch (kind)
        {
            case CachedFileType.Model: CachedModelListingChanged?.Invoke(); break;
            case CachedFileType.Experience: CachedExperienceListingChanged?.Invoke(); break;
            case CachedFileType.Guide: CachedGuideListingChanged?.Invoke(); break;
            case CachedFileType.Panoramic: CachedPanoramicListingChanged?.Invoke(); break;
            case CachedFileType.Scan: CachedScanListingChanged?.Invoke(); break;
        }
    }

    public Guid ServerID
    {
        get
        {
            var listing = _serverCachedFileListing;
            if (listing == null) return Guid.Empty;
            // A Guid is too large to be read in one atomic step, so the lock keeps a reader from
            // seeing half of an id that is being changed.
            lock (listing.SyncRoot) return listing.ServerID;
        }
    }

    public string ServerName => _serverCachedFileListing?.ServerCacheName ?? "";
    public string[] AlternativeServerNames => _serverCachedFileListing?.AlternativeServerCacheNames ?? Array.Empty<string>();
    public string ServerIdentifier => _serverName;
    public string Checksum => _checksum;
    public bool HasIndex => _serverCachedFileListing != null;

    /// <summary>
    /// Goes by the number of entries in the index, not by the files in the folder.
    /// </summary>
    public bool HasCachedData
    {
        get
        {
            int count = 0;
            long size = 0;
            GetTotals(ref count, ref size);
            return count > 0;
        }
    }

    public bool HasCachedGuides => File.Exists(_guidesFile);
    /// <summary>
    /// Needs the checksum as well as the file, while the guides, projects and panoramas checks ask
    /// only whether their file exists.
    /// </summary>
    public bool HasCachedModels => File.Exists(_modelsFile) && _checksum.Length > 0;
    public bool HasCachedProjects => File.Exists(_projectsFile);
    public bool HasCachedPanoramics => File.Exists(_panoramasFile);
    public string CachePath => _cachePath;
    public string PersistentDataPath => _persistentDataPath;
    public string ProjectsFile => _projectsFile;
    public string ModelsFile => _modelsFile;
    public string GuidesFile => _guidesFile;
    public string PanoramasFile => _panoramasFile;
    /// <summary>The progress of the index read while it runs.</summary>
    public ProgressStream? ProgressStream => _progressStream;

    /// <summary>Writes what is still queued for the index and stops the writer.</summary>
    public void Dispose() => _serverCacheWriter?.Dispose();
}
