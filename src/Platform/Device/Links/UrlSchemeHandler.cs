using System.Diagnostics;
using System.Text;

namespace Brimvale.Platform;

/// <summary>
/// Registers the viewer with the desktop as the handler of its URL scheme: a desktop entry in the user's
/// applications folder that starts the program with "--link %u", made the default handler of
/// "x-scheme-handler/{scheme}" through xdg-mime.
/// </summary>
public static class UrlSchemeHandler
{
    /// <summary>The desktop entry's text for the scheme, starting the command (program and its first arguments).</summary>
    public static string DesktopEntry(string name, string scheme, IReadOnlyList<string> command, string linkOption)
    {
        var exec = new StringBuilder();
        foreach (var part in command) exec.Append(QuoteExecArgument(part)).Append(' ');
        exec.Append(linkOption).Append(" %u");
        return "[Desktop Entry]\n" +
               "Type=Application\n" +
               "Name=" + name + "\n" +
               "Exec=" + exec + "\n" +
               "MimeType=x-scheme-handler/" + scheme + ";\n" +
               "NoDisplay=true\n" +
               "Terminal=false\n";
    }

    /// <summary>
    /// An argument of a desktop entry's Exec line: quoted when it holds anything but plain characters, with the
    /// characters the format reserves inside quotes escaped, and "%" doubled so that it is no field code.
    /// </summary>
    public static string QuoteExecArgument(string argument)
    {
        string text = argument.Replace("%", "%%", StringComparison.Ordinal);
        bool plain = text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '/' or '.' or '-' or '_' or '+' or ',' or ':' or '=' or '%');
        if (plain) return text;
        var quoted = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '`' or '$' or '\\') quoted.Append('\\');
            quoted.Append(c);
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>The user's applications folder: $XDG_DATA_HOME (or ~/.local/share) / applications.</summary>
    public static string ApplicationsFolder() => Path.Combine(Path.GetDirectoryName(AppInfo.DefaultDataFolder("x"))!, "applications");

    /// <summary>
    /// Writes the desktop entry and makes it the scheme's default handler. The text tells what was done, or why
    /// the registration is not complete (xdg-mime missing, for instance).
    /// </summary>
    public static bool Register(string fileName, string desktopEntry, string scheme, out string report)
    {
        string folder = ApplicationsFolder();
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, fileName);
        string temp = path + ".part";
        File.WriteAllText(temp, desktopEntry);
        File.Move(temp, path, overwrite: true);
        if (!Run("xdg-mime", out string problem, "default", fileName, "x-scheme-handler/" + scheme))
        {
            report = "Wrote " + path + ", but it could not be made the handler of " + scheme + " links: " + problem;
            return false;
        }
        Run("update-desktop-database", out _, folder);
        report = "Links of the " + scheme + " scheme now open the viewer (" + path + ").";
        return true;
    }

    private static bool Run(string program, out string problem, params string[] args)
    {
        problem = "";
        try
        {
            var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) info.ArgumentList.Add(a);
            using var process = Process.Start(info);
            if (process == null) { problem = program + " did not start"; return false; }
            if (!process.WaitForExit(10_000)) { problem = program + " did not end"; return false; }
            if (process.ExitCode == 0) return true;
            problem = program + ": " + process.StandardError.ReadToEnd().Trim();
            return false;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            problem = program + " is not installed (" + ex.Message + ")";
            return false;
        }
    }
}
