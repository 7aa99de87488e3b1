/*
 * Drives the linked-file list through the same button handlers a user would reach, on a
 * SelectSceneRig. Open gives the pump three linked files, selects the pump and opens the list from
 * the overlay; tests then press sort, search or entry buttons and read back texts, icons and
 * panels. Download and export outcomes are read from the error, message and question panels of
 * ApplicationManager and from AssociatedFileManager, whose DownloadMode decides whether an entry
 * downloads in the app or opens a browser address. The icon and sign-in warning rules are also
 * checked directly, without opening a list.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The list of a model's linked files opened from the model-selected overlay: sorting, search, icons and the download road.</summary>
public sealed class LinkedFileListTests
{
    /// <summary>
    /// The L suffix makes the arithmetic 64-bit. 3 * GB is 3221225472 and 5 * GB / 2 is 2684354560,
    /// both above the int limit of 2147483647, so a size or comparison narrowed to int would go
    /// wrong.
    /// </summary>
    private const long GB = 1024L * 1024 * 1024;
    private static readonly DateTime Early = new(2023, 5, 2, 10, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Late = new(2024, 11, 20, 16, 45, 0, DateTimeKind.Utc);

    /// <summary>Three linked files whose sizes lie beyond what 32 bits hold, and whose names, dates and sizes order differently.</summary>
    private static AssociatedFileSelectionPanel Open(SelectSceneRig rig)
    {
        var pump = rig.Files.First(f => f.Id == SampleContent.Pump.Id);
        // The three orders differ, so sorting by the wrong field shows. Ascending by name:
        // assembly, Manual, Photo. By date: assembly (2023), Photo (January 2024), Manual
        // (November 2024). By size: Photo (1024 bytes), assembly (2.5 GB), Manual (3 GB). The
        // lower-case "assembly" also catches a case-sensitive name sort, which would put it last.
        pump.AssociatedFiles = new[]
        {
            new AssociatedFile { Id = Guid.NewGuid(), Name = "Manual.PDF", FileSize = 3 * GB, ModifiedDate = Late, Folder = "Samples" },
            new AssociatedFile { Id = Guid.NewGuid(), Name = "assembly video.mp4", FileSize = 5 * GB / 2, ModifiedDate = Early, Folder = "Samples" },
            new AssociatedFile { Id = Guid.NewGuid(), Name = "Photo.jpeg", FileSize = 1024, ModifiedDate = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc), Folder = "Samples" },
        };
        // Selecting the model comes first, since the linked-files button belongs to the overlay
        // and acts on the model selected there.
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        rig.Overlay.OnAssociatedNonProcFilesButtonPressed();
        var list = rig.Overlay.AssociatedFileSelection!;
        Assert.True(list.IsShown);
        return list;
    }

    /// <summary>
    /// Reads the shown entries in display order, so one comparison covers both filtering and
    /// sorting.
    /// </summary>
    private static string[] Names(AssociatedFileSelectionPanel list) => list.ShownButtons.Select(b => b.NameText).ToArray();

    /// <summary>
    /// Lets a test row spell out a sequence of presses, because attribute arguments must be
    /// constants and cannot hold handlers.
    /// </summary>
    public enum Press { Name, Date, Size }

    /// <summary>
    /// The list opens as NameAsc, which is why one press on Name already gives NameDes. In the last
    /// row Size takes over first, so the press on Name starts that column afresh at NameAsc instead
    /// of flipping it.
    /// </summary>
    [Theory]
    [InlineData(new Press[0], SortType.NameAsc, new[] { "assembly video.mp4", "Manual.PDF", "Photo.jpeg" })]
    [InlineData(new[] { Press.Name }, SortType.NameDes, new[] { "Photo.jpeg", "Manual.PDF", "assembly video.mp4" })]
    // a button not yet pressed starts with the larger or newer first; a second press flips it
    [InlineData(new[] { Press.Date }, SortType.DateDes, new[] { "Manual.PDF", "Photo.jpeg", "assembly video.mp4" })]
    [InlineData(new[] { Press.Date, Press.Date }, SortType.DateAsc, new[] { "assembly video.mp4", "Photo.jpeg", "Manual.PDF" })]
    [InlineData(new[] { Press.Size }, SortType.SizeDes, new[] { "Manual.PDF", "assembly video.mp4", "Photo.jpeg" })]
    [InlineData(new[] { Press.Size, Press.Size }, SortType.SizeAsc, new[] { "Photo.jpeg", "assembly video.mp4", "Manual.PDF" })]
    [InlineData(new[] { Press.Size, Press.Name }, SortType.NameAsc, new[] { "assembly video.mp4", "Manual.PDF", "Photo.jpeg" })]
    public void The_sort_buttons_order_by_name_date_or_size_either_way(Press[] presses, SortType expectedSort, string[] expected)
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        foreach (var press in presses)
        {
            switch (press)
            {
                case Press.Name: list.OnSortNameButtonPressed(); break;
                case Press.Date: list.OnSortDateButtonPressed(); break;
                case Press.Size: list.OnSortSizeButtonPressed(); break;
            }
        }
        Assert.Equal(expectedSort, list.CurrentSortType);
        Assert.Equal(expected, Names(list));
        // Exactly one button may be marked as current, which also fails if a switch of column
        // leaves the old mark behind.
        Assert.Equal(1, new[] { list._sortNameButton!, list._sortDateButton!, list._sortSizeButton! }.Count(b => b.IsCurrentSelection));
    }

    [Fact]
    public void Search_ignores_case_keeps_the_entries_and_clearing_restores_the_list()
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        // Kept to compare at the end: an unchanged count after two searches and a clear shows that
        // filtering hides entries and neither removes nor adds any.
        int made = list.Buttons.Count;
        list._searchInputField!.Text = "PHOTO";
        Assert.Equal(new[] { "Photo.jpeg" }, Names(list));
        Assert.True(list.ClearSearchButtonShown);
        // A search without a match must show the message as well as an empty list.
        list._searchInputField.Text = "nothing like it";
        Assert.Empty(Names(list));
        Assert.True(list.NoFilesMessageShown);
        list.OnClearSeachButtonPressed();
        Assert.Equal(new[] { "assembly video.mp4", "Manual.PDF", "Photo.jpeg" }, Names(list));
        Assert.False(list.ClearSearchButtonShown);
        Assert.False(list.NoFilesMessageShown);
        Assert.Equal(made, list.Buttons.Count);

        // Closing also lets go of the model, so the panel holds no stale file while hidden.
        list.OnCloseButtonPressed();
        Assert.False(list.IsShown);
        Assert.Null(list.CurrentCADFile);
    }

    [Fact]
    public void An_entry_shows_its_type_icon_name_date_and_size()
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        var manual = list.ShownButtons.First(b => b.NameText == "Manual.PDF");
        // Date and size share one text, parted by five spaces. The size is the 3 GB one, so a
        // 32-bit overflow on its way to the label would show here.
        Assert.Equal(Helpers.GetDateTimeText(Late) + "     " + Helpers.GetSizeText(3 * GB), manual.DateAndSizeText);
        Assert.Same(AssociatedFileManager.Instance!._documentIcon, manual.IconSprite);
        Assert.True(manual.DownloadIconShown);
        Assert.False(manual.SavedIconShown);
        Assert.False(manual.ProgressShown);
    }

    /// <summary>
    /// Names the expected icon in a test row, since the sprites exist only once the manager is
    /// running.
    /// </summary>
    public enum Icon { Document, Image, Video, Unknown }

    /// <summary>
    /// Covers mixed case, a name without an extension, an extension outside the known groups and an
    /// empty name; the last three must fall back to the unknown icon without throwing.
    /// </summary>
    [Theory]
    [InlineData("notes.pdf", Icon.Document)]
    [InlineData("NOTES.PDF", Icon.Document)]
    [InlineData("sheet.xlsx", Icon.Document)]
    [InlineData("photo.JPEG", Icon.Image)]
    [InlineData("drawing.svg", Icon.Image)]
    [InlineData("clip.Mov", Icon.Video)]
    [InlineData("README", Icon.Unknown)]
    [InlineData("archive.zip", Icon.Unknown)]
    [InlineData("", Icon.Unknown)]
    public void The_icon_follows_the_extension_in_any_case(string name, Icon icon)
    {
        using var rig = new SelectSceneRig();
        var manager = AssociatedFileManager.Instance!;
        var expected = icon switch
        {
            Icon.Document => manager._documentIcon,
            Icon.Image => manager._imageIcon,
            Icon.Video => manager._videoIcon,
            _ => manager._unknownIcon,
        };
        // Without this check two unset sprites would count as the same, and the test would pass
        // with no icon at all.
        Assert.NotNull(expected);
        Assert.Same(expected, manager.GetIconForFileType(name));
    }

    /// <summary>
    /// A null expected name means that only the folder is checked and the file name chosen is left
    /// open. In the second row the name climbs two levels with "../../", so joining it unchanged to
    /// the temporary folder would lead outside it.
    /// </summary>
    [Theory]
    [InlineData("Photo.jpeg", "Photo.jpeg")]
    [InlineData("../../outside/Photo.jpeg", null)]
    public void An_in_app_download_goes_to_a_safe_name_in_the_temporary_folder(string name, string? expectedName)
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        AssociatedFileManager.Instance!.DownloadMode = FileDownloadMode.InApp;
        var entry = list.ShownButtons.First(b => b.NameText == "Photo.jpeg");
        var file = entry.LinkedFile!;
        // The rename comes after the entry is found, because the lookup goes by the name the list
        // shows.
        file.Name = name;
        var completions = new List<bool>();
        // Subscribed before the press, so a failure reported early is still counted.
        file.DownloadComplete += completions.Add;
        entry.OnLinkedFileSelectionButtonPressed();

        string folder = Brimvale.Platform.Application.TemporaryCachePath;
        // Two separate demands: the path lies inside the temporary folder, and its parent is that
        // folder itself, so no subfolder is made from parts of the name.
        Assert.True(XR.ManageCache.CachePaths.IsInsideFolder(folder, file.DownloadPath), file.DownloadPath);
        Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(Path.GetFullPath(file.DownloadPath)));
        if (expectedName != null) Assert.Equal(expectedName, Path.GetFileName(file.DownloadPath));
        // nothing serves the file here: the download ends in failure, which is reported and leaves the entry to download
        rig.Run(() => completions.Count > 0, 20);
        // Gives the scene one more frame after the completion event before the panel and the entry
        // are read.
        rig.Host.Step();
        var error = ApplicationManager.Instance.ErrorPanel!;
        Assert.True(error.SceneObject.ActiveSelf);
        Assert.Equal("Download Error", error.titleText!.TextValue);
        // The message carries the file's own name as it was set, even where the path on disk had
        // to differ from it.
        Assert.StartsWith(name + "\nDownload failed:\n", error.errorText!.TextValue);
        Assert.False(entry.IsDownloaded);
        Assert.True(entry.DownloadIconShown);
        Assert.False(entry.ProgressShown);
    }

    /// <summary>
    /// The hint about permissions appears for Denied and ShouldAsk only. With Granted the cause
    /// lies elsewhere, so the text stops after the location.
    /// </summary>
    [Theory]
    [InlineData(FilePickerPermission.Denied, false, "Unable to save the file to the requested location, please check app permissions")]
    [InlineData(FilePickerPermission.ShouldAsk, false, "Unable to save the file to the requested location, please check app permissions")]
    [InlineData(FilePickerPermission.Granted, false, "Unable to save the file to the requested location")]
    public void A_failed_export_is_reported_and_records_nothing(FilePickerPermission permission, bool success, string text)
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        var entry = list.ShownButtons.First();
        // Calls the callback directly with the picker's result, so no real export dialog is
        // needed.
        entry.LinkedFile!.UserExportCompletionCallback(permission, success);
        var error = ApplicationManager.Instance.ErrorPanel!;
        Assert.Equal("Download Failed", error.titleText!.TextValue);
        Assert.Equal(text, error.errorText!.TextValue);
        // Only a successful export may count as downloaded; otherwise the entry would later appear
        // as saved.
        Assert.Empty(AssociatedFileManager.Instance!.DownloadedThisRun);
    }

    /// <summary>
    /// A warning needs three things together: a folder other than Common, a user name that is
    /// neither null nor empty, and a user other than the one last warned. With bob signed in and
    /// alice warned the result is true; with alice in both places it is false.
    /// </summary>
    [Theory]
    [InlineData("Samples", "alice", null, true)]
    [InlineData("Samples", "alice", "alice", false)]
    [InlineData("Samples", "bob", "alice", true)]
    [InlineData("Common", "alice", null, false)]
    [InlineData("Samples", null, null, false)]
    [InlineData("Samples", "", null, false)]
    public void The_browser_sign_in_warning_is_shown_once_per_user_and_never_for_the_shared_folder(string folder, string? user, string? warned, bool shown) =>
        Assert.Equal(shown, AssociatedFileSelectionButton.NeedsSignInWarning(folder, user, warned));

    [Fact]
    public void Without_a_signed_in_user_a_browser_download_starts_without_the_warning()
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        // the viewer downloads in the app; the browser mode stays a setting of the manager
        Assert.Equal(FileDownloadMode.InApp, AssociatedFileManager.Instance!.DownloadMode);
        AssociatedFileManager.Instance.DownloadMode = FileDownloadMode.WebBrowser;
        // The capture must be in place before the press to catch the line logged by it.
        using var log = new LogCapture();
        var entry = list.ShownButtons.First(b => b.NameText == "Manual.PDF");
        entry.OnLinkedFileSelectionButtonPressed();
        Assert.False(list.SignInWarningPanel!.SceneObject.ActiveSelf);
        // The address ends in the file's id. Case is ignored because the hexadecimal digits of a
        // Guid may be written either way.
        Assert.Contains(rig.Host.Engine.OpenedUrls, url => url.EndsWith("NonProc/" + entry.LinkedFile!.Id, StringComparison.OrdinalIgnoreCase));
        Assert.Contains("OnLinkedFileSelected for file with name = Manual.PDF", log.At(Brimvale.Platform.LogLevel.Information));
    }

    [Fact]
    public void An_exported_file_is_confirmed_and_pressing_it_later_asks_before_downloading_again()
    {
        using var rig = new SelectSceneRig();
        var list = Open(rig);
        var entry = list.ShownButtons.First(b => b.NameText == "Manual.PDF");
        var file = entry.LinkedFile!;
        file.UserExportCompletionCallback(FilePickerPermission.Granted, true);
        var message = ApplicationManager.Instance.MessagePanel!;
        Assert.True(message.SceneObject.ActiveSelf);
        Assert.Equal(AssociatedFileSelectionPanel.DOWNLOAD_COMPLETE_TITLE, message.TitleText!.TextValue);
        Assert.Equal("Manual.PDF downloaded. Please navigate to your requested download location to view your file", message.MessageText!.TextValue);
        Assert.Equal(new[] { file.Id }, AssociatedFileManager.Instance!.DownloadedThisRun);

        // The list is closed and opened again, and the entry looked up anew, to show that the
        // saved mark comes from the recorded id and outlives the first showing.
        list.OnCloseButtonPressed();
        rig.Overlay.OnAssociatedNonProcFilesButtonPressed();
        entry = list.ShownButtons.First(b => b.NameText == "Manual.PDF");
        Assert.True(entry.SavedIconShown);
        Assert.False(entry.DownloadIconShown);
        var question = ApplicationManager.Instance.QuestionDialogPanel!;
        // For a file already recorded, the press raises a question instead of starting the
        // download.
        entry.OnLinkedFileSelectionButtonPressed();
        Assert.True(question.SceneObject.ActiveSelf);
        Assert.Equal(AssociatedFileSelectionButton.DOWNLOAD_AGAIN_TEXT, question.questionText!.TextValue);
    }
}
