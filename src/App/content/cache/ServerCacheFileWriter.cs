using System.Collections.Concurrent;
using System.Text;
using Brimvale.Platform;

namespace XR.ManageCache;

/// <summary>
/// The only writer of one server cache's index file. Index texts are queued from any thread; a background loop
/// writes the newest one and drops the older ones, so a quick series of changes costs one write. Each write goes
/// to a temporary file in the same folder, is flushed to disk and then renamed over the index, so a crash at any
/// moment leaves either the old or the new index, never a part of one.
/// </summary>
public sealed class ServerCacheFileWriter : IDisposable
{
    public const string TEMP_SUFFIX = ".tmp";
    private const int IDLE_POLL_MS = 100;
    private const int PAUSE_AFTER_WRITE_MS = 10;
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(false);

    private readonly ConcurrentQueue<string> _textToWrite = new();
    private readonly CancellationTokenSource _source = new();
    private readonly CancellationToken _token;
    private readonly object _gate = new();
    private volatile string _cacheUnderstandingFile;
    private int _writeCount;
    private bool _disposed;

    public ServerCacheFileWriter(string cacheUnderstandingFile)
    {
        _cacheUnderstandingFile = cacheUnderstandingFile;
        _token = _source.Token;
        Task.Run(WriteCacheUnderstandingToFile);
    }

    /// <summary>The index file the writer replaces.</summary>
    public string CacheUnderstandingFile => _cacheUnderstandingFile;

    /// <summary>The number of index files written so far.</summary>
    public int WriteCount => Volatile.Read(ref _writeCount);

    /// <summary>Whether texts wait to be written.</summary>
    public bool HasPendingText => !_textToWrite.IsEmpty;

    public void WriteToCacheUnderstanding(string text)
    {
        if (text != null) _textToWrite.Enqueue(text);
    }

    public void AlterCacheUnderstandingFilePath(string path) => _cacheUnderstandingFile = path;

    /// <summary>Runs the action while no write is in progress and none can start (moving or clearing the folder).</summary>
    public void RunExclusive(Action action)
    {
        lock (_gate) action();
    }

    /// <summary>Drops every text not yet written.</summary>
    public void DiscardPending()
    {
        lock (_gate) _textToWrite.Clear();
    }

    /// <summary>Writes the newest queued text now, on the calling thread (at quitting, so that the last change is kept).</summary>
    public void Flush()
    {
        lock (_gate) WriteNewest();
    }

    private async Task WriteCacheUnderstandingToFile()
    {
        while (!_token.IsCancellationRequested)
        {
            try
            {
                if (_textToWrite.IsEmpty)
                {
                    await Task.Delay(IDLE_POLL_MS, _token).ConfigureAwait(false);
                    continue;
                }
                bool wrote;
                lock (_gate) wrote = WriteNewest();
                if (wrote) await Task.Delay(PAUSE_AFTER_WRITE_MS, _token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                break;
            }
            catch (Exception ex)
            {
                Log.Error("ServerCacheFileWriter - failed to write the cache index: " + ex.Message);
            }
        }
    }

    /// <summary>Writes the newest queued text, dropping older ones; the caller holds the gate.</summary>
    private bool WriteNewest()
    {
        string? newest = null;
        while (_textToWrite.TryDequeue(out var text)) newest = text;
        if (newest == null) return false;
        WriteAtomically(_cacheUnderstandingFile, newest);
        Interlocked.Increment(ref _writeCount);
        return true;
    }

    /// <summary>Replaces the file with the text: a temporary file beside it, flushed to disk, renamed over it.</summary>
    public static void WriteAtomically(string path, string text)
    {
        string temp = path + TEMP_SUFFIX;
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                byte[] bytes = Utf8NoBom.GetBytes(text);
                stream.Write(bytes, 0, bytes.Length);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(temp)) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Writes what is still queued, then ends the loop.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { Flush(); }
        catch (Exception ex) { Log.Error("ServerCacheFileWriter - failed to write the cache index: " + ex.Message); }
        _source.Cancel();
    }
}
