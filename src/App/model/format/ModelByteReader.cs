using System.Buffers;
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>A fault in a model file: the reader stops at the first one. The message names what was wrong and where.</summary>
public sealed class ModelFormatException : Exception
{
    public ModelFormatException(string message) : base(message) { }
}

/// <summary>
/// A little-endian reader over a model file held in memory. Every field is taken from a span of the buffer; arrays
/// are copied out in one block. Counts are checked against the bytes left before anything is allocated, so a
/// damaged file ends in a <see cref="ModelFormatException"/>, never in a huge allocation.
/// </summary>
public sealed class ModelByteReader
{
    private readonly ReadOnlyMemory<byte> _data;
    private int _position;

    public ModelByteReader(ReadOnlyMemory<byte> data, ModelReadOptions? options = null)
    {
        _data = data;
        Options = options ?? new ModelReadOptions();
    }

    /// <summary>The settings the records read with (text mask, double-sided counting, specular handling).</summary>
    public ModelReadOptions Options { get; }
    public int Position => _position;
    public int Length => _data.Length;
    public int Remaining => _data.Length - _position;

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > Remaining)
            throw new ModelFormatException($"Unexpected end of file at byte {_position}: {count} bytes needed, {Remaining} left.");
        var span = _data.Span.Slice(_position, count);
        _position += count;
        return span;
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
        int at = _position;
        int count = ReadInt32();
        if (count < 0) throw new ModelFormatException($"Negative {what} count {count} at byte {at}.");
        if (minEntryBytes > 0 && count > Remaining / minEntryBytes)
            throw new ModelFormatException($"The {what} count {count} at byte {at} exceeds the {Remaining} bytes left.");
        return count;
    }

    /// <summary>A text field: int32 byte count, then that many masked UTF-8 bytes.</summary>
    public string ReadText()
    {
        int at = _position;
        int count = ReadInt32();
        if (count < 0) throw new ModelFormatException($"Negative text length {count} at byte {at}.");
        if (count == 0) return string.Empty;
        if (count > Remaining) throw new ModelFormatException($"The text length {count} at byte {at} exceeds the {Remaining} bytes left.");
        var source = Take(count);
        byte mask = Options.TextMask;
        byte[]? rented = null;
        Span<byte> plain = count <= 256 ? stackalloc byte[count] : (rented = ArrayPool<byte>.Shared.Rent(count)).AsSpan(0, count);
        try
        {
            for (int i = 0; i < count; i++) plain[i] = (byte)(source[i] ^ mask);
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
        var bytes = Take(checked(count * 16));
        var colours = new Color32[count];
        for (int i = 0; i < count; i++)
        {
            var s = bytes.Slice(i * 16, 16);
            colours[i] = new Color32(
                ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s)),
                ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s[4..])),
                ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s[8..])),
                ColourByte(BinaryPrimitives.ReadSingleLittleEndian(s[12..])));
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
        if (length < 0) throw new ModelFormatException($"Negative {what} length {length} at byte {_position}.");
        if (length > Remaining) throw new ModelFormatException($"The {what} length {length} at byte {_position} exceeds the {Remaining} bytes left.");
        return Take((int)length).ToArray();
    }

    private T[] ReadArray<T>(int count, int size) where T : unmanaged
    {
        if (count < 0) throw new ModelFormatException($"Negative array length {count} at byte {_position}.");
        if (count > Remaining / size)
            throw new ModelFormatException($"An array of {count} entries at byte {_position} exceeds the {Remaining} bytes left.");
        if (count == 0) return Array.Empty<T>();
        var bytes = Take(count * size);
        var result = new T[count];
        if (BitConverter.IsLittleEndian)
        {
            bytes.CopyTo(MemoryMarshal.AsBytes(result.AsSpan()));
        }
        else
        {
            var floats = MemoryMarshal.Cast<T, int>(result.AsSpan());
            for (int i = 0; i < floats.Length; i++) floats[i] = BinaryPrimitives.ReadInt32LittleEndian(bytes.Slice(i * 4, 4));
        }
        return result;
    }
}

/// <summary>The text field of the model format.</summary>
public static class BinaryReaderExtensions
{
    public static string ReadText(this ModelByteReader reader) => reader.ReadText();
}
