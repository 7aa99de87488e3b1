using Tmds.DBus.Protocol;

namespace Brimvale.Platform;

public readonly record struct FolderChoice(FolderChoiceOutcome Outcome, string? Folder, string? Error = null);

/// <summary>
/// Files exported to a place the user picks: the folder comes from the desktop portal's file chooser over the
/// session bus where one answers (the application falls back to a chooser of its own otherwise), and the file is
/// copied into that folder under a name that stays inside it, never over an existing file.
/// </summary>
public sealed class FilePicker
{
    public const string PORTAL_NAME = "org.freedesktop.portal.Desktop";
    public const string PORTAL_PATH = "/org/freedesktop/portal/desktop";
    public const string FILE_CHOOSER_INTERFACE = "org.freedesktop.portal.FileChooser";
    public const string REQUEST_INTERFACE = "org.freedesktop.portal.Request";
    private const int MaxNameBytes = 200;

    /// <param name="portalBusAddress">The session bus to find the portal on; none makes every choice <see cref="FolderChoiceOutcome.NoChooser"/>.</param>
    public FilePicker(string? portalBusAddress) => PortalBusAddress = portalBusAddress;

    /// <summary>The bus address of the desktop portal; the session bus on a desktop, none on a headless host.</summary>
    public string? PortalBusAddress { get; set; }

    /// <summary>A desktop can always export: through the portal or the application's own chooser.</summary>
    public bool CanExportFiles => true;

    public FilePickerPermission CheckPermission() => FilePickerPermission.Granted;

    public FilePickerPermission RequestPermission() => FilePickerPermission.Granted;

    /// <summary>
    /// Asks the desktop portal for a folder (its file chooser in folder mode). Resumes on the caller's context; the
    /// dialog stays open as long as the user needs.
    /// </summary>
    public async Task<FolderChoice> ChooseFolderAsync(string title, CancellationToken cancellation = default)
    {
        string? address = PortalBusAddress;
        if (string.IsNullOrEmpty(address)) return new FolderChoice(FolderChoiceOutcome.NoChooser, null);
        try
        {
            return await Jobs.Run(() => AskPortalAsync(address, title, cancellation), cancellation).ConfigureAwait(true);
        }
        catch (OperationCanceledException)
        {
            return new FolderChoice(FolderChoiceOutcome.Cancelled, null);
        }
    }

    private static async Task<FolderChoice> AskPortalAsync(string address, string title, CancellationToken cancellation)
    {
        DBusConnection connection;
        try
        {
            connection = new DBusConnection(address);
            await connection.ConnectAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Info("FilePicker - no session bus for the desktop file chooser: " + e.Message);
            return new FolderChoice(FolderChoiceOutcome.NoChooser, null);
        }
        using (connection)
        {
            string token = "brimvale" + Guid.NewGuid().ToString("N")[..12];
            string sender = (connection.UniqueName ?? "").TrimStart(':').Replace('.', '_');
            string expectedHandle = PORTAL_PATH + "/request/" + sender + "/" + token;
            var pending = System.Threading.Channels.Channel.CreateUnbounded<(string Path, uint Code, string? Uri)>();

            // subscribed before the call, so that a quick answer is not missed
            using var watch = await connection.WatchSignalAsync(PORTAL_NAME, null, REQUEST_INTERFACE, "Response",
                (Message m, object? _) => ReadResponse(m),
                (Notification<(string Path, uint Code, string? Uri)> n) =>
                {
                    if (n.HasValue) pending.Writer.TryWrite(n.Value);
                    else if (n.IsCompletion) pending.Writer.TryComplete(n.CompletionReason);
                }, ObserverFlags.None, false, null).ConfigureAwait(false);

            string handle;
            try
            {
                handle = await connection.CallMethodAsync(OpenFolderMessage(connection, title, token),
                    (Message m, object? _) => m.GetBodyReader().ReadObjectPathAsString(), null).ConfigureAwait(false);
            }
            catch (DBusErrorReplyException e) when (e.ErrorName is "org.freedesktop.DBus.Error.ServiceUnknown"
                                                    or "org.freedesktop.DBus.Error.UnknownMethod"
                                                    or "org.freedesktop.DBus.Error.UnknownInterface"
                                                    or "org.freedesktop.DBus.Error.UnknownObject")
            {
                Log.Info("FilePicker - no desktop file chooser on the session bus: " + e.ErrorName);
                return new FolderChoice(FolderChoiceOutcome.NoChooser, null);
            }
            catch (Exception e)
            {
                return new FolderChoice(FolderChoiceOutcome.Failed, null, e.Message);
            }

            while (true)
            {
                // answers to other requests of the bus are passed over
                var (path, code, uri) = await pending.Reader.ReadAsync(cancellation).ConfigureAwait(false);
                if (path != handle && path != expectedHandle) continue;
                if (code == 1) return new FolderChoice(FolderChoiceOutcome.Cancelled, null);
                if (code != 0 || uri == null) return new FolderChoice(FolderChoiceOutcome.Failed, null, "The file chooser ended without a folder.");
                var folder = FolderOfUri(uri);
                return folder == null
                    ? new FolderChoice(FolderChoiceOutcome.Failed, null, "The chosen place is not a local folder: " + uri)
                    : new FolderChoice(FolderChoiceOutcome.Chosen, folder);
            }
        }
    }

    private static MessageBuffer OpenFolderMessage(DBusConnection connection, string title, string token)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(PORTAL_NAME, PORTAL_PATH, FILE_CHOOSER_INTERFACE, "OpenFile", "ssa{sv}", MessageFlags.None);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteDictionary(new Dictionary<string, VariantValue>
        {
            ["handle_token"] = VariantValue.String(token),
            ["modal"] = VariantValue.Bool(true),
            ["directory"] = VariantValue.Bool(true),
            ["accept_label"] = VariantValue.String("Save Here"),
        });
        return writer.CreateMessage();
    }

    private static (string Path, uint Code, string? Uri) ReadResponse(Message message)
    {
        var reader = message.GetBodyReader();
        uint code = reader.ReadUInt32();
        var results = reader.ReadDictionaryOfStringToVariantValue();
        string? uri = null;
        if (results.TryGetValue("uris", out var uris) && uris.Type == VariantValueType.Array && uris.Count > 0)
            uri = uris.GetItem(0).GetString();
        return (message.PathAsString ?? "", code, uri);
    }

    /// <summary>The local folder a chooser's file URI names; a chosen file stands for the folder it lies in. None for other URIs.</summary>
    public static string? FolderOfUri(string uri)
    {
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || !parsed.IsFile) return null;
        string path = parsed.LocalPath;
        if (Directory.Exists(path)) return path;
        if (File.Exists(path)) return Path.GetDirectoryName(path);
        return null;
    }

    /// <summary>
    /// A file name that can only name a file directly inside a folder: separators, control characters and
    /// characters that desktops refuse become "_", bidirectional controls, leading dots and trailing dots and
    /// spaces go, ".." inside the name becomes "_.", the name is cut to a bounded length (in UTF-8 bytes, keeping
    /// the extension), a reserved device name gets a leading "_" and an empty result becomes "file".
    /// </summary>
    public static string SafeFileName(string? name)
    {
        var chars = FileNameText.RemoveBidiControls(name ?? "").Select(c => char.IsControl(c) || c is '/' or '\\' or ':' or '*' or '?' or '"' or '<' or '>' or '|' ? '_' : c).ToArray();
        string safe = new string(chars).Trim().TrimStart('.').TrimEnd('.', ' ');
        while (safe.Contains("..", StringComparison.Ordinal)) safe = safe.Replace("..", "_.", StringComparison.Ordinal);
        if (safe.Length == 0) return "file";
        if (System.Text.Encoding.UTF8.GetByteCount(safe) > MaxNameBytes)
        {
            string ext = Path.GetExtension(safe);
            if (System.Text.Encoding.UTF8.GetByteCount(ext) > 20) ext = "";
            string stem = safe[..^ext.Length];
            while (stem.Length > 0 && System.Text.Encoding.UTF8.GetByteCount(stem) + System.Text.Encoding.UTF8.GetByteCount(ext) > MaxNameBytes)
                stem = stem[..^(char.IsLowSurrogate(stem[^1]) && stem.Length > 1 ? 2 : 1)];
            safe = stem.TrimEnd('.', ' ') + ext;
            if (safe.Length == 0 || safe == ext) safe = "file" + ext;
        }
        return FileNameText.Settle(safe);
    }

    /// <summary>
    /// Copies the file into the folder under its safe name; when that name is taken, " (2)", " (3)"... goes
    /// before the extension. The copy is written beside its target and renamed into place, so that a failed copy
    /// leaves nothing behind. Returns the path written.
    /// </summary>
    public string ExportFileToFolder(string sourcePath, string folder, string fileName)
    {
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException("The chosen folder does not exist: " + folder);
        string safe = SafeFileName(fileName);
        string stem = Path.GetFileNameWithoutExtension(safe), ext = Path.GetExtension(safe);
        string temp = Path.Combine(root, "." + Guid.NewGuid().ToString("N")[..12] + ".part");
        try
        {
            File.Copy(sourcePath, temp, overwrite: false);
            for (int n = 1; ; n++)
            {
                string target = Path.GetFullPath(Path.Combine(root, n == 1 ? safe : stem + " (" + n + ")" + ext));
                if (!target.StartsWith(root, StringComparison.Ordinal) || target.IndexOf(Path.DirectorySeparatorChar, root.Length) >= 0)
                    throw new IOException("The file's name does not stay inside the chosen folder: " + fileName);
                try
                {
                    // without overwrite: a file of that name is kept and the next number is tried
                    File.Move(temp, target, overwrite: false);
                    return target;
                }
                catch (IOException) when (File.Exists(target) || Directory.Exists(target))
                {
                    if (n >= 1000) throw;
                }
            }
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
