/*
 * Wraps a response's body stream so that its reader gets time-outs, a size bound and uniform
 * exceptions. The four read overloads all end in ReadCore, which makes one read of the inner
 * stream under a fresh stall timer linked with the deadline, abort and caller tokens. The running
 * byte count is shared between reads and feeds Position, the size check and the text of a lost
 * connection. Disposing this stream disposes the inner one.
 */
using System.Net;
using System.Net.Sockets;

namespace Brimvale.Platform;

/// <summary>
/// The body of an answer as its reader sees it: every read waits at most the read time-out for bytes (and within
/// the overall deadline when that covers the body), counts the bytes against the bound, and turns the transport's
/// failures into <see cref="NetRequestException"/>s with texts that say what happened.
/// </summary>
internal sealed class ResponseBodyStream : Stream
{
    private readonly Stream _inner;
    private readonly CancellationToken _deadline;
    private readonly CancellationToken _abort;
    private readonly int _readTimeoutMilliseconds;
    private readonly long _maxBytes;
    /// <summary>
    /// Bytes delivered by completed reads; a read that fails adds nothing.
    /// </summary>
    private long _read;

    public ResponseBodyStream(Stream inner, CancellationToken deadline, CancellationToken abort, int readTimeoutMilliseconds, long maxBytes)
    {
        _inner = inner;
        _deadline = deadline;
        _abort = abort;
        _readTimeoutMilliseconds = readTimeoutMilliseconds;
        _maxBytes = maxBytes;
    }

    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => _read; set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadCore(buffer.AsMemory(offset, count), CancellationToken.None).AsTask().GetAwaiter().GetResult();

    public override int Read(Span<byte> buffer)
    {
        // A span cannot be held across an await, so the bytes land in a rented array first. That
        // array may be longer than asked, hence the slices to buffer.Length and read.
        byte[] rented = System.Buffers.ArrayPool<byte>.Shared.Rent(buffer.Length);
        try
        {
            int read = ReadCore(rented.AsMemory(0, buffer.Length), CancellationToken.None).AsTask().GetAwaiter().GetResult();
            rented.AsSpan(0, read).CopyTo(buffer);
            return read;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadCore(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
        ReadCore(buffer, cancellationToken);

    private async ValueTask<int> ReadCore(Memory<byte> buffer, CancellationToken caller)
    {
        // An empty buffer returns before any timer starts or the inner stream is touched.
        if (buffer.Length == 0) return 0;
        using var stall = new CancellationTokenSource();
        // The timer is new for each read, so it limits the wait for the next bytes, not the whole
        // transfer; zero or less sets no limit.
        if (_readTimeoutMilliseconds > 0) stall.CancelAfter(_readTimeoutMilliseconds);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stall.Token, _deadline, _abort, caller);
        int read;
        try
        {
            read = await _inner.ReadAsync(buffer, linked.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException ex)
        {
            // The linked token does not tell which source fired, so they are tested in order:
            // caller, abort, deadline, and what remains is the stall timer. Only the caller's own
            // cancellation keeps its exception type.
            if (caller.IsCancellationRequested) throw;
            if (_abort.IsCancellationRequested)
                throw new NetRequestException(NetFailureKind.RequestCanceled, "The request was aborted: The request was canceled.", null, ex);
            if (_deadline.IsCancellationRequested)
                throw new NetRequestException(NetFailureKind.Timeout, "The operation has timed out.", null, ex);
            throw new NetRequestException(NetFailureKind.Timeout, string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "The transfer stalled: no data arrived for {0:0.#} seconds.", _readTimeoutMilliseconds / 1000.0), null, ex);
        }
        catch (Exception ex) when (ex is IOException or HttpRequestException)
        {
            throw new NetRequestException(NetFailureKind.ReceiveFailure,
                "The connection was closed before the whole answer arrived (" + _read.ToString(System.Globalization.CultureInfo.InvariantCulture) +
                " bytes received).", null, ex);
        }
        _read += read;
        // The check follows the count, so a body of exactly the bound passes: with a bound of 100,
        // reads of 60 and 40 succeed and one more byte throws. Zero or less means no bound.
        if (_maxBytes > 0 && _read > _maxBytes)
            throw new NetRequestException(NetFailureKind.AnswerTooLarge, NetRequest.AnswerTooLargeMessage(_maxBytes));
        return read;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
