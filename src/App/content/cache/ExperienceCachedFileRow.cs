/*
 * Shows an experience entry in the cache view, together with the layout or model it is linked to.
 * SetLinkedFile lets the base row store the entry and fill size and date, then sets name, type and
 * thumbnail from the experience and picks one related content line. The experience it keeps
 * decides later, on a delete click, whether a cached directory has to be removed before the base
 * row deletes the entry.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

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

    private static bool IsPanoramic(Experience? experience) =>
        experience != null && experience.Type == AdditionalFileHelper.ExpNamePanoramicImageGroup;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        var record = cachedFile as ExperienceCachedFile;
        // Null when the entry is of another class or carries no experience; the type text is then
        // emptied and the unknown icon used.
        _linkedExperience = record?.Experience;
        SetName(cachedFile.FileName);
        var icons = Icons;
        if (_linkedExperience != null)
        {
            SetThumbnail(icons.IfAlive()?.GetSpriteForExperience(_linkedExperience));
            Required(_experienceTypeText).TextValue = icons.IfAlive()?.GetDisplayNameForExperience(_linkedExperience) ?? "";
        }
        else
        {
            SetThumbnail(icons.IfAlive()?.UnknownTypeIcon);
            Required(_experienceTypeText).TextValue = "";
        }

        // Tested from the most specific case down: panorama, named layout, model, nothing known.
        // An empty layout name counts as none, so an entry with layout "" and model "Pump" reads
        // "Linked Model: Pump".
        if (IsPanoramic(_linkedExperience)) SetRelated("No Linked Data", icons.IfAlive()?.UnknownTypeIcon);
        else if (!string.IsNullOrEmpty(record?.LinkedLayoutName)) SetRelated("Linked Experience: " + record!.LinkedLayoutName, icons.IfAlive()?.FactoryLayoutIcon);
        else if (record?.CADFile is { } model)
            SetRelated("Linked Model: " + (model.Name ?? ""), model.HasImage ? model.ImageSprite : linkedPanel.ModelNoThumbnailIcon);
        else SetRelated("Linked Content Unknown", icons.IfAlive()?.UnknownTypeIcon);
    }

    private void SetRelated(string text, Sprite? picture)
    {
        Required(_relatedContentText).TextValue = text;
        Required(_relatedContentThumbnailImage).Sprite = picture;
    }

    public override void OnDeleteButtonClicked()
    {
        // Only a panorama with a non-empty path has its directory deleted, and this comes first
        // because the base call ends by destroying the row.
        if (IsPanoramic(_linkedExperience) && _linkedCachedFile?.FilePath is { Length: > 0 } path)
            Require<FileCacheManager>().DeleteCachedDirectory(path);
        base.OnDeleteButtonClicked();
    }
}
