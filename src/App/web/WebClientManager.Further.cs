using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform;

namespace XR.Web;

// The further requests of the service that no flow of the viewer calls yet: list downloads into files (guides,
// scan layouts, scans, panoramas, documents), single-file downloads (a document, a media file, a guide package),
// multipart uploads (experience files, guides, media, images, a shared world anchor, a material configuration),
// the download of a shared world anchor and the checksum of the saved multi-user sessions.
public sealed partial class WebClientManager
{
    public const string EXP_TYPE_FACTORY_LAYOUT = "FactoryLayout";
    public const string EXP_TYPE_DESIGN_REVIEW = "DesignReview";
    public const string EXP_TYPE_WAYPOINTS = "Waypoints";
    public const string EXP_TYPE_SWAP_CONFIGURATION = "SwapConfiguration";
    public const string EXP_TYPE_MATERIAL_CONFIGURATION = "MaterialConfiguration";
    public const string MEDIA_TYPE_PATH_ANALYSIS_VIDEO = "PathAnalysisVideo";
    public const string IMAGE_TYPE_360_VIEWER = "360ViewerImage";
    /// <summary>The pattern of the time stamp in upload file names.</summary>
    public const string UPLOAD_TIME_STAMP_FORMAT = "ddMMMyy-HHmmss";

    private static string ProductGroup => ApplicationManager.XR_PRODUCT_GROUP_NAME;

    // ---- list downloads ----

    public void DownloadGuides(string fileName) =>
        DownloadListToFile(JoinPath("Guides"), fileName, NetRequest.DefaultTimeoutMilliseconds, "Failed to download guide data: ", XmlListParses, DebugHelper.LogEditorOnlyWarning);

    public void DownloadCintooLayouts(string fileName) =>
        DownloadListToFile(JoinPath("Experiences?type=CintooLayout"), fileName, NetRequest.DefaultTimeoutMilliseconds, "Failed to download Cintoo Layouts data: ", XmlListParses);

    /// <summary>The scan list into the file; the callback runs once the whole list is in place.</summary>
    public void DownloadScanData(string fileName, Action? cacheDataCallback)
    {
        if (DownloadListToFile(JoinPath("NonProc"), fileName, NetRequest.DefaultTimeoutMilliseconds, "Failed to download model data: ", XmlListParses, DebugHelper.LogEditorOnlyWarning))
            cacheDataCallback?.Invoke();
    }

    /// <summary>The panorama list into the file; the callback runs once the whole list is in place.</summary>
    public void DownloadPanoramicData(string fileName, Action? cacheDataCallback)
    {
        if (DownloadListToFile(JoinPath("360Viewer"), fileName, NetRequest.DefaultTimeoutMilliseconds, "Failed to download model data: ", XmlListParses, DebugHelper.LogEditorOnlyWarning))
            cacheDataCallback?.Invoke();
    }

    public void DownloadDocumentData(string fileName) =>
        DownloadListToFile(JoinPath("NonProc?datatype=Document"), fileName, NetRequest.DefaultTimeoutMilliseconds, "Failed to download model data: ", XmlListParses, DebugHelper.LogEditorOnlyWarning);

    /// <summary>
    /// Whether a list of these kinds reads as XML. Their form is the service's (guides, scan layouts, scans,
    /// panoramas, documents): nothing reads them yet, so only the XML itself is checked.
    /// </summary>
    public static bool XmlListParses(Stream stream, out string? error)
    {
        error = null;
        try
        {
            using var reader = System.Xml.XmlReader.Create(stream, XR.External.ContentXml.ReaderSettings);
            while (reader.Read()) { }
            return true;
        }
        catch (System.Xml.XmlException ex)
        {
            error = ex.Message;
            return false;
        }
    }

    // ---- single files ----

    /// <summary>A linked document into the file; only a complete answer replaces the file.</summary>
    public void DownloadDocumentFile(Guid id, string fileName) =>
        DownloadToFile("NonProc/" + Id(id), fileName, -1, null, null);

    /// <summary>A linked picture or video into the file; only a complete answer replaces the file.</summary>
    public void DownloadNonProcMedia(Guid id, string fileName) =>
        DownloadToFile("NonProc/" + Id(id), fileName, -1, null, null, WebClientHelpers.ACCEPT_TYPE_IMAGE_VIDEO);

    /// <summary>A guide package into the file, with the progress and the registration of the cache.</summary>
    public void DownloadGuide(Guid id, string fileName, Action? cacheDataCallback, Action<float>? progressCallback) =>
        DownloadToFile("Guides/" + Id(id), fileName, -1, cacheDataCallback, progressCallback);

    // ---- uploads ----

    /// <summary>One multipart upload and what came back: the status (503 when no answer was read) and the body.</summary>
    private readonly record struct UploadAnswer(int Status, string? Body, string? Error, bool Forbidden);

    /// <summary>
    /// POST of a multipart form to the path: the text fields in their order, then the one file part. A failed
    /// exchange gives 503 and the network-error text; any other failure 503 and the communication-error text.
    /// </summary>
    private UploadAnswer PostMultipart(string path, IReadOnlyList<(string Name, string Value)> fields, string fileName, byte[] data)
    {
        NetRequest? request = null;
        try
        {
            var formData = new MultipartFormDataElements(DateTime.Now);
            request = WebClientHelpers.CreateWebRequest(JoinPath(path), WebMethodType.Post, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            request.ContentType = formData.ContentTypeString;
            var body = request.GetRequestStream();
            foreach (var (name, value) in fields) WebClientHelpers.WriteFormContent(body, formData, name, value);
            WebClientHelpers.WriteFormContentFileName(body, formData, fileName);
            WebClientHelpers.WriteData(body, data ?? Array.Empty<byte>());
            WebClientHelpers.WriteTrailer(body, formData);
            request.ContentLength = body.Length;
            using var response = request.GetResponse();
            string? text = response.ContentLength >= 1 ? ReadBody(response) : null;
            return new UploadAnswer((int)response.StatusCode, text, null, false);
        }
        catch (NetRequestException ex)
        {
            bool forbidden = ex.Response?.StatusCode == HttpStatusCode.Forbidden;
            ex.Response?.Dispose();
            return new UploadAnswer((int)HttpStatusCode.ServiceUnavailable, null,
                "A network error was detected while attempting to connect to the " + ProductGroup + " Web Service:\n" + RemoveNewLine(ex.Message), forbidden);
        }
        catch (Exception ex)
        {
            return new UploadAnswer((int)HttpStatusCode.ServiceUnavailable, null,
                "An error was detected while communicating with the " + ProductGroup + " Web Service:\n" + ex.Message, false);
        }
        finally
        {
            request?.Abort();
        }
    }

    private static string TimeStamp() => DateTime.Now.ToString(UPLOAD_TIME_STAMP_FORMAT, CultureInfo.CurrentCulture);

    /// <summary>
    /// Uploads an experience file of a model. The answer's record, with its experience name replaced by the name
    /// given on success; on failure its error tells why ("Error: Unable to Save {type} - Check Permissions" when no
    /// answer was read, "Error: {type} Save Failed" for another status), and <paramref name="error"/> holds the
    /// exchange's failure.
    /// </summary>
    public SaveExperienceResponse? ExportExperienceFile(string expType, string fileName, Guid modelId, byte[] data, ref string error,
        bool? shouldOverwrite = null, string nameOverride = "", Guid? idOverride = null)
    {
        error = "";
        if (!_isEnabled) return null;
        DebugHelper.LogEditorOnlyWarning("In ExportExperienceFile, exporting " + expType + " file with name " + nameOverride);
        var fields = new List<(string, string)> { ("Name", nameOverride), ("Type", expType), ("Models", Id(modelId)) };
        if (shouldOverwrite is { } overwrite) fields.Add(("Overwrite", overwrite ? "True" : "False"));
        if (idOverride is { } id) fields.Add(("Id", Id(id)));
        var answer = PostMultipart("Experiences", fields, fileName, data);
        SaveExperienceResponse? result = null;
        if (answer.Error != null)
        {
            error = "Error: " + answer.Error;
            DebugHelper.LogEditorOnly(error);
        }
        else if (answer.Body != null)
        {
            result = GetSaveExperienceResponseFromJSON(answer.Body);
            DebugHelper.LogEditorOnly("Export {0}:[{1}] {2}", expType, answer.Status, answer.Body);
        }
        result ??= new SaveExperienceResponse();
        if (answer.Status == (int)HttpStatusCode.ServiceUnavailable) result.error = "Error: Unable to Save " + expType + " - Check Permissions";
        else if (answer.Status != (int)HttpStatusCode.OK) result.error = "Error: " + expType + " Save Failed";
        else result.experienceName = nameOverride;
        return result;
    }

    public SaveExperienceResponse? ExportFactoryLayout(Guid modelId, byte[] data, ref string error, bool shouldOverwrite, string nameOverride, Guid idOverride) =>
        ExportExperienceFile(EXP_TYPE_FACTORY_LAYOUT, "layout.exp", modelId, data, ref error, shouldOverwrite, nameOverride, idOverride);

    public SaveExperienceResponse? ExportDesignReview(Guid modelId, byte[] data, ref string error, bool shouldOverwrite, string nameOverride, Guid idOverride) =>
        ExportExperienceFile(EXP_TYPE_DESIGN_REVIEW, "designreview.exp", modelId, data, ref error, shouldOverwrite, nameOverride, idOverride);

    public SaveExperienceResponse? ExportWaypointExperience(Guid modelId, byte[] data, bool overwrite, ref string error) =>
        ExportExperienceFile(EXP_TYPE_WAYPOINTS, "waypoints.exp", modelId, data, ref error, overwrite, EXP_TYPE_WAYPOINTS);

    public SaveExperienceResponse? ExportConfigurationExperience(Guid modelId, byte[] data, ref string error) =>
        ExportExperienceFile(EXP_TYPE_SWAP_CONFIGURATION, "configuration.exp", modelId, data, ref error, null, EXP_TYPE_SWAP_CONFIGURATION);

    /// <summary>Uploads a guide package: its name when the service took it, else the error text (empty when only the status failed).</summary>
    public string? ExportGuide(string guideId, byte[] data, ref string error, string guideName, bool overwrite, string folderId, string layoutId)
    {
        error = "";
        if (!_isEnabled) return null;
        var fields = new List<(string, string)> { ("Name", guideName), ("Id", guideId), ("Overwrite", overwrite ? "True" : "False") };
        if (!string.IsNullOrEmpty(folderId)) fields.Add(("Folder", folderId));
        if (!overwrite) fields.Add(("Layout", layoutId));
        var answer = PostMultipart("Guides", fields, "guide.exp", data);
        if (answer.Error != null) error = "Error: " + answer.Error;
        else DebugHelper.LogEditorOnly("Export Guide:[{0}] {1}", answer.Status, answer.Body);
        return answer.Status == (int)HttpStatusCode.OK ? guideName : error;
    }

    /// <summary>
    /// Uploads a media file (a path-analysis video or a picture); the id the service gave it, or the empty id with
    /// the error set.
    /// </summary>
    public Guid ExportNonProcMedia(byte[] data, string mediaType, ref string error)
    {
        error = "";
        if (!_isEnabled) return Guid.Empty;
        string fileName = mediaType == MEDIA_TYPE_PATH_ANALYSIS_VIDEO ? "PathAnalysisVideo_" + TimeStamp() + ".mp4" : "Image_" + TimeStamp() + ".png";
        var answer = PostMultipart("NonProc/Upload", new[] { ("UploadFolder", "Self"), ("DataType", mediaType) }, fileName, data);
        if (answer.Error != null)
        {
            error = answer.Forbidden
                ? "Please contact your server admin about your role permissions for " + SignedInUserName + "."
                : "Error: " + answer.Error;
            return Guid.Empty;
        }
        if (answer.Body == null) return Guid.Empty;
        try
        {
            var response = GetUploadNonProcMediaResponseFromJSON(answer.Body);
            if (response?.files is not { Length: > 0 } files) throw new InvalidDataException("The answer names no uploaded file.");
            return Guid.Parse(files[0].fileId ?? "");
        }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or JsonException)
        {
            error = "Error: An error was detected while communicating with the " + ProductGroup + " Web Service:\n" + ex.Message;
            return Guid.Empty;
        }
    }

    /// <summary>Uploads a picture of a kind (a 360-degree picture or another); the answer's status, 503 when none was read.</summary>
    public int ExportImage(byte[] data, string imageType, ref string error)
    {
        error = "";
        if (!_isEnabled) return (int)HttpStatusCode.ServiceUnavailable;
        string fileName = (imageType == IMAGE_TYPE_360_VIEWER ? "360Image_" : "Image_") + TimeStamp() + ".png";
        var answer = PostMultipart("NonProc/Upload", new[] { ("UploadFolder", "Self"), ("DataType", imageType) }, fileName, data);
        if (answer.Error != null) error = "Error: " + answer.Error;
        else DebugHelper.LogEditorOnly("Export Image:[{0}] {1}", answer.Status, answer.Body);
        return answer.Status;
    }

    /// <summary>Uploads a shared world anchor under its name; the answer's status, 503 when none was read.</summary>
    public int UploadWorldAnchor(string name, byte[] anchor, ref string error)
    {
        error = "";
        if (!_isEnabled) return (int)HttpStatusCode.ServiceUnavailable;
        var answer = PostMultipart("MultiUserSessions/Anchor/" + WebClientHelpers.EscapePathSegment(name), new[] { ("WorldAnchor", "Self") }, "sharedanchor.dat", anchor);
        if (answer.Error != null) error = answer.Error;
        else DebugHelper.LogEditorOnly("Upload World Anchor:[{0}] {1}", answer.Status, answer.Body);
        return answer.Status;
    }

    /// <summary>
    /// Downloads a shared world anchor: 200 with every declared byte, 206 when the answer ended short (the bytes
    /// that arrived are kept), another status unchanged with no anchor, 503 on a failure.
    /// </summary>
    public int DownloadWorldAnchor(string name, ref byte[]? anchor)
    {
        anchor = null;
        if (!_isEnabled) return (int)HttpStatusCode.ServiceUnavailable;
        NetRequest? request = null;
        try
        {
            request = WebClientHelpers.CreateWebRequest(JoinPath("MultiUserSessions/Anchor/" + WebClientHelpers.EscapePathSegment(name)), WebMethodType.Get, _cookieJar, AnswerKind.File);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_OCTETSTREAM;
            _progress = 0;
            using var response = request.GetResponse();
            int status = (int)response.StatusCode;
            if (response.StatusCode != HttpStatusCode.OK) return status;
            long length = response.ContentLength;
            if (length < 0 || length > MaxWorldAnchorBytes) throw new InvalidDataException("The anchor's length is not usable: " + length);
            var bytes = new byte[length];
            int total = 0;
            using (var body = response.GetResponseStream())
            {
                try
                {
                    while (total < length)
                    {
                        int read = body.Read(bytes, total, (int)Math.Min(DOWNLOAD_BUFFER_SIZE, length - total));
                        if (read == 0) break;
                        total += read;
                        _progress = (float)total / length;
                    }
                }
                catch (NetRequestException ex) when (ex.Kind == NetFailureKind.ReceiveFailure)
                {
                    // the connection closed before the declared end: what arrived is kept
                }
            }
            _progress = 1;
            anchor = bytes;
            return total == length ? (int)HttpStatusCode.OK : (int)HttpStatusCode.PartialContent;
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Exception(ex, "DownloadWorldAnchor");
            return (int)HttpStatusCode.ServiceUnavailable;
        }
        finally
        {
            request?.Abort();
        }
    }

    /// <summary>The largest world anchor taken, in bytes.</summary>
    public static long MaxWorldAnchorBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>The checksum of the saved multi-user sessions (all of them, or only those with comments).</summary>
    public string? GetSavedSessionsChecksum(bool commentedOnly, ref string error)
    {
        var result = GenericStringMethod("MultiUserSessions/GetPrevious?" + (commentedOnly ? "" : "all=true&") + "getinfo=true&crc_only=true", out string text, AnswerKind.Checksum);
        error = text;
        return result;
    }

    /// <summary>Uploads a material configuration of a model; refused with 503 when nobody is signed in.</summary>
    public int UploadMaterialConfiguration(Guid modelId, byte[] zipBytes, ref string error)
    {
        error = "";
        if (!_isEnabled || !IsSignedIn) return (int)HttpStatusCode.ServiceUnavailable;
        DebugHelper.LogEditorOnly("Uploading material configuration...");
        var answer = PostMultipart("Experiences",
            new[] { ("Name", EXP_TYPE_MATERIAL_CONFIGURATION), ("Type", EXP_TYPE_MATERIAL_CONFIGURATION), ("Models", Id(modelId)), ("Overwrite", "False") },
            "MaterialConfiguration.exp", zipBytes);
        if (answer.Error != null) error = answer.Error;
        DebugHelper.LogEditorOnly("Upload Material Configuration returned status: " + (HttpStatusCode)answer.Status);
        DebugHelper.LogEditorOnly("Upload Material Configuration:[{0}] {1}", answer.Status, answer.Body);
        return answer.Status;
    }

    public static SaveExperienceResponse? GetSaveExperienceResponseFromJSON(string text)
    {
        try { return JsonSerializer.Deserialize<SaveExperienceResponse>(text, UploadJson); }
        catch (JsonException ex)
        {
            Log.Warning("The answer to an experience upload is not readable: " + ex.Message);
            return null;
        }
    }

    public static UploadNonProcMediaResponse? GetUploadNonProcMediaResponseFromJSON(string text) =>
        JsonSerializer.Deserialize<UploadNonProcMediaResponse>(text, UploadJson);

    private static readonly JsonSerializerOptions UploadJson = new() { IncludeFields = true };
}

// The JSON answers of the uploads; member names as the service writes them.

public sealed class SaveExperienceResponse
{
    public string? experienceName;
    public SaveExperienceFileResponse[]? files;
    public string? error;
}

public sealed class SaveExperienceFileResponse
{
    public string? id;
    public string? name;
    public string? size;
    public string? info;
    public string? error;
}

public sealed class UploadNonProcMediaResponse
{
    public UploadNonProcMediaResponseFile[]? files;
}

public sealed class UploadNonProcMediaResponseFile
{
    public string? name;
    public int size;
    public string? fileId;
    public string? error;
}
