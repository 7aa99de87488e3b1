using Brimvale.Platform;

namespace XR.External;

/// <summary>
/// What happens after a linked file's in-app download, as the scene that offers linked files decides it: a
/// linked file reports to the handler registered in the current engine, and to none when no scene registered one.
/// </summary>
public interface ILinkedFileDownloadHandler
{
    /// <summary>The download ended; a success goes on to the export, whose outcome reaches the callback.</summary>
    void FileDownloadComplete(NonProcFile file, bool success, Action<FilePickerPermission, bool>? userExportCompletionAction, string? failureReason);

    /// <summary>The file was exported to a place the user picked.</summary>
    void TrackNewSuccessfulDownload(Guid id);
}
