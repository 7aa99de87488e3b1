/*
 * Presents one experience or output as a list row and passes a press on to the owning panel.
 * Initialise supplies the panel and the cache manager, LinkAdditionalFile fills the row and shows
 * it, and UnlinkAdditionalFile clears and hides it. The cached mark and the block are worked out
 * during linking, so a later change of the cache or the web client shows only after another link.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>One entry of the additional-file list: an experience or an output of the model, with its icon, name, date and cached mark.</summary>
public sealed class AdditionalFileSelectionButton : Component
{
    // ---- scene data ----
    internal Image? _fileIcon;
    internal Text? _fileNameText;
    internal Text? _fileDateText;
    internal SceneObject? _cachedIcon;
    internal BlockingPanel? _blockingPanel;

    private AdditionalFileSelectionPanel? _panel;
    private ModelAdditionalFile? _linkedFile;
    private FileCacheManager? _cacheManager;
    private string _kindName = "";
    private bool _isCached;

    public ModelAdditionalFile? LinkedFile => _linkedFile;
    public string NameText => Required(_fileNameText).TextValue;
    public string DateText => Required(_fileDateText).TextValue;
    public Sprite? IconSprite => Required(_fileIcon).Sprite;
    public bool IsCached => _isCached;
    public bool IsBlocked => Required(_blockingPanel).SceneObject.ActiveSelf;

    public void Initialise(AdditionalFileSelectionPanel panel, FileCacheManager? cacheManager)
    {
        _panel = panel;
        _cacheManager = cacheManager;
    }

    public void LinkAdditionalFile(ModelAdditionalFile file)
    {
        _linkedFile = file;
        Required(_fileIcon).Sprite = Require<AdditionalFileHelper>().GetSpriteForAdditionalFile(file);
        Required(_fileNameText).TextValue = file.Name ?? "";
        Required(_fileDateText).TextValue = Helpers.GetDateTimeText(file.ModifiedDate);
        // Falls back to the shared instance when Initialise was given none; with neither, the file
        // counts as not cached.
        var cache = _cacheManager ?? FileCacheManager.Instance;
        switch (file)
        {
            case XR.External.Experience experience:
                _kindName = "Experience";
                // The experience's own CAD file comes first, then the panel's current one, so the
                // panel must have its file set before it links its rows.
                _isCached = cache != null && cache.GetExperienceCachedStatus(experience, experience.AssociatedCADFile ?? _panel.IfAlive()?.CurrentCADFile);
                break;
            case Output output:
                _kindName = "Output";
                _isCached = cache != null && cache.GetCachedStatus(CachedFile.CachedFileType.Output, output.Id.ToString());
                break;
            default:
                _kindName = "";
                _isCached = false;
                break;
        }
        Required(_cachedIcon).SetActive(_isCached);
        bool webClientEnabled = WebClientManager.Instance?.IsEnabled == true;
        // Blocks only a file that is neither cached nor reachable through an enabled web client; a
        // missing client counts as disabled. An uncached output then reads "Output not available
        // in Cache", while a cached one stays usable.
        bool block = !webClientEnabled && !_isCached;
        Required(_blockingPanel).SetPanelActiveState(block, block ? _kindName + " not available in Cache" : "");
        SceneObject.SetActive(true);
    }

    public void UnlinkAdditionalFile()
    {
        // Makes a later press do nothing. The icon and the cached state keep their old values
        // until the next link.
        _linkedFile = null;
        Required(_fileNameText).TextValue = "";
        Required(_fileDateText).TextValue = "";
        SceneObject.SetActive(false);
    }

    public void OnAdditionalFileSelectionButtonPressed()
    {
        if (_linkedFile != null) _panel.IfAlive()?.OnAdditionalFileSelected(_linkedFile);
    }
}
