using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;
using XR.External;

namespace XR.Web;

// Images of the service: QR-code image targets, the marker images kept as non-processed files, the company logo,
// the picture of a QR code for a linked-content address, and the upload of a picture taken in the AR view.
public sealed partial class WebClientManager
{
    public const string COMPANY_LOGO_PATH = "userdata/companylogo.png";
    public const string NON_PROC_DATA_TYPE_MARKER_IMAGE = "ARMarkerImage";
    private const string UPLOAD_FOLDER = "Self";
    private const string UPLOAD_DATA_TYPE = "ARImage";

    /// <summary>The logo address: the service address and the logo path with one "/" between them.</summary>
    public string CompanyLogoAddress => _webURL + (_webURL.EndsWith('/') ? "" : "/") + COMPANY_LOGO_PATH;

    private static string Id(Guid id) => id.ToString("D", CultureInfo.InvariantCulture);

    /// <summary>
    /// The service's record of one QR-code image target, without blocking the caller; it resumes in the caller's
    /// context. The result carries the record, or an error text.
    /// </summary>
    public async Task<AcquireImageTargetResult> GetImageTargetAsync(Guid imageTargetID)
    {
        string error = "";
        QRCodeImageTarget? target = null;
        if (!_isEnabled) return new AcquireImageTargetResult("Not Connected to a Web Service");
        NetRequest? request = null;
        NetResponse? response = null;
        try
        {
            request = WebClientHelpers.CreateWebRequest(JoinPath("QrCodes/ImageTargets/" + Id(imageTargetID)), WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = await request.GetResponseAsync();
            if (response.ContentLength < 1)
            {
                error = "Failed to obtain updated Image Target Info for image target with ID = " + Id(imageTargetID);
            }
            else
            {
                var answer = response;
                var read = await Jobs.Run(() =>
                {
                    using var body = answer.GetResponseStream();
                    if (answer.StatusCode != HttpStatusCode.OK)
                    {
                        using var reader = new StreamReader(body);
                        return (Target: (QRCodeImageTarget?)null, Error: reader.ReadToEnd());
                    }
                    var record = ContentXml.Read<QRCodeImageTarget>(body, out var xmlError) ?? throw new InvalidDataException(xmlError);
                    return (Target: (QRCodeImageTarget?)record, Error: "");
                });
                target = read.Target;
                error = read.Error;
            }
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("Exception: " + Log.Describe(ex));
            error = ex.Message;
        }
        finally
        {
            response?.Dispose();
            request?.Abort();
        }
        if (target != null) return new AcquireImageTargetResult(target, null);
        Log.Error("Error = " + error);
        return new AcquireImageTargetResult(error);
    }

    /// <summary>
    /// The service's non-processed files of one data type (the marker images of poster tracking are
    /// "ARMarkerImage"). Blocking. None when the client is disabled; any failure is raised to the caller as an
    /// error carrying its message.
    /// </summary>
    public NonProcFileArray? GetNonProcFilesOfType(string type)
    {
        if (!_isEnabled) return null;
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(JoinPath("NonProc?datatype=" + WebClientHelpers.EncodeFormValue(type ?? "")),
                WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            using var body = response.GetResponseStream();
            return ContentXml.Read<NonProcFileArray>(body, out var xmlError) ?? throw new InvalidDataException(xmlError);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            DebugHelper.LogEditorOnly("Exception: " + ex);
            throw new InvalidOperationException(ex.Message, ex);
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>Whether the service has a company logo (its logo address answers 200). Blocking; false on any failure.</summary>
    public bool HasCompanyLogo()
    {
        if (!_isEnabled) return false;
        try
        {
            var request = NetRequest.Create(CompanyLogoAddress);
            if (JarHoldsCookie()) request.CookieContainer = _cookieJar;
            using var response = request.GetResponse();
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Warning("Exception in checking for Company Logo = " + Log.Describe(ex));
            return false;
        }
    }

    /// <summary>The prepared (not yet sent) picture request for the company logo.</summary>
    public TextureWebRequest GetCompanyLogoAsTexture2DWebRequest() => GetTexture2DWebRequestUsingCookies(CompanyLogoAddress);

    /// <summary>The prepared picture request for a marker image kept as a non-processed file.</summary>
    public TextureWebRequest GetTrackerImageAsTexture2DWebRequest(Guid fileGuid) =>
        GetTexture2DWebRequestUsingCookies(JoinPath("NonProc/" + Id(fileGuid)));

    /// <summary>
    /// The prepared picture request for the QR code that a server makes for a linked-content address. The
    /// parameters come from a linked-content address, already in URL form, and are joined as they are. The
    /// server may be another than the current service; the sign-in travels only to the service's own address.
    /// </summary>
    public TextureWebRequest GetQRCodeImageAsTexture2DWebRequest(string webURL, IEnumerable<KeyValuePair<string, string>> parameters)
    {
        string query = string.Join("&", parameters.Select(p => p.Key + "=" + p.Value));
        return GetTexture2DWebRequestUsingCookies(webURL + "/QrCodes/CreateDeeplinkUrl" + (query.Length > 0 ? "?" + query : ""));
    }

    /// <summary>Routine: the company logo's picture, fetched without the sign-in; the callback gets it, or none on failure.</summary>
    public System.Collections.IEnumerator GetCompanyLogo(Action<Texture2D?> onLogoDownloadFinished)
    {
        var request = new TextureWebRequest(CompanyLogoAddress);
        request.Send();
        while (!request.IsDone) yield return null;
        Texture2D? texture = null;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
            Log.Error("Error in resolving Company Logo: " + request.Error);
        else
            texture = request.Texture;
        request.Dispose();
        onLogoDownloadFinished?.Invoke(texture);
    }

    /// <summary>Routine: the logo address's picture with the sign-in; the callback gets it, or none on failure.</summary>
    public System.Collections.IEnumerator GetTrackerImage(Action<Texture2D?> onTrackerImageDownloadFinished)
    {
        var request = GetTexture2DWebRequestUsingCookies(CompanyLogoAddress);
        request.Send();
        while (!request.IsDone) yield return null;
        Texture2D? texture = null;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            Log.Error("Error in resolving Tracker Image: " + request.Error);
        else
            texture = request.Texture;
        request.Dispose();
        onTrackerImageDownloadFinished?.Invoke(texture);
    }

    /// <summary>Downloads the company logo to the path in the background; the callback receives the completion.</summary>
    public FileDownloadClient DownloadTrackerImageFromCompanyLogo(string pathToSave, Action<DownloadCompletion>? downloadCompleteCallback) =>
        StartImageFileDownload(CompanyLogoAddress, pathToSave, downloadCompleteCallback);

    /// <summary>Downloads a non-processed file to the path in the background; the callback receives the completion.</summary>
    public FileDownloadClient DownloadTrackerImageFromNonProcData(Guid fileGuid, string pathToSave, Action<DownloadCompletion>? downloadCompleteCallback) =>
        StartImageFileDownload(JoinPath("NonProc/" + Id(fileGuid)), pathToSave, downloadCompleteCallback);

    private FileDownloadClient StartImageFileDownload(string url, string pathToSave, Action<DownloadCompletion>? downloadCompleteCallback)
    {
        var client = new FileDownloadClient();
        client.Headers["Cookie"] = CookieHeaderFor(url);
        if (downloadCompleteCallback != null) client.DownloadFileCompleted += downloadCompleteCallback;
        client.DownloadFileAsync(url, pathToSave);
        return client;
    }

    /// <summary>
    /// Uploads a picture as PNG to the user's own upload folder of the service. Blocking. The result is the
    /// answer's status code; 503 when the client is disabled (error left empty) or the exchange failed (error set).
    /// </summary>
    public int UploadImage(Texture2D image, string fileName, ref string error)
    {
        error = "";
        if (!_isEnabled) return (int)HttpStatusCode.ServiceUnavailable;
        return UploadPng(ImageConversion.EncodeToPNG(image), fileName, ref error);
    }

    /// <summary>
    /// The same upload of a picture already encoded as PNG (the saver sends the very bytes it put in the gallery).
    /// Blocking; callers on the main thread run it on a worker so that no frame waits for the service.
    /// </summary>
    public int UploadPng(byte[] png, string fileName, ref string error)
    {
        error = "";
        if (!_isEnabled) return (int)HttpStatusCode.ServiceUnavailable;
        NetRequest? request = null;
        NetResponse? response = null;
        try
        {
            var formData = new MultipartFormDataElements(DateTime.Now);
            request = NetRequest.Create(JoinPath("NonProc/Upload"));
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            request.ContentType = formData.ContentTypeString;
            request.Method = "POST";
            request.UseDefaultProxy = false;
            request.KeepAlive = false;
            if (JarHoldsCookie()) request.CookieContainer = _cookieJar;
            var body = request.GetRequestStream();
            WebClientHelpers.WriteFormContent(body, formData, "UploadFolder", UPLOAD_FOLDER);
            WebClientHelpers.WriteFormContent(body, formData, "DataType", UPLOAD_DATA_TYPE);
            if (!string.IsNullOrEmpty(fileName) || png.Length > 0)
            {
                WebClientHelpers.WriteFormContentFileName(body, formData, fileName ?? "");
                WebClientHelpers.WriteData(body, png);
            }
            WebClientHelpers.WriteTrailer(body, formData);
            request.ContentLength = body.Length;
            response = request.GetResponse();
            if (response.ContentLength >= 1) ReadBody(response);
            return (int)response.StatusCode;
        }
        catch (NetRequestException ex)
        {
            ex.Response?.Dispose();
            error = "A network error was detected while attempting to connect to the " + ApplicationManager.XR_PRODUCT_GROUP_NAME +
                    " Web Service:\n" + RemoveNewLine(ex.Message);
            return (int)HttpStatusCode.ServiceUnavailable;
        }
        catch (Exception ex)
        {
            error = "An error was detected while communicating with the " + ApplicationManager.XR_PRODUCT_GROUP_NAME + " Web Service:\n" + ex.Message;
            return (int)HttpStatusCode.ServiceUnavailable;
        }
        finally
        {
            request?.Abort();
            response?.Dispose();
        }
    }
}
