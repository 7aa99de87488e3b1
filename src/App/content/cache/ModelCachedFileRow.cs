/*
 * Shows a cached model in the manage-cache list, taking name and thumbnail from the entry's
 * CADFile and falling back to fixed ones when there is none.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public sealed class ModelCachedFileRow : BaseCachedFileRow
{
    private CADFile? _linkedCADFile;

    public override void SetLinkedFile(CachedFile cachedFile, ManageCachePanel linkedPanel)
    {
        base.SetLinkedFile(cachedFile, linkedPanel);
        _linkedCADFile = (cachedFile as ModelCachedFile)?.CADFile;
        if (_linkedCADFile == null)
        {
            SetName("Model Name Unknown");
            SetThumbnail(Icons.IfAlive()?.UnknownTypeIcon);
            return;
        }
        SetName(_linkedCADFile.Name ?? "");
        // The model's own image wins, then the icon for a model with a base model, then the
        // panel's placeholder.
        if (_linkedCADFile.HasImage) SetThumbnail(_linkedCADFile.ImageSprite);
        else if (_linkedCADFile.BaseModelCADFile != null) SetThumbnail(Icons.IfAlive()?.AlternateBinaryIcon);
        else SetThumbnail(linkedPanel.ModelNoThumbnailIcon);
    }
}
