using XR;
using System.Globalization;
using System.Net;
using System.Text;
using Brimvale.Platform;

namespace XR.Web;

/// <summary>
/// The single client of the KRS service: the service address, the id of the server's cache, the cookie jar that
/// holds the sign-in, the progress of the transfer in flight and the enabled flag. A new address means a new
/// client; the offline client is disabled and has no address.
/// </summary>
public sealed partial class WebClientManager
{
    /// <summary>The built-in address of the default service (the local stand-in service's default port).</summary>
    public const string DEFAULT_KRS_URL = "http://127.0.0.1:5080";
    public const string RESPONSE_STRING_CACHE_ID = "X-Cache-ID";
    public const string QUERY_KEY_THUMBNAILS = "image";
    public const string QUERY_KEY_ASSOC_FILES = "assocFiles";
    private const int SIGN_IN_TIMEOUT_MILLISECONDS = 15000;

    private readonly string _webURL;
    private readonly CookieContainer _cookieJar = new();
    internal CookieContainer CookieJar => _cookieJar;
    private Guid _serverID = Guid.Empty;
    private volatile float _progress;
    private volatile bool _isEnabled = true;

    /// <summary>Time-out of the validation request in seconds.</summary>
    public int CHECK_VALID_KRS_TIMEOUT_IN_SECONDS { get; set; }

    public WebClientManager(string? webURL)
    {
        CHECK_VALID_KRS_TIMEOUT_IN_SECONDS = 15;
        if (string.IsNullOrEmpty(webURL))
        {
            _webURL = "";
            SetEnabled(false);
        }
        else
        {
            _webURL = webURL;
        }
    }

    public static WebClientManager? Instance => Services.Find<WebClientManager>();

    /// <summary>The settings key of the default service's address.</summary>
    public const string PREFKEY_DEFAULT_KRS_URL = "DefaultKRSURL";

    /// <summary>
    /// The address of the default service: the setting "DefaultKRSURL" of the running engine when it holds an
    /// address, else <see cref="DEFAULT_KRS_URL"/>. Setting it writes the setting.
    /// </summary>
    public static string DefaultKRSURL
    {
        get
        {
            if (!Engine.HasCurrent) return DEFAULT_KRS_URL;
            string stored = Engine.Current.Settings.GetString(PREFKEY_DEFAULT_KRS_URL, "");
            return stored.Length > 0 ? stored : DEFAULT_KRS_URL;
        }
        set
        {
            if (!Engine.HasCurrent) throw new InvalidOperationException("The default service address is a setting of the running engine.");
            Engine.Current.Settings.SetString(PREFKEY_DEFAULT_KRS_URL, value ?? "");
        }
    }

    /// <summary>Installs a client for the address unless the current one has exactly that address.</summary>
    public static bool Create(string webURL)
    {
        if (Instance is { } current && string.Equals(current._webURL, webURL, StringComparison.Ordinal)) return false;
        var client = new WebClientManager(webURL);
        Services.Register(client);
        client._isEnabled = true;
        return true;
    }

    /// <summary>Installs a disabled client without address.</summary>
    public static bool CreateOffline()
    {
        var client = new WebClientManager(null);
        Services.Register(client);
        client.SetEnabled(false);
        return true;
    }

    public static void ClearInstance() => Services.Remove<WebClientManager>();

    public string WebURL => _webURL;
    public Guid ServerID => _serverID;
    public bool IsEnabled => _isEnabled;
    public float Progress => _progress;

    /// <summary>The host part of the service address; needs an address.</summary>
    public string HostName => new Uri(_webURL, UriKind.Absolute).Host;

    public string? SignedInUserName { get; set; }

    public bool IsSignedIn => JarHoldsCookie() && !string.IsNullOrEmpty(SignedInUserName);

    public string? UserName => SignedInUserName == null ? null : StringExtensions.EmailName(SignedInUserName);

    public void SetEnabled(bool isEnabled)
    {
        _isEnabled = isEnabled;
        if (isEnabled || !IsSignedIn) return;
        try { SignOut(); }
        catch (Exception) { /* disabling never fails on a sign-out */ }
    }

    public void SetServerID(Guid id) => _serverID = id;

    /// <summary>The service address as a URI, or none for the offline client or an address that does not parse.</summary>
    private Uri? ServiceUri => Uri.TryCreate(_webURL, UriKind.Absolute, out var uri) ? uri : null;

    /// <summary>The cookies the jar holds for the service address that have not expired.</summary>
    private List<Cookie> LiveCookies()
    {
        var uri = ServiceUri;
        if (uri == null || _cookieJar.Count == 0) return new List<Cookie>();
        return _cookieJar.GetCookies(uri).Where(c => !c.Expired).ToList();
    }

    private bool JarHoldsCookie() => LiveCookies().Count > 0;

    /// <summary>
    /// The validation request: an empty form post to the service address itself, without cookies. Blocking; run
    /// on the validation worker.
    /// </summary>
    public bool CheckValidKRS(out string error)
    {
        error = "";
        NetResponse? response = null;
        try
        {
            var request = WebClientHelpers.CreateWebRequest(_webURL, WebMethodType.Post, null);
            request.ContentType = WebClientHelpers.CONTENT_TYPE_URLENCODED;
            request.TimeoutMilliseconds = CHECK_VALID_KRS_TIMEOUT_IN_SECONDS * 1000;
            request.ContentLength = 0;
            request.GetRequestStream().Close();
            response = request.GetResponse();
            if (response.ContentLength < 1)
            {
                error = string.Format(CultureInfo.InvariantCulture, "Call failed with {0}. Please try again later.", response.StatusDescription);
                return false;
            }
            using (var reader = new StreamReader(response.GetResponseStream())) reader.ReadToEnd();
            if (response.StatusCode != HttpStatusCode.OK) return false;
            if (response.ResponseUri.AbsolutePath.EndsWith("/Error/PleaseWait", StringComparison.Ordinal))
            {
                error = "A network error was detected while attempting to connect to the " + ApplicationManager.XR_PRODUCT_GROUP_NAME +
                        " Web Service:\nThe remote server returned an error: (403) StartupInProgress.";
                return false;
            }
            TryReadCacheIDFromResponse(response);
            return true;
        }
        catch (NetRequestException ex)
        {
            ex.Response?.Dispose();
            error = "A network error was detected while attempting to connect to the " + ApplicationManager.XR_PRODUCT_GROUP_NAME +
                    " Web Service:\n" + RemoveNewLine(ex.Message);
            return false;
        }
        catch (Exception)
        {
            return false;
        }
        finally
        {
            response?.Dispose();
        }
    }

    /// <summary>Takes the server's cache id from the answer while none is known; a value that is no GUID raises.</summary>
    public void TryReadCacheIDFromResponse(NetResponse response)
    {
        if (_serverID != Guid.Empty) return;
        var value = GetValueFromResponseHeaders(response, RESPONSE_STRING_CACHE_ID);
        if (string.IsNullOrEmpty(value)) return;
        _serverID = Guid.Parse(value);
    }

    /// <summary>
    /// Form sign-in. Started on the main thread, it resumes there. The sign-in lives in the cookie jar; a sign-in
    /// that fails leaves no session behind.
    /// </summary>
    public async Task<SignInResult> SignIn(string name, string password)
    {
        if (!_isEnabled) return new SignInResult("Sign In Failed. KRS connection is not active");
        string error = "";
        try
        {
            var request = WebClientHelpers.CreateWebRequest(_webURL + "/SignIn", WebMethodType.Post, _cookieJar);
            request.TimeoutMilliseconds = SIGN_IN_TIMEOUT_MILLISECONDS;
            request.ContentType = WebClientHelpers.CONTENT_TYPE_URLENCODED;
            string body =
                string.Format(CultureInfo.InvariantCulture, "{0}={1}&", WebClientHelpers.EncodeFormValue("Email"), WebClientHelpers.EncodeFormValue(name)) +
                string.Format(CultureInfo.InvariantCulture, "{0}={1}&", WebClientHelpers.EncodeFormValue("Password"), WebClientHelpers.EncodeFormValue(password)) +
                string.Format(CultureInfo.InvariantCulture, "{0}={1}", WebClientHelpers.EncodeFormValue("DeviceType"), WebClientHelpers.EncodeFormValue(ApplicationManager.Instance.DeviceModel));
            byte[] bytes = Encoding.ASCII.GetBytes(body);
            request.ContentLength = bytes.Length;
            request.GetRequestStream().Write(bytes, 0, bytes.Length);

            using var response = await request.GetResponseAsync();
            if (!JarHoldsCookie()) error = AddSetCookieHeaders(response, error);
            if (response.ContentLength >= 1)
            {
                using var reader = new StreamReader(response.GetResponseStream());
                string text = await reader.ReadToEndAsync();
                Log.Info("SignIn: " + text);
            }
            else
            {
                error = string.Format(CultureInfo.InvariantCulture, "Call failed with {0}. Please try again later.", response.StatusDescription);
            }
        }
        catch (Exception ex)
        {
            if (error.Length == 0) error = SignInFailureReason(ex);
            (ex as NetRequestException)?.Response?.Dispose();
            Log.Warning("Exception: " + Log.Describe(ex));
        }

        if (JarHoldsCookie())
        {
            if (error.Length == 0)
            {
                SignedInUserName = name;
                return new SignInResult(true, error);
            }
            // A session that the failed attempt left (or an earlier one) must not pass for this user's sign-in.
            SignOut();
        }
        return new SignInResult(false, error);
    }

    /// <summary>
    /// Why a sign-in failed, in words a user can act on: a refused email address or password, a service that could
    /// not be reached or did not answer in time, or one that answered with an error; any other failure's own text.
    /// </summary>
    internal static string SignInFailureReason(Exception ex) => ex switch
    {
        NetRequestException { Kind: NetFailureKind.ProtocolError, Response: { } answer } when (int)answer.StatusCode is 401 or 403 =>
            "The email address or the password is not right.",
        NetRequestException { Kind: NetFailureKind.ProtocolError, Response: { } answer } => string.Format(CultureInfo.InvariantCulture,
            "The web service could not sign you in just now ({0} {1}). Please try again later.", (int)answer.StatusCode, answer.StatusDescription),
        NetRequestException { Kind: NetFailureKind.ConnectFailure or NetFailureKind.NameResolutionFailure } =>
            "The web service could not be reached. Check its address and the network connection.",
        NetRequestException { Kind: NetFailureKind.Timeout } => "The web service did not answer in time. Please try again later.",
        _ => ex.Message,
    };

    /// <summary>
    /// Adds the answer's Set-Cookie values to the jar one header value at a time; the jar's own parser handles
    /// attributes that contain commas. A refused cookie gives the "Bad cookie" text; the others are still added.
    /// Only an answer of the service's own origin (scheme, host and port) can give it a session: an answer that a
    /// redirect brought from elsewhere adds nothing.
    /// </summary>
    private string AddSetCookieHeaders(NetResponse response, string error)
    {
        var uri = ServiceUri;
        if (uri == null || !NetRequest.SameOrigin(uri, response.ResponseUri)) return error;
        foreach (var value in response.GetHeaderValues("set-cookie"))
        {
            try { _cookieJar.SetCookies(uri, value); }
            catch (CookieException ex) { error = "Bad cookie: " + ex.Message; }
        }
        return error;
    }

    /// <summary>Local sign-out: the jar's cookies for the service address expire; nothing is sent.</summary>
    public void SignOut()
    {
        if (_cookieJar.Count == 0) return;
        try
        {
            foreach (var cookie in LiveCookies())
            {
                cookie.Discard = true;
                cookie.Expired = true;
            }
        }
        catch (Exception ex)
        {
            Log.Error("Exception: " + Log.Describe(ex));
        }
        SignedInUserName = null;
    }

    /// <summary>Token sign-in with an identity provider's tokens. Blocking.</summary>
    public bool SignInOIDC(string idToken, string accessToken, string userName, out string? error)
    {
        error = null;
        if (!_isEnabled) return false;
        error = "";
        NetRequest? request = null;
        try
        {
            request = WebClientHelpers.CreateWebRequest(_webURL + "/OidcSignIn", WebMethodType.Post, _cookieJar);
            request.ContentType = WebClientHelpers.CONTENT_TYPE_URLENCODED;
            request.SetHeader("Authorization", "Bearer " + accessToken);
            request.KeepAlive = false;
            byte[] bytes = Encoding.ASCII.GetBytes("id_token=" + WebClientHelpers.EncodeFormValue(idToken));
            request.ContentLength = bytes.Length;
            request.GetRequestStream().Write(bytes, 0, bytes.Length);
            using var response = request.GetResponse();
            if (!JarHoldsCookie()) error = AddSetCookieHeaders(response, error);
            if (response.ContentLength >= 1)
            {
                using var reader = new StreamReader(response.GetResponseStream());
                Log.Info("OidcSignIn: " + reader.ReadToEnd());
            }
            else
            {
                error = string.Format(CultureInfo.InvariantCulture, "Call failed with {0}. Please try again later.", response.StatusDescription);
            }
        }
        catch (NetRequestException ex) when (ex.Response != null)
        {
            using (ex.Response)
            {
                if (ex.Response.ContentLength >= 1)
                {
                    try
                    {
                        using var reader = new StreamReader(ex.Response.GetResponseStream());
                        Log.Info("OidcSignIn: " + reader.ReadToEnd());
                    }
                    catch (Exception) { /* the error body is only logged */ }
                }
                if (ex.Response.StatusCode == HttpStatusCode.NotFound) error = "The KRS server is not configured for Active Directory";
                else if (error.Length == 0) error = "Exception: " + ex.Message;
            }
        }
        catch (Exception ex)
        {
            if (ex is not NetRequestException) ErrorHandler(request, ex);
            if (error.Length == 0) error = "Exception: " + ex.Message;
        }

        if (!JarHoldsCookie()) return false;
        if (error.Length > 0)
        {
            SignOut();
            return false;
        }
        SignedInUserName = userName;
        return true;
    }
}
