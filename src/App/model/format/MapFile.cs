using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>One image map of a material: its type, the name of the file it came from, and the encoded image.</summary>
public sealed class MapFile
{
    /// <summary>Smallest record: two empty texts and the int64 length.</summary>
    internal const int MIN_BYTES = 16;

    public MapFile(string type, string filename, byte[] bytes)
    {
        Type = type;
        Filename = filename;
        Bytes = bytes;
    }

    public string Type { get; }
    public string Filename { get; }
    /// <summary>The encoded image (PNG or JPEG).</summary>
    public byte[] Bytes { get; }
}
