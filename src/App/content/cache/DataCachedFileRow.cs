using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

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
        if (cachedFile.IsIdentified)
        {
            SetThumbnail(_listingsFileIcon);
            Required(_deleteButton).SetActive(false);
        }
        else
        {
            SetThumbnail(Icons.IfAlive()?.UnknownTypeIcon);
        }
    }
}
