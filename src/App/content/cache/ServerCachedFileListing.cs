using System.Net;
using System.Xml.Serialization;
using XR.External;
using static XR.ManageCache.CachedFile;

namespace XR.ManageCache;

/// <summary>
/// The index of one server cache in memory: the server's id, the host names it was reached by, and the list of
/// entries with one lookup table per kind. Every change and query holds the index's lock, because the main thread
/// and transferring workers share it.
/// </summary>
[XmlRoot("ServerCachedFiles")]
public class ServerCachedFileListing
{
    public Guid ServerID;
    [XmlArray("KnownAliases"), XmlArrayItem("Alias")]
    public List<string>? KnownAliases;
    [XmlArray("ArrayOfCachedFiles"), XmlArrayItem("CachedFile")]
    public List<CachedFile>? CachedFiles;

    private readonly object _lock = new();
    private readonly Dictionary<CachedFileType, Dictionary<string, CachedFile>> _tables = new();
    private ServerCacheHandler? _serverCacheHandler;
    private Action? _onCachedFileListingChanged;
    private string _serverCacheName = "";
    private bool _serverCacheNameIsIPFormat;
    private readonly List<string> _alternativeCacheNames = new();

    public ServerCachedFileListing()
    {
        foreach (CachedFileType kind in Enum.GetValues<CachedFileType>()) _tables[kind] = new Dictionary<string, CachedFile>(StringComparer.Ordinal);
    }

    /// <summary>The lock that guards the index; the handler holds it while it serialises the index.</summary>
    [XmlIgnore] public object SyncRoot => _lock;

    [XmlIgnore] public string ServerCacheName { get { lock (_lock) return _serverCacheName; } }
    [XmlIgnore] public string[] AlternativeServerCacheNames { get { lock (_lock) return _alternativeCacheNames.ToArray(); } }

    public void SetServerCacheHandler(ServerCacheHandler? handler, Action? onCachedFileListingChanged)
    {
        lock (_lock)
        {
            _serverCacheHandler = handler;
            _onCachedFileListingChanged = onCachedFileListingChanged;
            _serverCacheName = "";
            _serverCacheNameIsIPFormat = false;
            _alternativeCacheNames.Clear();
            if (KnownAliases != null)
                foreach (var alias in KnownAliases) CheckServerNameSuitability(alias);
            else
                KnownAliases = new List<string>();
            if (CachedFiles == null)
            {
                CachedFiles = new List<CachedFile>();
                return;
            }
            CachedFiles.RemoveAll(entry => entry == null);
            EstablishDataLists();
        }
        SanitizeCachedListing();
    }

    public void AddServerCacheAlias(string alias)
    {
        if (string.IsNullOrEmpty(alias)) return;
        lock (_lock)
        {
            KnownAliases ??= new List<string>();
            if (KnownAliases.Contains(alias, StringComparer.Ordinal)) return;
            KnownAliases.Add(alias);
            CheckServerNameSuitability(alias);
        }
        _onCachedFileListingChanged?.Invoke();
    }

    public bool HasAlias(string alias)
    {
        lock (_lock) return KnownAliases != null && KnownAliases.Contains(alias, StringComparer.Ordinal);
    }

    /// <summary>Adds an entry, or replaces the entry of the same kind and key in place (then without a listing event).</summary>
    public void AddCachedFile(CachedFile cachedFile)
    {
        ArgumentNullException.ThrowIfNull(cachedFile);
        bool raise = false;
        lock (_lock)
        {
            CachedFiles ??= new List<CachedFile>();
            var table = _tables[cachedFile.FileType];
            string key = cachedFile.Guid;
            if (table.ContainsKey(key))
            {
                table[key] = cachedFile;
                UpdateInList(cachedFile);
            }
            else
            {
                CachedFiles.Add(cachedFile);
                table[key] = cachedFile;
                raise = true;
            }
        }
        if (raise) RaiseListingChanged(cachedFile.FileType);
        _onCachedFileListingChanged?.Invoke();
    }

    private void UpdateInList(CachedFile cachedFile)
    {
        for (int i = 0; i < CachedFiles!.Count; i++)
        {
            if (CachedFiles[i].FileType == cachedFile.FileType && CachedFiles[i].Guid == cachedFile.Guid)
            {
                CachedFiles[i] = cachedFile;
                return;
            }
        }
        CachedFiles.Add(cachedFile);
    }

    public void RemoveCachedFile(CachedFile cachedFile)
    {
        lock (_lock)
        {
            if (CachedFiles == null) return;
        }
        RemoveFromList(cachedFile);
        _onCachedFileListingChanged?.Invoke();
    }

    /// <summary>Removes that entry object, its key from its kind's table, and raises its kind's listing event.</summary>
    public void RemoveFromList(CachedFile cachedFile)
    {
        if (cachedFile == null) return;
        lock (_lock)
        {
            if (CachedFiles == null) return;
            CachedFiles.Remove(cachedFile);
            var table = _tables[cachedFile.FileType];
            if (table.TryGetValue(cachedFile.Guid, out var held) && ReferenceEquals(held, cachedFile)) table.Remove(cachedFile.Guid);
        }
        RaiseListingChanged(cachedFile.FileType);
    }

    public CADFile? GetModelByID(string id) => (GetCachedFileByID(CachedFileType.Model, id) as ModelCachedFile)?.CADFile;

    public CachedFile? GetCachedFileByID(CachedFileType kind, string id)
    {
        if (id == null) return null;
        lock (_lock) return _tables[kind].TryGetValue(id, out var entry) ? entry : null;
    }

    public bool GetCachedStatus(CachedFileType kind, string id)
    {
        if (id == null) return false;
        lock (_lock) return _tables[kind].ContainsKey(id);
    }

    private List<T> EntriesOf<T>(CachedFileType kind) where T : CachedFile
    {
        lock (_lock) return CachedFiles == null ? new List<T>() : CachedFiles.Where(e => e.FileType == kind).OfType<T>().ToList();
    }

    public List<ModelCachedFile> GetCachedModels() => EntriesOf<ModelCachedFile>(CachedFileType.Model);
    public List<GuideCachedFile> GetCachedGuides() => EntriesOf<GuideCachedFile>(CachedFileType.Guide);
    public List<PanoramicCachedFile> GetCachedPanoramics() => EntriesOf<PanoramicCachedFile>(CachedFileType.Panoramic);
    public List<ScanCachedFile> GetCachedScans() => EntriesOf<ScanCachedFile>(CachedFileType.Scan);

    public List<ExperienceCachedFile> GetCachedExperiences(bool onlySelectableExperiences)
    {
        var all = EntriesOf<ExperienceCachedFile>(CachedFileType.Experience);
        return onlySelectableExperiences ? all.Where(e => e.Experience != null && e.Experience.IsUserSelectable()).ToList() : all;
    }

    /// <summary>Drops entries whose files are gone, then a copy of the list that callers may sort and walk freely.</summary>
    public List<CachedFile> GetListOfAllCachedFiles()
    {
        SanitizeCachedListing();
        lock (_lock) return CachedFiles == null ? new List<CachedFile>() : new List<CachedFile>(CachedFiles);
    }

    /// <summary>The number of entries and their total size in KB, rounded up.</summary>
    public void GetTotals(ref int fileCount, ref long size)
    {
        lock (_lock)
        {
            if (CachedFiles == null)
            {
                fileCount = 0;
                size = 0;
                return;
            }
            fileCount = CachedFiles.Count;
            long bytes = 0;
            foreach (var entry in CachedFiles) bytes += entry.FileSize;
            size = (long)Math.Ceiling(bytes / 1024.0);
        }
    }

    public bool CachedFileExits(string? path) => !string.IsNullOrEmpty(path) && File.Exists(path);

    /// <summary>Empties the list and the tables; with announcing, raises the listing events of the kinds that had entries and writes the index.</summary>
    public void ClearCache(bool announceCacheChanges)
    {
        HashSet<CachedFileType> kinds;
        lock (_lock)
        {
            kinds = CachedFiles == null ? new HashSet<CachedFileType>() : CachedFiles.Select(e => e.FileType).ToHashSet();
            CachedFiles?.Clear();
            foreach (var table in _tables.Values) table.Clear();
        }
        if (!announceCacheChanges) return;
        var handler = _serverCacheHandler;
        if (handler != null)
        {
            if (kinds.Contains(CachedFileType.Model) || kinds.Contains(CachedFileType.Output)) handler.RaiseCachedModelListingChanged();
            if (kinds.Contains(CachedFileType.Experience)) handler.RaiseListingChanged(CachedFileType.Experience);
            if (kinds.Contains(CachedFileType.Guide)) handler.RaiseListingChanged(CachedFileType.Guide);
            if (kinds.Contains(CachedFileType.Panoramic)) handler.RaiseListingChanged(CachedFileType.Panoramic);
            if (kinds.Contains(CachedFileType.Scan)) handler.RaiseListingChanged(CachedFileType.Scan);
        }
        _onCachedFileListingChanged?.Invoke();
    }

    /// <summary>Rewrites every entry's path from the old cache folder to the new one and rebuilds the tables.</summary>
    public void AlterCachedFilesCachePaths(string oldPath, string newPath)
    {
        lock (_lock)
        {
            if (CachedFiles == null) return;
            foreach (var entry in CachedFiles)
                if (entry.FilePath != null) entry.FilePath = entry.FilePath.Replace(oldPath, newPath, StringComparison.Ordinal);
            EstablishDataLists();
        }
    }

    /// <summary>
    /// Walks the list from the last entry to the first and drops every entry whose file no longer exists, or lies
    /// outside the cache folder; writes the index when something was dropped.
    /// </summary>
    public void SanitizeCachedListing()
    {
        List<CachedFile> dropped = new();
        lock (_lock)
        {
            if (CachedFiles == null) return;
            string? folder = _serverCacheHandler?.CachePath;
            for (int i = CachedFiles.Count - 1; i >= 0; i--)
            {
                var entry = CachedFiles[i];
                bool inside = folder == null || CachePaths.IsInsideFolder(folder, entry.FilePath);
                if (inside && CachedFileExits(entry.FilePath)) continue;
                dropped.Add(entry);
            }
        }
        if (dropped.Count == 0) return;
        foreach (var entry in dropped) RemoveFromList(entry);
        _onCachedFileListingChanged?.Invoke();
    }

    /// <summary>The first host name learnt is the display name; IP addresses give way to a host name; all others are alternatives.</summary>
    public void CheckServerNameSuitability(string name)
    {
        if (name == null) return;
        lock (_lock)
        {
            bool isIP = IPAddress.TryParse(name, out _);
            if (_serverCacheName.Length == 0)
            {
                _serverCacheName = name;
                _serverCacheNameIsIPFormat = isIP;
            }
            else if (isIP || !_serverCacheNameIsIPFormat)
            {
                _alternativeCacheNames.Add(name);
            }
            else
            {
                _alternativeCacheNames.Add(_serverCacheName);
                _serverCacheName = name;
                _serverCacheNameIsIPFormat = false;
            }
        }
    }

    private void EstablishDataLists()
    {
        foreach (var table in _tables.Values) table.Clear();
        if (CachedFiles == null) return;
        foreach (var entry in CachedFiles) _tables[entry.FileType][entry.Guid] = entry;
    }

    private void RaiseListingChanged(CachedFileType kind) => _serverCacheHandler?.RaiseListingChanged(kind);
}
