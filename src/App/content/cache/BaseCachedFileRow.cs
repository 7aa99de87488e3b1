using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

/// <summary>One row of the cache view: thumbnail, name, size and download date of a cached file, and its delete button.</summary>
public abstract class BaseCachedFileRow : Component
{
    // ---- scene data ----
    internal Image? _thumbnailImage;
    internal Text? _fileNameText;
    internal Text? _fileSizeText;
    internal Text? _dateDownloadedText;

    protected CachedFile? _linkedCachedFile;
    protected ManageCachePanel? _manageCachePanel;

    public CachedFile? LinkedCachedFile => _linkedCachedFile;
    public string? LinkedFilePath => _linkedCachedFile?.FilePath;
    public Image? ThumbnailImage => _thumbnailImage;
    public Text? FileNameText => _fileNameText;
    public Text? FileSizeText => _fileSizeText;
    public Text? DateDownloadedText => _dateDownloadedText;

    protected static AdditionalFileHelper? Icons => AdditionalFileHelper.Instance;

    /// <summary>The size and date texts; each row kind adds its name and pictures.</summary>
    public virtual void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        _linkedCachedFile = cachedFile;
        _manageCachePanel = linkedPanel;
        Required(_fileSizeText).TextValue = GetFileSizeText();
        if (cachedFile != null) Required(_dateDownloadedText).TextValue = Helpers.GetDateTimeText(cachedFile.DateCreated);
    }

    private string GetFileSizeText()
    {
        if (_linkedCachedFile == null)
        {
            Log.Error("GetFileSizeText returning emptry string as linked CachedFile is null");
            return "";
        }
        long size = _linkedCachedFile.FileSize;
        return size == 0 ? "0 KB" : Helpers.GetSizeText(size);
    }

    /// <summary>Deletes the file from the cache and takes the row away.</summary>
    public virtual void OnDeleteButtonClicked()
    {
        if (_linkedCachedFile != null)
        {
            _manageCachePanel.IfAlive()?.DeleteCachedEntry(_linkedCachedFile);
            if (_manageCachePanel != null) _manageCachePanel.DeleteFromCache(_linkedCachedFile);
            else Require<FileCacheManager>().DeleteCachedFile(_linkedCachedFile);
        }
        Destroy(SceneObject);
    }

    protected void SetName(string name)
    {
        Required(_fileNameText).TextValue = name;
    }

    protected void SetThumbnail(Sprite? sprite)
    {
        Required(_thumbnailImage).Sprite = sprite;
    }
}
