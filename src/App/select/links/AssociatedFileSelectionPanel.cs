/*
 * Lists the linked files of one CAD file and starts the download of the one pressed. The base
 * class runs the searching, sorting and buttons, and asks this class for the entries, a comparer
 * and the steps that bind a button to a file. Display sets the CAD file and draws the list; a
 * press comes back from the button through OnLinkedFileSelected to the file manager's
 * BeginDownload. When a file has been exported, the button calls DisplayExportSuccessPopup to tell
 * the user.
 */
using Brimvale.Platform;
using XR.External;

namespace XR.ModelSelect;

/// <summary>
/// The list of a CAD file's linked files (documents, images, videos and others the service does not process),
/// with a search field and sorting by name, date or size; pressing an entry downloads the file.
/// </summary>
public sealed class AssociatedFileSelectionPanel : SearchableListPanel<NonProcFile, AssociatedFileSelectionButton>, ILinkedFileList
{
    public const string DOWNLOAD_COMPLETE_TITLE = "Download Complete";

    // ---- scene data ----
    internal QuestionDialogPanel? _signInWarningPanel;
    internal SortButton? _sortSizeButton;

    private AssociatedFileManager? _fileManager;
    private FileCacheManager? _cacheManager;
    private CADFile? _cadFile;

    public AssociatedFileSelectionPanel() : base(SortType.NameAsc) { }

    public CADFile? CurrentCADFile => _cadFile;
    /// <summary>
    /// Null while no CAD file is set, so code that reads it has to allow for a missing list as well
    /// as an empty one.
    /// </summary>
    public NonProcFile[]? LinkedFiles => _cadFile?.AssociatedNonProcFiles;
    public QuestionDialogPanel? SignInWarningPanel => _signInWarningPanel;
    internal AssociatedFileManager? FileManager => _fileManager ?? AssociatedFileManager.Instance;

    /// <summary>Once: drops the placeholders of the list, hides the sign-in warning and starts with names A to Z.</summary>
    public void Initialise()
    {
        // InitialiseList returns false when there is nothing left to set up, which makes it
        // harmless for Display to call this every time.
        if (!InitialiseList()) return;
        _fileManager = AssociatedFileManager.Instance;
        _cacheManager = Require<FileCacheManager>();
        Required(_signInWarningPanel).SceneObject.SetActive(false);
    }

    public void Display(CADFile file)
    {
        Initialise();
        // Must be set before ShowList, because the base class gets its entries through Entries,
        // which reads this field.
        _cadFile = file;
        ShowList();
    }

    public void OnLinkedFileSelected(NonProcFile file)
    {
        Log.Info("OnLinkedFileSelected for file with name = " + file?.Name);
        // A null file is logged and then ignored, so BeginDownload is not reached with it from
        // here.
        if (file != null) DownloadLinkedFile(file);
    }

    public void DownloadLinkedFile(NonProcFile file)
    {
        var manager = FileManager;
        if (manager != null) manager.BeginDownload(file);
        else Log.Error("No linked-file manager to download " + file?.Name);
    }

    public void DisplayExportSuccessPopup(NonProcFile file)
    {
        Log.Error("DisplayExportSuccessPopup");
        var panel = ApplicationManager.Instance.MessagePanel;
        string text = file?.Name + " downloaded. Please navigate to your requested download location to view your file";
        // Without a message panel the same text goes to the log, so the result is still recorded.
        if (panel != null) panel.ShowMessage(DOWNLOAD_COMPLETE_TITLE, text);
        else Log.Info(DOWNLOAD_COMPLETE_TITLE + ": " + text);
    }

    protected override NonProcFile[]? Entries => LinkedFiles;
    protected override IComparer<NonProcFile> MakeSorter(SortType sortType) => new NonProcFileSorter(sortType);
    protected override string? NameOf(NonProcFile entry) => entry.Name;
    /// <summary>
    /// Gives each button this panel, through which it later reports a press and finds the sign-in
    /// warning.
    /// </summary>
    protected override void InitialiseButton(AssociatedFileSelectionButton button) => button.Initialise(this, _cacheManager);
    protected override void LinkButton(AssociatedFileSelectionButton button, NonProcFile entry) => button.LinkFile(entry);
    protected override void UnlinkButton(AssociatedFileSelectionButton button) => button.ClearLinkedFile();
    /// <summary>
    /// Dropping the CAD file is enough to empty the list's source, as Entries is derived from it.
    /// </summary>
    protected override void ForgetEntries() => _cadFile = null;

    /// <summary>
    /// Adds size to the sort choices of the base class. A further sort button needs its pair of
    /// orders here as well as its own press handler.
    /// </summary>
    protected override IEnumerable<(SortButton? Button, SortType Ascending, SortType Descending)> SortChoices =>
        base.SortChoices.Append((_sortSizeButton, SortType.SizeAsc, SortType.SizeDes));

    // ---- controls ----

    public void OnSortSizeButtonPressed() => OnSortButtonPressed(_sortSizeButton, SortType.SizeAsc, SortType.SizeDes);
}
