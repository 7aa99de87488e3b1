using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// The engine's pager of the selection screens: at most one background page load per requesting screen, and
/// every CAD file fetched one by one, kept once per id for the life of the engine.
/// </summary>
public sealed class PagedListingManager
{
    private readonly Dictionary<object, LoadListingPage> _currentPageRequests = new(ReferenceEqualityComparer.Instance);
    private readonly List<CADFile> _pagedModeCADFileCache = new();

    public static PagedListingManager Instance => Services.Shared(() => new PagedListingManager());

    private PagedListingManager() { }

    // ---- pages ----

    /// <summary>Replaces the requester's page load with a new one for this query; the callback runs on the main thread.</summary>
    public void AcquireListingPageAsync(BaseListingPageQuery query, Action<ListingPageResult>? onCompleteCallback)
    {
        var requester = query.Requester;
        if (requester != null) CancelRequestForRequester(requester);
        LoadListingPage? loader = null;
        // A load that failed before it had an answer hands over its own error text.
        ListingPageResult Of(ListingPageResult? result)
        {
            result ??= new ListingPageResult(loader?.Error ?? "No Models are available.\n\nPlease try again later.");
            // Error answers carry no query; the request is still known by it.
            result.Query ??= query;
            return result;
        }
        // A result posted before its load was cancelled or replaced is stale: it is dropped on the main thread,
        // and it leaves the newer request of the screen alone.
        bool Current() => loader is { WasCancelled: false } &&
                          (requester == null || (_currentPageRequests.TryGetValue(requester, out var recorded) && ReferenceEquals(recorded, loader)));
        Action<ListingPageResult?> callback = result =>
        {
            if (!Current()) return;
            var r = Of(result);
            onCompleteCallback?.Invoke(r);
            PageLoadCompleteCallback(r);
        };
        loader = new LoadListingPage(query, callback);
        loader.LoadInBackground();
        if (requester != null) _currentPageRequests[requester] = loader;
    }

    public void PageLoadCompleteCallback(ListingPageResult result)
    {
        Log.Warning(string.Format("In PagedListingManager, can see Page Load Complete. Result has {0} models", result.Selectables?.Length ?? 0));
        var requester = result.Query?.Requester;
        // Only the request that produced this result is forgotten; a newer one of the same screen stays.
        if (requester != null && _currentPageRequests.TryGetValue(requester, out var loader) && ReferenceEquals(loader.Query, result.Query))
            _currentPageRequests.Remove(requester);
    }

    public bool HasActiveQueryForRequester(object requester) => _currentPageRequests.ContainsKey(requester);

    public bool IsQueryCurrentlyBeingProcessed(BaseListingPageQuery queryToEvaluate)
    {
        var requester = queryToEvaluate.Requester;
        return requester != null && _currentPageRequests.TryGetValue(requester, out var loader) && queryToEvaluate.Equals(loader.Query);
    }

    public void CancelRequestForRequester(object requester)
    {
        if (!_currentPageRequests.TryGetValue(requester, out var loader)) return;
        // The name is still known while the screen is being destroyed.
        var owner = requester is Component screen ? screen.SceneObject : null;
        string name = ReferenceEquals(owner, null) ? "" : owner.Name;
        Log.Warning("Cancelling Paged Listing request for " + name);
        loader.CancelLoad();
        _currentPageRequests.Remove(requester);
    }

    // ---- single CAD files ----

    public AcquireCADFileResult AcquireIndividualCADFile(Guid id, bool includeThumbnail, bool includeAssociatedNonProcFiles, bool forceAcquisition)
    {
        if (!forceAcquisition && GetCADFileFromPagedCache(id) is { } kept) return new AcquireCADFileResult(kept, null);
        LogFetch(id, forceAcquisition);
        var client = WebClientManager.Instance;
        if (client == null) return new AcquireCADFileResult("Not Connected to a Web Service");
        var file = client.GetCADFile(id, includeThumbnail, includeAssociatedNonProcFiles, out string error);
        if (file != null) EnsureCADFileCapturedInPagedCache(file);
        return new AcquireCADFileResult(file, error);
    }

    public async Task<AcquireCADFileResult?> AcquireIndividualCADFileAsync(Guid id, bool includeThumbnail, bool includeAssociatedNonProcFiles, bool forceAcquisition)
    {
        if (!forceAcquisition && GetCADFileFromPagedCache(id) is { } kept) return new AcquireCADFileResult(kept, null);
        LogFetch(id, forceAcquisition);
        var client = WebClientManager.Instance;
        var result = client != null ? await client.GetCADFileAsync(id, includeThumbnail, includeAssociatedNonProcFiles) : null;
        if (result == null)
        {
            Log.Error("AcquireCADFileResult was null");
            return null;
        }
        if (result.CADFile != null) EnsureCADFileCapturedInPagedCache(result.CADFile);
        return result;
    }

    private static void LogFetch(Guid id, bool forced) =>
        Log.Warning(string.Format(forced
            ? "In Paged Mode, forceAcquisition True, CADFile: {0}, attempting to obtain from Web..."
            : "In Paged Mode, CADFile missing: {0}, attempting to obtain from Web...", id));

    public CADFile? GetCADFileFromPagedCache(Guid id) => _pagedModeCADFileCache.FirstOrDefault(f => f.Id == id);

    public void EnsureCADFileCapturedInPagedCache(CADFile? file)
    {
        if (file == null)
        {
            Log.Error("In EnsureCADFileCapturedInPagedCache, CADFile was null");
            return;
        }
        if (!_pagedModeCADFileCache.Contains(file, new CADFileGuidComparer())) _pagedModeCADFileCache.Add(file);
    }

    public void OnAcquireCADFileAsyncComplete(AcquireCADFileResult? result, Action<AcquireCADFileResult?>? externalCallback)
    {
        if (result != null && !string.IsNullOrEmpty(result.Error))
            ApplicationManager.Instance.ErrorPanel.IfAlive()?.ShowError("Error obtaining File", result.Error);
        if (result?.CADFile != null) EnsureCADFileCapturedInPagedCache(result.CADFile);
        externalCallback?.Invoke(result);
    }
}
