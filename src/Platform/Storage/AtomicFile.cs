/*
 * Writes to a uniquely named temporary file in the target's folder, then moves it over the target.
 */
using System.Globalization;
using System.Text.Json;

namespace Brimvale.Platform;

/// <summary>Writes a file so that readers see the old or the new content, never a part.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Forces the bytes to disk before the move gives them the final name.
                fs.Flush(true);
            }
            File.Move(temp, path, true);
        }
        finally
        {
            // After a successful move the temporary name no longer exists; this removes what a
            // failed write or move left.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));
}
