using XR;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

public sealed partial class WebClientManager
{
    /// <summary>The client preferences for this client type; none and the error text when the request fails.</summary>
    public Preference[]? GetPreferences(out string error)
    {
        error = "";
        if (!_isEnabled) return null;
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(
                JoinPath("ClientApp/" + WebClientHelpers.EscapePathSegment(ApplicationManager.Instance.Machine) + "/Preferences"),
                WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            if (response.ContentLength < 1)
            {
                error = "Failed to obtain client application preferences.";
                return null;
            }
            string body = ReadBody(response);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                error = body;
                return null;
            }
            return SafeXml.Deserialize<Preference[]>(body);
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
}
