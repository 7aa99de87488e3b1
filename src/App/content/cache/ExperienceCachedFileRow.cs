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
        if (IsPanoramic(_linkedExperience) && _linkedCachedFile?.FilePath is { Length: > 0 } path)
            FileCacheManager.Instance?.DeleteCachedDirectory(path);
        base.OnDeleteButtonClicked();
    }
}
