using Brimvale.Platform;
using System.Security.Cryptography;
using System.Text;

namespace XR.ManageCache;

/// <summary>
/// File names taken from outside (the service's names, extensions and host names, an edited index) made safe
/// for the cache folder: no separators, no parent references, no control characters, a length bounded in UTF-8
/// bytes (as file systems count it), and a final path that lies inside its folder.
/// </summary>
public static class CachePaths
{
    /// <summary>The longest name in UTF-8 bytes; well below the usual 255 bytes, so that a temporary suffix still fits.</summary>
    public const int MAX_NAME_BYTES = 150;
    private const int HASH_SUFFIX_CHARS = 9;
    private const int MAX_KEPT_EXTENSION_BYTES = 16;
    private static readonly char[] Unsafe = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };

    /// <summary>The name's length in UTF-8 bytes.</summary>
    public static int ByteLength(string? name) => string.IsNullOrEmpty(name) ? 0 : Encoding.UTF8.GetByteCount(name);

    /// <summary>Whether the name can be used as it is as the last part of a path inside a folder.</summary>
    public static bool IsSafeFileName(string? name) => HasSafeCharacters(name) && ByteLength(name) <= MAX_NAME_BYTES;

    /// <summary>Whether the name holds nothing that could leave its folder: no separator, no "..", no control character; any length.</summary>
    public static bool HasSafeCharacters(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (char.IsControl(c) || Array.IndexOf(Unsafe, c) >= 0) return false;
        return true;
    }

    /// <summary>
    /// The name with every unsafe character and parent reference replaced by "_", its bidirectional controls and
    /// trailing dots and spaces removed, a reserved device name led by "_", brought within the bounded length.
    /// </summary>
    public static string SafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var text = new StringBuilder(name.Length);
        foreach (char c in FileNameText.RemoveBidiControls(name)) text.Append(char.IsControl(c) || Array.IndexOf(Unsafe, c) >= 0 ? '_' : c);
        string safe = text.ToString();
        while (safe.Contains("..", StringComparison.Ordinal)) safe = safe.Replace("..", "_.", StringComparison.Ordinal);
        safe = FileNameText.Settle(safe);
        if (safe.Length == 0 || safe == ".") safe = "_";
        return FileNameText.Settle(FitLength(safe));
    }

    /// <summary>
    /// The name itself when it fits the bound; otherwise its start, cut at a whole character, followed by "~" and
    /// eight hexadecimal digits of a hash of the whole name, and its extension when that is short. The same name
    /// always gives the same result, so a shortened file is found again.
    /// </summary>
    public static string FitLength(string name)
    {
        if (ByteLength(name) <= MAX_NAME_BYTES) return name;
        string extension = Path.GetExtension(name);
        if (ByteLength(extension) > MAX_KEPT_EXTENSION_BYTES) extension = "";
        string stem = name[..(name.Length - extension.Length)];
        string hash = "~" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(name)), 0, 4).ToLowerInvariant();
        int room = MAX_NAME_BYTES - ByteLength(extension) - HASH_SUFFIX_CHARS;
        var kept = new StringBuilder();
        int bytes = 0;
        foreach (var rune in stem.EnumerateRunes())
        {
            int size = rune.Utf8SequenceLength;
            if (bytes + size > room) break;
            kept.Append(rune.ToString());
            bytes += size;
        }
        string cut = kept.ToString();
        // A cut that ends in a dot would join the hash to a dot run or leave a bare dot name.
        cut = cut.TrimEnd('.');
        return cut + hash + extension;
    }

    /// <summary>Whether the path, fully resolved, lies inside the folder (the folder itself does not count).</summary>
    public static bool IsInsideFolder(string? folder, string? path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        try
        {
            string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            string full = Path.GetFullPath(path);
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length;
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
    }

    /// <summary>The folder joined with a name that must be safe as it is; null when it is not.</summary>
    public static string? CombineInside(string folder, string? name)
    {
        if (!IsSafeFileName(name)) return null;
        string path = Path.Combine(folder, name!);
        return IsInsideFolder(folder, path) ? path : null;
    }
}
