using System.Net;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>
/// The single client of the KRS service: its address and the cookie jar that holds the sign-in. A new address
/// means a new client.
/// </summary>
public class WebClientManager
{
    private static WebClientManager? _instance;
    private readonly string _webURL;
    private readonly CookieContainer _cookieJar = new();

    /// <summary>The current client; none until the first connection.</summary>
    public static WebClientManager? Instance => _instance;

    public WebClientManager(string? webURL)
    {
        _webURL = string.IsNullOrEmpty(webURL) ? "" : webURL;
    }

    /// <summary>Installs a client for the address unless the current one has exactly that address; true when a new one was installed.</summary>
    public static bool Create(string webURL)
    {
        if (_instance is not null && string.Equals(_instance._webURL, webURL, StringComparison.Ordinal)) return false;
        _instance = new WebClientManager(webURL);
        return true;
    }

    /// <summary>Drops the current client.</summary>
    public static void ClearInstance() => _instance = null;

    public string WebURL => _webURL;

    /// <summary>The user name of the last sign-in that left cookies in the jar.</summary>
    public string? SignedInUserName { get; set; }

    internal CookieContainer CookieJar => _cookieJar;

    public bool IsSignedIn => _cookieJar.Count > 0 && !string.IsNullOrEmpty(SignedInUserName);

    /// <summary>Local sign-out: the cookies for the service address expire; nothing is sent to the service.</summary>
    public void SignOut()
    {
        if (_cookieJar.Count == 0) return;
        try
        {
            if (Uri.TryCreate(_webURL, UriKind.Absolute, out var uri))
            {
                foreach (Cookie cookie in _cookieJar.GetCookies(uri))
                {
                    cookie.Discard = true;
                    cookie.Expired = true;
                }
            }
        }
        catch (Exception ex)
        {
            Log.Error("Exception: " + ex.Message);
        }
        SignedInUserName = null;
    }
}
