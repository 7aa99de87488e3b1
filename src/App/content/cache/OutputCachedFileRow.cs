/*
 * Shows a cached output in the manage-cache list, with a fixed name and icon when the entry is of
 * another type or has no CADFile.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public sealed class OutputCachedFileRow : BaseCachedFileRow
{
    private CADFile? _linkedCADFile;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        var output = cachedFile as OutputCachedFile;
        _linkedCADFile = output?.CADFile;
        if (_linkedCADFile == null)
        {
            SetName("Model Name Unknown");
            SetThumbnail(Icons.IfAlive()?.DefaultModelIcon);
            return;
        }
        SetName(_linkedCADFile.Name ?? "");
        // The base model is looked up on the entry, not on the CADFile; it matters only when the
        // output has no image.
        if (_linkedCADFile.HasImage) SetThumbnail(_linkedCADFile.ImageSprite);
        else if (output?.BaseModelCADFile != null) SetThumbnail(Icons.IfAlive()?.AlternateBinaryIcon);
        else SetThumbnail(linkedPanel.ModelNoThumbnailIcon);
    }
}
