using System.Globalization;
using System.Net;
using Brimvale.Platform;

namespace XR.Web;

// Whole-list downloads into the device cache (the folder tree and the model list) and the model list's checksum.
public sealed partial class WebClientManager
{
    public const int LIST_DOWNLOAD_BUFFER_SIZE = 16384;
    public const string PROJECT_DATA_QUERY =
        "recursive=true&" + "includereadonly=true&" + "includeallusers=true&" + "contentcounts=true&" + "IncludeOrphaned=true";

    /// <summary>Downloads the folder tree into the file. Blocking; never raises. True when the whole list is in place.</summary>
    public bool DownloadProjectData(string fileName) =>
        DownloadListToFile(string.Format(CultureInfo.InvariantCulture, "{0}/userdata/folders?{1}", _webURL, PROJECT_DATA_QUERY),
            fileName, NetRequest.DefaultTimeoutMilliseconds, "Failed to download project data: ", ProjectListParses);

    /// <summary>
    /// Downloads the whole model list into the file, with the time-out the service's preferences ask for when
    /// they ask for one. Blocking; never raises. True when the whole list is in place.
    /// </summary>
    public bool DownloadAllModelData(string fileName, bool includeThumbnails, bool includeAssociatedNonProcFiles)
    {
        string url = string.Format(CultureInfo.InvariantCulture, "{0}/models?{1}={2}&{3}={4}", _webURL, QUERY_KEY_THUMBNAILS,
            includeThumbnails ? "True" : "False", QUERY_KEY_ASSOC_FILES, includeAssociatedNonProcFiles ? "True" : "False");
        int timeout = NetRequest.DefaultTimeoutMilliseconds;
        int seconds = PreferenceManager.Instance.ModelListingTimeoutSeconds;
        // A negative time-out means nothing; the default stays then.
        if (seconds > 0)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "Custom Model Listing Web Call Timeout value obtained, setting /models call timeout to {0} seconds", seconds));
            timeout = (int)Math.Min(int.MaxValue, seconds * 1000L);
        }
        return DownloadListToFile(url, fileName, timeout, "Failed to download model data: ", ModelListParses);
    }

    /// <summary>Whether the file holds a model list that reads; the error text of the reader otherwise.</summary>
    public static bool ModelListParses(Stream stream, out string? error) =>
        XR.External.ContentXml.Read<XR.External.CADFile[]>(stream, out error) != null;

    /// <summary>Whether the file holds a folder tree that reads, in the current or the older form.</summary>
    public static bool ProjectListParses(Stream stream, out string? error)
    {
        bool current = XR.External.ContentXml.CanRead<XR.External.ProjectFolderList>(stream);
        stream.Position = 0;
        return current
            ? XR.External.ContentXml.Read<XR.External.ProjectFolderList>(stream, out error) != null
            : XR.External.ContentXml.Read<XR.External.ProjectFolderListLegacy>(stream, out error) != null;
    }

    /// <summary>Reads a downloaded list from its stream and says whether it is a list of its kind.</summary>
    public delegate bool ListCheck(Stream stream, out string? error);

    /// <summary>The service's checksum of the model list; empty (or none) when the request failed.</summary>
    public string? GetModelDataChecksum(bool useMinimalChecksum, ref string error)
    {
        var result = GenericStringMethod(useMinimalChecksum ? "models/checksum?includeexp=true" : "binarymodels?crc_only=true", out string text, AnswerKind.Checksum);
        error = text;
        return result;
    }

    /// <summary>
    /// GET of a list into a temporary file beside the target, in reads of 16 KB, reporting bytes over the declared
    /// length. Only a complete answer that reads as a list of its kind replaces the target (status 200, every
    /// declared byte or the chunked end, within the bound of lists, no stall longer than the read time-out); any
    /// other outcome is logged and leaves the target as it was.
    /// </summary>
    private bool DownloadListToFile(string url, string fileName, int timeoutMilliseconds, string failureText, ListCheck parses,
        Action<string>? warn = null)
    {
        if (!_isEnabled) return false;
        NetRequest? request = null;
        string temp = fileName + "." + Guid.NewGuid().ToString("N")[..8] + XR.ManageCache.ServerCacheHandler.PARTIAL_DOWNLOAD_SUFFIX;
        bool complete = false;
        try
        {
            request = WebClientHelpers.CreateWebRequest(url, WebMethodType.Get, _cookieJar, AnswerKind.List);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            request.TimeoutMilliseconds = timeoutMilliseconds;
            _progress = 0;
            using var response = request.GetResponse();
            try
            {
                if (response.StatusCode == HttpStatusCode.OK)
                {
                    long length = response.ContentLength;
                    long written = 0;
                    using (var body = response.GetResponseStream())
                    using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, LIST_DOWNLOAD_BUFFER_SIZE))
                    {
                        var buffer = new byte[LIST_DOWNLOAD_BUFFER_SIZE];
                        int read;
                        while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
                        {
                            file.Write(buffer, 0, read);
                            written += read;
                            // Without a declared length there is no fraction to show.
                            if (length >= 1) _progress = Math.Min(1f, (float)written / length);
                        }
                        file.Flush(flushToDisk: true);
                    }
                    if (length >= 0 && written != length)
                        throw new IOException(string.Format(CultureInfo.InvariantCulture, "The list ended after {0} of {1} bytes.", written, length));
                    string? error;
                    bool readable;
                    using (var check = new FileStream(temp, FileMode.Open, FileAccess.Read, FileShare.Read, LIST_DOWNLOAD_BUFFER_SIZE))
                        readable = parses(check, out error);
                    if (!readable)
                        throw new InvalidDataException("the service's answer is not a readable list (" + error + "); the cached list stays.");
                    File.Move(temp, fileName, overwrite: true);
                    complete = true;
                }
                else
                {
                    (warn ?? Log.Warning)(failureText + response.StatusDescription);
                    if (response.ContentLength >= 1) DebugHelper.LogEditorOnlyWarning(ReadBody(response));
                }
            }
            catch (Exception ex)
            {
                Log.Warning(failureText + ex.Message);
                Log.Info("Exception: " + Log.Describe(ex));
            }
            _progress = 1;
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Warning(failureText + ex.Message);
            Log.Info("Exception: " + Log.Describe(ex));
        }
        finally
        {
            request?.Abort();
            if (!complete) DeletePartial(temp);
        }
        return complete;
    }
}
