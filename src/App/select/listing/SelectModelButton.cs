/*
 * Shows the entry that SetFile binds to the cell, after Deactivate has wiped the previous one, so
 * one cell can serve many entries in turn. A tap is passed to the panel manager, which gets the
 * file or folder that is bound. DownloadModelToCache starts a download and a monitor routine that
 * polls its progress, updates the progress panel and at the end sets the cached mark or reports an
 * error. Binding and monitor share the _cacheableDataListing field, so a running monitor follows
 * the cell when it is bound to another file.
 */
using System.Collections;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Exp.Layout;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// One cell of the model selection grid: a project folder or a CAD file with its name, size, date, marks, cached
/// state and display-pick mark; a tap picks or opens; download into and removal from the device cache.
/// </summary>
public sealed class SelectModelButton : Component
{
    public const string SELECTED_AS_DISPLAY_MESSAGE = "Selected as Display Model\nTap to Clear Selection";
    public const string UNKNOWN_FILE_NAME = "Unknown File";

    // ---- scene data ----
    internal Button? _modelButton;
    internal Image? _modelImage;
    internal Text? _nameText, _fileSizeText, _modifiedDateText;
    internal CanvasGroup? _modelButtonInfoCanvasGroup;
    /// <summary>
    /// Alpha of the cell's content while it is selected or not interactable; otherwise the alpha is
    /// 1.
    /// </summary>
    internal float _canvasGroupUninteractableAlpha = 0.4f;
    internal BlockingPanel? _blockingPanel;
    internal SceneObject? _experienceCountTooltipParent;
    internal Text? _experienceCountTooltipText;
    internal SceneObject? _cachedIcon;
    internal Image? _commonFolderIcon, _animationIcon, _snapshotsIcon, _groupsIcon;
    internal ProgressPanel? _downloadToCacheProgressPanel;

    private SelectModelPanelManager? _selectModelPanelManager;
    private AdditionalFileHelper? _fileHelper;
    private FileCacheManager? _cacheManager;
    private ModelListingSelectable? _modelListingSelectable;
    /// <summary>
    /// Set for a CAD file and null for a folder or an empty cell, which is what makes download and
    /// removal do nothing there.
    /// </summary>
    private ICacheableData? _cacheableDataListing;
    private Routine? _downloadMonitor;
    private bool _selectedAsDisplayModel;
    private bool _hasInitialised;
    /// <summary>The Common mark's colour as the template gives it; an unknown file turns the mark transparent.</summary>
    private Color _commonFolderIconColour = Color.White;

    public ModelListingSelectable? LinkedSelectable => _modelListingSelectable;
    public CADFile? BoundCADFile => _modelListingSelectable as CADFile;
    public bool SelectedAsDisplayModel => _selectedAsDisplayModel;
    public bool CachedIconShown => Required(_cachedIcon).ActiveSelf;
    public string NameText => Required(_nameText).TextValue;
    public float ContentAlpha => Required(_modelButtonInfoCanvasGroup).Alpha;
    public string BadgeText => Required(_experienceCountTooltipText).TextValue;
    public bool BadgeShown => Required(_experienceCountTooltipParent).ActiveSelf;

    /// <summary>
    /// Binds the cell to an entry; may be called again and again on the same cell. The manager
    /// passed in supplies the current display pick and later receives the taps.
    /// </summary>
    public void SetFile(ModelListingSelectable entry, SelectModelPanelManager manager, bool isLibrary)
    {
        if (!_hasInitialised)
        {
            _cacheManager = Require<FileCacheManager>();
            _fileHelper = AdditionalFileHelper.Instance;
            // Read once, before a binding can have made the mark transparent; a later reading
            // could take that transparency for the template's colour.
            _commonFolderIconColour = Required(_commonFolderIcon).Color;
            _hasInitialised = true;
        }
        // Must come before the assignments below, because it clears the bound entry and hides the
        // cell, which is then shown again.
        Deactivate();
        Required(_modelButton).Interactable = true;
        SceneObject.SetActive(true);
        _modelListingSelectable = entry;
        _selectModelPanelManager = manager;
        _cacheableDataListing = null;

        SetText(_nameText!, entry.DisplayName);
        SetText(_fileSizeText!, entry.SizeDisplayString);
        SetIconSprite(entry.HasImage ? entry.ImageSprite : null, null);

        if (entry is CADFile file)
        {
            SetCADFile(file);
        }
        else
        {
            SetText(_modifiedDateText!, "");
            // A library folder gets the sprite and tint the layout data holds for its name.
            // Without layout data, or outside a library view, a folder gets the plain folder icon.
            if (isLibrary && entry is ProjectFolder library && LayoutData.Instance is { } layoutData)
            {
                var sprite = layoutData.GetSpriteForLibrary(library.Name, out var colour);
                SetIconSprite(sprite, colour);
            }
            else
            {
                SetIconSprite(_fileHelper.IfAlive()?.FolderIcon, null);
            }
            SetActive(_commonFolderIcon!, false);
        }

        // Folders always count as having an image (they show an icon), so a library folder, which has no id of
        // its own, keeps its name and icon here.
        if (!entry.HasImage && entry.SelectableGUID == Guid.Empty)
        {
            // Runs after SetCADFile and overrides the icon, name, size and date set so far.
            // Deactivate gives the Common mark its colour back at the next binding.
            SetIconSprite(null, new Color(0, 0, 0, 0));
            Required(_commonFolderIcon).Color = new Color(0, 0, 0, 0);
            SetText(_nameText!, UNKNOWN_FILE_NAME);
            SetText(_fileSizeText!, "");
            SetText(_modifiedDateText!, "");
        }
        // Deactivate leaves the alpha and the blocking panel alone, so this call is also what
        // removes the dimming and message of an earlier selected entry. It comes last because
        // SetCADFile writes to the same panel. A folder is not selected.
        SetButtonSelectedState(entry is CADFile f && manager.SelectedDisplayCADFile != null && f.Equals(manager.SelectedDisplayCADFile));
    }

    /// <summary>
    /// Empties and hides the cell. The panel manager reference and a running download monitor are
    /// kept, so the monitor can go on while the cell is rebound.
    /// </summary>
    public void Deactivate()
    {
        Required(_modelButton).Interactable = false;
        SetText(_nameText!, "");
        SetText(_fileSizeText!, "");
        SetText(_modifiedDateText!, "");
        SetIconSprite(null, null);
        SetActive(_commonFolderIcon!, false);
        // Before the first SetFile the field still holds plain white, which would overwrite the
        // template's colour.
        if (_hasInitialised) Required(_commonFolderIcon).Color = _commonFolderIconColour;
        SetActive(_animationIcon!, false);
        SetActive(_snapshotsIcon!, false);
        SetActive(_groupsIcon!, false);
        Required(_experienceCountTooltipParent).SetActive(false);
        Required(_cachedIcon).SetActive(false);
        SceneObject.SetActive(false);
        _modelListingSelectable = null;
        _cacheableDataListing = null;
    }

    /// <summary>
    /// An empty value also hides the text's scene object, and the next non-empty value shows it
    /// again.
    /// </summary>
    private static void SetText(Text text, string value)
    {
        text.TextValue = value;
        text.SceneObject.SetActive(!string.IsNullOrEmpty(value));
    }

    private static void SetActive(Image image, bool active) => image.SceneObject.SetActive(active);

    /// <summary>
    /// No colour means white, which removes the tint a library icon may have left; no sprite
    /// disables the image, so no blank rectangle is drawn.
    /// </summary>
    private void SetIconSprite(Sprite? sprite, Color? colour)
    {
        Required(_modelImage).Sprite = sprite;
        _modelImage.Color = colour ?? Color.White;
        _modelImage.Enabled = sprite != null;
    }

    private void SetCADFile(CADFile file)
    {
        _cacheableDataListing = file;
        SetText(_modifiedDateText!, Helpers.GetDateText(file.ModifiedDate));
        if (file.HasImage || (file.Id == Guid.Empty && file.IsPosedModel)) SetIconSprite(file.ImageSprite, null);
        else SetIconSprite(_fileHelper.IfAlive()?.DefaultModelIcon, null);
        SetActive(_commonFolderIcon!, file.IsCommon);
        SetActive(_animationIcon!, file.HasExperience("animation"));
        SetActive(_snapshotsIcon!, file.HasExperience("snapshots"));
        SetActive(_groupsIcon!, file.HasExperience("groups"));

        int n = file.UserSelectableAdditionalFilesCount;
        // The badge is capped at two digits: 99 shows "99" and 100 shows "99+". At 0 the text is
        // set but the badge is hidden.
        Required(_experienceCountTooltipText).TextValue = Math.Min(n, 99) + (n > 99 ? "+" : "");
        Required(_experienceCountTooltipParent).SetActive(n > 0);

        float progress = file.DownloadToCacheProgress;
        // A value from 0 up to, but not including, 1 means a download is running: 0.4 starts a
        // monitor, while 1 or a negative value goes on to the cached check. During a download the
        // cached mark stays hidden, as Deactivate left it.
        if (progress >= 0 && progress < 1)
        {
            StartDownloadMonitor();
            return;
        }
        // Ends the progress display, as the monitor does when it finishes, since this cell may
        // have shown another file's download before.
        Required(_downloadToCacheProgressPanel).SetProgress(1);
        SetFileCachedStatus(_cacheManager != null && _cacheManager.GetFileCachedStatus(file));
        Required(_blockingPanel).SetPanelActiveState(false, null);
    }

    /// <summary>
    /// Dims and blocks the cell with the message that a tap clears the selection; the button's own
    /// Interactable flag is not touched.
    /// </summary>
    public void SetButtonSelectedState(bool selected)
    {
        _selectedAsDisplayModel = selected;
        Required(_modelButtonInfoCanvasGroup).Alpha = selected ? _canvasGroupUninteractableAlpha : 1f;
        Required(_blockingPanel).SetPanelActiveState(selected, selected ? SELECTED_AS_DISPLAY_MESSAGE : null);
    }

    /// <summary>
    /// Writes the same alpha and blocking panel as SetButtonSelectedState, so the later of the two
    /// calls decides how the cell looks.
    /// </summary>
    public void SetButtonInteractableState(bool interactable, string? blockingMessage)
    {
        Required(_modelButton).Interactable = interactable;
        Required(_modelButtonInfoCanvasGroup).Alpha = interactable ? 1f : _canvasGroupUninteractableAlpha;
        Required(_blockingPanel).SetPanelActiveState(!interactable, interactable ? null : blockingMessage);
    }

    public void SetFileCachedStatus(bool fileIsCached) => Required(_cachedIcon).SetActive(fileIsCached);

    /// <summary>
    /// Asks the cache again for the bound file. It does nothing for a folder, and without a cache
    /// manager the file counts as not cached.
    /// </summary>
    public void UpdateCADFileCachedStatus()
    {
        if (BoundCADFile is { } file) SetFileCachedStatus(_cacheManager != null && _cacheManager.GetFileCachedStatus(file));
    }

    /// <summary>
    /// Uses the shared panel manager when the cell has none or its own is gone. An unbound cell
    /// matches neither case, so the tap has no effect.
    /// </summary>
    public void OnSelectModelButtonPressed()
    {
        var manager = _selectModelPanelManager != null ? _selectModelPanelManager : SelectModelPanelManager.Instance;
        if (manager == null) return;
        switch (_modelListingSelectable)
        {
            case CADFile file:
                manager.SelectModelButtonPressed(file, this);
                break;
            case ProjectFolder folder:
                manager.SelectProjectButtonPressed(folder);
                break;
        }
    }

    public void DownloadModelToCache()
    {
        if (_cacheableDataListing == null) return;
        float progress = _cacheableDataListing.DownloadToCacheProgress;
        // A download already under way is left to run, so repeated presses do not start a second
        // one.
        if (progress >= 0 && progress < 1) return;
        // Started before the monitor, which takes a negative progress for a failed download and
        // would report an error.
        _cacheableDataListing.DownloadToCache(null);
        StartDownloadMonitor();
    }

    public void DeleteModelFromCache()
    {
        if (_cacheableDataListing == null) return;
        _cacheableDataListing.RemoveFromCache();
        SetFileCachedStatus(false);
        var manager = _selectModelPanelManager;
        if (manager == null) return;
        // With the cached-only filter on, the file no longer belongs in the listing, so the
        // listing is filtered again; otherwise refreshing the buttons is enough.
        if (manager.ShowCachedFilesOnly) manager.RefreshSelectableFilterListing();
        else manager.UpdateButtonsLinkedContent(false);
    }

    /// <summary>The cell's download monitor is running.</summary>
    internal bool DownloadMonitorRunning => _downloadMonitor is { IsRunning: true };

    /// <summary>One monitor per cell: a rebinding while a download runs replaces the running monitor.</summary>
    private void StartDownloadMonitor()
    {
        // Two monitors on one cell would both write to its progress panel and both report the end.
        if (_downloadMonitor is { IsRunning: true } running) Engine.Current.World.Routines.Stop(running);
        _downloadMonitor = Require<ARCommonManager>().StartRoutine(MonitorDownloadToCache());
    }

    /// <summary>
    /// Shows the download's progress on the cell while it runs. It runs on the persistent hub so that it outlives
    /// the cell's rebinding; it ends, leaving the download to the cache layer, once the cell or its grid is gone.
    /// </summary>
    private IEnumerator MonitorDownloadToCache()
    {
        // Kept as a fallback for when the cell is emptied or bound to a folder, which sets the
        // field to null during the download.
        var data = _cacheableDataListing;
        if (data == null || data.DownloadToCacheProgress == 1f) yield break;
        while (true)
        {
            // Tested on each pass because the routine lives on the hub and can go on after the
            // cell is destroyed; a destroyed component compares equal to null.
            if (this == null || _selectModelPanelManager == null) yield break;
            // Read anew on each pass, so after a rebinding the progress shown is that of the file
            // now in the cell.
            var current = _cacheableDataListing ?? data;
            float progress = current.DownloadToCacheProgress;
            // Leaves the loop on success as well as on failure; the sign of the progress tells
            // them apart below.
            if (progress < 0 || progress >= 1) break;
            if (!Required(_downloadToCacheProgressPanel).SceneObject.ActiveSelf) _downloadToCacheProgressPanel.ShowProgress(null, null);
            _downloadToCacheProgressPanel.SetProgress(progress);
            yield return null;
        }
        if (this == null || _selectModelPanelManager == null) yield break;
        Required(_downloadToCacheProgressPanel).SetProgress(1);
        var ended = _cacheableDataListing ?? data;
        // Negative means the download failed. The cached mark is then read from the cache manager
        // instead of being assumed, and the error names the bound file, or "The model" when the
        // cell holds none.
        if (ended.DownloadToCacheProgress < 0)
        {
            UpdateCADFileCachedStatus();
            _selectModelPanelManager.ShowDownloadError(BoundCADFile?.Name ?? "The model");
            yield break;
        }
        SetFileCachedStatus(true);
        _selectModelPanelManager.UpdateButtonsLinkedContent(false);
    }
}
