using System.Net;
using System.Net.Sockets;

namespace Brimvale.Platform;

/// <summary>A received response: status, reason, declared length (-1 when none), headers, final address and body.</summary>
public sealed class NetResponse : IDisposable
{
    private readonly HttpResponseMessage _message;
    private readonly CancellationTokenSource _timeout;
    private readonly bool _timeoutCoversBody;
    private readonly int _readTimeoutMilliseconds;
    private readonly long _maxBytes;
    private readonly CancellationToken _abort;
    private Stream? _stream;

    internal NetResponse(HttpResponseMessage message, Uri responseUri, CancellationTokenSource timeout, bool timeoutCoversBody,
        int readTimeoutMilliseconds, long maxBytes, CancellationToken abort)
    {
        _message = message;
        _timeout = timeout;
        _timeoutCoversBody = timeoutCoversBody;
        _readTimeoutMilliseconds = readTimeoutMilliseconds;
        _maxBytes = maxBytes;
        _abort = abort;
        ResponseUri = responseUri;
        StatusDescription = message.ReasonPhrase ?? "";
        ContentLength = message.Content.Headers.ContentLength ?? -1;
    }

    public HttpStatusCode StatusCode => _message.StatusCode;
    /// <summary>The reason phrase of the status line.</summary>
    public string StatusDescription { get; }
    /// <summary>The Content-Length header, or -1 when the response declares none.</summary>
    public long ContentLength { get; }
    /// <summary>The address that answered, after redirects.</summary>
    public Uri ResponseUri { get; }

    /// <summary>The header's value (several values joined with ","), or none.</summary>
    public string? GetHeader(string name)
    {
        var values = GetHeaderValues(name);
        return values.Count == 0 ? null : string.Join(",", values);
    }

    public IReadOnlyList<string> GetHeaderValues(string name)
    {
        if (_message.Headers.TryGetValues(name, out var v)) return v.ToList();
        if (_message.Content.Headers.TryGetValues(name, out var c)) return c.ToList();
        return Array.Empty<string>();
    }

    public IEnumerable<string> HeaderNames =>
        _message.Headers.Select(h => h.Key).Concat(_message.Content.Headers.Select(h => h.Key));

    /// <summary>
    /// The body, read under the request's time-outs and size bound. A connection that closes before the declared
    /// or chunked end, a stall longer than the read time-out and a body over the bound raise
    /// <see cref="NetRequestException"/> from the read.
    /// </summary>
    public Stream GetResponseStream() => _stream ??= new ResponseBodyStream(_message.Content.ReadAsStream(),
        _timeoutCoversBody ? _timeout.Token : CancellationToken.None, _abort, _readTimeoutMilliseconds, _maxBytes);

    public void Close() => Dispose();

    public void Dispose()
    {
        _stream?.Dispose();
        _message.Dispose();
        _timeout.Dispose();
    }
}
