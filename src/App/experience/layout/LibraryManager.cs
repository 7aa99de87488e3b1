using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace Exp.Layout;

/// <summary>
/// Sorts the component listing's models into libraries (models carrying the library property) and scenery, for
/// the service's listing and for the device cache's listing, builds the scenery view's folders and resolves the
/// model ids of a layout to their records. The one registered manager is handed to the component listing, which
/// fills it.
/// </summary>
public sealed class LibraryManager : Component
{
    public const string PROPERTY_LIB = ":Lib_Component";
    public const string FOLDER_LIBRARY_TYPE = "Library";

    private readonly Dictionary<Guid, CADFile> _components = new();
    private readonly Dictionary<Guid, CADFile> _cachedComponents = new();
    private readonly List<CADFile> _sceneryFiles = new();
    private readonly List<CADFile> _cachedSceneryFiles = new();
    private readonly Dictionary<string, ProjectFolder> _libraryProjectFolderDictionary = new();
    private readonly Dictionary<string, ProjectFolder> _cachedLibraryProjectFolderDictionary = new();
    private readonly Dictionary<Guid, ProjectFolder> _sceneryProjectFolderDictionary = new();
    private readonly Dictionary<Guid, ProjectFolder> _cachedSceneryProjectFolderDictionary = new();
    private ProjectFolder[] _rootSceneryFolders = Array.Empty<ProjectFolder>();
    private ProjectFolder[] _cachedRootSceneryFolders = Array.Empty<ProjectFolder>();
    private CADFile[] _filteredSceneryFiles = Array.Empty<CADFile>();
    private CADFile[] _filteredCachedSceneryFiles = Array.Empty<CADFile>();
    private bool _libraryDataSet;
    private bool _cachedLibraryDataSet;
    private readonly bool _isPagedMode = false;
    private ProjectFolder[] _pagedModeLibraryFolders = Array.Empty<ProjectFolder>();
    private bool _hasInitialised;

    /// <summary>The registered library manager while it lives.</summary>
    public static LibraryManager? Instance => Services.Find<LibraryManager>();

    public bool IsPagedMode => _isPagedMode;
    public bool HasInitialised => _hasInitialised;

    /// <summary>
    /// Once (when the scene that holds it is built, and again from the layout experience, which then does
    /// nothing): registers this manager and hands it to the selection's listing, which fills it at once (a library
    /// made where no selection has listed anything stays empty), unless a live one is registered already, in which
    /// case this one removes itself.
    /// </summary>
    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        if (Instance != null && !ReferenceEquals(Instance, this))
        {
            Destroy(this);
            return;
        }
        Services.Register(this);
        Services.Find<ILibraryListing>()?.SetLibraryManager(this);
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
    }

    /// <summary>Whether the service's listing has the file among its scenery (models without the library property).</summary>
    public bool IsSceneryFile(CADFile? file) => file != null && _sceneryFiles.Any(f => f.Equals(file));

    /// <summary>
    /// The record of a layout's model: from the service's listing, else fresh from the service; none for the empty
    /// id or when the service has none (logged). Runs as a background task; the records fetched are not kept.
    /// </summary>
    public async Task<CADFile?> GetCADFileFromGUIDAsync(Guid modelId)
    {
        if (_components.TryGetValue(modelId, out var known)) return known;
        if (modelId == Guid.Empty) return null;
        var client = WebClientManager.Instance;
        var result = client == null ? null : await client.GetCADFileAsync(modelId, true, true).ConfigureAwait(false);
        if (result != null && string.IsNullOrEmpty(result.Error)) return result.CADFile;
        return Missing(modelId);
    }

    /// <summary>
    /// The same lookup, blocking. With the web client disabled it looks only in the cache's listing and logs a
    /// missing id.
    /// </summary>
    public CADFile? GetCADFileFromGUID(Guid modelId)
    {
        var client = WebClientManager.Instance;
        if (client?.IsEnabled == true)
        {
            if (_components.TryGetValue(modelId, out var known)) return known;
            if (modelId == Guid.Empty) return null;
            var record = client.GetCADFile(modelId, true, true, out string error);
            return string.IsNullOrEmpty(error) ? record : Missing(modelId);
        }
        if (_cachedComponents.TryGetValue(modelId, out var cached)) return cached;
        Log.Warning("Missing component in cache: " + modelId);
        return null;
    }

    private static CADFile? Missing(Guid modelId)
    {
        Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to obtain CADFile with GUID = {0} from KRS", modelId));
        Log.Warning("Missing component: " + modelId);
        return null;
    }


    /// <summary>Whether the set that matches the web client's state (the service's, or the cache's offline) has been filled.</summary>
    public bool LibraryDataSet => WebClientManager.Instance?.IsEnabled == true ? _libraryDataSet : _cachedLibraryDataSet;

    public void Refresh(CADFile[]? modelFiles)
    {
        Fill(modelFiles, _components, _sceneryFiles, _libraryProjectFolderDictionary);
        _libraryDataSet = true;
    }

    public void RefreshCache(CADFile[]? cachedModelFiles)
    {
        Fill(cachedModelFiles, _cachedComponents, _cachedSceneryFiles, _cachedLibraryProjectFolderDictionary);
        _cachedLibraryDataSet = true;
    }

    private static void Fill(CADFile[]? files, Dictionary<Guid, CADFile> components, List<CADFile> scenery, Dictionary<string, ProjectFolder> libraries)
    {
        libraries.Clear();
        scenery.Clear();
        if (files != null)
        {
            foreach (var file in files)
            {
                if (file == null) continue;
                string lib = file.GetProperty(PROPERTY_LIB);
                if (string.IsNullOrEmpty(lib))
                {
                    scenery.Add(file);
                }
                else
                {
                    if (!libraries.TryGetValue(lib, out var folder))
                        libraries[lib] = folder = new ProjectFolder { Name = lib, Type = FOLDER_LIBRARY_TYPE };
                    folder.AddProjectSelectable(file);
                }
                if (!components.TryAdd(file.Id, file))
                    Log.Warning($"Duplicate file name (Name={file.Name}, ID={file.Id})");
            }
        }
        foreach (var folder in libraries.Values)
            if (folder.ParentFolder == null) folder.RefreshChildCounts();
    }

    /// <summary>The library folders from the service's category list, for the page-by-page listing.</summary>
    public void ObtainComponentLibrariesFromWeb()
    {
        var categories = WebClientManager.Instance?.GetLibraryComponentCategories() ?? new List<LibraryComponentCategory>();
        var folders = categories.Select(c => c.ToProjectFolder()).ToList();
        bool paged = PreferenceManager.Instance.UsePagedModelListing;
        for (int i = folders.Count - 1; i >= 0; i--)
            if (folders[i].SanitizeProjectFolder(ModelListingSelectableType.CADFile, paged)) folders.RemoveAt(i);
        _pagedModeLibraryFolders = folders.ToArray();
        _libraryDataSet = true;
    }

    public ProjectFolder[] GetLibraryProjectFolders(bool usingCachedOnlyView) =>
        (usingCachedOnlyView ? _cachedLibraryProjectFolderDictionary : _libraryProjectFolderDictionary).Values.ToArray();

    /// <summary>Rebuilds the scenery view of the chosen set; the folder matching the given one (with entries), or none.</summary>
    public ProjectFolder? FilterSceneryFiles(ProjectFolder[]? projectFolders, bool usingCachedOnly, ProjectFolder? currentProject)
    {
        var map = usingCachedOnly ? _cachedSceneryProjectFolderDictionary : _sceneryProjectFolderDictionary;
        var clones = (projectFolders ?? Array.Empty<ProjectFolder>()).Where(f => f != null).Select(f => f.Clone()).ToList();
        map.Clear();
        var placed = BaseComponentManager.Instance?.LoadedSceneryFiles() ?? Array.Empty<CADFile>();
        var filtered = (usingCachedOnly ? _cachedSceneryFiles : _sceneryFiles)
            .Where(file => !placed.Any(file.Equals)).ToArray();
        foreach (var clone in clones) map.TryAdd(clone.Id, clone);
        var roots = new List<ProjectFolder>();
        foreach (var clone in clones)
        {
            if (!ReferenceEquals(map[clone.Id], clone)) continue;
            if (clone.ParentId != Guid.Empty && map.TryGetValue(clone.ParentId, out var parent) && !ReferenceEquals(parent, clone))
            {
                parent.AddSubFolder(clone);
                clone.SetParentFolder(parent);
            }
            else
            {
                roots.Add(clone);
            }
        }
        var created = new List<ProjectFolder>();
        foreach (var file in filtered)
        {
            if (!map.TryGetValue(file.FolderId, out var folder))
            {
                folder = ProjectFolder.NamedAfterFileFolder(file.FolderId, file.Folder);
                map[file.FolderId] = folder;
                created.Add(folder);
            }
            folder.AddProjectSelectable(file);
        }
        roots.InsertRange(0, created);
        bool paged = !usingCachedOnly && PreferenceManager.Instance.UsePagedModelListing;
        for (int i = roots.Count - 1; i >= 0; i--)
            if (roots[i].SanitizeProjectFolder(ModelListingSelectableType.CADFile, paged)) roots.RemoveAt(i);
        foreach (var root in roots)
            if (root.ParentFolder == null) root.RefreshChildCounts();
        if (usingCachedOnly)
        {
            _cachedRootSceneryFolders = roots.ToArray();
            _filteredCachedSceneryFiles = filtered;
        }
        else
        {
            _rootSceneryFolders = roots.ToArray();
            _filteredSceneryFiles = filtered;
        }
        if (currentProject == null) return null;
        return map.TryGetValue(currentProject.Id, out var match) && match.SelectableCount > 0 ? match : null;
    }

    public CADFile[] GetFilteredSceneryFiles(bool usingCachedOnlyView) => usingCachedOnlyView ? _filteredCachedSceneryFiles : _filteredSceneryFiles;

    public ProjectFolder[] GetRootSceneryFolders(bool usingCachedOnlyView) => usingCachedOnlyView ? _cachedRootSceneryFolders : _rootSceneryFolders;
}
