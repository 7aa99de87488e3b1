using System.Text;

namespace XR.ManageCache;

/// <summary>
/// File names taken from outside (the service's names, extensions and host names, an edited index) made safe
/// for the cache folder: no separators, no parent references, no control characters, a bounded length, and a
/// final path that lies inside its folder.
/// </summary>
public static class CachePaths
{
    public const int MAX_NAME_LENGTH = 150;
    private static readonly char[] Unsafe = { '/', '\\', ':', '*', '?', '"', '<', '>', '|' };

    /// <summary>Whether the name can be used as it is as the last part of a path inside a folder.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MAX_NAME_LENGTH) return false;
        if (name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
            if (char.IsControl(c) || Array.IndexOf(Unsafe, c) >= 0) return false;
        return true;
    }

    /// <summary>The name with every unsafe character and parent reference replaced by "_", cut to the bounded length.</summary>
    public static string SafeFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "_";
        var text = new StringBuilder(name.Length);
        foreach (char c in name) text.Append(char.IsControl(c) || Array.IndexOf(Unsafe, c) >= 0 ? '_' : c);
        string safe = text.ToString();
        while (safe.Contains("..", StringComparison.Ordinal)) safe = safe.Replace("..", "_.", StringComparison.Ordinal);
        if (safe == ".") safe = "_";
        if (safe.Length > MAX_NAME_LENGTH) safe = safe[..MAX_NAME_LENGTH];
        return safe;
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
