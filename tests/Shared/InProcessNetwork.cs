using System.Collections.Concurrent;
using System.Net;
using Brimvale.Platform;

namespace Brimvale.Testing;

/// <summary>
/// Where a headless host's requests go in a test: to the services started in the process, by their origin, and
/// over the sockets for every other address (a closed or silent port, a service on a socket). It knows when no
/// exchange is on its way: none waits for its answer's head and no service in the process is still answering.
/// </summary>
public sealed class InProcessNetwork : HttpMessageHandler
{
    private readonly ConcurrentDictionary<string, (HttpMessageInvoker Invoker, Func<int> Answering)> _services = new();
    private readonly HttpMessageInvoker _sockets = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        UseProxy = false,
        AutomaticDecompression = DecompressionMethods.None,
    });
    private int _waiting;

    /// <summary>The host's network, made its transport on first use.</summary>
    public static InProcessNetwork Of(HeadlessHost host)
    {
        if (host.Transport is InProcessNetwork network) return network;
        network = new InProcessNetwork();
        host.Transport = network;
        return network;
    }

    /// <summary>Sends requests for the origin of <paramref name="root"/> to the handler; <paramref name="answering"/> counts the service's requests not answered yet.</summary>
    public void Add(Uri root, HttpMessageHandler handler, Func<int> answering) =>
        _services[Origin(root)] = (new HttpMessageInvoker(handler, disposeHandler: true), answering);

    /// <summary>No request waits for its answer's head and no service in the process is answering one.</summary>
    public bool Idle => Volatile.Read(ref _waiting) == 0 && _services.Values.All(s => s.Answering() == 0);

    private static string Origin(Uri uri) => uri.GetLeftPart(UriPartial.Authority).ToLowerInvariant();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        Interlocked.Increment(ref _waiting);
        try
        {
            bool inProcess = _services.TryGetValue(Origin(request.RequestUri!), out var service);
            var invoker = inProcess ? service.Invoker : _sockets;
            // Off the caller's context, as a socket's exchange is: the service in the process resumes its awaits
            // where they began, and a main thread that waits for its answer would never run them.
            var response = await Task.Run(() => invoker.SendAsync(request, cancellationToken), CancellationToken.None).ConfigureAwait(false);
            if (inProcess) response.Content = await OffContextContent(response.Content).ConfigureAwait(false);
            return response;
        }
        finally { Interlocked.Decrement(ref _waiting); }
    }

    /// <summary>The answer's body as a stream read off the reader's context, with the answer's content headers.</summary>
    private static async Task<HttpContent> OffContextContent(HttpContent content)
    {
        var body = new StreamContent(new OffContextStream(await content.ReadAsStreamAsync().ConfigureAwait(false)));
        foreach (var header in content.Headers) body.Headers.TryAddWithoutValidation(header.Key, header.Value);
        return body;
    }

    /// <summary>
    /// The body of an answer from a service in the process. Its pipe resumes a reader that waits for bytes in the
    /// context the read began in: a main thread that blocks on a read (a parser reading the answer as it comes)
    /// would wait for itself. Each read begins outside any context, as a socket's does.
    /// </summary>
    private sealed class OffContextStream(Stream inner) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override int Read(byte[] buffer, int offset, int count) =>
            ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            var context = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(null);
            try { return inner.ReadAsync(buffer, cancellationToken); }
            finally { SynchronizationContext.SetSynchronizationContext(context); }
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Task.Run(() => SendAsync(request, cancellationToken), CancellationToken.None).GetAwaiter().GetResult();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            foreach (var s in _services.Values) s.Invoker.Dispose();
            _sockets.Dispose();
        }
        base.Dispose(disposing);
    }
}
