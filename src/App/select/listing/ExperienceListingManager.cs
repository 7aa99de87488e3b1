using Brimvale.Platform;
using XR.External;
using XR.ManageCache;

namespace XR.ModelSelect;

using Experience = XR.External.Experience;

/// <summary>
/// The listing of the experiences of the CAD files: each user-selectable experience of a file is listed in the
/// file's folder (or its own, when it names one), filtered by the "Common" rules of its file and by its name.
/// </summary>
public sealed class ExperienceListingManager : SelectableListingManager
{
    private readonly Dictionary<Guid, List<CADFile>> _projectFolderCADFiles = new();
    private CADFile[]? _modelFiles;
    private Experience[] _experienceFiles = Array.Empty<Experience>();
    private Experience[] _cachedExperienceFiles = Array.Empty<Experience>();
    private List<Experience> _currentViewingExperienceFiles = new();

    public CADFile[]? ModelFiles => _modelFiles;

    public override void SetServerCacheHandler(ServerCacheHandler? handler)
    {
        if (_serverCacheHandler != null) _serverCacheHandler.CachedExperienceListingChanged -= OnCachedExperienceListingChanged;
        _serverCacheHandler = handler;
        if (handler == null) return;
        OnCachedExperienceListingChanged();
        handler.CachedExperienceListingChanged += OnCachedExperienceListingChanged;
    }

    private void OnCachedExperienceListingChanged()
    {
        _cachedExperienceFiles = _serverCacheHandler?.GetCachedExperiences() ?? Array.Empty<Experience>();
        _cachedDataChanged = true;
    }

    public override void SetProjects(ProjectFolder[]? folders)
    {
        _projectFolderCADFiles.Clear();
        base.SetProjects(folders);
    }

    public void SetModelFiles(CADFile[]? files)
    {
        _modelFiles = files;
        _dataChanged = true;
        _modelDataSet = files != null;
    }

    public void ClearModelFiles() => SetModelFiles(null);

    public void SetCachedExperienceFiles(Experience[]? experiences)
    {
        _cachedExperienceFiles = experiences ?? Array.Empty<Experience>();
        _cachedDataChanged = true;
    }

    /// <summary>The user-selectable experiences of the files in file order, each pointed at its file and the file's folder.</summary>
    private static Experience[] ReadExperiences(IEnumerable<CADFile> files)
    {
        var result = new List<Experience>();
        foreach (var file in files)
        {
            foreach (var experience in AdditionalFileHelper.GetUserSelectableExperiences(file.Experiences))
            {
                experience.AssociatedCADFile = file;
                experience.FolderId = file.FolderId;
                result.Add(experience);
            }
        }
        return result.ToArray();
    }

    protected override void PrepareData(bool usePagedLogicForFolders)
    {
        _projectFolderCADFiles.Clear();
        Experience[] experiences;
        if (_filterOptions.CachedOnly)
        {
            ResetCachedProjectsListing();
            experiences = _cachedExperienceFiles;
        }
        else
        {
            ResetProjectsListing();
            _experienceFiles = ReadExperiences(_modelFiles ?? Array.Empty<CADFile>());
            experiences = _experienceFiles;
        }
        AssignExperiences(experiences);
        SanitizeProjectFolders(ModelListingSelectableType.Experience, usePagedLogicForFolders);
        RefreshProjectFoldersCounts();
        OpenProject(GetCurrentProjectInCurrentListing());
    }

    /// <summary>
    /// Each experience goes into the folder of its own folder id, or its file's when it names none; an unknown id
    /// gets a new folder named after the file's folder text, placed before the roots. The folder also keeps the file.
    /// </summary>
    private void AssignExperiences(Experience[] experiences)
    {
        var map = CurrentMap;
        var created = new List<ProjectFolder>();
        foreach (var experience in experiences)
        {
            var file = experience.AssociatedCADFile;
            Guid folderId = experience.FolderId != Guid.Empty ? experience.FolderId : file?.FolderId ?? Guid.Empty;
            if (!map.TryGetValue(folderId, out var folder))
            {
                folder = ProjectFolder.NamedAfterFileFolder(folderId, file?.Folder);
                map[folderId] = folder;
                created.Add(folder);
            }
            // A file with several experiences is kept in the folder's list once.
            if (file != null)
            {
                if (!_projectFolderCADFiles.TryGetValue(folderId, out var list)) _projectFolderCADFiles[folderId] = list = new List<CADFile>();
                if (!list.Contains(file)) list.Add(file);
            }
            folder.AddProjectSelectable(experience);
        }
        PrependRoots(created);
    }

    protected override void OpenProject(ProjectFolder? folder)
    {
        _currentFolder = folder;
        if (folder != null)
        {
            _currentViewingProjectFolders = folder.GetSubFolders().ToList();
            _currentViewingExperienceFiles = folder.GetProjectSelectables().OfType<Experience>().ToList();
        }
        else
        {
            _currentViewingProjectFolders = CurrentRoots.ToList();
            _currentViewingExperienceFiles = (_filterOptions.CachedOnly ? _cachedExperienceFiles : _experienceFiles).ToList();
        }
        ForceFilterListing();
    }

    private static bool IsCommon(Experience experience) => experience.AssociatedCADFile?.IsCommon == true;

    protected override void FilterListing() => FilterEntries(_currentViewingExperienceFiles, IsCommon, e => e.Name);

    protected override void SortListing()
    {
        SortProjects();
        _currentViewingExperienceFiles.Sort(new ExperienceSorter(_filterOptions.SortType));
    }

    /// <summary>
    /// Puts the updated record in place of the equal file; in its folder the file's experiences are read again
    /// from the folder's files, then all experiences are read again and the open folder is reopened.
    /// </summary>
    public void UpdateIndividualCADFile(CADFile updated)
    {
        if (_modelFiles == null) return;
        int index = Array.FindIndex(_modelFiles, f => f.Equals(updated));
        if (index >= 0) _modelFiles[index] = updated;
        if (!_dataChanged && _projectFolderDictionary.TryGetValue(updated.FolderId, out var folder) &&
            _projectFolderCADFiles.TryGetValue(updated.FolderId, out var files))
        {
            int inFolder = files.FindIndex(f => f.Id == updated.Id);
            if (inFolder >= 0) files[inFolder] = updated;
            folder.SetProjectSelectables(ReadExperiences(files).Cast<ModelListingSelectable>().ToArray());
            var top = folder;
            while (top.ParentFolder != null) top = top.ParentFolder;
            top.RefreshChildCounts();
        }
        _experienceFiles = ReadExperiences(_modelFiles);
        OpenProject(_currentFolder != null && _projectFolderDictionary.TryGetValue(_currentFolder.Id, out var open) ? open : null);
    }

    public override void ClearData()
    {
        base.ClearData();
        _projectFolderDictionary.Clear();
        _projectFolderCADFiles.Clear();
        _currentViewingExperienceFiles.Clear();
        _modelFiles = null;
        _experienceFiles = Array.Empty<Experience>();
        _modelDataSet = false;
    }
}
