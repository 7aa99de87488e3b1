using Brimvale.Platform;
using XR.External;
using XR.ManageCache;

namespace XR.ModelSelect;

/// <summary>
/// The linked-file manager: how linked files are downloaded, their icons by file type, what happens after an
/// in-app download, and the files exported during this run.
/// </summary>
public class AssociatedFileManager : Component, ILinkedFileDownloadHandler
{
    private static readonly string[] DocumentExtensions = { "htm", "html", "txt", "pdf", "doc", "docx", "odt", "xls", "xlsx", "ods", "ppt", "pptx" };
    private static readonly string[] ImageExtensions = { "png", "jpg", "jpeg", "jfif", "pjp", "pjpeg", "gif", "apng", "webp", "avif", "svg" };
    private static readonly string[] VideoExtensions = { "mp4", "mov", "mkv", "webm", "gifv", "fmv" };

    // ---- scene data ----
    internal Sprite? _imageIcon, _documentIcon, _videoIcon, _unknownIcon;
    public FileDownloadMode DownloadMode { get; set; } = FileDownloadMode.WebBrowser;
    /// <summary>The application's folder chooser, for a desktop whose portal offers none.</summary>
    internal FolderChooserPanel? _folderChooser;

    private readonly List<Guid> _downloadedThisRun = new();

    public static AssociatedFileManager? Instance => Services.Find<AssociatedFileManager>();

    /// <summary>The user already warned that the browser must be signed in, or none.</summary>
    public string? UsernameWarnedForSignIn { get; private set; }

    /// <summary>Whether downloaded files can be exported to a place the user picks, as the platform's file picker says.</summary>
    public bool CanExportFiles { get; private set; }

    public FolderChooserPanel? FolderChooser => _folderChooser;

    /// <summary>The linked files exported during this run of the application, in the order they came.</summary>
    public IReadOnlyList<Guid> DownloadedThisRun => _downloadedThisRun;

    protected override void Awake()
    {
        Services.Register(this);
        Services.Register<ILinkedFileDownloadHandler>(this);
        CanExportFiles = Engine.Current.FilePicker.CanExportFiles;
    }

    protected override void OnDestroy()
    {
        Services.Unregister(this);
        Services.Unregister<ILinkedFileDownloadHandler>(this);
    }

    /// <summary>Starts the download of a linked file in the chosen mode.</summary>
    public void BeginDownload(NonProcFile file)
    {
        if (file == null) return;
        if (DownloadMode == FileDownloadMode.InApp)
        {
            // the service's name becomes a safe name inside the temporary folder
            file.BeginDownloadInApp(Path.Combine(Application.TemporaryCachePath, CachePaths.SafeFileName(file.Name)));
        }
        else
        {
            file.BeginDownloadFromBrowser();
        }
    }

    /// <summary>Whether the file was exported during this run.</summary>
    public bool GetFilePreviouslyDownloadedState(Guid id) => _downloadedThisRun.Contains(id);

    /// <summary>Remembers that this user was told about the browser sign-in.</summary>
    public void SetSignInWarningAcknowledgedState(string? userName) => UsernameWarnedForSignIn = userName;

    /// <summary>The icon by the name's extension (any case, dots at both ends ignored); the unknown-type icon otherwise.</summary>
    public Sprite? GetIconForFileType(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return _unknownIcon;
        string extension = Path.GetExtension(fileName).Trim('.').ToLowerInvariant();
        if (DocumentExtensions.Contains(extension)) return _documentIcon;
        if (ImageExtensions.Contains(extension)) return _imageIcon;
        if (VideoExtensions.Contains(extension)) return _videoIcon;
        return _unknownIcon;
    }

    /// <summary>
    /// After an in-app download: a failure is shown to the user; a success goes on to the export of the file to a
    /// place the user picks, whose outcome (permission, success) reaches the callback.
    /// </summary>
    public virtual void FileDownloadComplete(NonProcFile file, bool success, Action<FilePickerPermission, bool>? userExportCompletionAction, string? failureReason)
    {
        if (!success)
        {
            string reason = string.IsNullOrEmpty(failureReason) ? "Unknown Download Failure" : failureReason;
            var panel = ApplicationManager.Instance.ErrorPanel;
            if (panel != null) panel.ShowError("Download Error", reason);
            else Log.Error("AssociatedFileManager - no error panel to show: Download Error, " + reason);
            return;
        }
        var picker = Engine.Current.FilePicker;
        var permission = picker.RequestPermission();
        if (permission != FilePickerPermission.Granted)
        {
            userExportCompletionAction?.Invoke(permission, false);
            return;
        }
        _ = ExportDownloadedFileAsync(file, permission, userExportCompletionAction);
    }

    /// <summary>
    /// Asks where to save the file (the desktop's chooser, else the application's own, starting in the downloads
    /// folder) and copies it there on a worker under a safe name that stays inside the chosen folder. A cancelled
    /// choice or a failed copy counts as a failed export.
    /// </summary>
    private async Task ExportDownloadedFileAsync(NonProcFile file, FilePickerPermission permission, Action<FilePickerPermission, bool>? done)
    {
        bool exported = false;
        try
        {
            var picker = Engine.Current.FilePicker;
            string name = CachePaths.SafeFileName(file.Name);
            string title = "Save " + name;
            var choice = await picker.ChooseFolderAsync(title);
            string? folder = choice.Folder;
            if (choice.Outcome == FolderChoiceOutcome.NoChooser)
                folder = _folderChooser != null ? await _folderChooser.Choose(title, Engine.Current.Info.DownloadsPath) : null;
            else if (choice.Outcome == FolderChoiceOutcome.Failed)
                Log.Warning("AssociatedFileManager - the file chooser failed: " + choice.Error);
            if (folder != null)
            {
                string source = file.DownloadPath;
                string written = await Jobs.Run(() => picker.ExportFileToFolder(source, folder, name));
                Log.Info("AssociatedFileManager - exported " + name + " to " + written);
                exported = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("AssociatedFileManager - the export of " + file.Name + " failed: " + e.Message);
        }
        done?.Invoke(permission, exported);
    }

    /// <summary>Records a linked file as exported during this run (once).</summary>
    public void TrackNewSuccessfulDownload(Guid id)
    {
        if (!_downloadedThisRun.Contains(id)) _downloadedThisRun.Add(id);
    }
}
