/*
 * Fills the rows of the cache view from cache entries and passes their delete clicks on.
 * SetLinkedFile is the entry point: the base version stores the entry and the panel and writes
 * size and date, then the override for the kind adds name and pictures. That call has to come
 * before a delete click, because OnDeleteButtonClicked works on the stored entry. A click removes
 * the entry through the panel, or through FileCacheManager when there is no panel, and then
 * destroys the row's scene object.
 */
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

    /// <summary>
    /// Null until SetLinkedFile runs; the delete handler then skips the cache and only removes the
    /// row.
    /// </summary>
    protected CachedFile? _linkedCachedFile;
    protected ManageCachePanel? _manageCachePanel;

    public CachedFile? LinkedCachedFile => _linkedCachedFile;
    public string? LinkedFilePath => _linkedCachedFile?.FilePath;
    public Image? ThumbnailImage => _thumbnailImage;
    public Text? FileNameText => _fileNameText;
    public Text? FileSizeText => _fileSizeText;
    public Text? DateDownloadedText => _dateDownloadedText;

    /// <summary>
    /// Looked up anew on each access and possibly null, so callers use ?. and a missing helper ends
    /// as a null sprite in SetThumbnail.
    /// </summary>
    protected static AdditionalFileHelper? Icons => AdditionalFileHelper.Instance;

    /// <summary>The size and date texts; each row kind adds its name and pictures.</summary>
    public virtual void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        // Must be stored before the size text is set, since GetFileSizeText reads this field and
        // not the parameter.
        _linkedCachedFile = cachedFile;
        _manageCachePanel = linkedPanel;
        _fileSizeText!.TextValue = GetFileSizeText();
        // With a null entry the size text becomes empty and the date text keeps whatever it showed
        // before.
        if (cachedFile != null) _dateDownloadedText!.TextValue = Helpers.GetDateTimeText(cachedFile.DateCreated);
    }

    private string GetFileSizeText()
    {
        if (_linkedCachedFile == null)
        {
            Log.Error("GetFileSizeText returning emptry string as linked CachedFile is null");
            return "";
        }
        long size = _linkedCachedFile.FileSize;
        // Zero is handled here and doesn't reach the formatter. DataCachedFile always reports a
        // size of 0, so its rows read "0 KB" whatever the file holds on disk.
        return size == 0 ? "0 KB" : Helpers.GetSizeText(size);
    }

    /// <summary>Deletes the file from the cache and takes the row away.</summary>
    public virtual void OnDeleteButtonClicked()
    {
        if (_linkedCachedFile != null)
        {
            // With a panel, the entry is removed through the panel's two calls; FileCacheManager
            // is addressed directly only when no panel was linked. The ?. on Instance means that
            // nothing is deleted if there is no manager either.
            _manageCachePanel?.DeleteCachedEntry(_linkedCachedFile);
            if (_manageCachePanel != null) _manageCachePanel.DeleteFromCache(_linkedCachedFile);
            else FileCacheManager.Instance?.DeleteCachedFile(_linkedCachedFile);
        }
        // Runs last and unconditionally, so the row disappears even when no entry was linked.
        Destroy(SceneObject);
    }

    protected void SetName(string name)
    {
        _fileNameText!.TextValue = name;
    }

    protected void SetThumbnail(Sprite? sprite)
    {
        _thumbnailImage!.Sprite = sprite;
    }
}

/// <summary>A listing or data file of the cache; a listing the cache keeps for itself cannot be deleted here.</summary>
public sealed class DataCachedFileRow : BaseCachedFileRow
{
    internal SceneObject? _deleteButton;
    internal Sprite? _listingsFileIcon;
    private string _userFriendlyFileName = "";

    public SceneObject? DeleteButton => _deleteButton;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        _userFriendlyFileName = cachedFile.FileName;
        SetName(_userFriendlyFileName);
        // IsIdentified is true for file names in DataCachedFile's table. For example, "models.dat"
        // shows as "Models Listing File" with the listing icon and no delete button, while a name
        // outside the table shows unchanged with the unknown icon and its button is left as it
        // was.
        if (cachedFile.IsIdentified)
        {
            SetThumbnail(_listingsFileIcon);
            _deleteButton!.SetActive(false);
        }
        else
        {
            SetThumbnail(Icons?.UnknownTypeIcon);
        }
    }
}

/// <summary>
/// Takes name and picture from the CADFile record carried by the entry, not from the file on disk.
/// </summary>
public sealed class ModelCachedFileRow : BaseCachedFileRow
{
    private CADFile? _linkedCADFile;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        _linkedCADFile = (cachedFile as ModelCachedFile)?.CADFile;
        // Null both for an entry of another kind and for a model entry without a record; either
        // way the row gets placeholder texts and skips the record lookups below.
        if (_linkedCADFile == null)
        {
            SetName("Model Name Unknown");
            SetThumbnail(Icons?.UnknownTypeIcon);
            return;
        }
        // A record that merely lacks a name shows a blank, unlike a missing record, which shows
        // "Model Name Unknown".
        SetName(_linkedCADFile.Name ?? "");
        // The first match wins: the model's own image, then the alternate binary icon when the
        // record has a base model, then the panel's icon for models without a thumbnail.
        if (_linkedCADFile.HasImage) SetThumbnail(_linkedCADFile.ImageSprite);
        else if (_linkedCADFile.BaseModelCADFile != null) SetThumbnail(Icons?.AlternateBinaryIcon);
        else SetThumbnail(linkedPanel.ModelNoThumbnailIcon);
    }
}

/// <summary>
/// Works like the model row, except that the base model is read from the cache entry instead of the
/// CADFile record, and a missing record gets the default model icon.
/// </summary>
public sealed class OutputCachedFileRow : BaseCachedFileRow
{
    private CADFile? _linkedCADFile;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        // Kept in a local because the base model check further down needs the entry as well as its
        // record.
        var output = cachedFile as OutputCachedFile;
        _linkedCADFile = output?.CADFile;
        if (_linkedCADFile == null)
        {
            SetName("Model Name Unknown");
            SetThumbnail(Icons?.DefaultModelIcon);
            return;
        }
        SetName(_linkedCADFile.Name ?? "");
        if (_linkedCADFile.HasImage) SetThumbnail(_linkedCADFile.ImageSprite);
        else if (output?.BaseModelCADFile != null) SetThumbnail(Icons?.AlternateBinaryIcon);
        else SetThumbnail(linkedPanel.ModelNoThumbnailIcon);
    }
}

/// <summary>
/// The scan's record is itself a CADFile, held in the entry's ScanFile; there is no base model
/// case, so a scan without an image goes straight to the panel's scan icon.
/// </summary>
public sealed class ScanCachedFileRow : BaseCachedFileRow
{
    private CADFile? _linkedCADFile;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        _linkedCADFile = (cachedFile as ScanCachedFile)?.ScanFile;
        if (_linkedCADFile == null)
        {
            SetName("Scan Name Unknown");
            SetThumbnail(Icons?.DefaultModelIcon);
            return;
        }
        SetName(_linkedCADFile.Name ?? "");
        SetThumbnail(_linkedCADFile.HasImage ? _linkedCADFile.ImageSprite : linkedPanel.ScanNoThumbnailIcon);
    }
}

public sealed class MiscellaneousCachedFileRow : BaseCachedFileRow
{
    internal Text? _miscellaneousFileTypeText;
    internal Sprite? _videoSprite;

    public Text? MiscellaneousFileTypeText => _miscellaneousFileTypeText;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        SetName(cachedFile.FileName);
        // False for entries of another class too, so those are labelled "Miscellaneous File".
        bool video = cachedFile is MiscellaneousCachedFile misc &&
                     misc.FileMiscellaneousType == MiscellaneousCachedFile.MiscellaneousType.PathAnalysisVideo;
        // Other files get no sprite here, which leaves the thumbnail as it already was.
        if (video) SetThumbnail(_videoSprite);
        _miscellaneousFileTypeText!.TextValue = video ? "Path Analysis Video" : "Miscellaneous File";
    }
}

/// <summary>An experience package (also guides and panoramas) with the model or layout it belongs to.</summary>
public sealed class ExperienceCachedFileRow : BaseCachedFileRow
{
    internal Text? _experienceTypeText;
    internal Image? _relatedContentThumbnailImage;
    internal Text? _relatedContentText;

    private Experience? _linkedExperience;

    public Text? ExperienceTypeText => _experienceTypeText;
    public Text? RelatedContentText => _relatedContentText;
    public Image? RelatedContentThumbnailImage => _relatedContentThumbnailImage;

    /// <summary>
    /// Accepts null and answers false, so callers can pass an entry that has no experience.
    /// </summary>
    private static bool IsPanoramic(Experience? experience) =>
        experience != null && experience.Type == AdditionalFileHelper.ExpNamePanoramicImageGroup;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        var record = cachedFile as ExperienceCachedFile;
        _linkedExperience = record?.Experience;
        SetName(cachedFile.FileName);
        var icons = Icons;
        if (_linkedExperience != null)
        {
            SetThumbnail(icons?.GetSpriteForExperience(_linkedExperience));
            _experienceTypeText!.TextValue = icons?.GetDisplayNameForExperience(_linkedExperience) ?? "";
        }
        else
        {
            SetThumbnail(icons?.UnknownTypeIcon);
            _experienceTypeText!.TextValue = "";
        }

        // Order matters: a panorama shows no linked data even if its entry names a layout or
        // model, and a layout beats a model. An entry with layout "Hall" and model "Pump" reads
        // "Linked Experience: Hall".
        if (IsPanoramic(_linkedExperience)) SetRelated("No Linked Data", icons?.UnknownTypeIcon);
        else if (!string.IsNullOrEmpty(record?.LinkedLayoutName)) SetRelated("Linked Experience: " + record!.LinkedLayoutName, icons?.FactoryLayoutIcon);
        else if (record?.CADFile is { } model)
            SetRelated("Linked Model: " + (model.Name ?? ""), model.HasImage ? model.ImageSprite : linkedPanel.ModelNoThumbnailIcon);
        else SetRelated("Linked Content Unknown", icons?.UnknownTypeIcon);
    }

    private void SetRelated(string text, Sprite? picture)
    {
        _relatedContentText!.TextValue = text;
        _relatedContentThumbnailImage!.Sprite = picture;
    }

    public override void OnDeleteButtonClicked()
    {
        // A panorama's path is handed over as a directory, before the base method deletes the
        // entry and destroys the row. An empty or null path skips this step, and the base deletion
        // still runs.
        if (IsPanoramic(_linkedExperience) && _linkedCachedFile?.FilePath is { Length: > 0 } path)
            FileCacheManager.Instance?.DeleteCachedDirectory(path);
        base.OnDeleteButtonClicked();
    }
}
