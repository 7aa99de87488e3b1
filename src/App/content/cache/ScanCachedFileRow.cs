/*
 * Shows a cached scan in the manage-cache list, with a fixed name and icon when the entry carries
 * no ScanFile.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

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
            SetThumbnail(Icons.IfAlive()?.DefaultModelIcon);
            return;
        }
        SetName(_linkedCADFile.Name ?? "");
        // A scan without an image gets the panel's scan placeholder; there is no base model case
        // as for models.
        SetThumbnail(_linkedCADFile.HasImage ? _linkedCADFile.ImageSprite : linkedPanel.ScanNoThumbnailIcon);
    }
}
