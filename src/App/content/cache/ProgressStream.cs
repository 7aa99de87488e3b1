/*
 * Wraps another stream and adds the result of each read to a counter, which Progress divides by
 * the length given at construction. Reads may run on one thread while a display polls Progress on
 * another, so the counter is touched only through Interlocked. Disposing this stream disposes the
 * wrapped one too.
 */
namespace XR.External;

/// <summary>A read-through stream that counts the bytes read against a known total, for progress displays.</summary>
public sealed class ProgressStream : Stream
{
    private readonly Stream _input;
    private readonly long _length;
    private long _bytes;

    public ProgressStream(Stream input, long length)
    {
        _input = input ?? throw new ArgumentNullException(nameof(input));
        _length = length;
    }

    /// <summary>Bytes read so far over the total; 1 once the stream is disposed.</summary>
    public float Progress
    {
        get
        {
            long bytes = Interlocked.Read(ref _bytes);
            // With a total of 200, 50 bytes read give 0.25. A total of zero or less cannot be
            // divided by, so it gives 0 before the first byte and 1 after it.
            return _length <= 0 ? (bytes > 0 ? 1f : 0f) : (float)bytes / _length;
        }
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int read = _input.Read(buffer, offset, count);
        Interlocked.Add(ref _bytes, read);
        return read;
    }

    public override int Read(Span<byte> buffer)
    {
        int read = _input.Read(buffer);
        Interlocked.Add(ref _bytes, read);
        return read;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        int read = await _input.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        Interlocked.Add(ref _bytes, read);
        return read;
    }

    /// <summary>
    /// Goes through the Memory overload, which does the counting, so the bytes are added once.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override bool CanRead => _input.CanRead;
    public override bool CanSeek => _input.CanSeek;
    public override bool CanWrite => _input.CanWrite;
    public override long Length => _input.Length;
    public override long Position { get => _input.Position; set => _input.Position = value; }
    public override void Flush() => _input.Flush();
    public override long Seek(long offset, SeekOrigin origin) => _input.Seek(offset, origin);
    public override void SetLength(long value) => _input.SetLength(value);
    public override void Write(byte[] buffer, int offset, int count) => _input.Write(buffer, offset, count);

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            // Fills the counter up to the total, so a display ends at 1 even when the reader
            // stopped before the last byte.
            Interlocked.Exchange(ref _bytes, _length);
            _input.Dispose();
        }
        base.Dispose(disposing);
    }
}
