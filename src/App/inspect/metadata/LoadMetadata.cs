using XR.External;

namespace XR.Inspect;

/// <summary>
/// One background fetch of a node's metadata. The request function runs on a worker; the main thread polls the
/// flags once per frame. <see cref="IsComplete"/> is written last (release) and read with acquire, so a reader that
/// sees it set reads the finished results.
/// </summary>
public sealed class LoadMetadata
{
    public const string NO_DATA_ERROR = "Failed to obtain data.";
    public const string NOT_AVAILABLE_ERROR = "The metadata is not available at this time.\n";

    private readonly Func<ItemData?> _requestData;
    private readonly CancellationTokenSource _worker = new();
    private Task? _task;
    private volatile bool _isComplete;
    private volatile bool _wasCancelled;

    public LoadMetadata(Func<ItemData?> requestData)
    {
        _requestData = requestData ?? throw new ArgumentNullException(nameof(requestData));
    }

    public bool IsComplete => _isComplete;
    public bool IsError { get; private set; }
    public bool WasCancelled => _wasCancelled;
    public string Error { get; private set; } = "";
    public ItemData? Metadata { get; private set; }

    /// <summary>Starts the worker; the engine of the caller flows with it.</summary>
    public void LoadInBackground()
    {
        if (_task != null) return;
        _task = Brimvale.Platform.Jobs.Run(GetData, CancellationToken.None);
    }

    /// <summary>Marks the request cancelled; a fetch already running finishes and its result is ignored.</summary>
    public void CancelLoad()
    {
        _wasCancelled = true;
        _worker.Cancel();
    }

    internal void GetData()
    {
        try
        {
            if (_worker.IsCancellationRequested) return;
            var data = _requestData();
            if (data == null)
            {
                IsError = true;
                Error = NO_DATA_ERROR;
            }
            else Metadata = data;
        }
        catch (Exception ex)
        {
            IsError = true;
            Error = NOT_AVAILABLE_ERROR + ex.Message;
        }
        finally
        {
            _isComplete = true;
        }
    }
}
