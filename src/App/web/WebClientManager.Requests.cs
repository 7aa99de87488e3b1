using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Web;

// The shared request forms: each ends with a result and, where it has one, an error text, and raises nothing.
public sealed partial class WebClientManager
{
    /// <summary>The service address and a path joined after one "/", as they are, without normalising.</summary>
    public string JoinPath(string path) => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _webURL, path);

    /// <summary>Blocking GET of the service address + "/" + method, with the cookie jar, accepting XML; the answer is bounded by its kind.</summary>
    public string? GenericStringMethod(string method, out string error, AnswerKind kind = AnswerKind.Xml)
    {
        error = "";
        if (!_isEnabled) return null;
        _progress = 0;
        string result = "";
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(JoinPath(method), WebMethodType.Get, _cookieJar, kind);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            if (response.ContentLength >= 1) result = ReadBody(response);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                if (result.Length > 0)
                {
                    error = result;
                    result = "";
                }
                else
                {
                    error = "Call failed: " + response.StatusDescription;
                }
            }
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            if (PreferenceManager.Instance.IsVerboseDebug) Log.Info("Exception: " + Log.Describe(ex));
        }
        finally
        {
            response?.Dispose();
            _progress = 1;
        }
        return result;
    }

    /// <summary>The same GET without blocking the caller; it resumes in the caller's context.</summary>
    public async Task<string?> GenericStringMethodAsync(string method)
    {
        if (!_isEnabled) return null;
        _progress = 0;
        string result = "";
        try
        {
            var request = WebClientHelpers.CreateWebRequest(JoinPath(method), WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            using var response = await request.GetResponseAsync();
            if (response.ContentLength >= 1)
            {
                using var reader = new StreamReader(response.GetResponseStream());
                result = await reader.ReadToEndAsync();
            }
            if (response.StatusCode != HttpStatusCode.OK) result = "";
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            if (PreferenceManager.Instance.IsVerboseDebug) Log.Info("Exception: " + Log.Describe(ex));
        }
        finally
        {
            _progress = 1;
        }
        return result;
    }

    /// <summary>Blocking POST with an empty body to a full address, without cookies and with keep-alive on.</summary>
    public string? GenericWebMethod(string webURL, out string error)
    {
        error = "";
        if (!_isEnabled) return null;
        _progress = 0;
        string result = "";
        NetResponse? response = null;
        try
        {
            var request = TransferLimits.Apply(NetRequest.Create(webURL), AnswerKind.Xml);
            request.Method = "POST";
            request.ContentLength = 0;
            response = request.GetResponse();
            if (response.StatusCode != HttpStatusCode.OK) error = "Call failed: " + response.StatusDescription;
            if (response.ContentLength >= 1) result = ReadBody(response);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            error = ex.ToString();
        }
        finally
        {
            response?.Dispose();
            _progress = 1;
        }
        return result;
    }

    /// <summary>Blocking GET of a full address accepting JSON, without cookies; empty text when it fails.</summary>
    public string GetJsonFromUrl(string url)
    {
        NetRequest? request = null;
        try
        {
            request = TransferLimits.Apply(NetRequest.Create(url), AnswerKind.Xml);
            request.Method = "GET";
            request.Accept = WebClientHelpers.CONTENT_TYPE_JSON;
            request.KeepAlive = false;
            using var response = request.GetResponse();
            if (response.ContentLength < 1)
            {
                Log.Error("Failed to obtain content from " + url + ".");
                return "";
            }
            string body = ReadBody(response);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                Log.Error("Failed to obtain JSON data from " + url + " - " + response.StatusDescription + "\n" + body);
                return "";
            }
            return body;
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            ErrorHandler(request, ex);
            return "";
        }
    }

    /// <summary>Blocking GET of a full address without cookies; true when the status is 200.</summary>
    public bool MakeDirectCall(string url)
    {
        try
        {
            var request = TransferLimits.Apply(NetRequest.Create(url), AnswerKind.Checksum);
            using var response = request.GetResponse();
            return response.StatusCode == HttpStatusCode.OK;
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            return false;
        }
    }

    /// <summary>Probes an endpoint of the service (or a full address) without cookies and returns the status.</summary>
    public HttpStatusCode TestEndPoint(string endPoint, bool useKRS, bool useHead)
    {
        try
        {
            var request = TransferLimits.Apply(NetRequest.Create(useKRS ? _webURL + "/" + endPoint : endPoint), AnswerKind.Checksum);
            request.Method = useHead ? "HEAD" : "GET";
            try
            {
                using var response = request.GetResponse();
                Log.Info(string.Format(CultureInfo.InvariantCulture, "EndPoint({0}) = {1}", endPoint, response.StatusCode));
                return response.StatusCode;
            }
            catch (NetRequestException ex) when (ex.Response != null)
            {
                using (ex.Response) return ex.Response.StatusCode;
            }
            catch (NetRequestException ex)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "EndPoint({0}) Failed to get response: {1}={2}", endPoint, ex.Kind, ex.Message));
                return ex.Kind == NetFailureKind.ConnectFailure ? HttpStatusCode.NotFound : HttpStatusCode.SeeOther;
            }
        }
        catch (Exception ex)
        {
            Log.Info("EndPoint(" + endPoint + ") Request failed: " + ex.Message);
            return HttpStatusCode.SeeOther;
        }
    }

    /// <summary>Logs a failed request as a warning.</summary>
    public static void ErrorHandler(NetRequest? request, Exception ex)
    {
        string address = request?.RequestUri.ToString() ?? "null";
        string method = request?.Method ?? "null";
        var message = new StringBuilder(ex.Message);
        int number = 1;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
        {
            if (inner.InnerException == null) continue;
            message.Append(string.Format(CultureInfo.InvariantCulture, "\n[{0}] {1}", number++, inner.Message));
        }
        if (ex is not NetRequestException failure)
            Log.Warning("[" + method + "] " + address + "  Failed to make call. " + message);
        else if (failure.Response != null)
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}  Response [{2}]={3}", method, address, failure.Response.StatusCode, message));
        else
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[{0}] {1}  Failed to get response [{2}]={3}", method, address, failure.Kind, message));
    }

    public static string? GetValueFromResponseHeaders(NetResponse? response, string responseKey) =>
        response?.GetHeader(responseKey);

    /// <summary>Removes every "\r\n" pair, so that a message reads as one line.</summary>
    public static string RemoveNewLine(string text) => text.Replace("\r\n", "");

    /// <summary>The jar's cookies for the service address as a Cookie header ("a=1; b=2"); empty for none.</summary>
    public string GetCookieJarContentsAsFormattedString()
    {
        if (_cookieJar.Count == 0) return "";
        return string.Join("; ", LiveCookies().Select(c => c.Name + "=" + c.Value));
    }

    /// <summary>
    /// Sets the "Cookie" header of an engine request to the jar's cookies for that request's own address. Only a
    /// request to the service's own address (scheme, host and port) carries them; any other stays untouched.
    /// </summary>
    public void AddCookieJarContentsToEngineWebRequest(TextureWebRequest requestToUpdate)
    {
        if (_cookieJar.Count == 0) return;
        string header = CookieHeaderFor(requestToUpdate.Url);
        if (header.Length > 0) requestToUpdate.SetRequestHeader("Cookie", header);
    }

    /// <summary>The jar's Cookie header for an address of the service itself; empty for any other address.</summary>
    public string CookieHeaderFor(string url)
    {
        var service = ServiceUri;
        if (service == null || !Uri.TryCreate(url, UriKind.Absolute, out var target)) return "";
        if (!NetRequest.SameOrigin(service, target)) return "";
        return string.Join("; ", _cookieJar.GetCookies(target).Where(c => !c.Expired).Select(c => c.Name + "=" + c.Value));
    }

    /// <summary>An engine picture download for the address, carrying the sign-in when it is the service's own.</summary>
    public TextureWebRequest GetTexture2DWebRequestUsingCookies(string url)
    {
        var request = new TextureWebRequest(url);
        AddCookieJarContentsToEngineWebRequest(request);
        return request;
    }

    /// <summary>
    /// A GET of an XML record under the service's address: none when the client is offline; none and
    /// <paramref name="emptyAnswer"/> for an empty answer; none and the answer's text for another status than OK;
    /// none and the message for a failed request, logged after <paramref name="logPrefix"/>.
    /// </summary>
    private T? GetXmlRecord<T>(string path, string emptyAnswer, string logPrefix, Func<string, T?> parse, out string error) where T : class
    {
        error = "";
        if (!_isEnabled) return null;
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(JoinPath(path), WebMethodType.Get, _cookieJar);
            request.Accept = WebClientHelpers.ACCEPT_TYPE_XML;
            response = request.GetResponse();
            if (response.ContentLength < 1)
            {
                error = emptyAnswer;
                return null;
            }
            string body = ReadBody(response);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                error = body;
                return null;
            }
            return parse(body);
        }
        catch (Exception ex)
        {
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Error(logPrefix + Log.Describe(ex));
            error = ex.Message;
            return null;
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static string ReadBody(NetResponse response)
    {
        using var reader = new StreamReader(response.GetResponseStream());
        return reader.ReadToEnd();
    }
}
