using Brimvale.Platform;
using XR.External;
using XR.ManageCache;

namespace XR.ModelSelect;

/// <summary>The listing of CAD files, with the outputs of each file kept as model records of their own.</summary>
public sealed class ModelListingManager : SelectableListingManager
{
    private readonly Dictionary<Guid, CADFile> _cadFileDictionary = new();
    private readonly Dictionary<Guid, CADFile> _outputDictionary = new();
    private CADFile[]? _cadFiles;
    private CADFile[] _cachedCADFiles = Array.Empty<CADFile>();
    private List<CADFile> _viewingCADFiles = new();

    public CADFile[]? CADFiles => _cadFiles;

    public override void SetServerCacheHandler(ServerCacheHandler? handler)
    {
        if (_serverCacheHandler != null) _serverCacheHandler.CachedModelListingChanged -= OnCachedModelsListingChanged;
        _serverCacheHandler = handler;
        if (handler == null) return;
        OnCachedModelsListingChanged();
        handler.CachedModelListingChanged += OnCachedModelsListingChanged;
    }

    private void OnCachedModelsListingChanged()
    {
        _cachedCADFiles = _serverCacheHandler?.GetCachedModels() ?? Array.Empty<CADFile>();
        _cachedDataChanged = true;
    }

    /// <summary>Takes the service's list; a repeated model id keeps the first file, a repeated output id the first output.</summary>
    public void SetModelFiles(CADFile[]? files)
    {
        _cadFileDictionary.Clear();
        _outputDictionary.Clear();
        _cadFiles = files;
        if (files != null)
        {
            foreach (var file in files)
            {
                if (file == null) continue;
                if (!_cadFileDictionary.TryAdd(file.Id, file))
                    Log.Warning($"Duplicate model file ID found (ID={file.Id}, A={_cadFileDictionary[file.Id].Name}, B={file.Name}).");
                if (file.Outputs == null) continue;
                foreach (var output in file.Outputs)
                {
                    if (output == null) continue;
                    if (_outputDictionary.TryGetValue(output.Id, out var existing))
                    {
                        Log.Warning($"Duplicate output file ID found (ID={output.Id}, A={existing.Name}, B={output.Name}).");
                        continue;
                    }
                    _outputDictionary[output.Id] = new CADFile(output.Id, output.Name, file.ModifiedDate, file.AssociatedFiles,
                        file.RendererRecommendations, file);
                }
            }
        }
        _dataChanged = true;
        _contentDataSet = files != null;
    }

    public void ClearModelFiles() => SetModelFiles(null);

    public CADFile? GetModelByID(Guid id) =>
        _cadFileDictionary.TryGetValue(id, out var file) ? file : _outputDictionary.TryGetValue(id, out var output) ? output : null;

    protected override void PrepareData(bool usePagedLogicForFolders)
    {
        CADFile[] files;
        if (_filterOptions.CachedOnly)
        {
            ResetCachedProjectsListing();
            files = _cachedCADFiles;
        }
        else
        {
            // Fresh copies of the service tree, so entries from an earlier preparation do not add up.
            SetProjects(_projectFolders);
            files = _cadFiles ?? Array.Empty<CADFile>();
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
                folder = new ProjectFolder { Id = file.FolderId, Name = file.Folder, Description = file.Folder, Type = file.Folder };
                map[file.FolderId] = folder;
                created.Add(folder);
            }
            folder.AddProjectSelectable(file);
        }
        if (created.Count == 0) return;
        if (_filterOptions.CachedOnly) _cachedRootFolders = created.Concat(_cachedRootFolders).ToArray();
        else _rootFolders = created.Concat(_rootFolders).ToArray();
    }

    protected override void OpenProject(ProjectFolder? folder)
    {
        _currentFolder = folder;
        if (folder != null)
        {
            _currentViewingProjectFolders = folder.GetSubFolders().ToList();
            _viewingCADFiles = folder.GetProjectSelectables().OfType<CADFile>().ToList();
        }
        else
        {
            _currentViewingProjectFolders = CurrentRoots.ToList();
            _viewingCADFiles = (_filterOptions.CachedOnly ? _cachedCADFiles : _cadFiles ?? Array.Empty<CADFile>()).ToList();
        }
        ForceFilterListing();
    }

    protected override void FilterListing()
    {
        var files = !_filterOptions.ProjectsListing || _currentFolder != null ? new List<CADFile>(_viewingCADFiles) : new List<CADFile>();
        var folders = GetFilteredProjects();
        if (_filterOptions.ShowOnlyCommonFiles)
        {
            files.RemoveAll(f => !f.IsCommon);
        }
        else if (!_filterOptions.ShowCommonFiles)
        {
            if (_currentFolder == null) files.RemoveAll(f => f.IsCommon);
            else if (IsCommonFolder(_currentFolder)) files.Clear();
        }
        var listing = new List<ModelListingSelectable>();
        if (_filterOptions.ProjectsListing) listing.AddRange(folders);
        foreach (var file in files)
            if (MatchesSearch(file.Name)) listing.Add(file);
        _currentListing = listing.ToArray();
    }

    protected override void SortListing()
    {
        SortProjects();
        _viewingCADFiles.Sort(new CADFileSorter(_filterOptions.SortType));
    }

    /// <summary>Replaces the first equal file by the updated record and reopens the folder it is in.</summary>
    public void UpdateIndividualCADFile(CADFile updated)
    {
        if (_cadFiles == null) return;
        int index = Array.FindIndex(_cadFiles, f => f.Equals(updated));
        if (index < 0)
        {
            OpenProject(null);
            return;
        }
        var old = _cadFiles[index];
        _cadFiles[index] = updated;
        _cadFileDictionary[updated.Id] = updated;
        Log.Warning("Found matching CADFile to overwrite with new information");
        if (_projectFolderDictionary.TryGetValue(updated.FolderId, out var folder))
        {
            folder.UpdateProjectSelectable(old, updated);
            OpenProject(_currentFolder != null && _projectFolderDictionary.TryGetValue(_currentFolder.Id, out var open) ? open : null);
        }
        else
        {
            OpenProject(null);
        }
    }

    public override void ClearData()
    {
        base.ClearData();
        ClearModelFiles();
        _contentDataSet = false;
        _viewingCADFiles.Clear();
    }
}
