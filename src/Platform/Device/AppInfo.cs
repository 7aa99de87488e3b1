namespace Brimvale.Platform;

public sealed class AppInfo
{
    public string ProductName { get; init; } = "Brimvale XR";
    public string Version { get; init; } = "0.0.0";
    public string PersistentDataPath { get; init; } = "";
    public string TemporaryCachePath { get; init; } = Path.GetTempPath();
    /// <summary>The user's pictures folder, where the gallery keeps its albums.</summary>
    public string PicturesPath { get; init; } = DefaultPicturesFolder();
    /// <summary>The user's downloads folder, where the application's own folder chooser starts.</summary>
    public string DownloadsPath { get; init; } = DefaultDownloadsFolder();

    /// <summary>The user's data folder for the app: $XDG_DATA_HOME (or ~/.local/share) / folderName.</summary>
    public static string DefaultDataFolder(string folderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, folderName);
    }

    /// <summary>
    /// The user's pictures folder: $XDG_PICTURES_DIR, else the XDG_PICTURES_DIR line of the user-dirs file in
    /// $XDG_CONFIG_HOME (or ~/.config), else ~/Pictures.
    /// </summary>
    public static string DefaultPicturesFolder() => DefaultUserFolder("XDG_PICTURES_DIR", "Pictures");

    /// <summary>The user's downloads folder, found as the pictures folder is, with XDG_DOWNLOAD_DIR and ~/Downloads.</summary>
    public static string DefaultDownloadsFolder() => DefaultUserFolder("XDG_DOWNLOAD_DIR", "Downloads");

    /// <summary>The user's desktop folder, found as the pictures folder is, with XDG_DESKTOP_DIR and ~/Desktop.</summary>
    public static string DefaultDesktopFolder() => DefaultUserFolder("XDG_DESKTOP_DIR", "Desktop");

    private static string DefaultUserFolder(string key, string fallbackName)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var env = Environment.GetEnvironmentVariable(key);
        if (!string.IsNullOrEmpty(env) && Path.IsPathRooted(env)) return env;
        try
        {
            var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
            string configRoot = !string.IsNullOrEmpty(config) && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
            string dirs = Path.Combine(configRoot, "user-dirs.dirs");
            if (File.Exists(dirs))
                foreach (var line in File.ReadLines(dirs))
                {
                    var fromFile = ParseUserDirsLine(line, key, home);
                    if (fromFile != null) return fromFile;
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Path.Combine(home, fallbackName);
    }

    /// <summary>The folder of a user-dirs line such as XDG_PICTURES_DIR="$HOME/Pictures"; null for another key or a relative path.</summary>
    public static string? ParseUserDirsLine(string line, string key, string home)
    {
        var t = line.Trim();
        if (!t.StartsWith(key + "=", StringComparison.Ordinal)) return null;
        var value = t[(key.Length + 1)..].Trim().Trim('"');
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) value = home + value[5..];
        return Path.IsPathRooted(value) && value.TrimEnd('/') != home.TrimEnd('/') ? value : null;
    }
}
