using Brimvale.Platform;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The linked-file manager of the model selection scene: what happens after an in-app download of a linked file,
/// and the files downloaded during this run.
/// </summary>
public class AssociatedFileManager : Component
{
    private readonly List<Guid> _downloadedThisRun = new();

    public static AssociatedFileManager? Instance { get; private set; }

    /// <summary>The linked files downloaded during this run of the application, in the order they came.</summary>
    public IReadOnlyList<Guid> DownloadedThisRun => _downloadedThisRun;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>
    /// After an in-app download: a failure is shown to the user; a success goes on to the export of the file to a
    /// place the user picks, whose outcome (permission, success) reaches the callback.
    /// </summary>
    public virtual void FileDownloadComplete(NonProcFile file, bool success, Action<bool, bool>? userExportCompletionAction, string? failureReason)
    {
        if (!success)
        {
            string reason = string.IsNullOrEmpty(failureReason) ? "Unknown Download Failure" : failureReason;
            var panel = ApplicationManager.Instance.ErrorPanel;
            if (panel != null) panel.ShowError("Download Error", reason);
            else Log.Error("AssociatedFileManager - no error panel to show: Download Error, " + reason);
            return;
        }
        // This platform has no file picker to export through yet: the export is refused.
        Log.Warning("AssociatedFileManager - no file picker to export " + file?.DownloadPath + " to");
        userExportCompletionAction?.Invoke(false, false);
    }

    /// <summary>Records a linked file as downloaded during this run (once).</summary>
    public void TrackNewSuccessfulDownload(Guid id)
    {
        if (!_downloadedThisRun.Contains(id)) _downloadedThisRun.Add(id);
    }
}
