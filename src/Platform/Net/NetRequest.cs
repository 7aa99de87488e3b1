using System.Net;
using System.Net.Sockets;

namespace Brimvale.Platform;

/// <summary>
/// One HTTP exchange, set up field by field and then sent once: method, time-out, keep-alive, proxy, an optional
/// cookie container, accepted and content types, a request body. Redirects are followed here, so the response
/// knows its final address; a request with a body never follows a redirect to another origin, and cookies are
/// taken only from answers of the request's own origin. Statuses of 400 and above are raised as
/// <see cref="NetRequestException"/>. The body of the answer is read under a time-out between bytes and a bound
/// on its size.
/// </summary>
public sealed class NetRequest
{
    public const int DefaultTimeoutMilliseconds = 100_000;
    public const int DefaultReadTimeoutMilliseconds = 30_000;
    private const int MaxRedirects = 50;

    private static readonly HttpClient ProxiedClient = MakeClient(useProxy: true);
    private static readonly HttpClient DirectClient = MakeClient(useProxy: false);

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private MemoryStream? _body;
    private CancellationTokenSource? _abort;
    private bool _sent;

    public NetRequest(Uri requestUri)
    {
        ArgumentNullException.ThrowIfNull(requestUri);
        if (!requestUri.IsAbsoluteUri || (requestUri.Scheme != Uri.UriSchemeHttp && requestUri.Scheme != Uri.UriSchemeHttps))
            throw new NotSupportedException("Only http and https addresses are supported: " + requestUri);
        RequestUri = requestUri;
    }

    /// <summary>Parses the address; only absolute http and https addresses are accepted.</summary>
    public static NetRequest Create(string address) => new(new Uri(address, UriKind.Absolute));

    public Uri RequestUri { get; }
    public string Method { get; set; } = "GET";
    /// <summary>The overall time-out: until the headers arrived, and until the body has been read when <see cref="TimeoutCoversBody"/>.</summary>
    public int TimeoutMilliseconds { get; set; } = DefaultTimeoutMilliseconds;
    /// <summary>Whether the overall time-out also bounds reading the body; transfers of whole files turn it off and rely on the read time-out.</summary>
    public bool TimeoutCoversBody { get; set; } = true;
    /// <summary>The longest wait for the next bytes of the body; a body that stalls longer fails with <see cref="NetFailureKind.Timeout"/>.</summary>
    public int ReadTimeoutMilliseconds { get; set; } = DefaultReadTimeoutMilliseconds;
    /// <summary>The largest answer body accepted, in bytes; a longer one fails with <see cref="NetFailureKind.AnswerTooLarge"/>. 0 or less: no bound.</summary>
    public long MaxResponseBytes { get; set; }
    public bool KeepAlive { get; set; } = true;
    /// <summary>False connects directly, bypassing the platform's proxy choice.</summary>
    public bool UseDefaultProxy { get; set; } = true;
    public bool AllowAutoRedirect { get; set; } = true;
    /// <summary>Sends its cookies for the address and stores the response's cookies in it; none carries no cookie.</summary>
    public CookieContainer? CookieContainer { get; set; }
    public string? Accept { get; set; }
    public string? ContentType { get; set; }
    /// <summary>Declared body length; -1 sends the length of what was written to the request stream.</summary>
    public long ContentLength { get; set; } = -1;

    public void SetHeader(string name, string value)
    {
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    public string? GetHeader(string name) =>
        _headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;

    /// <summary>The body; what is written before the request is sent goes out as its content.</summary>
    public Stream GetRequestStream() => _body ??= new MemoryStream();

    /// <summary>Cancels a request in flight; it ends with <see cref="NetFailureKind.RequestCanceled"/>.</summary>
    public void Abort() => _abort?.Cancel();

    /// <summary>Sends the request and blocks until the response headers arrived or the time-out passed.</summary>
    public NetResponse GetResponse() => SendCore(sync: true).GetAwaiter().GetResult();

    /// <summary>Sends the request without blocking; the caller's await resumes in the caller's context.</summary>
    public Task<NetResponse> GetResponseAsync() => SendCore(sync: false);

    private async Task<NetResponse> SendCore(bool sync)
    {
        if (_sent) throw new InvalidOperationException("A request is sent only once.");
        _sent = true;
        _abort = new CancellationTokenSource();
        var timeout = new CancellationTokenSource(TimeoutMilliseconds);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        var client = Engine.CurrentOrNull?.InProcessTransport ?? (UseDefaultProxy ? ProxiedClient : DirectClient);
        byte[] body = _body?.ToArray() ?? Array.Empty<byte>();
        string method = Method;
        bool sendBody = method is not ("GET" or "HEAD") || body.Length > 0;
        bool carriesBody = body.Length > 0;
        Uri uri = RequestUri;

        for (int hop = 0; ; hop++)
        {
            bool sameOrigin = SameOrigin(uri, RequestUri);
            using var message = new HttpRequestMessage(new HttpMethod(method), uri);
            message.Version = HttpVersion.Version11;
            message.VersionPolicy = HttpVersionPolicy.RequestVersionExact;
            if (!KeepAlive) message.Headers.ConnectionClose = true;
            if (Accept != null) message.Headers.TryAddWithoutValidation("Accept", Accept);
            foreach (var (name, value) in _headers)
            {
                // A sign-in carried in a header of its own stays with the address it was set for.
                if (!sameOrigin && IsCredentialHeader(name)) continue;
                message.Headers.TryAddWithoutValidation(name, value);
            }
            if (CookieContainer != null && sameOrigin)
            {
                string cookies = CookieContainer.GetCookieHeader(uri);
                if (cookies.Length > 0) message.Headers.TryAddWithoutValidation("Cookie", cookies);
            }
            if (sendBody)
            {
                var content = new ByteArrayContent(body);
                if (ContentType != null) content.Headers.TryAddWithoutValidation("Content-Type", ContentType);
                content.Headers.ContentLength = ContentLength >= 0 && hop == 0 ? ContentLength : body.Length;
                message.Content = content;
            }

            HttpResponseMessage response;
            try
            {
                response = sync
                    ? client.Send(message, HttpCompletionOption.ResponseHeadersRead, linked.Token)
                    : await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException ex)
            {
                timeout.Dispose();
                if (_abort.IsCancellationRequested)
                    throw new NetRequestException(NetFailureKind.RequestCanceled, "The request was aborted: The request was canceled.", null, ex);
                throw new NetRequestException(NetFailureKind.Timeout, "The operation has timed out.", null, ex);
            }
            catch (HttpRequestException ex)
            {
                timeout.Dispose();
                throw Translate(ex);
            }

            if (CookieContainer != null && sameOrigin) StoreCookies(CookieContainer, uri, response);

            int status = (int)response.StatusCode;
            if (AllowAutoRedirect && status is 301 or 302 or 303 or 307 or 308 && response.Headers.Location != null && hop < MaxRedirects)
            {
                var next = response.Headers.Location.IsAbsoluteUri ? response.Headers.Location : new Uri(uri, response.Headers.Location);
                response.Dispose();
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                {
                    timeout.Dispose();
                    throw new NetRequestException(NetFailureKind.RedirectRefused, "The redirect leads to an unsupported address.");
                }
                // What the request carries (a sign-in form, a file) is meant for the address it was written for.
                if (carriesBody && !SameOrigin(next, RequestUri))
                {
                    timeout.Dispose();
                    throw new NetRequestException(NetFailureKind.RedirectRefused,
                        "The server redirected the request to another address (" + next.GetLeftPart(UriPartial.Authority) +
                        "); a request that carries data is not sent there.");
                }
                if (status == 303 && method != "HEAD" || status is 301 or 302 && method == "POST")
                {
                    method = "GET";
                    sendBody = false;
                }
                uri = next;
                continue;
            }

            var result = new NetResponse(response, uri, timeout, TimeoutCoversBody, ReadTimeoutMilliseconds, MaxResponseBytes, _abort.Token);
            if (status < 400 && MaxResponseBytes > 0 && result.ContentLength > MaxResponseBytes)
            {
                result.Dispose();
                throw new NetRequestException(NetFailureKind.AnswerTooLarge, AnswerTooLargeMessage(MaxResponseBytes));
            }
            if (status >= 400)
                throw new NetRequestException(NetFailureKind.ProtocolError,
                    NetRequestException.ProtocolMessage(status, result.StatusDescription), result);
            return result;
        }
    }

    private static void StoreCookies(CookieContainer jar, Uri uri, HttpResponseMessage response)
    {
        if (!response.Headers.TryGetValues("Set-Cookie", out var values)) return;
        foreach (var value in values)
        {
            try { jar.SetCookies(uri, value); }
            catch (CookieException) { /* a cookie the jar refuses is dropped, as a browser would */ }
        }
    }

    internal static string AnswerTooLargeMessage(long limit) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "The server's answer is larger than the {0:N0} bytes allowed for it.", limit);

    private static bool IsCredentialHeader(string name) =>
        string.Equals(name, "Cookie", StringComparison.OrdinalIgnoreCase) || string.Equals(name, "Authorization", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when both addresses have the same scheme, host and port.</summary>
    public static bool SameOrigin(Uri a, Uri b) =>
        string.Equals(a.Scheme, b.Scheme, StringComparison.OrdinalIgnoreCase) &&
        string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) &&
        a.Port == b.Port;

    private static NetRequestException Translate(HttpRequestException ex)
    {
        var socket = FindInner<SocketException>(ex);
        if (ex.HttpRequestError == HttpRequestError.NameResolutionError || socket?.SocketErrorCode == SocketError.HostNotFound)
            return new NetRequestException(NetFailureKind.NameResolutionFailure, "The remote name could not be resolved: " + ex.Message, null, ex);
        // A connection that broke while the answer came is no failure to connect, whatever the socket said.
        if (ex.HttpRequestError is HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse)
            return new NetRequestException(NetFailureKind.ReceiveFailure, "The underlying connection was closed: " + ex.Message, null, ex);
        if (ex.HttpRequestError == HttpRequestError.ConnectionError || socket?.SocketErrorCode is SocketError.ConnectionRefused or
                SocketError.HostUnreachable or SocketError.NetworkUnreachable or SocketError.AddressNotAvailable or SocketError.TimedOut)
            return new NetRequestException(NetFailureKind.ConnectFailure, "Unable to connect to the remote server", null, ex);
        // The connection was made and then broke (reset, closed) while the exchange went on.
        if (FindInner<IOException>(ex) != null || socket != null)
            return new NetRequestException(NetFailureKind.ReceiveFailure,
                "The connection was closed before the whole answer arrived: " + (FindInner<IOException>(ex)?.Message ?? socket!.Message), null, ex);
        return new NetRequestException(NetFailureKind.UnknownError, ex.Message, null, ex);
    }

    private static T? FindInner<T>(Exception ex) where T : Exception
    {
        for (var e = ex.InnerException; e != null; e = e.InnerException)
            if (e is T t) return t;
        return null;
    }

    private static HttpClient MakeClient(bool useProxy)
    {
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AllowAutoRedirect = false,
            UseProxy = useProxy,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
