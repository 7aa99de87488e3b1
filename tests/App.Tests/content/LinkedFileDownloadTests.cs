using App.Tests.Content.Cache;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Content;

/// <summary>In-app and browser downloads of a model's linked files, with progress, failures and cancellation at quitting.</summary>
public class LinkedFileDownloadTests
{
    /// <summary>
    /// The progress test expects at least four reports from one download of this size, so a smaller
    /// value may break it.
    /// </summary>
    private const int FILE_BYTES = 100_000;

    private sealed class LinkedFiles : IDisposable
    {
        private readonly TempFolder _downloads = new();

        public LinkedFiles()
        {
            // The service brings the headless host with it, so it is created before the scene
            // objects.
            Service = new CacheService();
            new SceneObject("AppState").AddComponent<AppStateHandler>();
            Dispatcher = new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
            Files = new SceneObject("LinkedFiles").AddComponent<AssociatedFileManager>();
            var panel = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
            panel.titleText = SceneObject.Create("Title", panel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
            panel.errorText = SceneObject.Create("Message", panel.Transform).AddComponent<Brimvale.Platform.UI.Text>();
            // Failures are shown through this panel, and the failure tests read its "[ERROR
            // PANEL]" lines from the log.
            ApplicationManager.Instance.ErrorPanel = panel;
            Service.Host.Step();
            var model = Service.AddModel();
            // The content repeats every 251 bytes, which does not line up with buffers of a
            // power-of-two size: byte 256 is 5, not 0. A block written twice or at the wrong place
            // therefore shows up when the files are compared.
            Linked = new CatalogueLinkedFile
            {
                Id = Guid.NewGuid(), Name = "Manual.pdf", Type = "Document",
                File = Service.ServiceFile("linked/manual.pdf", Enumerable.Range(0, FILE_BYTES).Select(i => (byte)(i % 251)).ToArray()),
                ModifiedDate = CacheService.ModelDate,
            };
            model.LinkedFiles.Add(Linked);
        }

        public CacheService Service { get; }
        public MainThreadDispatcher Dispatcher { get; }
        public AssociatedFileManager Files { get; }
        public CatalogueLinkedFile Linked { get; }
        public string Target => Path.Combine(_downloads.Path, "Manual.pdf");
        public HeadlessHost Host => Service.Host;
        public StepRig Steps => Service.Steps;

        /// <summary>A record as the service's list of linked files delivers it.</summary>
        public NonProcFile Listed() => new() { Id = Linked.Id, Name = Linked.Name, Type = Linked.Type };

        /// <summary>
        /// The lists are live and fill as events arrive, so this must be called before the download
        /// starts or early reports are lost.
        /// </summary>
        public (List<float> Progress, List<bool> Completions) Watch(NonProcFile file)
        {
            var progress = new List<float>();
            var completions = new List<bool>();
            file.DownloadProgressChanged += progress.Add;
            file.DownloadComplete += completions.Add;
            return (progress, completions);
        }

        public void WaitForEnd(List<bool> completions) =>
            Steps.UntilAnswered(() => completions.Count > 0, "the download's completion");

        /// <summary>
        /// Unfinished downloads lie beside the target under the partial suffix, so an empty result
        /// means the client cleaned up.
        /// </summary>
        public string[] LeftOvers() => Directory.GetFiles(_downloads.Path, "*" + FileDownloadClient.PartialSuffix);

        public void Dispose()
        {
            Service.Dispose();
            _downloads.Dispose();
        }
    }

    [Fact]
    public void An_in_app_download_reports_its_progress_on_the_main_thread_and_hands_the_file_over()
    {
        using var l = new LinkedFiles();
        var file = l.Listed();
        var (progress, completions) = l.Watch(file);
        int mainThread = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        // A single report from another thread would add a second id to the set and fail the
        // comparison below.
        file.DownloadProgressChanged += _ => threads.Add(Environment.CurrentManagedThreadId);
        var exports = new List<(FilePickerPermission, bool)>();
        file.ExportToUserLocationComplete += (permission, success) => exports.Add((permission, success));

        file.BeginDownloadInApp(l.Target);
        // The path is already set when BeginDownloadInApp returns, before the host has taken a
        // step.
        Assert.Equal(l.Target, file.DownloadPath);
        l.WaitForEnd(completions);

        Assert.Equal(new[] { true }, completions);
        Assert.Equal(0.01f, progress[0]);
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Count >= 4);
        // Equality with its own sorted copy means that the progress never goes backwards.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(new[] { mainThread }, threads);
        Assert.Equal(1f, file.Progress01);
        Assert.False(file.DownloadInProgress);
        Assert.Equal(File.ReadAllBytes(Path.Combine(l.Service.StandIn.Server.State.ContentFolder, l.Linked.File)), File.ReadAllBytes(l.Target));
        var request = l.Service.StandIn.Requests.Last(r => r.RawPath == "/NonProc/" + l.Linked.Id);
        // The request carries the signed-in user, so the download goes out under the application's
        // session.
        Assert.Equal(StandIn.EMAIL, request.SessionUser);

        // A headless host has no desktop chooser and this manager no chooser of its own: no place is picked, the
        // export fails, and the file is not counted as downloaded.
        Assert.Equal(new[] { (FilePickerPermission.Granted, false) }, exports);
        Assert.Empty(l.Files.DownloadedThisRun);
        // The failed export leaves the progress at 1, since it measures the download alone.
        Assert.Equal(1f, file.Progress01);
    }

    /// <summary>The application's folder chooser on a canvas of its own, driven by touches.</summary>
    private static FolderChooserPanel PlaceFolderChooser(LinkedFiles l)
    {
        var events = UIFactory.CreateEventSystem();
        events.PointerSource = new DeviceUIInput(l.Host.Engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            l.Host.Engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        var canvas = UIFactory.CreateCanvas("Export Canvas", new System.Numerics.Vector2(1080, 1920));
        var chooser = UIKit.FolderChooser(canvas.Transform);
        // Handing the chooser to the manager is what lets an export pick a place; without it the
        // export fails, as in the test above.
        l.Files._folderChooser = chooser;
        l.Host.Step();
        return chooser;
    }

    /// <summary>
    /// Press and release each get a step of their own, so that the UI sees the touch go down in one
    /// frame and up in the next. Both calls must name the same touch. The position is read once,
    /// before the press, from the control's current rectangle.
    /// </summary>
    private static void Click(HeadlessHost host, Component control)
    {
        var centre = ((RectTransform)control.Transform).WorldRect.Center;
        host.Touches.Down(3, centre);
        host.Step();
        host.Touches.Up(3);
        host.Step();
    }

    /// <summary>
    /// Inactive buttons are searched as well, and Single throws if the name is missing or occurs
    /// twice.
    /// </summary>
    private static Button ButtonNamed(FolderChooserPanel chooser, string name) =>
        chooser.SceneObject.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == name);

    /// <summary>
    /// In the second row each slash becomes "_" and each ".." becomes "_.", so "../../" turns into
    /// "_.__._" and the name can no longer climb out of the chosen folder.
    /// </summary>
    [Theory]
    [InlineData("Manual.pdf", "Manual.pdf")]
    [InlineData("../../Manual.pdf", "_.__._Manual.pdf")]
    public void A_downloaded_file_is_saved_into_the_folder_the_user_picks_under_a_safe_name(string serviceName, string savedName)
    {
        using var l = new LinkedFiles();
        var chooser = PlaceFolderChooser(l);
        string downloads = l.Host.Engine.Info.DownloadsPath;
        string projects = Path.Combine(downloads, "Projects");
        Directory.CreateDirectory(projects);
        // The hidden folder must be missing from the list. Archive is created after Projects but
        // must be listed before it, which shows the sorting.
        Directory.CreateDirectory(Path.Combine(downloads, ".hidden"));
        Directory.CreateDirectory(Path.Combine(downloads, "Archive"));
        var file = l.Listed();
        // Only the client's record is renamed. The request goes by id, so the service still finds
        // the file.
        file.Name = serviceName;
        var exports = new List<(FilePickerPermission, bool)>();
        file.ExportToUserLocationComplete += (p, s) => exports.Add((p, s));

        file.BeginDownloadInApp(l.Target);
        // The chooser opens only once the download has finished and the export begins.
        l.Steps.UntilAnswered(() => chooser.IsOpen);
        Assert.Equal(Path.GetFullPath(downloads), chooser.CurrentFolder);
        Assert.Equal(new[] { "Archive", "Projects" }, chooser.ListedFolders.Select(Path.GetFileName));
        Assert.Equal("Save " + XR.ManageCache.CachePaths.SafeFileName(serviceName), chooser._titleText!.TextValue);

        // Rows count from 0 in the sorted order, so row 0 is Archive and row 1 is Projects.
        Click(l.Host, chooser.Rows[1]);
        Assert.Equal(projects, chooser.CurrentFolder);
        Click(l.Host, ButtonNamed(chooser, "Choose Button"));
        l.Steps.UntilAnswered(() => exports.Count > 0);

        Assert.Equal(new[] { (FilePickerPermission.Granted, true) }, exports);
        Assert.False(chooser.IsOpen);
        string saved = Path.Combine(projects, savedName);
        Assert.Equal(File.ReadAllBytes(l.Target), File.ReadAllBytes(saved));
        // The saved copy must be the only file there, with no temporary one beside it. The
        // downloaded target also still exists, as it was just read for the comparison.
        Assert.Equal(new[] { saved }, Directory.GetFiles(projects));
        Assert.Equal(new[] { file.Id }, l.Files.DownloadedThisRun);
    }

    [Fact]
    public void Cancelling_the_folder_chooser_fails_the_export_and_saves_nothing()
    {
        using var l = new LinkedFiles();
        var chooser = PlaceFolderChooser(l);
        var file = l.Listed();
        var exports = new List<(FilePickerPermission, bool)>();
        file.ExportToUserLocationComplete += (p, s) => exports.Add((p, s));

        file.BeginDownloadInApp(l.Target);
        l.Steps.UntilAnswered(() => chooser.IsOpen);
        // the downloads folder does not exist yet: the chooser starts at the nearest folder above it
        Assert.Equal(Path.GetFullPath(l.Host.DataFolder), chooser.CurrentFolder);
        Click(l.Host, ButtonNamed(chooser, "Up Button"));
        Assert.Equal(Path.GetDirectoryName(Path.GetFullPath(l.Host.DataFolder)), chooser.CurrentFolder);
        Click(l.Host, ButtonNamed(chooser, "Cancel Button"));
        l.Host.Step();

        // Cancelling reports the permission as granted but the success as false, so handlers must
        // look at both values.
        Assert.Equal(new[] { (FilePickerPermission.Granted, false) }, exports);
        Assert.Empty(l.Files.DownloadedThisRun);
        // Opening and leaving the chooser must not create the missing downloads folder.
        Assert.False(Directory.Exists(l.Host.Engine.Info.DownloadsPath));
    }

    [Fact]
    public void A_started_download_is_never_at_nought()
    {
        var file = new NonProcFile { Name = "Manual.pdf" };
        Assert.False(file.DownloadInProgress);
        // A new file stands at 0 and counts as not in progress, so a report of 0 percent is raised
        // to 0.01 to show that the download has begun. Higher values are just divided by 100: 42
        // becomes 0.42.
        file.DownloadProgressChangedHandler(new DownloadProgress(0, 0, 1000));
        Assert.Equal(0.01f, file.Progress01);
        Assert.True(file.DownloadInProgress);
        file.DownloadProgressChangedHandler(new DownloadProgress(42, 420, 1000));
        Assert.Equal(0.42f, file.Progress01);
    }

    /// <summary>
    /// Each row gives a fault, whether to ask for an unknown id, and how the shown reason begins.
    /// The 404 needs no fault, because a fresh id is simply not on the service. The broken-off row
    /// leaves its reason open, so the text is compared only by its start.
    /// </summary>
    public static TheoryData<string, Fault?, bool, string> FailedDownloads => new()
    {
        { "unknown file", null, true, "Manual.pdf\nDownload failed:\nThe remote server returned an error: (404) Not Found." },
        { "broken off", new Fault { Truncate = true }, false, "Manual.pdf\nDownload failed:\n" },
        { "server error", new Fault { Status = 500, Reason = "Broken" }, false, "Manual.pdf\nDownload failed:\nThe remote server returned an error: (500) Broken." },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void A_failed_download_ends_at_minus_one_with_its_reason_and_leaves_no_file(string situation, Fault? fault, bool unknown, string reason)
    {
        using var l = new LinkedFiles();
        var log = l.Steps.Log;
        if (fault != null) l.Service.Faults.Set(RecordRouteNames.NonProcFile, fault);
        var file = l.Listed();
        if (unknown) file.Id = Guid.NewGuid();
        var (progress, completions) = l.Watch(file);
        file.BeginDownloadInApp(l.Target);
        l.WaitForEnd(completions);
        Assert.Equal(new[] { false }, completions);
        // Failure is marked by -1, which keeps it apart from 0 for not started and 1 for finished.
        Assert.Equal(-1f, progress[^1]);
        Assert.Equal(-1f, file.Progress01);
        Assert.False(File.Exists(l.Target), situation);
        Assert.Empty(l.LeftOvers());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("DownloadCompleteHandler ERROR = "));
        // Single also demands that the panel is shown exactly once for each failure.
        var shown = Assert.Single(log.Lines, l => l.Message.StartsWith("[ERROR PANEL] ")).Message;
        Assert.StartsWith("[ERROR PANEL] ErrorPanel given args: Download Error, " + reason, shown);
    }

    [Fact]
    public void A_failed_download_keeps_a_file_that_was_already_there()
    {
        using var l = new LinkedFiles();
        // Writing the incoming bytes straight into the target would destroy this copy when the
        // transfer breaks off.
        File.WriteAllText(l.Target, "earlier copy");
        l.Service.Faults.Set(RecordRouteNames.NonProcFile, new Fault { Truncate = true });
        var file = l.Listed();
        var (_, completions) = l.Watch(file);
        file.BeginDownloadInApp(l.Target);
        l.WaitForEnd(completions);
        Assert.Equal("earlier copy", File.ReadAllText(l.Target));
    }

    [Fact]
    public void Quitting_cancels_the_download_of_a_listed_file()
    {
        using var l = new LinkedFiles();
        var log = l.Steps.Log;
        l.Service.Faults.Set(RecordRouteNames.NonProcFile, new Fault { DelayMilliseconds = 3000 });
        var listed = l.Listed();
        var (progress, completions) = l.Watch(listed);
        listed.BeginDownloadInApp(l.Target);
        // Waiting until the service has the request makes sure that quitting hits a running
        // download; the long delay keeps its answer from arriving first.
        l.Steps.UntilAnswered(() => l.Service.StandIn.Requests.Any(r => r.RawPath.StartsWith("/NonProc/")));

        l.Host.Engine.RequestQuit();
        Assert.True(ApplicationManager.Instance.IsApplicationQuitting);
        // The completion still has to be delivered after quitting was requested, so the host goes
        // on being stepped.
        l.WaitForEnd(completions);
        Assert.Equal(new[] { false }, completions);
        Assert.Equal(-1f, progress[^1]);
        Assert.Contains(log.Lines, x => x.Level == LogLevel.Error && x.Message == "DownloadCompleteHandler CANCELLED");
        Assert.Contains(log.Lines, x => x.Message == "[ERROR PANEL] ErrorPanel given args: Download Error, Manual.pdf\nDownload was cancelled");
        Assert.False(File.Exists(l.Target));
        Assert.Empty(l.LeftOvers());
    }

    [Fact]
    public void A_models_own_linked_file_goes_on_downloading_when_the_application_quits()
    {
        using var l = new LinkedFiles();
        l.Service.Faults.Set(RecordRouteNames.NonProcFile, new Fault { DelayMilliseconds = 300 });
        // A file built from an AssociatedFile is not cancelled at quitting, unlike the listed
        // record in the test above. The 300 ms delay puts the quit before the answer.
        var own = new NonProcFile(new AssociatedFile { Id = l.Linked.Id, Name = l.Linked.Name });
        var (_, completions) = l.Watch(own);
        own.BeginDownloadInApp(l.Target);
        l.Host.Engine.RequestQuit();
        l.WaitForEnd(completions);
        Assert.Equal(new[] { true }, completions);
        Assert.True(File.Exists(l.Target));
    }

    [Fact]
    public void An_export_that_succeeds_counts_the_file_once()
    {
        using var l = new LinkedFiles();
        var file = l.Listed();
        var exports = new List<(FilePickerPermission, bool)>();
        file.ExportToUserLocationComplete += (p, s) => exports.Add((p, s));
        var granted = FilePickerPermission.Granted;
        // The callback is called directly, so neither a download nor a chooser is needed.
        file.UserExportCompletionCallback(granted, true);
        file.UserExportCompletionCallback(granted, true);
        file.UserExportCompletionCallback(granted, false);
        Assert.Equal(new[] { (granted, true), (granted, true), (granted, false) }, exports);
        // Handlers hear of all three results, but the id is stored once, and the later failure
        // does not take it out again.
        Assert.Equal(new[] { file.Id }, l.Files.DownloadedThisRun);
    }

    [Fact]
    public void The_browser_mode_opens_the_address_and_never_changes_the_progress()
    {
        using var l = new LinkedFiles();
        var file = l.Listed();
        var (progress, _) = l.Watch(file);
        file.BeginDownloadFromBrowser();
        Assert.Equal(l.Service.StandIn.BaseAddress + "/NonProc/" + l.Linked.Id, Assert.Single(l.Host.Engine.OpenedUrls));
        // A few frames give a stray progress report time to arrive before its absence is checked.
        l.Host.StepFrames(5);
        Assert.Empty(progress);
        Assert.Equal(0f, file.Progress01);
    }

    [Fact]
    public void The_sign_in_does_not_follow_a_redirect_to_another_service()
    {
        using var l = new LinkedFiles();
        using var other = StandIn.Start();
        string elsewhere = other.BaseAddress + "/NonProc/" + l.Linked.Id;
        l.Service.Faults.Set(RecordRouteNames.NonProcFile, new Fault
        {
            Status = 302, Headers = { ["Location"] = elsewhere }, Uses = 1,
        });
        var file = l.Listed();
        var (_, completions) = l.Watch(file);
        file.BeginDownloadInApp(l.Target);
        l.WaitForEnd(completions);
        // Single proves that the redirect really was followed; otherwise the cookie checks would
        // have nothing to examine. They look at both the parsed cookies and the raw header names.
        var followed = Assert.Single(other.Requests);
        Assert.Empty(followed.CookieNames);
        Assert.DoesNotContain(followed.HeaderNames, h => string.Equals(h, "Cookie", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(new[] { false }, completions);
    }

    [Fact]
    public void Handlers_are_added_and_removed_safely_from_many_threads()
    {
        var file = new NonProcFile();
        int calls = 0;
        Action<bool> handler = _ => Interlocked.Increment(ref calls);
        // Each of the 8 passes adds the same handler 500 times and removes it 499 times, leaving
        // one: 4000 - 3992 = 8 calls. An update lost between threads would change that count.
        // Adding comes first within a pass, so a removal always has a copy to take.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 500; i++) file.DownloadComplete += handler;
            for (int i = 0; i < 499; i++) file.DownloadComplete -= handler;
        });
        file.SetDownloadCompletion(true, null);
        Assert.Equal(8, calls);
    }
}
