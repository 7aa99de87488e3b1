/*
 * Shows a miscellaneous cache entry in the manage-cache list: the base class links the entry, then
 * SetLinkedFile fills in its name, a type label and, for a path analysis video, the video
 * thumbnail.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public sealed class MiscellaneousCachedFileRow : BaseCachedFileRow
{
    internal Text? _miscellaneousFileTypeText;
    internal Sprite? _videoSprite;

    public Text? MiscellaneousFileTypeText => _miscellaneousFileTypeText;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        SetName(cachedFile.FileName);
        bool video = cachedFile is MiscellaneousCachedFile misc &&
                     misc.FileMiscellaneousType == MiscellaneousCachedFile.MiscellaneousType.PathAnalysisVideo;
        // Other entries get no thumbnail here; what they show is left to the base class.
        if (video) SetThumbnail(_videoSprite);
        Required(_miscellaneousFileTypeText).TextValue = video ? "Path Analysis Video" : "Miscellaneous File";
    }
}
