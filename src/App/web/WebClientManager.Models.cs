using System.Globalization;
using System.Net;
using Brimvale.Platform;
using XR.External;

namespace XR.Web;

// Single-record requests: the current record of one model, the library categories, the access level to a
// project folder and the metadata of one node.
public sealed partial class WebClientManager
{
    private string ModelInfoAddress(Guid modelID, bool includeThumbnail, bool includeAssociatedNonProcFiles) =>
        JoinPath(string.Format(CultureInfo.InvariantCulture, "Models/{0}/info?{1}={2}&{3}={4}", modelID,
            QUERY_KEY_THUMBNAILS, includeThumbnail ? "True" : "False", QUERY_KEY_ASSOC_FILES, includeAssociatedNonProcFiles ? "True" : "False"));

    /// <summary>
    /// The service's current record of one model, with or without its thumbnail and linked files. Blocking. None
    /// with an error text when it fails; none with an empty error text when the service knows no such model.
    /// </summary>
    public CADFile? GetCADFile(Guid modelID, bool includeThumbnail, bool includeAssociatedNonProcFiles, out string error)
    {
        error = "";
        if (!_isEnabled)
        {
            error = "Not Connected to a Web Service";
            return null;
        }
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(ModelInfoAddress(modelID, includeThumbnail, includeAssociatedNonProcFiles), WebMethodType.Get, _cookieJar, AnswerKind.Record);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            return ReadModelInfo(response, modelID, out error);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("Exception: " + Log.Describe(ex));
            error = ex.Message;
            return null;
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>
    /// The same request without blocking; started on the main thread, it resumes there. No result at all for the
    /// offline client; otherwise the record, or the error text (empty when the service knows no such model).
    /// </summary>
    public async Task<AcquireCADFileResult?> GetCADFileAsync(Guid modelID, bool includeThumbnail, bool includeAssociatedNonProcFiles)
    {
        if (!_isEnabled) return null;
        string error;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(ModelInfoAddress(modelID, includeThumbnail, includeAssociatedNonProcFiles), WebMethodType.Get, _cookieJar, AnswerKind.Record);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            using var response = await request.GetResponseAsync();
            // The body of a small record is read once it is there; the parse runs off the main thread.
            var record = await Jobs.Run(() => ReadModelInfo(response, modelID, out string text) is { } found
                ? new AcquireCADFileResult(found, null)
                : new AcquireCADFileResult(text));
            if (record.CADFile != null) return record;
            error = record.Error ?? "";
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("Exception: " + Log.Describe(ex));
            error = ex.Message;
        }
        Log.Error("Error = " + error);
        return new AcquireCADFileResult(error);
    }

    /// <summary>The first record of a model-record answer, completed; the error texts of the failed answers.</summary>
    private static CADFile? ReadModelInfo(NetResponse response, Guid modelID, out string error)
    {
        error = "";
        if (response.ContentLength < 1)
        {
            error = "Failed to obtain updated Model Info for model with ID = " + modelID;
            return null;
        }
        if (response.StatusCode != HttpStatusCode.OK)
        {
            error = ReadBody(response);
            return null;
        }
        CADFile[]? models;
        using (var body = response.GetResponseStream())
            models = ContentXml.Read<CADFile[]>(body, out var xmlError) ?? throw new InvalidDataException(xmlError);
        if (models.Length == 0 || models[0] == null) return null;
        models[0].SetExperienceReferences();
        return models[0];
    }

    /// <summary>
    /// The categories of the layout component library. Blocking. Raises an error when no list could be read (no
    /// content, another status, a failed exchange or an unreadable answer).
    /// </summary>
    public List<LibraryComponentCategory> GetLibraryComponentCategories()
    {
        LibraryComponentCategoryPage? page = null;
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(_webURL + "/LibraryComponents/Categories?" + "ContentCounts=true&" + "HideCommon=false",
                WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            if (response.ContentLength >= 1 && response.StatusCode == HttpStatusCode.OK)
            {
                try
                {
                    using var body = response.GetResponseStream();
                    page = ContentXml.Read<LibraryComponentCategoryPage>(body, out var xmlError) ?? throw new InvalidDataException(xmlError);
                }
                catch (Exception ex)
                {
                    Log.Info("Exception: " + Log.Describe(ex));
                }
            }
            else if (response.ContentLength >= 1)
            {
                ReadBody(response);
            }
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("GetLibraryComponentCategories Error: " + ex.Message);
        }
        finally
        {
            response?.Dispose();
        }
        if (page == null) throw new InvalidOperationException("The library categories are not available.");
        return page.LibraryComponentCategories;
    }

    /// <summary>The signed-in user's access level to a project folder; started on the main thread, it resumes there.</summary>
    public async Task<ProjectFolderAccessCheck> GetUserCanAccessProject(Guid projectId)
    {
        string? text = await GenericStringMethodAsync(string.Format(CultureInfo.InvariantCulture, "projects/{0}/permissionLevel", projectId));
        if (string.IsNullOrEmpty(text))
        {
            Log.Error("Error in acquiring project access, returned string was null or empty");
            return new ProjectFolderAccessCheck(ProjectFolderAccessCheck.ErrorReason.EndpointFailure);
        }
        return new ProjectFolderAccessCheck(projectId, text);
    }

    /// <summary>
    /// The metadata of one node of a model. Blocking. None for the offline client; a failure raises an error with
    /// its message. The item name is sent as one escaped path segment, so no name can change the request's target.
    /// </summary>
    public ItemData? RequestItemData(Guid id, string itemName)
    {
        if (!_isEnabled) return null;
        try
        {
            string address = string.Format(CultureInfo.InvariantCulture, "{0}/binarymodels/{1}/{2}", _webURL, id,
                WebClientHelpers.EscapePathSegment(itemName ?? ""));
            var request = WebClientHelpers.CreateWebRequest(address, WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            Log.Info("Requesting ItemData from endpoint: " + request.RequestUri);
            using var response = request.GetResponse();
            using var body = response.GetResponseStream();
            // The reading decides: an answer that holds no record (a nil root) gives none.
            using var reader = System.Xml.XmlReader.Create(body, ContentXml.ReaderSettings);
            return (ItemData?)ContentXml.SerializerFor(typeof(ItemData)).Deserialize(reader);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Info("Exception: " + Log.Describe(ex));
            throw new InvalidOperationException(ex.Message);
        }
    }
}
