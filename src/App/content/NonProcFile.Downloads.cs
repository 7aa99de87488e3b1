using System.Globalization;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.Web;

namespace XR.External;

// The download side of a linked file: in the application with progress, or through the system browser.
public partial class NonProcFile
{
    // Set by the constructor the list reader uses: such records stop their download when the application quits.
    private readonly bool _cancelsOnQuit;
    private string _downloadPath = "";
    private float _progress;
    private FileDownloadClient? _downloader;
    private bool _quitSubscribed;
    private Action<float>? _downloadProgressChanged;
    private Action<bool>? _downloadComplete;
    private Action<FilePickerPermission, bool>? _exportToUserLocationComplete;

    /// <summary>With the progress: 0.01 to 1 while downloading, 1 after success, -1 after failure or cancellation.</summary>
    public event Action<float> DownloadProgressChanged
    {
        add => Subscribe(ref _downloadProgressChanged, value);
        remove => Unsubscribe(ref _downloadProgressChanged, value);
    }

    /// <summary>With the success of the in-app download.</summary>
    public event Action<bool> DownloadComplete
    {
        add => Subscribe(ref _downloadComplete, value);
        remove => Unsubscribe(ref _downloadComplete, value);
    }

    /// <summary>With the file picker's permission and the success of the export.</summary>
    public event Action<FilePickerPermission, bool> ExportToUserLocationComplete
    {
        add => Subscribe(ref _exportToUserLocationComplete, value);
        remove => Unsubscribe(ref _exportToUserLocationComplete, value);
    }

    [XmlIgnore] public string DownloadPath => _downloadPath;
    [XmlIgnore] public float Progress01 => Volatile.Read(ref _progress);
    [XmlIgnore] public bool DownloadInProgress => Progress01 is not (0f or -1f or 1f);

    /// <summary>
    /// Starts the in-app download into the path. The client reports on a worker thread; the handlers run on the
    /// main thread through the dispatcher, in the order of the reports.
    /// </summary>
    public void BeginDownloadInApp(string downloadPath)
    {
        _downloadPath = downloadPath ?? "";
        if (_cancelsOnQuit && !_quitSubscribed && Engine.HasCurrent)
        {
            ApplicationManager.Instance.ApplicationQuitAction += CancelOnQuit;
            _quitSubscribed = true;
        }
        var client = WebClientManager.Instance;
        if (client == null)
        {
            DownloadCompleteHandler(new DownloadCompletion(false, new InvalidOperationException("Not Connected to a Web Service")));
            return;
        }
        _downloader = client.DownloadNonProcDataFile(Id, _downloadPath,
            progress => MainThreadDispatcher.Call(_ => DownloadProgressChangedHandler(progress), null),
            completion => MainThreadDispatcher.Call(_ => DownloadCompleteHandler(completion), null), FileSize);
    }

    /// <summary>Opens the file in the system browser; no progress or completion is reported for this mode.</summary>
    public void BeginDownloadFromBrowser() => WebClientManager.Instance?.DownloadNonProcDataFileDirect(Id, null, null);

    public void SetDownloadProgress(float progress)
    {
        Volatile.Write(ref _progress, progress);
        Volatile.Read(ref _downloadProgressChanged)?.Invoke(progress);
    }

    /// <summary>When the application quits, a running download is cancelled; its completion reports the cancellation.</summary>
    public void CancelOnQuit()
    {
        var downloader = _downloader;
        if (downloader != null && downloader.IsBusy) downloader.CancelAsync();
    }

    /// <summary>A started download is never at 0 ("not started"): 0 % shows as 0.01.</summary>
    public void DownloadProgressChangedHandler(DownloadProgress progress)
    {
        SetDownloadProgress(progress.ProgressPercentage == 0 ? 0.01f : progress.ProgressPercentage / 100f);
    }

    public void DownloadCompleteHandler(DownloadCompletion completion)
    {
        bool success;
        string? failureReason = null;
        float progress;
        if (completion.Cancelled)
        {
            Log.Error("DownloadCompleteHandler CANCELLED");
            failureReason = Name + "\n" + "Download was cancelled";
            progress = -1f;
            success = false;
        }
        else if (completion.Error != null)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "DownloadCompleteHandler ERROR = {0}", completion.Error.Message));
            failureReason = string.Format(CultureInfo.InvariantCulture, "{0}\nDownload failed:\n{1}", Name, completion.Error.Message);
            progress = -1f;
            success = false;
        }
        else
        {
            Log.Error("DownloadCompleteHandler SUCCESS");
            progress = 1f;
            success = true;
        }
        _downloader = null;
        if (_quitSubscribed && Engine.HasCurrent)
        {
            ApplicationManager.Instance.ApplicationQuitAction -= CancelOnQuit;
            _quitSubscribed = false;
        }
        SetDownloadProgress(progress);
        SetDownloadCompletion(success, failureReason);
    }

    public void SetDownloadCompletion(bool success, string? failureReason)
    {
        Volatile.Read(ref _downloadComplete)?.Invoke(success);
        Services.Find<ILinkedFileDownloadHandler>()?.FileDownloadComplete(this, success, UserExportCompletionCallback, failureReason);
    }

    public void UserExportCompletionCallback(FilePickerPermission permission, bool success)
    {
        Volatile.Read(ref _exportToUserLocationComplete)?.Invoke(permission, success);
        if (success) Services.Find<ILinkedFileDownloadHandler>()?.TrackNewSuccessfulDownload(Id);
    }

    // Handlers are added and removed atomically: a compare-and-swap loop on the handler list.
    private static void Subscribe<T>(ref T? field, T? handler) where T : Delegate
    {
        T? current = Volatile.Read(ref field), seen;
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref field, (T?)Delegate.Combine(seen, handler), seen);
        } while (!ReferenceEquals(current, seen));
    }

    private static void Unsubscribe<T>(ref T? field, T? handler) where T : Delegate
    {
        T? current = Volatile.Read(ref field), seen;
        do
        {
            seen = current;
            current = Interlocked.CompareExchange(ref field, (T?)Delegate.Remove(seen, handler), seen);
        } while (!ReferenceEquals(current, seen));
    }
}
