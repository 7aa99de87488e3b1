using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

public sealed partial class WebClientManager
{
    /// <summary>The service's software records; none and the error text when the request fails.</summary>
    public List<ServerSoftwareDataElement>? GetServerSoftwareDataList(out string error)
    {
        error = "";
        if (!_isEnabled) return null;
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(JoinPath("ClientApp/ServerSoftware"), WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            if (response.ContentLength < 1)
            {
                error = "Failed to obtain Server Software Data list";
                return null;
            }
            string body = ReadBody(response);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                error = body;
                return null;
            }
            return SafeXml.Deserialize<ServerSoftwareDataList>(body)?.List;
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error("GetServerSoftwareDataList Exception: " + Log.Describe(ex));
            error = ex.Message;
            return null;
        }
        finally
        {
            response?.Dispose();
        }
    }
}
