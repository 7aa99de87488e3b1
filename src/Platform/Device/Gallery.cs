namespace Brimvale.Platform;

/// <summary>
/// The picture gallery of the desktop: an album is a folder of that name inside the user's pictures folder. A
/// picture is written to a temporary file in the album and renamed into place, and an existing picture is never
/// replaced.
/// </summary>
public static class Gallery
{
    /// <summary>The album's folder; the album name must already be a safe folder name.</summary>
    public static string AlbumFolder(string albumName) => Path.Combine(Engine.Current.Info.PicturesPath, albumName);

    /// <summary>
    /// Writes the bytes as a new file of the album. Fails (IOException) when the name leaves the album or a file of
    /// that name exists; a failed write leaves no file behind.
    /// </summary>
    public static string SaveToAlbum(string albumFolder, string fileName, ReadOnlySpan<byte> bytes)
    {
        Directory.CreateDirectory(albumFolder);
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(albumFolder)) + Path.DirectorySeparatorChar;
        string target = Path.GetFullPath(Path.Combine(albumFolder, fileName));
        if (!target.StartsWith(root, StringComparison.Ordinal) || target.Length == root.Length
            || target.IndexOf(Path.DirectorySeparatorChar, root.Length) >= 0)
            throw new IOException("The picture's name does not stay inside its album: " + fileName);
        string temp = Path.Combine(root, "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            // without overwrite: a file that appeared meanwhile is kept and this save fails
            File.Move(temp, target, overwrite: false);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return target;
    }
}
