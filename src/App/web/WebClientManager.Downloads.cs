using System.Globalization;
using System.Net;
using Brimvale.Platform;

namespace XR.Web;

// Transfers of content files into the device cache: model files, experience packages and outputs.
public sealed partial class WebClientManager
{
    public const int DOWNLOAD_BUFFER_SIZE = 32768;

    /// <summary>Sets the progress of the transfer in flight to 0 (before a load).</summary>
    public void ResetProgress() => _progress = 0;

    /// <summary>
    /// Downloads a model file. Blocking. True when the whole file arrived and is in place; a size the record gives
    /// (above 0) must be met exactly.
    /// </summary>
    public bool DownloadCADModel(Guid id, string fileName, Action? cacheDataCallback, Action<float>? progressCallback, long expectedSize = -1) =>
        DownloadToFile(string.Format(CultureInfo.InvariantCulture, "binarymodels/{0}", id), fileName, expectedSize, cacheDataCallback, progressCallback);

    /// <summary>Downloads an experience package by its model and its name. Blocking. A name that cannot be one path segment is refused unsent.</summary>
    public bool DownloadExperience(Guid id, string name, string fileName, Action? cacheDataCallback, Action<float>? progressCallback,
        long expectedSize = -1)
    {
        string segment;
        try
        {
            segment = WebClientHelpers.EscapePathSegment(name ?? "");
        }
        catch (ArgumentException ex)
        {
            Log.Error("WebClientManager - experience package not requested: " + ex.Message);
            return false;
        }
        return DownloadToFile(string.Format(CultureInfo.InvariantCulture, "Experiences/{0}/{1}", id, segment),
            fileName, expectedSize, cacheDataCallback, progressCallback);
    }

    /// <summary>Downloads an experience package by the experience's id. Blocking.</summary>
    public bool DownloadExperience(Guid id, string fileName, Action? cacheDataCallback, Action<float>? progressCallback, long expectedSize = -1) =>
        DownloadToFile(string.Format(CultureInfo.InvariantCulture, "Experiences/{0}", id), fileName, expectedSize, cacheDataCallback, progressCallback);

    /// <summary>Downloads an output file. Blocking.</summary>
    public bool DownloadOutput(Guid outputID, string fileName, Action? cacheDataCallback, Action<float>? progressCallback, long expectedSize = -1) =>
        DownloadToFile(string.Format(CultureInfo.InvariantCulture, "Output/{0}", outputID), fileName, expectedSize, cacheDataCallback, progressCallback);

    /// <summary>
    /// GET of the path into a temporary file beside the target, in reads of up to 32 KB, reporting bytes over the
    /// declared length (or the record's size). Only a complete answer replaces the target: status 200, every
    /// declared byte, the chunked end when no length is declared, and exactly the record's size when it gives
    /// one; then the registration runs and 1 is reported. Any failure (also a stall longer than the read
    /// time-out) is logged, removes the temporary file and leaves the target as it was.
    /// </summary>
    private bool DownloadToFile(string path, string fileName, long expectedSize, Action? cacheDataCallback, Action<float>? progressCallback,
        string accept = WebClientHelpers.ACCEPT_TYPE_OCTETSTREAM)
    {
        if (!_isEnabled) return false;
        NetRequest? request = null;
        NetResponse? response = null;
        string temp = fileName + "." + Guid.NewGuid().ToString("N")[..8] + XR.ManageCache.ServerCacheHandler.PARTIAL_DOWNLOAD_SUFFIX;
        try
        {
            request = WebClientHelpers.CreateWebRequest(JoinPath(path), WebMethodType.Get, _cookieJar, AnswerKind.File);
            request.Accept = accept;
            _progress = 0;
            progressCallback?.Invoke(0f);

            response = request.GetResponse();
            if (response.StatusCode != HttpStatusCode.OK)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "The service answered {0} {1} instead of the file.",
                    (int)response.StatusCode, response.StatusDescription));
            long length = response.ContentLength;
            if (expectedSize > 0 && length >= 0 && length != expectedSize)
                throw new IOException(string.Format(CultureInfo.InvariantCulture,
                    "The service sent {0} bytes for a file of {1} bytes.", length, expectedSize));
            long total = length >= 1 ? length : expectedSize;
            long written = 0;
            using (var body = response.GetResponseStream())
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, DOWNLOAD_BUFFER_SIZE))
            {
                var buffer = new byte[DOWNLOAD_BUFFER_SIZE];
                int read;
                // Each read fills the buffer unless the body ends first.
                while ((read = body.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false)) > 0)
                {
                    written += read;
                    if (expectedSize > 0 && written > expectedSize)
                        throw new IOException(string.Format(CultureInfo.InvariantCulture,
                            "The service sent more than the {0} bytes of the file.", expectedSize));
                    file.Write(buffer, 0, read);
                    // Without a declared length or a size there is no fraction to show; the transfer stays at 0 until it ends.
                    float progress = total >= 1 ? (float)written / total : 0f;
                    _progress = Math.Min(progress, 1f);
                    if (progress < 1f) progressCallback?.Invoke(progress);
                }
                file.Flush(flushToDisk: true);
            }
            if (length >= 0 && written != length)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "The file ended after {0} of {1} bytes.", written, length));
            if (expectedSize > 0 && written != expectedSize)
                throw new IOException(string.Format(CultureInfo.InvariantCulture, "The file ended after {0} of its {1} bytes.", written, expectedSize));
            File.Move(temp, fileName, overwrite: true);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("Exception: " + Log.Describe(ex));
            DeletePartial(temp);
            return false;
        }
        finally
        {
            response?.Dispose();
            request?.Abort();
        }

        try
        {
            cacheDataCallback?.Invoke();
            _progress = 1;
            progressCallback?.Invoke(1f);
        }
        catch (Exception ex)
        {
            Log.Error("Exception: " + Log.Describe(ex));
        }
        return true;
    }

    private static void DeletePartial(string temp)
    {
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning("WebClientManager - could not remove a partial download: " + ex.Message);
        }
    }
}
