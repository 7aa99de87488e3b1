using System.IO.Compression;
using Brimvale.Platform;

namespace XR;

/// <summary>Reads one entry of a ZIP archive into memory; safe on worker threads.</summary>
public static class ZipUtilities
{
    public const long DEFAULT_MAX_ENTRY_BYTES = 256L * 1024 * 1024;
    private static readonly AsyncLocal<long?> _maxEntryBytes = new();

    /// <summary>
    /// The largest uncompressed entry that is read, in bytes (a setting; 256 MB unless changed). A change holds for
    /// the code that makes it and the work it starts, not for other engines in the process.
    /// </summary>
    public static long MaxEntryBytes { get => _maxEntryBytes.Value ?? DEFAULT_MAX_ENTRY_BYTES; set => _maxEntryBytes.Value = value; }

    /// <summary>
    /// The first entry whose stored name equals entryName exactly (letter case and path included), read into a
    /// memory stream positioned at its start. None when there is no such entry, it is empty, it is larger than
    /// <see cref="MaxEntryBytes"/>, or the archive cannot be read (logged as a warning). Nothing is written to disk.
    /// </summary>
    public static MemoryStream? GetZipFile(string zipFile, string entryName)
    {
        try
        {
            using var archive = ZipFile.OpenRead(zipFile);
            var entry = archive.Entries.FirstOrDefault(e => string.Equals(e.FullName, entryName, StringComparison.Ordinal));
            if (entry is null) return null;
            long limit = MaxEntryBytes;
            if (entry.Length > limit)
                throw new InvalidDataException($"The entry is larger than the limit of {limit} bytes.");
            var memory = new MemoryStream(entry.Length > 0 && entry.Length <= int.MaxValue ? (int)entry.Length : 0);
            using (var input = entry.Open()) CopyBounded(input, memory, limit);
            if (memory.Length == 0) return null;
            memory.Position = 0;
            return memory;
        }
        catch (Exception ex)
        {
            Log.Warning(string.Format("Exception extracting {0} from package {1}: {2}", entryName, zipFile, ex.Message));
            return null;
        }
    }

    /// <summary>
    /// The named picture entry (PNG or JPEG) decoded into a new texture, as a sprite over the whole texture with
    /// its pivot in the centre; none when the entry is missing or empty or does not decode. Main thread only.
    /// </summary>
    public static Sprite? ImageToSprite(string zipFile, string imageName)
    {
        try
        {
            using var stream = GetZipFile(zipFile, imageName);
            if (stream == null || stream.Length == 0) return null;
            var texture = ImageConversion.TextureFromImage(stream.ToArray(), imageName);
            return texture == null ? null : Helpers.ToSprite(texture);
        }
        catch (Exception ex)
        {
            Log.Warning(string.Format("Exception making a picture of {0} from package {1}: {2}", imageName, zipFile, ex.Message));
            return null;
        }
    }

    // The declared size of an entry can lie; count what the decompressor really yields.
    private static void CopyBounded(Stream input, Stream output, long limit)
    {
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += read;
            if (total > limit) throw new InvalidDataException($"The entry is larger than the limit of {limit} bytes.");
            output.Write(buffer, 0, read);
        }
    }
}
