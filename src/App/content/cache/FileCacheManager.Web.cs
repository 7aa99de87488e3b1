using Brimvale.Platform;
using XR.Web;

namespace XR.External;

// The facade's links to the service client: transfers, the record refresh and the connection changes.
public sealed partial class FileCacheManager
{
    private WebServiceConnectionManager? _connectionManager;

    private static WebClientManager? Client => WebClientManager.Instance;
    private static bool TransferAvailable => Client?.IsEnabled == true;
    private static float TransferProgress => Client?.Progress ?? 0f;
    private static bool VerboseDebug => PreferenceManager.Instance.IsVerboseDebug;

    private static bool TransferModel(Guid id, string fileName, Action register, Action<float>? progressCallback, long expectedSize) =>
        Client?.DownloadCADModel(id, fileName, register, progressCallback, expectedSize) == true;

    private static bool TransferExperienceByName(Guid modelId, string name, string fileName, Action register, Action<float>? progressCallback,
        long expectedSize) =>
        Client?.DownloadExperience(modelId, name, fileName, register, progressCallback, expectedSize) == true;

    private static bool TransferExperienceById(Guid experienceId, string fileName, Action register, Action<float>? progressCallback,
        long expectedSize) =>
        Client?.DownloadExperience(experienceId, fileName, register, progressCallback, expectedSize) == true;

    private static bool TransferOutput(Guid outputId, string fileName, Action register, Action<float>? progressCallback, long expectedSize) =>
        Client?.DownloadOutput(outputId, fileName, register, progressCallback, expectedSize) == true;

    /// <summary>One model record fresh from the service; none, with the error logged, when the request failed.</summary>
    public CADFile? GetModel(Guid modelGuid, bool includeThumbnail, bool includeAssociatedNonProcFiles)
    {
        var client = Client;
        if (client == null) return null;
        var record = client.GetCADFile(modelGuid, includeThumbnail, includeAssociatedNonProcFiles, out string error);
        if (!string.IsNullOrEmpty(error))
            Log.Error(string.Format("In GetModel, Error in acquiring model with GUID {0}, error = {1}", modelGuid, error));
        return record;
    }

    /// <summary>
    /// The metadata of one node of a model from the service, with the downloading flag raised while it runs. A
    /// failure raises its error to the caller; the flag is lowered either way.
    /// </summary>
    public ItemData? RequestItemData(Guid id, string itemName)
    {
        _isDownloading = true;
        try
        {
            return Client?.RequestItemData(id, itemName);
        }
        finally
        {
            _isDownloading = false;
        }
    }

    /// <summary>
    /// The metadata of several nodes in one record: the first node that answers gives the record, and the
    /// categories of each later one that has any are merged into it. Each name is asked once. None when no node
    /// answered; a failure raises its error to the caller, with the downloading flag lowered.
    /// </summary>
    public ItemData? RequestMultipleItemData(Guid id, List<string> itemNames)
    {
        _isDownloading = true;
        try
        {
            ItemData? result = null;
            foreach (var name in itemNames ?? new List<string>())
            {
                if (result == null)
                {
                    result = RequestItemData(id, name);
                    _isDownloading = true;
                    continue;
                }
                var more = Client?.RequestItemData(id, name);
                if (more != null && more.categories.Count > 0) result.CombineData(more);
            }
            return result;
        }
        finally
        {
            _isDownloading = false;
        }
    }

    /// <summary>Follows the connection manager's changes of service; called once after the connection manager is initialised.</summary>
    public void InitialiseManagerLinks()
    {
        RemoveManagerLinks();
        _connectionManager = WebServiceConnectionManager.Instance;
        if (_connectionManager != null) _connectionManager.KRSConnectionChanged += OnKRSConnectionChanged;
    }

    private void RemoveManagerLinks()
    {
        if (_connectionManager is not null) _connectionManager.KRSConnectionChanged -= OnKRSConnectionChanged;
        _connectionManager = null;
    }

    /// <summary>
    /// Selects the cache of the service now connected: by the server's id, else its host name, else a new cache;
    /// a new id made for the server is handed to the web client. Working offline, or after a failed validation,
    /// the cache in use stays.
    /// </summary>
    public void OnKRSConnectionChanged()
    {
        var connection = WebServiceConnectionManager.Instance;
        if (connection == null || connection.IsOfflineMode || !connection.IsKRSValid)
        {
            Log.Info("In KRSConnectionChanged, logic check resolved to offline, not changing server cache");
            return;
        }
        var client = Client;
        string host = "";
        try { host = client?.HostName ?? ""; }
        catch (UriFormatException) { host = ""; }
        if (client == null || host.Length == 0)
        {
            Log.Error("In KRSConnectionChanged, failed to change server cache");
            return;
        }
        Guid known = client.ServerID;
        Guid used = _serverCacheManager.UseServerCache(known, host);
        if (known == Guid.Empty && used != Guid.Empty) client.SetServerID(used);
    }
}
