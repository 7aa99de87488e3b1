using System.Globalization;
using System.Net;
using Brimvale.Platform;
using XR.External;

namespace XR.Web;

// Single-record requests: the current record of one model.
public sealed partial class WebClientManager
{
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
            string path = string.Format(CultureInfo.InvariantCulture, "Models/{0}/info?{1}={2}&{3}={4}", modelID,
                QUERY_KEY_THUMBNAILS, includeThumbnail ? "True" : "False", QUERY_KEY_ASSOC_FILES, includeAssociatedNonProcFiles ? "True" : "False");
            var request = WebClientHelpers.CreateWebRequest(JoinPath(path), WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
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
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("Exception: " + ex);
            error = ex.Message;
            return null;
        }
        finally
        {
            response?.Dispose();
        }
    }
}
