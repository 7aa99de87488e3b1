/*
 * Fits the generic list loader to models by supplying the names it uses and the cache calls that
 * check for, download and read the model list. LoadProjectSelection does the same for folders.
 */
using Brimvale.Platform;
using XR.Web;

namespace XR.External;

/// <summary>Loads the whole model list on a background worker.</summary>
public sealed class LoadModelSelection : WholeListLoader<CADFile>
{
    public CADFile[]? Models => Result;
    protected override string ListName => "Models";
    protected override string SelectionName => "model";
    protected override bool HasCachedList(FileCacheManager cache) => cache.HasCachedModels;
    protected override void DownloadList(FileCacheManager cache, bool forceRefresh) => cache.DownloadModels(forceRefresh);
    protected override CADFile[]? ReadList(FileCacheManager cache) => cache.RequestModels();
}
