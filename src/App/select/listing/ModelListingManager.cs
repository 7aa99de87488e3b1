/*
 * Feeds the CAD file screen from two lists, the service's and the device cache's; the CachedOnly
 * filter option chooses between them. The setters store a list and raise a changed flag.
 * PrepareData then rebuilds the folder tree from the chosen list, puts the files into their
 * folders and opens a folder, which fills the viewing lists that filtering and sorting work on.
 * Lookups by id use the service's list, so a file known just from the device cache is not found by
 * them.
 */
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;

namespace XR.ModelSelect;

/// <summary>The listing of CAD files, with the outputs of each file kept as model records of their own.</summary>
public sealed class ModelListingManager : SelectableListingManager
{
    private readonly Dictionary<Guid, CADFile> _modelFileDictionary = new();
    /// <summary>
    /// Filled by SetModelFiles with records built there. They are not part of _modelFiles, so an
    /// output can be found by id but has no entry of its own in the listing.
    /// </summary>
    private readonly Dictionary<Guid, CADFile> _outputModelFileDictionary = new();
    /// <summary>
    /// The caller's array, not a copy: ListingManager hands the same one to the other listings, and
    /// UpdateIndividualCADFile writes into it. Null means no list was delivered, while an empty
    /// array counts as a delivered list.
    /// </summary>
    private CADFile[]? _modelFiles;
    private CADFile[] _cachedModelFiles = Array.Empty<CADFile>();
    private List<CADFile> _currentViewingModelFiles = new();

    public CADFile[]? ModelFiles => _modelFiles;

    /// <summary>
    /// The old handler is unsubscribed first, so setting a handler twice leaves one subscription. A
    /// null handler ends the updates but keeps the last cached list.
    /// </summary>
    public override void SetServerCacheHandler(ServerCacheHandler? handler)
    {
        if (_serverCacheHandler != null) _serverCacheHandler.CachedModelListingChanged -= OnCachedModelsListingChanged;
        _serverCacheHandler = handler;
        if (handler == null) return;
        // The event reports later changes, so the files already in the cache are read here once.
        OnCachedModelsListingChanged();
        handler.CachedModelListingChanged += OnCachedModelsListingChanged;
    }

    private void OnCachedModelsListingChanged() => SetCachedModelFiles(_serverCacheHandler?.GetCachedModels());

    /// <summary>The CAD files the device cache holds; the cache data changed.</summary>
    public void SetCachedModelFiles(CADFile[]? files)
    {
        _cachedModelFiles = files ?? Array.Empty<CADFile>();
        _cachedDataChanged = true;
    }

    /// <summary>Takes the service's list; a repeated model id keeps the first file, a repeated output id the first output.</summary>
    public void SetModelFiles(CADFile[]? files)
    {
        _modelFileDictionary.Clear();
        _outputModelFileDictionary.Clear();
        _modelFiles = files;
        if (files != null)
        {
            foreach (var file in files)
            {
                if (file == null) continue;
                // A repeated id is refused by the dictionary alone: the second file stays in
                // _modelFiles and is still listed, and its outputs are still registered below.
                if (!_modelFileDictionary.TryAdd(file.Id, file))
                    Log.Warning($"Duplicate model file ID found (ID={file.Id}, A={_modelFileDictionary[file.Id].Name}, B={file.Name}).");
                if (file.Outputs == null) continue;
                foreach (var output in file.Outputs)
                {
                    if (output == null) continue;
                    if (_outputModelFileDictionary.TryGetValue(output.Id, out var existing))
                    {
                        Log.Warning($"Duplicate output file ID found (ID={output.Id}, A={existing.Name}, B={output.Name}).");
                        continue;
                    }
                    // An output has no date, associated files or renderer recommendations of its
                    // own here; it takes them from its file, which is passed along as well.
                    _outputModelFileDictionary[output.Id] = new CADFile(output.Id, output.Name, file.ModifiedDate, file.AssociatedFiles,
                        file.RendererRecommendations, file);
                }
            }
        }
        _dataChanged = true;
        _modelDataSet = files != null;
    }

    public void ClearModelFiles() => SetModelFiles(null);

    /// <summary>
    /// Models are tried before outputs, so a model wins if both share an id.
    /// </summary>
    public CADFile? GetModelByID(Guid id) =>
        _modelFileDictionary.TryGetValue(id, out var file) ? file : _outputModelFileDictionary.TryGetValue(id, out var output) ? output : null;

    /// <summary>
    /// The order matters: the reset gives an unfilled tree, the files must be in it before folders
    /// are sanitised and counted, and opening comes last because it copies the folder's contents.
    /// </summary>
    protected override void PrepareData(bool usePagedLogicForFolders)
    {
        CADFile[] files;
        if (_filterOptions.CachedOnly)
        {
            ResetCachedProjectsListing();
            files = _cachedModelFiles;
        }
        else
        {
            ResetProjectsListing();
            files = _modelFiles ?? Array.Empty<CADFile>();
        }
        AssignCADFiles(files);
        SanitizeProjectFolders(ModelListingSelectableType.CADFile, usePagedLogicForFolders);
        RefreshProjectFoldersCounts();
        OpenProject(GetCurrentProjectInCurrentListing());
    }

    /// <summary>Each file goes into the folder of its folder id; an unknown id gets a new folder named after the file's folder text, placed before the roots.</summary>
    private void AssignCADFiles(CADFile[] files)
    {
        var map = CurrentMap;
        var created = new List<ProjectFolder>();
        foreach (var file in files)
        {
            if (!map.TryGetValue(file.FolderId, out var folder))
            {
                folder = ProjectFolder.NamedAfterFileFolder(file.FolderId, file.Folder);
                // Entered in the map at once, so that later files with the same unknown id join
                // this folder: three such files create one folder, not three.
                map[file.FolderId] = folder;
                created.Add(folder);
            }
            folder.AddProjectSelectable(file);
        }
        PrependRoots(created);
    }

    /// <summary>
    /// Null opens the root view, which lists the whole source, including files that also sit in
    /// folders; an open folder shows what it holds itself.
    /// </summary>
    protected override void OpenProject(ProjectFolder? folder)
    {
        _currentFolder = folder;
        if (folder != null)
        {
            _currentViewingProjectFolders = folder.GetSubFolders().ToList();
            _currentViewingModelFiles = folder.GetProjectSelectables().OfType<CADFile>().ToList();
        }
        else
        {
            _currentViewingProjectFolders = CurrentRoots.ToList();
            // The copy keeps SortListing, which sorts in place, from reordering the source array.
            _currentViewingModelFiles = (_filterOptions.CachedOnly ? _cachedModelFiles : _modelFiles ?? Array.Empty<CADFile>()).ToList();
        }
        ForceFilterListing();
    }

    protected override void FilterListing() => FilterEntries(_currentViewingModelFiles, f => f.IsCommon, f => f.Name);

    protected override void SortListing()
    {
        SortProjects();
        _currentViewingModelFiles.Sort(new CADFileSorter(_filterOptions.SortType));
    }

    /// <summary>Replaces the first equal file by the updated record and reopens the folder it is in.</summary>
    public void UpdateIndividualCADFile(CADFile updated)
    {
        if (_modelFiles == null) return;
        int index = Array.FindIndex(_modelFiles, f => f.Equals(updated));
        if (index < 0)
        {
            OpenProject(null);
            return;
        }
        var old = _modelFiles[index];
        _modelFiles[index] = updated;
        _modelFileDictionary[updated.Id] = updated;
        Log.Warning("Found matching CADFile to overwrite with new information");
        // While a data change is pending the folder tree is older than the list, so it is not
        // patched and the root view is opened instead.
        if (!_dataChanged && _projectFolderDictionary.TryGetValue(updated.FolderId, out var folder))
        {
            folder.UpdateProjectSelectable(old, updated);
            // Reopens the folder on view, not the updated file's, looked up by id; if it is no
            // longer known the root opens. Reopening is what brings the new record into the
            // viewing list.
            OpenProject(_currentFolder != null && _projectFolderDictionary.TryGetValue(_currentFolder.Id, out var open) ? open : null);
        }
        else
        {
            OpenProject(null);
        }
    }

    /// <summary>
    /// Drops the service's files; the device cache's list stays until its handler reports a change.
    /// </summary>
    public override void ClearData()
    {
        base.ClearData();
        ClearModelFiles();
        _currentViewingModelFiles.Clear();
    }
}
