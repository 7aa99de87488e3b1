using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// One cell of the experience grid: an experience with its name, date, model name and thumbnail, its cached state
/// with a toggle that downloads it into the device cache or removes it, and the progress of that download; or a
/// project folder with its name and the count of its experiences.
/// </summary>
public class BaseExperienceButton : Component
{
    public const string NOT_SELECTABLE_MESSAGE = "Experience not Selectable";
    public const string NOT_IN_CACHE_MESSAGE = "{0} not available in Cache";
    public const string ACQUIRING_LINKED_MODEL_MESSAGE = "Acquiring Linked Model...";

    // ---- scene data ----
    internal Text? _experienceNameText, _experienceDateText, _modelNameText;
    internal Image? _modelImage;
    [OptionalSceneData("a cell that is not pressable is not dimmed")]
    internal ButtonExt? _buttonExt;
    internal BlockingPanel? _blockingPanel;
    internal ProgressPanel? _downloadProgressPanel;
    internal SceneObject? _commonIcon;
    internal Sprite? _noThumbnailSprite, _folderSprite;
    internal Image? _thumbnailBacking;
    [OptionalSceneData("the backing behind a thumbnail is a plain panel")]
    internal Sprite? _thumbnailBackingSprite;
    internal Button? _cacheIndicatorButton;
    internal Text? _projectFolderNameText, _projectFolderCountText;

    // ---- run-time state ----
    private bool _initialised;
    private XR.External.Experience? _experience;
    private CADFile? _cadFile;
    private SelectModelPanelManager? _selectModelPanelManager;
    private FileCacheManager? _cacheManager;
    private bool _cached;
    private ModelListingSelectableType _previousType = ModelListingSelectableType.None;
    private ModelListingSelectable? _selectable;
    private ICacheableData? _cacheableData;
    private Button? _button;

    public ModelListingSelectable? LinkedSelectable => _selectable;
    public XR.External.Experience? LinkedExperience => _experience;
    public CADFile? LinkedCADFile => _cadFile;
    public bool IsCached => _cached;
    public bool Interactable => _button != null && _button.Interactable;
    public string ExperienceNameText => Required(_experienceNameText).TextValue;
    public string DateText => Required(_experienceDateText).TextValue;
    public string ModelNameText => Required(_modelNameText).TextValue;
    public string FolderNameText => Required(_projectFolderNameText).TextValue;
    public string FolderCountText => Required(_projectFolderCountText).TextValue;
    public Sprite? ImageSprite => Required(_modelImage).Sprite;
    public bool CommonIconShown => Required(_commonIcon).ActiveSelf;
    public bool CacheIndicatorShown => Required(_cacheIndicatorButton).SceneObject.ActiveSelf;
    public bool IsBlocked => Required(_blockingPanel).SceneObject.ActiveSelf;
    public string BlockingText => Required(_blockingPanel).MessageText.IfAlive()?.TextValue ?? "";
    /// <summary>The download bar is shown: a download into the cache runs.</summary>
    public bool DownloadProgressShown => Required(_downloadProgressPanel).SceneObject.ActiveSelf;

    /// <summary>The pointer entered the cell; nothing happens here.</summary>
    public virtual void OnPointerEnter() { }

    /// <summary>The pointer clicked the cell; the cell's button does the work.</summary>
    public virtual void OnPointerClick() { }

    public void SetLinkedSelectModelViewModel(SelectModelPanelManager manager) => _selectModelPanelManager = manager;

    /// <summary>Fills the cell with an experience or a project folder; a change of entry type resets the cell first.</summary>
    public virtual void SetFile(ModelListingSelectable entry)
    {
        if (!_initialised)
        {
            _button = GetComponent<Button>();
            _initialised = true;
        }
        _selectable = entry;
        _cacheableData = null;
        if (_previousType == ModelListingSelectableType.None || _previousType != entry.SelectableType) Deactivate();
        SceneObject.SetActive(true);
        switch (entry)
        {
            case XR.External.Experience experience:
                SetExperience(experience);
                break;
            case ProjectFolder folder:
                SetProject(folder);
                break;
        }
        _previousType = entry.SelectableType;
    }

    /// <summary>Empties the cell: no texts, no marks, not pressable.</summary>
    public void Deactivate()
    {
        try
        {
            Required(_downloadProgressPanel).SetProgress(1);
            if (_button != null) _button.Interactable = false;
            if (_buttonExt != null) _buttonExt.interactable = false;
            foreach (var text in new[] { _experienceNameText!, _experienceDateText!, _modelNameText! })
            {
                text.TextValue = "";
                text.SceneObject.SetActive(false);
            }
            Required(_projectFolderNameText).SceneObject.SetActive(false);
            Required(_projectFolderCountText).SceneObject.SetActive(false);
            Required(_cacheIndicatorButton).SceneObject.SetActive(false);
            Required(_modelImage).Enabled = false;
            Required(_commonIcon).SetActive(false);
            Required(_blockingPanel).SetPanelActiveState(false, "");
            Required(_thumbnailBacking).SceneObject.SetActive(false);
            _experience = null;
            _cadFile = null;
        }
        catch (Exception e)
        {
            // a half-built cell is still refilled
            Log.Warning("BaseExperienceButton - reset failed: " + e.Message);
        }
    }

    /// <summary>Hides the cell when the listing has fewer entries than cells.</summary>
    public void Hide()
    {
        Deactivate();
        _previousType = ModelListingSelectableType.None;
        _selectable = null;
        _cacheableData = null;
        SceneObject.SetActive(false);
    }

    private void SetInteractable(bool interactable)
    {
        if (_button != null) _button.Interactable = interactable;
        if (_buttonExt != null) _buttonExt.interactable = interactable;
    }

    private void SetProject(ProjectFolder folder)
    {
        Required(_modelImage).Color = Color.White;
        _modelImage.Sprite = _folderSprite;
        _modelImage.Enabled = true;
        int count = folder.SelectableCount;
        Required(_projectFolderCountText).TextValue = count > 1 ? count + " Experiences" : count == 1 ? "1 Experience" : "";
        Required(_projectFolderNameText).TextValue = folder.DisplayName;
        _projectFolderNameText.SceneObject.SetActive(true);
        _projectFolderCountText.SceneObject.SetActive(true);
        SetInteractable(true);
    }

    private void SetExperience(XR.External.Experience experience)
    {
        _cacheableData = experience;
        _experience = experience;
        _cadFile = experience.AssociatedCADFile;
        Required(_cacheIndicatorButton).SceneObject.SetActive(true);
        _cacheManager ??= FileCacheManager.Instance;
        Required(_modelImage).Color = Color.White;
        Required(_thumbnailBacking).SceneObject.SetActive(false);

        SetText(_experienceNameText!, experience.DisplayName);
        SetText(_experienceDateText!, Helpers.GetDateTimeText(experience.ModifiedDate));
        SetText(_modelNameText!, _cadFile?.DisplayName ?? "");
        if (_cadFile != null && _cadFile.HasImage)
        {
            _modelImage.Sprite = _cadFile.ImageSprite;
            _thumbnailBacking.Sprite = _thumbnailBackingSprite;
            _thumbnailBacking.SceneObject.SetActive(true);
        }
        else
        {
            _modelImage.Sprite = _noThumbnailSprite;
        }
        _modelImage.Enabled = true;
        Required(_commonIcon).SetActive(_cadFile != null && _cadFile.IsCommon);
        SetInteractable(true);

        float progress = experience.DownloadToCacheProgress;
        if (progress >= 0 && progress < 1)
        {
            StartDownloadMonitor();
        }
        else
        {
            Required(_downloadProgressPanel).SetProgress(1);
            SetFileCachedStatus(_cacheManager != null && _cacheManager.GetExperienceCachedStatus(experience, _cadFile));
            Required(_blockingPanel).SetPanelActiveState(false, "");
            bool webClientEnabled = WebClientManager.Instance?.IsEnabled == true;
            if (experience.Id != Guid.Empty && !webClientEnabled)
            {
                bool modelCached = _cadFile != null && _cacheManager != null && _cacheManager.GetFileCachedStatus(_cadFile);
                if (!(modelCached && _cached))
                    _blockingPanel.SetPanelActiveState(true, string.Format(NOT_IN_CACHE_MESSAGE, "Experience"));
            }
        }

        var manager = Manager;
        if (manager != null && manager.UsingPagedMode && !Required(_blockingPanel).SceneObject.ActiveSelf
            && !experience.IsUserSelectable())
            _blockingPanel.SetPanelActiveState(true, NOT_SELECTABLE_MESSAGE);
    }

    private static void SetText(Text text, string value)
    {
        text.TextValue = value;
        text.SceneObject.SetActive(true);
    }

    public void SetFileCachedStatus(bool cached)
    {
        _cached = cached;
        Required(_cacheIndicatorButton).SceneObject.SetActive(true);
    }

    private SelectModelPanelManager? Manager => _selectModelPanelManager != null ? _selectModelPanelManager : SelectModelPanelManager.Instance;

    /// <summary>The cache toggle: an entry not in the cache is downloaded into it, a cached one is removed.</summary>
    public void OnCachedIndicatorButtonPressed()
    {
        if (!_cached) DownloadLinkedExperienceToCache();
        else DeleteLinkedExperienceFromCache();
    }

    private void DownloadLinkedExperienceToCache()
    {
        if (_cacheableData == null) return;
        float progress = _cacheableData.DownloadToCacheProgress;
        if (progress >= 0 && progress < 1) return;
        _cacheableData.DownloadToCache(null);
        StartDownloadMonitor();
    }

    private void DeleteLinkedExperienceFromCache()
    {
        _cacheableData?.RemoveFromCache();
        SetFileCachedStatus(false);
        var manager = Manager;
        if (manager != null && manager.ShowCachedFilesOnly) manager.ForceRefreshSelectableListing();
    }

    /// <summary>The monitor runs on the scene controller, which is made active for it when the grid is not shown.</summary>
    private void StartDownloadMonitor()
    {
        var manager = Manager;
        if (manager == null) return;
        for (var t = manager.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
        manager.StartRoutine(MonitorDownloadToCache());
    }

    /// <summary>Shows the download's progress on the cell each frame until it ends; a finished download marks the cell cached.</summary>
    public IEnumerator MonitorDownloadToCache()
    {
        var data = _cacheableData;
        if (data == null || data.DownloadToCacheProgress == 1f) yield break;
        while (true)
        {
            if (this == null) yield break;
            // a cell refilled with another entry stops following this download
            if (!ReferenceEquals(_cacheableData, data)) yield break;
            float progress = data.DownloadToCacheProgress;
            if (progress < 0 || progress >= 1) break;
            if (!Required(_downloadProgressPanel).SceneObject.ActiveSelf) _downloadProgressPanel.ShowProgress(null, null);
            _downloadProgressPanel.SetProgress(progress);
            yield return null;
        }
        Required(_downloadProgressPanel).SetProgress(1);
        if (_cacheableData != null) SetFileCachedStatus(data.DownloadToCacheProgress == 1f);
    }

    /// <summary>
    /// A folder opens. An experience first fetches its model's record when the service lists page by page, with
    /// the grid's spinner showing meanwhile; choosing an experience goes no further.
    /// </summary>
    public virtual async Task OnSelect()
    {
        var manager = Manager;
        if (_selectable is ProjectFolder folder)
        {
            manager.IfAlive()?.SelectProjectButtonPressed(folder);
            return;
        }
        var experience = _experience;
        if (experience == null) return;
        if (PreferenceManager.Instance.UsePagedModelListing)
        {
            var spinner = manager.IfAlive()?.PagedModeProgressIndicator;
            spinner.IfAlive()?.ShowProgressIndeterminate(ACQUIRING_LINKED_MODEL_MESSAGE);
            try
            {
                var result = await PagedListingManager.Instance.AcquireIndividualCADFileAsync(experience.GetLinkedModelGUID(), false, true, false);
                if (result?.CADFile != null) _cadFile = result.CADFile;
            }
            finally
            {
                if (spinner != null) spinner.Hide();
            }
        }
        Log.Error("Experience selection not implemented");
    }

    /// <summary>The cell's button: runs <see cref="OnSelect"/> and logs what it could not do.</summary>
    public void OnExperienceButtonPressed() => _ = RunSelect();

    private async Task RunSelect()
    {
        try { await OnSelect(); }
        catch (Exception e) { Log.Error("BaseExperienceButton - selection failed: " + e.Message); }
    }
}
