using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The grid fed page by page from the service, its load-more row, and the pager behind it.</summary>
public class PagedGridTests
{
    /// <summary>
    /// Keeps only listing requests; fetches of a single model under the same path carry no offset
    /// and would upset the counts.
    /// </summary>
    private static List<RequestRecord> Pages(ServiceSelectRig rig) =>
        rig.RequestsTo("/models").Where(r => r.Query.Contains("offset=")).ToList();

    /// <summary>
    /// Position 0 is the bottom of the list and 1 the top. The two frames let the scroll take
    /// effect and the row notice that it is in view.
    /// </summary>
    private static void ScrollToEnd(ServiceSelectRig rig)
    {
        rig.Panel._scrollRect!.VerticalNormalizedPosition = 0;
        rig.Host.StepFrames(2);
    }

    [Fact]
    public void A_full_page_shows_the_row_scrolling_to_it_loads_the_next_and_a_short_page_hides_it()
    {
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(45), paged: true);
        var panel = rig.Panel;
        // Not common: every tenth generated model lives in "Common", which the grid hides by default.
        rig.Run(() => panel.CurrentSelection?.Length == 20);
        var row = panel.LoadMoreIndicator!;
        Assert.True(panel.UsingPagedMode);
        Assert.True(row.SceneObject.ActiveSelf);
        Assert.Equal(SelectModelLoadMoreIndicator.UIState.ReactWhenFirstDisplayed, row.CurrentUIState);
        // Of the 45 generated models four are in "Common" and hidden, which leaves 41: two full
        // pages of 20 and a last page of one.
        Assert.Equal(41, panel.SelectablesTotalCount);
        Assert.False(panel.PagedModeProgressIndicator!.SceneObject.ActiveSelf);
        Assert.Same(row.Transform, row.Transform.Parent!.Children.Last());
        // Out of view, the row asks for nothing.
        rig.Settle();
        Assert.Single(Pages(rig));
        Assert.Contains("offset=0&limit=20&hideCommon=True", Pages(rig)[0].Query);

        ScrollToEnd(rig);
        rig.Run(() => panel.CurrentSelection?.Length >= 40);
        // The row may still be in view after the second page and load the third by itself; the
        // extra scroll is only for when it has not done so yet.
        if (panel.CurrentSelection!.Length == 40) ScrollToEnd(rig);
        rig.Run(() => panel.CurrentSelection?.Length == 41);
        rig.Settle();
        Assert.False(row.SceneObject.ActiveSelf);
        Assert.False(row.SpinnerTurning);
        // Cuts the query at "&limit" and keeps what follows the last "&" before it, so
        // "…&offset=20&limit=20…" becomes "offset=20". The three values prove that no page was
        // skipped or asked for twice.
        Assert.Equal(new[] { "offset=0&", "offset=20&", "offset=40&" }, Pages(rig).Select(r => r.Query.Split("&limit")[0].Split('&').Last() + "&"));
        Assert.Equal(41, rig.ShownNames.Count());
        // Distinct ids show that no model appears on two pages.
        Assert.Equal(41, panel.CurrentSelection.Select(s => s.SelectableGUID).Distinct().Count());
    }

    [Fact]
    public void A_folder_with_sub_folders_shows_them_first_and_counts_them_in_the_next_offset()
    {
        using var rig = GroupedRig();
        var plant = PlantId;
        var panel = rig.Panel;
        // The grouped root is listed from the folder tree, not paged.
        Assert.False(panel.UsingPagedMode);
        Assert.Empty(Pages(rig));

        panel.SelectProjectButtonPressed(Plant(rig));
        rig.Run(() => panel.CurrentSelection?.Length == 20);
        Assert.True(panel.UsingPagedMode);
        Assert.Equal(new[] { "Unit 1", "Unit 2", "Unit 3" }, panel.CurrentSelection!.Take(3).Select(s => ((ProjectFolder)s).Name));
        Assert.All(panel.CurrentSelection!.Skip(3), s => Assert.IsType<CADFile>(s));
        // The three sub-folders take up places on the first page, so only 20 - 3 = 17 models are
        // requested.
        Assert.Contains("offset=0&limit=17&", Pages(rig)[0].Query);
        Assert.Contains("folderID=" + plant, Pages(rig)[0].Query);
        Assert.True(panel.LoadMoreIndicator!.SceneObject.ActiveSelf);

        ScrollToEnd(rig);
        rig.Run(() => panel.CurrentSelection?.Length == 33);
        // The offset counts models and not folders: 17 are already loaded, so the next page starts
        // at 17. It returns the remaining 13, giving 3 + 30 = 33 entries and a short page that
        // hides the row.
        Assert.Contains("offset=17&limit=20&", Pages(rig)[1].Query);
        Assert.False(panel.LoadMoreIndicator.SceneObject.ActiveSelf);
        // The two-digit names make alphabetical order equal numeric order, so a model lost or
        // repeated at the page border would show up here.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "Plant Model " + i.ToString("D2")),
            panel.CurrentSelection!.OfType<CADFile>().Select(f => f.Name));

        // Back at the root the grid is local again.
        panel.OnProjectsBackButtonPressed();
        Assert.False(panel.UsingPagedMode);
        Assert.False(panel.LoadMoreIndicator.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Gives each model a fresh id but points it at the first sample's file, so many models can be
    /// listed without content of their own.
    /// </summary>
    private static CatalogueModel Model(string name, Guid folder, string folderName) => new()
    {
        Id = Guid.NewGuid(), Name = name, File = ContentCatalogue.SAMPLES_FOLDER + "/" + SampleContent.Models[0].FileName,
        ModifiedDate = ContentCatalogue.SampleDate, Folder = folderName, FolderId = folder,
    };

    [Fact]
    public void A_failed_first_page_shows_the_listing_error_and_hides_the_spinner()
    {
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(30), paged: true, openScene: false);
        // Set while the scene is still closed, because opening it sends the first page request.
        rig.StandIn.Faults.Set(ListingRouteNames.ModelPage, new Fault { Status = 500, Reason = "Broken" });
        rig.OpenScene();
        rig.Run(() => rig.ErrorPanel.SceneObject.ActiveSelf);
        Assert.Equal("Model Listing Error", rig.ErrorPanel.titleText!.TextValue);
        Assert.Equal("The remote server returned an error: (500) Broken.", rig.ErrorPanel.errorText!.TextValue);
        Assert.False(rig.Panel.PagedModeProgressIndicator!.SceneObject.ActiveSelf);
        Assert.False(rig.Panel.LoadMoreIndicator!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void After_a_failed_next_page_the_row_loads_again_once_it_left_the_view_and_returns()
    {
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(45), paged: true);
        var panel = rig.Panel;
        rig.Run(() => panel.CurrentSelection?.Length == 20);
        rig.StandIn.Faults.Set(ListingRouteNames.ModelPage, new Fault { Status = 500, Reason = "Broken" });
        ScrollToEnd(rig);
        rig.Run(() => rig.ErrorPanel.SceneObject.ActiveSelf);
        var row = panel.LoadMoreIndicator!;
        // The failed row is still in view, so this wait shows that it does not retry by itself: it
        // stays in Loading and the count stays at two, the failed request included.
        rig.Settle();
        Assert.Equal(SelectModelLoadMoreIndicator.UIState.Loading, row.CurrentUIState);
        Assert.Equal(2, Pages(rig).Count);

        rig.StandIn.Faults.Clear(ListingRouteNames.ModelPage);
        // Scrolling to the top takes the row out of view, which is what puts it back into the
        // state where being displayed triggers a load.
        panel._scrollRect!.VerticalNormalizedPosition = 1;
        rig.Host.StepFrames(2);
        Assert.Equal(SelectModelLoadMoreIndicator.UIState.ReactWhenFirstDisplayed, row.CurrentUIState);
        ScrollToEnd(rig);
        rig.Run(() => panel.CurrentSelection?.Length >= 40);
        // The third request asks for offset 20 again, since the failed page added nothing to the
        // list.
        Assert.Contains("offset=20&", Pages(rig)[2].Query);
    }

    // ---- the pager ----

    private static SelectModelPanelManager Screen(string name) => new SceneObject(name).AddComponent<SelectModelPanelManager>();

    /// <summary>
    /// The page size is fixed at 20, so offset 20 means the second page.
    /// </summary>
    private static BaseListingPageQuery Query(SelectModelPanelManager screen, int offset, string search = "") =>
        new(DataViewMode.CADFiles, offset, 20, SortType.NameAsc, false, search, null, false, screen);

    [Fact]
    public void A_newer_request_of_a_screen_cancels_the_one_in_flight_and_only_its_callback_runs()
    {
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(50), openScene: false);
        var screen = Screen("Screen A");
        var other = Screen("Screen B");
        // The delay keeps the first request unanswered while the other two are made; without it
        // there might be nothing left to cancel.
        rig.StandIn.Faults.Set(ListingRouteNames.ModelPage, new Fault { DelayMilliseconds = 300 });
        var pager = PagedListingManager.Instance;
        var calls = new List<string>();
        using var log = new LogCapture();
        pager.AcquireListingPageAsync(Query(screen, 0), _ => calls.Add("first"));
        pager.AcquireListingPageAsync(Query(other, 0), _ => calls.Add("other screen"));
        pager.AcquireListingPageAsync(Query(screen, 20), r => calls.Add("second:" + r.Selectables!.Length));
        Assert.True(pager.HasActiveQueryForRequester(screen));
        rig.Run(() => calls.Count == 2);
        // Gives a late callback of the cancelled request time to turn up before the list is
        // compared.
        rig.Settle();
        // Sorted because the two screens may be answered in either order. Screen B's request
        // survives, so cancelling applies per requester; offset 20 of 50 models yields a full page
        // of 20.
        Assert.Equal(new[] { "other screen", "second:20" }, calls.OrderBy(c => c));
        Assert.False(pager.HasActiveQueryForRequester(screen));
        Assert.False(pager.HasActiveQueryForRequester(other));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Cancelling Paged Listing request for Screen A");
    }

    [Fact]
    public void A_result_posted_just_before_the_cancel_is_dropped_and_leaves_the_newer_request_alone()
    {
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(50), openScene: false);
        var screen = Screen("Screen");
        var pager = PagedListingManager.Instance;
        var calls = new List<string>();
        // Other work may already be queued, so the wait below looks for growth over this count and
        // not for a fixed number.
        int queued = MainThreadDispatcher.PendingCount;
        pager.AcquireListingPageAsync(Query(screen, 0), _ => calls.Add("first"));
        // The worker finishes and posts its callback while the main thread is not stepping.
        Assert.True(SpinWait.SpinUntil(() => rig.RequestsTo("/models").Count == 1, 5000));
        Assert.True(SpinWait.SpinUntil(() => MainThreadDispatcher.PendingCount > queued, TimeSpan.FromSeconds(30)), "the first result was never posted");
        // Set only after the first answer has been posted, so it slows the second request alone
        // and keeps it in flight during the next checks.
        rig.StandIn.Faults.Set(ListingRouteNames.ModelPage, new Fault { DelayMilliseconds = 400 });
        pager.AcquireListingPageAsync(Query(screen, 20), _ => calls.Add("second"));
        // These frames give the queued first callback its turn; it must neither add to the list
        // nor clear the entry of the newer request.
        rig.Host.StepFrames(3);
        Assert.Empty(calls);
        Assert.True(pager.HasActiveQueryForRequester(screen));
        rig.Run(() => calls.Count == 1);
        Assert.Equal(new[] { "second" }, calls);
    }

    private static readonly Guid PlantId = new("5a000000-0000-0000-0000-000000000001");

    /// <summary>A folder "Plant" with 30 models and three sub-folders "Unit 1" to "Unit 3" of one model each.</summary>
    private static void PlantWithUnits(ContentCatalogue c)
    {
        // Builds fixed ids that differ only in their first number, 0x5b000001 to 0x5b000003.
        var subs = Enumerable.Range(1, 3).Select(i => new Guid(0x5b000000 + i, 0, 0, new byte[8])).ToArray();
        c.AddSamples();
        c.AddFolder(new CatalogueFolder { Id = PlantId, Name = "Plant" });
        for (int i = 0; i < subs.Length; i++) c.AddFolder(new CatalogueFolder { Id = subs[i], Name = "Unit " + (i + 1), ParentId = PlantId });
        for (int i = 0; i < 30; i++) c.Add(Model("Plant Model " + i.ToString("D2"), PlantId, "Plant"));
        for (int i = 0; i < subs.Length; i++) c.Add(Model("Unit Model " + i, subs[i], "Unit " + (i + 1)));
    }

    /// <summary>
    /// Grouping is switched on before the scene opens, so the first listing is already the folder
    /// tree. Returns once "Plant" is listed, which Plant relies on; the caller has to dispose the
    /// rig.
    /// </summary>
    private static ServiceSelectRig GroupedRig(Action<ServiceSelectRig>? beforeScene = null)
    {
        var rig = new ServiceSelectRig(PlantWithUnits, paged: true, openScene: false);
        ApplicationManager.Instance.SetSelectModelGroupingByProject(true);
        beforeScene?.Invoke(rig);
        rig.OpenScene();
        rig.Run(() => rig.Panel.CurrentSelection?.OfType<ProjectFolder>().Any(f => f.Name == "Plant") == true);
        return rig;
    }

    /// <summary>
    /// Works only while the root level is shown, as Single throws when "Plant" is not in the
    /// current selection.
    /// </summary>
    private static ProjectFolder Plant(ServiceSelectRig rig) => rig.Panel.CurrentSelection!.OfType<ProjectFolder>().Single(f => f.Name == "Plant");

    [Fact]
    public void An_equal_request_while_one_is_in_flight_is_ignored_even_at_a_level_with_folders()
    {
        using var rig = GroupedRig();
        rig.StandIn.Faults.Set(ListingRouteNames.ModelPage, new Fault { DelayMilliseconds = 300 });
        using var log = new LogCapture();
        var panel = rig.Panel;
        panel.SelectProjectButtonPressed(Plant(rig));
        // Asks for the same page again while the delayed first request is open. That request was
        // shortened to 17 models by the three folders, and the repeat must still be recognised as
        // equal to it.
        panel.GetSelectableListingPage(true);
        rig.Run(() => panel.CurrentSelection?.Length == 20);
        rig.Settle();
        Assert.Single(Pages(rig));
        Assert.Contains(log.Lines, l => l.Message == "This Page Query is already being processed, so this new request will be ignored");
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("Cancelling Paged Listing request"));
    }

    [Fact]
    public void A_kept_CAD_file_is_fetched_from_the_service_once_unless_forced()
    {
        using var rig = new ServiceSelectRig(c => c.AddSamples(), openScene: false);
        var id = SampleContent.Models[0].Id;
        var pager = PagedListingManager.Instance;
        // Counts requests for this model's own record, so listing traffic does not matter.
        int Fetches() => rig.RequestsTo("/models/" + id + "/info").Count;
        int before = Fetches();
        var first = pager.AcquireIndividualCADFile(id, false, false, false);
        var second = pager.AcquireIndividualCADFile(id, false, false, false);
        Assert.Equal(SampleContent.Models[0].Name, first.CADFile!.Name);
        // The second call returns the very same object and sends no request, so callers share one
        // instance per id.
        Assert.Same(first.CADFile, second.CADFile);
        Assert.Equal(before + 1, Fetches());
        pager.AcquireIndividualCADFile(id, false, false, true);
        Assert.Equal(before + 2, Fetches());
        // Even the forced fetch leaves the first instance in the cache, so references taken
        // earlier still point at the kept file.
        Assert.Same(first.CADFile, pager.GetCADFileFromPagedCache(id));
    }

    [Fact]
    public void The_loading_row_turns_its_spinner_a_full_turn_a_second_and_stops_it_with_the_icon_back()
    {
        using var rig = new SelectSceneRig(SampleContent.Models.Take(1).ToList());
        var row = rig.Panel.LoadMoreIndicator!;
        var spinner = row._loadingSpinnerRectTransform!;
        row.SetActive(true);
        row.SetUIState(SelectModelLoadMoreIndicator.UIState.Loading);
        Assert.True(spinner.SceneObject.ActiveSelf);
        Assert.False(row._buttonIconImage!.ActiveSelf);
        // Read back in [0, 360): a quarter turn clockwise is 270; after a full turn it starts again.
        foreach (var (seconds, angle) in new[] { (0.25, 270f), (0.25, 180f), (0.5, 0f), (0.25, 270f), (0.5, 90f) })
        {
            // The turn adds up over the steps: after 1.25 s it is one and a quarter turns, read as
            // 270, and after 1.75 s it is 630 degrees clockwise, read as 720 - 630 = 90.
            rig.Host.Step(seconds);
            Assert.True(row.SpinnerTurning);
            Assert.Equal(angle, spinner.LocalEulerAngles.Z, 1);
        }
        // Leaving Loading has to undo the whole change: spinner hidden, icon back and rotation
        // stopped.
        row.SetUIState(SelectModelLoadMoreIndicator.UIState.ReactWhenFirstDisplayed);
        Assert.False(spinner.SceneObject.ActiveSelf);
        Assert.True(row._buttonIconImage.ActiveSelf);
        Assert.False(row.SpinnerTurning);
    }

    [Fact]
    public void Destroying_the_screen_cancels_its_page_in_flight()
    {
        using var rig = new ServiceSelectRig(c => c.AddGeneratedListing(45), paged: true, openScene: false);
        rig.StandIn.Faults.Set(ListingRouteNames.ModelPage, new Fault { DelayMilliseconds = 300 });
        rig.OpenScene();
        var panel = rig.Panel;
        // Read before the object is destroyed, since the expected warning contains it.
        string name = panel.SceneObject.Name;
        // The 300 ms delay keeps the first page open at this point, which gives the destruction
        // something to cancel.
        Assert.True(PagedListingManager.Instance.HasActiveQueryForRequester(panel));
        using var log = new LogCapture();
        SceneObject.Destroy(panel.SceneObject);
        // The step lets the destruction take effect, and with it the cancelling.
        rig.Host.Step();
        Assert.False(PagedListingManager.Instance.HasActiveQueryForRequester(panel));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "Cancelling Paged Listing request for " + name);
        // Waits beyond the delay, so a late answer would have shown itself as a completed page or
        // an error in the log.
        rig.Settle();
        Assert.DoesNotContain(log.Lines, l => l.Message.StartsWith("In PagedListingManager, can see Page Load Complete"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }
}
