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

/// <summary>What the listing loaders ask of the connection.</summary>
internal static class ListingConnection
{
    /// <summary>Working from the device cache: as the connection manager says; without one, when no enabled client exists.</summary>
    public static bool IsWorkingOffline => WebServiceConnectionManager.Instance?.IsWorkingOffline ?? !ClientEnabled;

    public static bool ClientEnabled => WebClientManager.Instance?.IsEnabled == true;
}
