namespace Brimvale.Platform;

/// <summary>
/// A background download of one address into a file, with its own request headers, progress reports and a
/// completion report, both raised on a worker thread. The body goes to a temporary file beside the target and
/// replaces the target only when it is complete: every declared byte, the chunked end when no length is declared,
/// and exactly <see cref="ExpectedSize"/> bytes when that is known. A stall longer than the read time-out fails it;
/// a failed or cancelled download leaves the target as it was. One download at a time.
/// </summary>
public sealed class FileDownloadClient
{
    public const int BufferSize = 32768;
    public const string PartialSuffix = ".part";

    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private CancellationTokenSource? _cancel;
    private volatile NetRequest? _request;
    private int _busy;

    /// <summary>Request headers sent with the download.</summary>
    public IDictionary<string, string> Headers => _headers;
    public int TimeoutMilliseconds { get; set; } = NetRequest.DefaultTimeoutMilliseconds;
    /// <summary>The longest wait for the next bytes of the body.</summary>
    public int ReadTimeoutMilliseconds { get; set; } = NetRequest.DefaultReadTimeoutMilliseconds;
    /// <summary>The file's size when a record gives it (above 0); a body of another size is a failure.</summary>
    public long ExpectedSize { get; set; } = -1;
    /// <summary>The largest body accepted when no size is known; 0 or less: no bound.</summary>
    public long MaxBytes { get; set; }
    public bool IsBusy => Volatile.Read(ref _busy) == 1;

    public event Action<DownloadProgress>? DownloadProgressChanged;
    public event Action<DownloadCompletion>? DownloadFileCompleted;

    /// <summary>Starts the download and returns at once; an address that is not an http or https address fails in the completion.</summary>
    public void DownloadFileAsync(string address, string fileName)
    {
        if (Interlocked.CompareExchange(ref _busy, 1, 0) != 0) throw new InvalidOperationException("A download is already running.");
        var cancel = new CancellationTokenSource();
        _cancel = cancel;
        var headers = _headers.ToList();
        long expected = ExpectedSize;
        Jobs.Run(() => Run(address, fileName, headers, expected, cancel.Token));
    }

    /// <summary>Cancels the running download; its completion then reports a cancellation.</summary>
    public void CancelAsync()
    {
        _cancel?.Cancel();
        _request?.Abort();
    }

    private async Task Run(string address, string fileName, List<KeyValuePair<string, string>> headers, long expected, CancellationToken token)
    {
        string temp = fileName + "." + Guid.NewGuid().ToString("N")[..8] + PartialSuffix;
        bool cancelled = false;
        Exception? error = null;
        try
        {
            var request = NetRequest.Create(address);
            request.TimeoutMilliseconds = TimeoutMilliseconds;
            request.TimeoutCoversBody = false;
            request.ReadTimeoutMilliseconds = ReadTimeoutMilliseconds;
            request.MaxResponseBytes = expected > 0 ? expected : MaxBytes;
            foreach (var (name, value) in headers) request.SetHeader(name, value);
            _request = request;
            token.ThrowIfCancellationRequested();
            using var response = await request.GetResponseAsync().ConfigureAwait(false);
            long total = response.ContentLength;
            if (expected > 0 && total >= 0 && total != expected)
                throw new IOException($"The server sent {total} bytes for a file of {expected} bytes.");
            if (total < 0 && expected > 0) total = expected;
            long received = 0;
            Report(received, total);
            await using (var body = response.GetResponseStream())
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, BufferSize, useAsync: true))
            {
                var buffer = new byte[BufferSize];
                int read;
                while ((read = await body.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    await file.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
                    received += read;
                    Report(received, total);
                }
                await file.FlushAsync(token).ConfigureAwait(false);
            }
            if (total >= 0 && received != total)
                throw new IOException($"The download ended after {received} of {total} bytes.");
            File.Move(temp, fileName, overwrite: true);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            if (token.IsCancellationRequested) cancelled = true;
            else error = ex;
        }
        finally
        {
            _request = null;
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warning("A partial download could not be removed: " + ex.Message); }
        }
        Volatile.Write(ref _busy, 0);
        try { DownloadFileCompleted?.Invoke(new DownloadCompletion(cancelled, error)); }
        catch (Exception ex) { Log.Exception(ex, "A download's completion handler failed"); }
    }

    private void Report(long received, long total)
    {
        int percentage = total > 0 ? (int)Math.Min(100, received * 100 / total) : 0;
        try { DownloadProgressChanged?.Invoke(new DownloadProgress(percentage, received, total)); }
        catch (Exception ex) { Log.Exception(ex, "A download's progress handler failed"); }
    }
}
