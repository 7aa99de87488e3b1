using System.Globalization;
using Brimvale.Platform;

namespace XR.Web;

// Downloads of a model's linked (non-processed) files: in the application, or by the system browser.
public sealed partial class WebClientManager
{
    private string NonProcAddress(Guid fileGuid) => string.Format(CultureInfo.InvariantCulture, "{0}/NonProc/{1}", _webURL, fileGuid);

    /// <summary>
    /// Starts a background download of a linked file into the path and returns its client at once. The sign-in
    /// travels in the "Cookie" header, which holds the jar's cookies for the service's own address only. A size
    /// the record gives (above 0) must be met exactly.
    /// </summary>
    public FileDownloadClient DownloadNonProcDataFile(Guid fileGuid, string pathToSave, Action<DownloadProgress>? progressChangedCallback,
        Action<DownloadCompletion>? downloadCompleteCallback, long expectedSize = -1)
    {
        string url = NonProcAddress(fileGuid);
        var client = new FileDownloadClient
        {
            ExpectedSize = expectedSize,
            ReadTimeoutMilliseconds = TransferLimits.ReadTimeoutMilliseconds,
            MaxBytes = TransferLimits.MaxBytes(AnswerKind.File),
        };
        client.Headers["Cookie"] = CookieHeaderFor(url);
        client.Headers["Accept"] = WebClientHelpers.ACCEPT_TYPE_OCTETSTREAM;
        if (progressChangedCallback != null) client.DownloadProgressChanged += progressChangedCallback;
        if (downloadCompleteCallback != null) client.DownloadFileCompleted += downloadCompleteCallback;
        client.DownloadFileAsync(url, pathToSave);
        return client;
    }

    /// <summary>Opens the linked file's address in the system browser; nothing is reported back.</summary>
    public void DownloadNonProcDataFileDirect(Guid fileGuid, Action<DownloadProgress>? progressChangedCallback,
        Action<DownloadCompletion>? downloadCompleteCallback) =>
        Application.OpenURL(NonProcAddress(fileGuid));
}
