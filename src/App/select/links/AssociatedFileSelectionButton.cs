/*
 * Shows one linked file in a list and drives its download from the press to the saved state.
 * LinkFile binds the entry to a file and subscribes to its events, and ClearLinkedFile undoes
 * both, so one button can serve different files in turn. A press goes through
 * OnLinkedFileSelectionButtonPressed, which may ask about a repeated download, to SelectFile,
 * which may ask about the browser sign-in. The panel then starts the download, and the file's
 * events come back here to redraw the icons. Initialise must come before a press, because
 * SelectFile does nothing without a panel.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.External;
using XR.Web;

namespace XR.ModelSelect;

/// <summary>
/// One entry of the linked-file list: the file's type icon, name, date and size, and whether it is downloading
/// (a progress ring), can be downloaded or was saved.
/// </summary>
public sealed class AssociatedFileSelectionButton : Component
{
    public const string DOWNLOAD_AGAIN_TITLE = "Download Linked File";
    public const string DOWNLOAD_AGAIN_TEXT = "This file was previously downloaded. Would you like to download it again?";
    public const string SIGN_IN_WARNING_TITLE = "Web Browser Sign-in";

    // ---- scene data ----
    internal Image? _fileTypeIcon;
    internal Text? _fileNameText;
    internal Text? _dateAndSizeText;
    internal SceneObject? _downloadIcon;
    internal SceneObject? _savedIcon;
    internal CircularProgressDisplay? _progressDisplay;

    private NonProcFile? _linkedFile;
    private AssociatedFileSelectionPanel? _panel;
    private AssociatedFileManager? _fileManager;
    /// <summary>
    /// True while the handlers are attached to _linkedFile, so Unsubscribe can be called at any
    /// time without removing them twice.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// Whether the file counts as saved: read from the manager when the file is linked, then
    /// updated by each completed download. It picks the icon and decides whether a press asks
    /// first.
    /// </summary>
    private bool _downloaded;

    public NonProcFile? LinkedFile => _linkedFile;
    public string NameText => Required(_fileNameText).TextValue;
    public string DateAndSizeText => Required(_dateAndSizeText).TextValue;
    public Sprite? IconSprite => Required(_fileTypeIcon).Sprite;
    public bool IsDownloaded => _downloaded;
    public bool DownloadIconShown => Required(_downloadIcon).ActiveSelf;
    public bool SavedIconShown => Required(_savedIcon).ActiveSelf;
    public bool ProgressShown => Required(_progressDisplay).SceneObject.ActiveSelf;

    /// <summary>
    /// Before Initialise, or if no manager existed then, the current instance is looked up on each
    /// use.
    /// </summary>
    private AssociatedFileManager? FileManager => _fileManager ?? AssociatedFileManager.Instance;

    public void Initialise(AssociatedFileSelectionPanel panel, FileCacheManager? cacheManager)
    {
        _panel = panel;
        _fileManager = AssociatedFileManager.Instance;
    }

    public void LinkFile(NonProcFile file)
    {
        // Leaves the previous file first. Otherwise its progress events would keep redrawing an
        // entry that now shows another file.
        Unsubscribe();
        _linkedFile = file;
        // Comparing with true makes a missing manager count as not downloaded.
        _downloaded = FileManager.IfAlive()?.GetFilePreviouslyDownloadedState(file.Id) == true;
        file.DownloadProgressChanged += OnLinkedFileDownloadProgressChanged;
        file.DownloadComplete += OnLinkedFileDownloadComplete;
        file.ExportToUserLocationComplete += OnExportToUserLocationComplete;
        _subscribed = true;
        UpdateState();
        Required(_fileTypeIcon).Sprite = FileManager.IfAlive()?.GetIconForFileType(file.Name);
        Required(_fileNameText).TextValue = file.Name ?? "";
        Required(_dateAndSizeText).TextValue = Helpers.GetDateTimeText(file.ModifiedDate) + "     " + Helpers.GetSizeText(file.FileSize);
        SceneObject.SetActive(true);
    }

    public void ClearLinkedFile()
    {
        // Has to run before _linkedFile is cleared, since Unsubscribe needs the file to remove its
        // handlers.
        Unsubscribe();
        _linkedFile = null;
        Required(_fileNameText).TextValue = "";
        Required(_dateAndSizeText).TextValue = "";
        SceneObject.SetActive(false);
    }

    private void Unsubscribe()
    {
        if (_linkedFile == null || !_subscribed) return;
        _linkedFile.DownloadProgressChanged -= OnLinkedFileDownloadProgressChanged;
        _linkedFile.DownloadComplete -= OnLinkedFileDownloadComplete;
        _linkedFile.ExportToUserLocationComplete -= OnExportToUserLocationComplete;
        _subscribed = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void UpdateState()
    {
        // Events can still arrive during shutdown or after the entry was cleared, when there is
        // nothing left to draw.
        if (Application.IsQuitting || _linkedFile == null) return;
        bool inProgress = _linkedFile.DownloadInProgress;
        // Exactly one of the three indicators is shown. A running download hides both icons in
        // favour of the ring, even for a file saved before; otherwise _downloaded chooses between
        // them.
        Required(_downloadIcon).SetActive(!inProgress && !_downloaded);
        Required(_savedIcon).SetActive(!inProgress && _downloaded);
        if (inProgress) Required(_progressDisplay).ShowProgress01(_linkedFile.Progress01, null);
        else Required(_progressDisplay).Hide();
    }

    public void OnLinkedFileSelectionButtonPressed()
    {
        if (_linkedFile == null) return;
        if (!_downloaded)
        {
            SelectFile();
            return;
        }
        var question = ApplicationManager.Instance.QuestionDialogPanel;
        if (question == null)
        {
            Log.Error("No question panel to ask before downloading " + _linkedFile.Name + " again");
            return;
        }
        question.Show(DOWNLOAD_AGAIN_TITLE, DOWNLOAD_AGAIN_TEXT, QuestionDialogPanel.Buttons.YesNo, () =>
        {
            // The entry may have been destroyed while the question was open, so it is checked
            // again when the answer comes.
            if (this != null) SelectFile();
        });
    }

    public void SelectFile()
    {
        if (_linkedFile == null || _panel == null) return;
        var manager = FileManager;
        // Downloads within the app need no browser sign-in and go straight to the panel. A missing
        // manager takes the same way, and the panel then logs the error.
        if (manager == null || manager.DownloadMode == FileDownloadMode.InApp)
        {
            _panel.OnLinkedFileSelected(_linkedFile);
            // Redraws at once, so a download that has already begun shows its ring without waiting
            // for the first progress event.
            UpdateState();
            return;
        }
        var connection = WebServiceConnectionManager.Instance;
        string? user = connection != null && connection.IsSignedIn && !string.IsNullOrEmpty(connection.Username) ? connection.Username : null;
        // With "ann" signed in and nobody warned yet, the warning appears. Once she has
        // acknowledged it the stored name equals hers and her further files skip it; when "bob"
        // signs in the names differ and it appears again.
        if (user == null || !NeedsSignInWarning(_linkedFile.Folder, user, manager.UsernameWarnedForSignIn))
        {
            _panel.OnLinkedFileSelected(_linkedFile);
            return;
        }
        var warning = _panel.SignInWarningPanel;
        string text = "Downloading this file will require the default web-browser to be signed in to <b>" + connection!.CurrentKRSURL
                      + "</b> as\n<b>" + user + "</b>";
        // The user name is captured with the question, so the acknowledgement is recorded for the
        // person who was warned even if the sign-in changes meanwhile.
        warning!.Show(SIGN_IN_WARNING_TITLE, text, QuestionDialogPanel.Buttons.Yes, () =>
        {
            if (this != null) OnSignInWarningAcknowledged(user);
        });
    }

    /// <summary>
    /// A browser download asks the user first that the browser be signed in, once per signed-in user; files of the
    /// shared folder, and downloads without a signed-in user, need no sign-in.
    /// </summary>
    public static bool NeedsSignInWarning(string? folder, string? signedInUser, string? userAlreadyWarned) =>
        folder != CADFile.COMMON_FOLDER_NAME && !string.IsNullOrEmpty(signedInUser) && signedInUser != userAlreadyWarned;

    public void OnSignInWarningAcknowledged(string userName)
    {
        if (_linkedFile == null) return;
        _panel.IfAlive()?.OnLinkedFileSelected(_linkedFile);
        // Stored only after the user has confirmed, so dismissing the warning without confirming
        // does not silence it for the next file.
        FileManager.IfAlive()?.SetSignInWarningAcknowledgedState(userName);
    }

    /// <summary>
    /// The passed value is not needed: UpdateState reads the progress from the file itself, which
    /// also covers calls not made by this event.
    /// </summary>
    public void OnLinkedFileDownloadProgressChanged(float progress) => UpdateState();

    public void OnLinkedFileDownloadComplete(bool success)
    {
        // After a success the saved icon replaces the ring, and the next press asks before
        // downloading again.
        _downloaded = success;
        UpdateState();
    }

    public void OnExportToUserLocationComplete(FilePickerPermission permission, bool success)
    {
        if (_linkedFile == null) return;
        if (success)
        {
            _panel.IfAlive()?.DisplayExportSuccessPopup(_linkedFile);
            return;
        }
        // The hint about permissions is added only when the picker reports them as denied or still
        // to be asked for. Other failures, such as one with permission granted, get the plain
        // sentence.
        string text = "Unable to save the file to the requested location"
            + (permission is FilePickerPermission.Denied or FilePickerPermission.ShouldAsk ? ", please check app permissions" : "");
        var panel = ApplicationManager.Instance.ErrorPanel;
        if (panel != null) panel.ShowError("Download Failed", text);
        else Log.Error("Download Failed: " + text);
    }
}
