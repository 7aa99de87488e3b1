using System.Globalization;
using System.Net;
using System.Text;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ModelSelect;
using XR.Web;

namespace XR.External;

/// <summary>
/// Loads one page on a background worker and hands the result to the callback on the main thread, through the
/// main-thread dispatcher. A cancelled loader is complete at once and calls back no more, unless its worker had
/// already queued the call.
/// </summary>
public sealed class LoadListingPage
{
    private readonly BackgroundJob _getModelsPageWorker;
    private readonly Action<ListingPageResult?>? _onCompleteCallback;
    private volatile bool _isComplete;
    private volatile bool _isError;
    private volatile bool _wasCancelled;
    private volatile bool _isProcessing;
    private volatile string? _error;
    private volatile ListingPageResult? _result;

    public LoadListingPage(BaseListingPageQuery pageQuery, Action<ListingPageResult?>? onCompleteCallback)
    {
        _getModelsPageWorker = new BackgroundJob();
        Query = pageQuery;
        _onCompleteCallback = onCompleteCallback;
    }

    public BaseListingPageQuery Query { get; }
    public bool IsComplete => _isComplete;
    public bool IsError => _isError;
    public bool WasCancelled => _wasCancelled;
    public bool IsProcessing => _isProcessing;
    public string? Error => _error;
    public ListingPageResult? Result => _result;

    public void LoadInBackground() => _getModelsPageWorker.Run(_ => GetModelsPaginated());

    public void CancelLoad()
    {
        _getModelsPageWorker.CancelAsync();
        _wasCancelled = true;
        _isComplete = true;
    }

    /// <summary>Runs on the main thread: hands the result to the callback.</summary>
    public void OnCompleteCallbackDispatcher(object? argument) => _onCompleteCallback?.Invoke(_result);

    private void GetModelsPaginated()
    {
        if (ListingConnection.IsWorkingOffline) Log.Warning("Working offline, might need to do something different here");
        try
        {
            _isProcessing = true;
            var client = WebClientManager.Instance;
            _result = client == null ? new ListingPageResult("Not Connected to a Web Service") : client.DownloadSelectableDataPage(Query);
            if (_result == null || !string.IsNullOrEmpty(_result.Error))
            {
                _error = ListingConnection.ClientEnabled ? "No Models are available.\n\nPlease try again later." : "No Models are available in the Cache";
                _isError = true;
            }
        }
        catch (Exception ex)
        {
            _error = "The model selection is not available at this time.\n\n" + ex.Message;
            _isError = true;
        }
        finally
        {
            _isComplete = true;
            if (!_wasCancelled) MainThreadDispatcher.Call(OnCompleteCallbackDispatcher, null);
        }
    }
}
