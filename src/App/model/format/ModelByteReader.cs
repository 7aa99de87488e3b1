using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// A little-endian reader of a model file, either held in memory or read from a stream. Fields are taken from spans
/// of a buffer (the file itself, or a window of the stream); vertex and index arrays are copied into their arrays
/// in one block, from a stream straight into the array. Counts are checked against the bytes left before anything
/// is allocated, so a damaged file ends in a <see cref="ModelFormatException"/>, never in a huge allocation.
/// </summary>
public sealed class ModelByteReader
{
    public const int DEFAULT_BUFFER_SIZE = 1 << 16;

    private readonly Stream? _stream;
    private readonly long _length;
    // Memory mode: the whole file, with _start 0. Stream mode: a window of the stream, from file offset _start.
    private readonly ReadOnlyMemory<byte> _memory;
    private readonly byte[]? _window;
    private long _start;
    private int _filled;
    private int _offset;

    public ModelByteReader(ReadOnlyMemory<byte> data, ModelReadOptions? options = null)
    {
        _memory = data;
        _filled = data.Length;
        _length = data.Length;
        Options = options ?? new ModelReadOptions();
    }

    /// <param name="stream">Read from its current position on, never sought.</param>
    /// <param name="length">Bytes of the file from the current position; a stream that ends sooner reads as a cut file.</param>
    public ModelByteReader(Stream stream, long length, ModelReadOptions? options = null, int bufferSize = DEFAULT_BUFFER_SIZE)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfLessThan(bufferSize, 16);
        _stream = stream;
        _length = length;
        _window = new byte[bufferSize];
        _memory = _window;
        Options = options ?? new ModelReadOptions();
    }

    /// <summary>The settings the records read with (text mask, double-sided counting, specular handling).</summary>
    public ModelReadOptions Options { get; }
    public long Position => _start + _offset;
    public long Length => _length;
    public long Remaining => _length - Position;

    private ModelFormatException EndOfFile(long needed) =>
        new($"Unexpected end of file at byte {Position}: {needed} bytes needed, {Remaining} left.");

    /// <summary>The next bytes as a span of the buffer; at most the buffer's size.</summary>
    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining) throw EndOfFile(count);
        if (_filled - _offset < count) Refill(count);
        var span = _memory.Span.Slice(_offset, count);
        _offset += count;
        return span;
    }

    // Moves the unread bytes to the front of the window and reads until it holds at least count bytes.
    private void Refill(int count)
    {
        if (_window is null || _stream is null || count > _window.Length) throw EndOfFile(count);
        int kept = _filled - _offset;
        Buffer.BlockCopy(_window, _offset, _window, 0, kept);
        _start += _offset;
        _offset = 0;
        _filled = kept;
        int wanted = (int)Math.Min(_window.Length, _length - _start);
        while (_filled < wanted)
        {
            int read = _stream.Read(_window, _filled, wanted - _filled);
            if (read <= 0) break;
            _filled += read;
        }
        if (_filled < count) throw new ModelFormatException($"Unexpected end of file at byte {_start + _filled}: the stream ended early.");
    }

    /// <summary>Fills the destination with the next bytes: what the window holds, then straight from the stream.</summary>
    private void TakeInto(Span<byte> destination)
    {
        if (destination.Length > Remaining) throw EndOfFile(destination.Length);
        int fromWindow = Math.Min(destination.Length, _filled - _offset);
        _memory.Span.Slice(_offset, fromWindow).CopyTo(destination);
        _offset += fromWindow;
        var rest = destination[fromWindow..];
        if (rest.IsEmpty) return;
        if (_stream is null) throw EndOfFile(rest.Length);
        // The window is used up: skip it and read past it.
        _start += _offset;
        _offset = 0;
        _filled = 0;
        int done = 0;
        while (done < rest.Length)
        {
            int read = _stream.Read(rest[done..]);
            if (read <= 0) throw new ModelFormatException($"Unexpected end of file at byte {_start + done}: the stream ended early.");
            done += read;
        }
        _start += rest.Length;
    }

    public byte ReadByte() => Take(1)[0];
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public Vector3 ReadVector3()
    {
        var s = Take(12);
        return new Vector3(
            BinaryPrimitives.ReadSingleLittleEndian(s),
            BinaryPrimitives.ReadSingleLittleEndian(s[4..]),
            BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    /// <summary>
    /// Reads an int32 count of entries that take at least <paramref name="minEntryBytes"/> bytes each. A negative
    /// count, or one whose entries cannot fit in the bytes left, is a read error.
    /// </summary>
    public int ReadCount(int minEntryBytes, string what)
    {
        long at = Position;
        int count = ReadInt32();
        if (count < 0) throw new ModelFormatException($"Negative {what} count {count} at byte {at}.");
        if (minEntryBytes > 0 && count > Remaining / minEntryBytes)
            throw new ModelFormatException($"The {what} count {count} at byte {at} exceeds the {Remaining} bytes left.");
        return count;
    }

    /// <summary>A text field: int32 byte count, then that many masked UTF-8 bytes.</summary>
    public string ReadText()
    {
        long at = Position;
        int count = ReadInt32();
        if (count < 0) throw new ModelFormatException($"Negative text length {count} at byte {at}.");
        if (count == 0) return string.Empty;
        if (count > Remaining) throw new ModelFormatException($"The text length {count} at byte {at} exceeds the {Remaining} bytes left.");
        byte mask = Options.TextMask;
        byte[]? rented = null;
        Span<byte> plain = count <= 256 ? stackalloc byte[count] : (rented = ArrayPool<byte>.Shared.Rent(count)).AsSpan(0, count);
        try
        {
            TakeInto(plain);
            for (int i = 0; i < count; i++) plain[i] ^= mask;
            // Invalid sequences become replacement characters.
            return Encoding.UTF8.GetString(plain);
        }
        finally
        {
            if (rented is not null) ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public Vector3[] ReadVector3Array(int count) => ReadArray<Vector3>(count, 12);
    public Vector2[] ReadVector2Array(int count) => ReadArray<Vector2>(count, 8);
    public int[] ReadInt32Array(int count) => ReadArray<int>(count, 4);

    /// <summary>Reads count x 4 float32 colours, each channel clamped to 0..1 and rounded to 8 bits, ties to even.</summary>
    public Color32[] ReadColourArray(int count)
    {
        if (count < 0 || count > Remaining / 16)
            throw new ModelFormatException($"An array of {count} colours at byte {Position} exceeds the {Remaining} bytes left.");
        var colours = new Color32[count];
        // In chunks that fit in the window.
        int chunk = Math.Max(1, Math.Min(1024, (_window?.Length ?? int.MaxValue) / 16));
        for (int first = 0; first < count; first += chunk)
        {
            int n = Math.Min(chunk, count - first);
            var bytes = Take(n * 16);
            for (int i = 0; i < n; i++)
            {
                var s = bytes.Slice(i * 16, 16);
                colours[first + i] = new Color32(
                    ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s)),
                    ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s[4..])),
                    ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s[8..])),
                    ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s[12..])));
            }
        }
        return colours;
    }

    /// <summary>One colour channel as a byte: clamped to 0..1, times 255, rounded to the nearest integer, ties to even.</summary>
    public static byte ColourByte(float value)
    {
        if (float.IsNaN(value) || value <= 0f) return 0;
        if (value >= 1f) return 255;
        return (byte)MathF.Round(value * 255f, MidpointRounding.ToEven);
    }

    /// <summary>Reads a block of bytes whose int64 length was read before; the length must fit in the bytes left.</summary>
    public byte[] ReadBytes(long length, string what)
    {
        if (length < 0) throw new ModelFormatException($"Negative {what} length {length} at byte {Position}.");
        if (length > Remaining) throw new ModelFormatException($"The {what} length {length} at byte {Position} exceeds the {Remaining} bytes left.");
        if (length > Array.MaxLength) throw new ModelFormatException($"The {what} length {length} at byte {Position} is too large to hold.");
        var bytes = GC.AllocateUninitializedArray<byte>((int)length);
        TakeInto(bytes);
        return bytes;
    }

    private T[] ReadArray<T>(int count, int size) where T : unmanaged
    {
        if (count < 0) throw new ModelFormatException($"Negative array length {count} at byte {Position}.");
        if (count > Remaining / size)
            throw new ModelFormatException($"An array of {count} entries at byte {Position} exceeds the {Remaining} bytes left.");
        if (count == 0) return Array.Empty<T>();
        // Every element is written below, so the array need not be cleared first.
        var result = GC.AllocateUninitializedArray<T>(count);
        var bytes = MemoryMarshal.AsBytes(result.AsSpan());
        TakeInto(bytes);
        if (!BitConverter.IsLittleEndian)
        {
            var words = MemoryMarshal.Cast<T, int>(result.AsSpan());
            for (int i = 0; i < words.Length; i++) words[i] = BinaryPrimitives.ReverseEndianness(words[i]);
        }
        return result;
    }
}

/// <summary>The text field of the model format.</summary>
public static class BinaryReaderExtensions
{
    public static string ReadText(this ModelByteReader reader) => reader.ReadText();
}
