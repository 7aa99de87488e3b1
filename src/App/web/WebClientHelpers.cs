using XR;
using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Web;

public enum WebMethodType
{
    Get = 0,
    Post = 1,
    Head = 2,
}

/// <summary>The request factory, the header texts and the writers of multipart bodies.</summary>
public static class WebClientHelpers
{
    public const string FORM_DATA_LINE_START = "Content-Disposition: form-data;";
    public const string ACCEPT_TYPE_XML = "application/xml";
    public const string ACCEPT_TYPE_OCTETSTREAM = "application/octet-stream";
    public const string ACCEPT_TYPE_IMAGE_VIDEO = "image/*, video/*";
    public const string CONTENT_TYPE_URLENCODED = "application/x-www-form-urlencoded";
    public const string CONTENT_TYPE_JSON = "application/json";

    /// <summary>
    /// A request for an http or https address with keep-alive off, the proxy choice applied and, when given, the
    /// cookie container that sends and collects the cookies of that address; its answer is bounded by its kind.
    /// </summary>
    public static NetRequest CreateWebRequest(string webURL, WebMethodType methodType, CookieContainer? cookieJar, AnswerKind kind = AnswerKind.Xml)
    {
        var request = TransferLimits.Apply(NetRequest.Create(webURL), kind);
        request.Method = GetWebMethodStringFromType(methodType);
        SetWebRequestProxyToUserChoice(request);
        request.KeepAlive = false;
        request.CookieContainer = cookieJar;
        return request;
    }

    public static string GetWebMethodStringFromType(WebMethodType type) => type switch
    {
        WebMethodType.Post => "POST",
        WebMethodType.Head => "HEAD",
        _ => "GET",
    };

    public static void SetWebRequestProxyToUserChoice(NetRequest webRequest)
    {
        if (!Engine.HasCurrent || !ApplicationManager.Instance.UseNullProxy) return;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Setting WebRequest Proxy to null for address {0}", webRequest.RequestUri));
        webRequest.UseDefaultProxy = false;
    }

    public static void WriteBoundary(Stream stream, MultipartFormDataElements formDataElements) =>
        WriteData(stream, formDataElements.BoundaryBytes);

    public static void WriteData(Stream stream, byte[] data) => stream.Write(data, 0, data.Length);

    /// <summary>A text field: boundary, its header, an empty line and the value.</summary>
    public static void WriteFormContent(Stream stream, MultipartFormDataElements formData, string name, string value)
    {
        WriteBoundary(stream, formData);
        WriteData(stream, Encoding.UTF8.GetBytes("Content-Disposition: form-data; name=\"" + EscapeHeaderParameter(name) + "\"\r\n\r\n" + value));
    }

    /// <summary>The header of a file part; its bytes follow through <see cref="WriteData"/>.</summary>
    public static void WriteFormContentFileName(Stream stream, MultipartFormDataElements formData, string fileName)
    {
        WriteBoundary(stream, formData);
        WriteData(stream, Encoding.UTF8.GetBytes("Content-Disposition: form-data; name=\"files[]\"; filename=\"" +
                                                 EscapeHeaderParameter(fileName) + "\"\r\nContent-Type: application/octet-stream\r\n\r\n"));
    }

    public static void WriteTrailer(Stream stream, MultipartFormDataElements formDataElements) =>
        WriteData(stream, formDataElements.Trailer);

    /// <summary>
    /// A quoted header parameter cannot end its quotes or its line: quote, CR and LF are written percent-encoded,
    /// as browsers write them in form data.
    /// </summary>
    public static string EscapeHeaderParameter(string value) =>
        value.Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    /// <summary>
    /// Form-data encoding of one name or value: every character other than letters, digits and "-._~" becomes a
    /// percent sign and two hexadecimal digits per UTF-8 byte.
    /// </summary>
    public static string EncodeFormValue(string value) => Uri.EscapeDataString(value);

    /// <summary>
    /// One segment of a request path, escaped so that no value can change the request's target. An empty value,
    /// "." and ".." would name no segment or move along the path (the address parser reads "%2E" as a dot
    /// again), so they are refused with an <see cref="ArgumentException"/>.
    /// </summary>
    public static string EscapePathSegment(string value)
    {
        if (string.IsNullOrEmpty(value) || value is "." or "..")
            throw new ArgumentException("\"" + value + "\" cannot be sent as a name in a request path.", nameof(value));
        return Uri.EscapeDataString(value);
    }
}
