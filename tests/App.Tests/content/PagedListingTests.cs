using App.Tests.Content.Cache;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Content;

/// <summary>The page request's address and folder arithmetic, and paging, sorting and search against a listing of 10,000 models.</summary>
public class PagedListingTests
{
    private const string SERVICE = "http://127.0.0.1:5080/krs";
    private static readonly Guid Folder = new("0a1b2c3d-4e5f-4a6b-8c7d-9e0f1a2b3c4d");

    /// <summary>
    /// The defaults describe the first page of twenty models by ascending name, so a test need name
    /// just the parts it varies.
    /// </summary>
    private static BaseListingPageQuery Query(DataViewMode mode = DataViewMode.CADFiles, int offset = 0, int size = 20, SortType sort = SortType.NameAsc,
        bool hideCommon = false, string? search = null, Guid? folder = null, bool linkedFiles = false) =>
        new(mode, offset, size, sort, hideCommon, search, folder, linkedFiles, null);

    // ---- the address ----

    [Fact]
    public void The_page_address_lists_its_parts_in_order()
    {
        // Several optional parts are switched on at once, so the comparison fixes their order as
        // well as their values. `DateDes` becomes `ModifiedDate` with `desc`, the booleans are
        // written with a capital letter, and the `&` directly after the `?` belongs to the
        // expected text.
        var query = Query(offset: 40, sort: SortType.DateDes, hideCommon: true, folder: Folder, linkedFiles: true);
        Assert.Equal(SERVICE + "/models?&sort=ModifiedDate&order=desc&offset=40&limit=20&hideCommon=True&assocFiles=True" +
                     "&folderID=0a1b2c3d-4e5f-4a6b-8c7d-9e0f1a2b3c4d", query.GetPaginatedQueryURL(SERVICE));
    }

    [Theory]
    [InlineData(DataViewMode.Experiences, "a b", "/experiences?", "&filter={\"Name\":\"a+b\"}")]
    [InlineData(DataViewMode.CADFiles, "50% / \"x\"", "/models?", "&filter={\"Name\":\"50%25+%2F+%22x%22\"}")]
    [InlineData(DataViewMode.Loaded, "a b", "/?", "&search=a+b")]
    [InlineData(DataViewMode.Recent, "a+b", "/?", "&search=a%2Bb")]
    [InlineData(DataViewMode.Guides, "x", "/guides?", "&filter={\"Name\":\"x\"}")]
    [InlineData(DataViewMode.Panoramics, "x", "/360viewer?", "&filter={\"Name\":\"x\"}")]
    public void The_search_text_is_form_encoded_as_a_filter_or_a_search(DataViewMode mode, string search, string endpoint, string part)
    {
        // A space becomes `+` and a typed plus sign becomes `%2B`, while the braces and quotes of
        // the filter itself stay raw. The text `50% / "x"` therefore appears inside the filter as
        // `50%25+%2F+%22x%22`. `Loaded` and `Recent` have no endpoint name and take a plain
        // `search` parameter instead.
        var query = Query(mode, search: search);
        string url = query.GetPaginatedQueryURL(SERVICE);
        Assert.StartsWith(SERVICE + endpoint + "&sort=Name&order=asc", url);
        Assert.EndsWith(part, url);
        // The query keeps the user's text: the same query gives the same address again.
        Assert.Equal(url, query.GetPaginatedQueryURL(SERVICE));
        Assert.Equal(search, query.SearchTerm);
    }

    [Fact]
    public void Scenery_excludes_library_components_between_the_search_and_the_folder()
    {
        // Joining the `Guid` to the string gives its lower-case hyphenated form, which is also the
        // form used in the address.
        string url = Query(DataViewMode.Scenery, search: "tree", folder: Folder).GetPaginatedQueryURL(SERVICE);
        Assert.EndsWith("&filter={\"Name\":\"tree\"}&excludeIfProp=:Lib_Component&folderID=" + Folder, url);
    }

    [Fact]
    public void A_library_page_has_its_category_in_the_path_and_never_asks_for_linked_files()
    {
        // The category is encoded like search text, so `My Parts` travels as `My+Parts` inside the
        // path. The page form is still the one for models, `ListingPageCADFiles`.
        var query = new ListingPageQueryLibraryComponents(DataViewMode.Libraries, 0, 20, SortType.SizeAsc, false, null, null, null, "My Parts");
        Assert.Equal(SERVICE + "/LibraryComponents/Categories/My+Parts/Models?&sort=FileSize&order=asc&offset=0&limit=20&hideCommon=False&assocFiles=False",
            query.GetPaginatedQueryURL(SERVICE));
        Assert.Equal(typeof(ListingPageCADFiles), query.GetPageType());
    }

    [Theory]
    [InlineData(SortType.NameAsc, "Name", "asc")]
    [InlineData(SortType.NameDes, "Name", "desc")]
    [InlineData(SortType.DateAsc, "ModifiedDate", "asc")]
    [InlineData(SortType.DateDes, "ModifiedDate", "desc")]
    [InlineData(SortType.SizeAsc, "FileSize", "asc")]
    [InlineData(SortType.SizeDes, "FileSize", "desc")]
    [InlineData((SortType)9, "", "")]
    public void Each_order_has_its_field_and_direction(SortType sort, string field, string order)
    {
        // For the unnamed value 9 both helpers return an empty string and do not throw.
        Assert.Equal(field, SortTypeHelper.GetSortTypeWebCallString(sort));
        Assert.Equal(order, SortTypeHelper.GetSortOrderWebCallString(sort));
    }

    [Theory]
    [InlineData(DataViewMode.None)]
    [InlineData(DataViewMode.Posed)]
    [InlineData(DataViewMode.Cintoo)]
    public void A_mode_without_endpoint_or_page_form_is_logged(DataViewMode mode)
    {
        // The capture has to exist before the two calls, since their error lines are checked
        // through it. Neither call throws for such a mode, so a caller has to expect null from
        // both.
        using var log = new LogCapture();
        var query = Query(mode);
        Assert.Null(query.GetEndpointStartFromType());
        Assert.Null(query.GetPageType());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Unhandled Type for GetEndpointStartFromType, returning null");
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Unhandled Type for GetPageType, returning null");
    }

    // ---- folders in front ----

    [Theory]
    // folders, offset, size -> folders shown, service offset, service size
    [InlineData(25, 0, 20, 20, 0, 0)]
    [InlineData(25, 20, 20, 5, 0, 15)]
    [InlineData(25, 40, 20, 0, 15, 20)]
    [InlineData(3, 0, 20, 3, 0, 17)]
    [InlineData(3, 20, 20, 0, 17, 20)]
    [InlineData(0, 40, 20, 0, 40, 20)]
    [InlineData(20, 0, 20, 20, 0, 0)]
    [InlineData(20, 20, 20, 0, 0, 20)]
    public void Folders_in_front_shift_the_services_offset_and_size(int folders, int offset, int size, int shown, int serviceOffset, int serviceSize)
    {
        var list = Enumerable.Range(0, folders).Select(i => new ProjectFolder { Id = Guid.NewGuid(), Name = "F" + i }).ToList();
        var query = Query(offset: offset, size: size);
        // The folders count as the first entries of one joint listing, and the query is rewritten
        // in place to ask the service for the rest. With 25 folders, offset 20 and size 20, five
        // folders are left to show, so the service is asked for 15 entries from offset 0. At
        // offset 40 no folder is left, and the service's offset becomes 40 - 25 = 15.
        query.UpdateQueryWithFoldersAlreadyOnPage(list);
        Assert.Equal(serviceOffset, query.PageOffset);
        Assert.Equal(serviceSize, query.PageSize);
        // Both counts keep the full number of folders, even when the page shows only some of them
        // or none.
        Assert.Equal(folders, query.ImmediateFolderCount);
        Assert.Equal(folders, query.FolderCountOffset);
        // The slice uses the test's own `offset`, because `query.PageOffset` now holds the
        // service's offset. With 25 folders and offset 20 it is the last five folders, in their
        // given order.
        Assert.Equal(list.Skip(offset).Take(shown), query.SelectablesAlreadyOnPage!.Cast<ProjectFolder>());
        // A fresh query is needed, since the one above has had its offset and size changed. The
        // return value is the number of folders shown on this page, not the total.
        Assert.Equal(shown, Query(offset: offset, size: size).EstablishFolderCountOffset(folders));
    }

    [Fact]
    public void Queries_are_equal_by_page_order_search_and_folder()
    {
        var a = Query(offset: 20, search: "Pump", folder: Folder);
        // The mode and the linked-files flag differ here, and the search differs in case, yet the
        // queries are equal. Equality alone therefore does not tell the pages of two modes apart.
        Assert.True(a.Equals(Query(DataViewMode.Experiences, offset: 20, search: "pUMP", folder: Folder, linkedFiles: true)));
        Assert.False(a.Equals(Query(offset: 20, search: "Pump")));
        Assert.False(a.Equals(Query(offset: 40, search: "Pump", folder: Folder)));
        // A null search and an empty one count as the same search.
        Assert.True(Query(search: null).Equals(Query(search: "")));
        Assert.False(Query(search: "").Equals(Query(search: "a")));
    }

    // ---- against the service ----

    private sealed class PagedService : IDisposable
    {
        /// <summary>
        /// The catalogue belongs to the service, so the service is created first and the models are
        /// generated into it. Tests that need an early, known end of the listing pass a smaller
        /// count.
        /// </summary>
        public PagedService(int count = 10_000)
        {
            Service = new CacheService(inProcess: true);
            Models = Service.Catalogue.AddGeneratedListing(count);
        }

        public CacheService Service { get; }
        public IReadOnlyList<CatalogueModel> Models { get; }
        public HeadlessHost Host => Service.Host;
        public StepRig Steps => Service.Steps;

        /// <summary>
        /// Checks the error before handing the page over, so a failed request stops the test with
        /// the client's own text and not with a null `Selectables` further on.
        /// </summary>
        public ListingPageResult Page(BaseListingPageQuery query)
        {
            var result = Service.Client.DownloadSelectableDataPage(query);
            Assert.True(result.Error.Length == 0, result.Error);
            return result;
        }

        public void Dispose() => Service.Dispose();
    }

    /// <summary>
    /// Gives the order the service is expected to use. Names compare without regard to case, and
    /// ties are broken by id in the same direction as the main key, so descending orders are exact
    /// reversals of ascending ones. Without that tie-break, models with equal dates or sizes could
    /// change places between pages. The last arm takes `SizeDes` and any value not listed above.
    /// </summary>
    private static IEnumerable<CatalogueModel> Sorted(IEnumerable<CatalogueModel> models, SortType sort) => sort switch
    {
        SortType.NameAsc => models.OrderBy(m => m.Name, StringComparer.OrdinalIgnoreCase).ThenBy(m => m.Id),
        SortType.NameDes => models.OrderByDescending(m => m.Name, StringComparer.OrdinalIgnoreCase).ThenByDescending(m => m.Id),
        SortType.DateAsc => models.OrderBy(m => m.ModifiedDate).ThenBy(m => m.Id),
        SortType.DateDes => models.OrderByDescending(m => m.ModifiedDate).ThenByDescending(m => m.Id),
        SortType.SizeAsc => models.OrderBy(m => m.ListedFileSize).ThenBy(m => m.Id),
        _ => models.OrderByDescending(m => m.ListedFileSize).ThenByDescending(m => m.Id),
    };

    private static Guid[] Ids(ListingPageResult result) => result.Selectables!.Select(s => s.SelectableGUID).ToArray();

    [Fact]
    public void Pages_of_twenty_walk_the_whole_listing_with_its_total()
    {
        using var p = new PagedService();
        var expected = Sorted(p.Models, SortType.NameAsc).Select(m => m.Id).ToArray();
        // These offsets take the first two pages, one from the middle and the last full one, which
        // ends at 9980 + 20 = 10,000.
        foreach (int offset in new[] { 0, 20, 4980, 9980 })
        {
            var page = p.Page(Query(offset: offset));
            Assert.Equal(10_000, page.TotalCount);
            Assert.Equal(expected.Skip(offset).Take(20), Ids(page));
        }
        // An offset equal to the total is no error: the page is empty, but it still reports the
        // total.
        var beyond = p.Page(Query(offset: 10_000));
        Assert.Empty(beyond.Selectables!);
        Assert.Equal(10_000, beyond.TotalCount);

        // `First` throws if no model on this page has an experience, so the check cannot pass
        // without testing anything. The experience has to point back to the very object in the
        // page, not to an equal copy.
        var withExperience = p.Page(Query(linkedFiles: true)).Selectables!.Cast<CADFile>().First(m => m.Experiences!.Length > 0);
        Assert.Same(withExperience, withExperience.Experiences![0].AssociatedCADFile);
        // Reads the last request, so it has to follow the linked-files page directly; another
        // request in between would change the result.
        Assert.Equal("?&sort=Name&order=asc&offset=0&limit=20&hideCommon=False&assocFiles=True", p.Service.StandIn.Requests.Last().Query);
    }

    [Theory]
    [InlineData(SortType.NameAsc)]
    [InlineData(SortType.NameDes)]
    [InlineData(SortType.DateAsc)]
    [InlineData(SortType.DateDes)]
    [InlineData(SortType.SizeAsc)]
    [InlineData(SortType.SizeDes)]
    public void Each_order_sorts_the_whole_listing_before_paging(SortType sort)
    {
        using var p = new PagedService();
        var expected = Sorted(p.Models, sort).Select(m => m.Id).ToArray();
        Assert.Equal(expected.Take(20), Ids(p.Page(Query(sort: sort))));
        // A page from deep in the listing shows that sorting comes before paging. Sorting only the
        // twenty entries of each page would give other ids here.
        Assert.Equal(expected.Skip(7000).Take(20), Ids(p.Page(Query(sort: sort, offset: 7000))));
    }

    [Theory]
    [InlineData("pump 01", null, false)]
    [InlineData("VALVE", null, true)]
    [InlineData("r 000", null, false)]
    [InlineData("upper", "Area 03", false)]
    [InlineData("no such model", null, false)]
    public void Search_folder_and_common_files_narrow_the_listing_and_its_total(string search, string? folderName, bool hideCommon)
    {
        using var p = new PagedService();
        var folder = folderName == null ? null : p.Service.Catalogue.Folders.Single(f => f.Name == folderName);
        // Repeats the service's narrowing on the catalogue itself. A null folder means any folder,
        // and models in the common folder drop out only when `hideCommon` is set.
        var matching = Sorted(p.Models.Where(m =>
            m.Name.Contains(search, StringComparison.OrdinalIgnoreCase) &&
            (folder == null || m.FolderId == folder.Id) &&
            !(hideCommon && m.Folder == ContentCatalogue.COMMON_FOLDER)), SortType.DateDes).Select(m => m.Id).ToList();

        var found = new List<Guid>();
        int total = -1;
        // The total is unknown before the first answer, so the first round runs whatever `total`
        // holds. After that the loop follows the reported total, up to ten pages. A total of 45
        // reads offsets 0, 20 and 40, and a total of 0 stops after one page.
        for (int offset = 0; offset == 0 || offset < Math.Min(total, 200); offset += 20)
        {
            var page = p.Page(Query(offset: offset, sort: SortType.DateDes, search: search, folder: folder?.Id, hideCommon: hideCommon));
            total = page.TotalCount;
            found.AddRange(Ids(page));
        }
        Assert.Equal(matching.Count, total);
        Assert.Equal(matching.Take(found.Count), found);
        // The comparison above takes only as many expected ids as were found, so it would also
        // accept a listing that broke off early. This count closes that gap.
        Assert.Equal(Math.Min(matching.Count, 200), found.Count);
    }

    [Fact]
    public void Folders_come_first_and_the_service_counts_its_own_entries()
    {
        using var p = new PagedService(count: 100);
        var folders = Enumerable.Range(1, 3).Select(i => new ProjectFolder { Id = Guid.NewGuid(), Name = "Sub " + i }).ToList();
        var expected = Sorted(p.Models, SortType.NameAsc).Select(m => m.Id).ToArray();

        var first = Query(offset: 0);
        // Three folders leave 17 places on the first page, so the service is asked for 17 models
        // from offset 0.
        first.UpdateQueryWithFoldersAlreadyOnPage(folders);
        var page = p.Page(first);
        Assert.Equal(folders.Select(f => f.Id).Concat(expected.Take(17)), Ids(page));
        // The total is the service's own figure: 100 models, without the three folders in front of
        // them.
        Assert.Equal(100, page.TotalCount);
        Assert.Same(first, page.Query);

        var second = Query(offset: 20);
        second.UpdateQueryWithFoldersAlreadyOnPage(folders);
        // The second page starts at joint position 20, which is model 17 once the three folders
        // are taken off. It carries on exactly where the first page stopped.
        Assert.Equal(expected.Skip(17).Take(20), Ids(p.Page(second)));

        // Folders that fill the page ask the service for no entries, and still learn the total.
        var many = Enumerable.Range(1, 25).Select(i => new ProjectFolder { Id = Guid.NewGuid(), Name = "F" + i }).ToList();
        var full = Query(offset: 0);
        full.UpdateQueryWithFoldersAlreadyOnPage(many);
        var onlyFolders = p.Page(full);
        Assert.Equal(many.Take(20).Select(f => f.Id), Ids(onlyFolders));
        Assert.Equal(100, onlyFolders.TotalCount);
        // The limit of 0 proves that a request is still sent when folders fill the page; the total
        // of 100 comes from its answer.
        Assert.Contains("&limit=0&", p.Service.StandIn.Requests.Last().Query);
    }

    [Fact]
    public void Experience_pages_carry_their_model()
    {
        using var p = new PagedService(count: 90);
        var page = p.Page(Query(DataViewMode.Experiences, sort: SortType.NameDes, search: "review 8"));
        // Builds the expected set from the catalogue by looking at each model's first experience.
        // The capital R matches the stored names, while the query's lower-case text also checks
        // that the service ignores case.
        var withModels = p.Models.Where(m => m.Experiences.Count > 0 && m.Experiences[0].Name.Contains("Review 8")).ToList();
        Assert.Equal(withModels.Count, page.TotalCount);
        var experience = Assert.IsType<Experience>(page.Selectables![0]);
        // With names in descending order, this holds only while the generated listing of 90 models
        // has no `Review 88` or `Review 89`. Changing the count can change the first entry.
        Assert.Equal("Review 87", experience.Name);
        Assert.Equal(p.Models.Single(m => m.Experiences.Any(e => e.Name == "Review 87")).Id, experience.AssociatedCADFile!.Id);
        Assert.Equal("Review 87.exp", experience.File);
    }

    [Fact]
    public void A_library_page_lists_the_categorys_components()
    {
        // over a socket: the category's name as it travels in the address is what tells "My Parts" from "My+Parts"
        using var s = new CacheService();
        var inCategory = new[] { s.AddModel(), s.AddModel() };
        foreach (var model in inCategory) model.Properties.Add(new CatalogueProperty { Name = ListingRoutes.LIBRARY_PROPERTY, Value = "My Parts" });
        // This model differs from the category only in its plus sign, and the one added next has
        // no library property at all. Neither may appear on the page.
        var other = s.AddModel();
        other.Properties.Add(new CatalogueProperty { Name = ListingRoutes.LIBRARY_PROPERTY, Value = "My+Parts" });
        s.AddModel();
        var query = new ListingPageQueryLibraryComponents(DataViewMode.Libraries, 0, 20, SortType.NameAsc, false, null, null, null, "My Parts");
        var page = s.Client.DownloadSelectableDataPage(query);
        Assert.Equal("", page.Error);
        // Both sides are sorted by id, because this test is about which models belong to the
        // category and not about their order.
        Assert.Equal(inCategory.Select(m => m.Id).OrderBy(id => id), page.Selectables!.Select(x => x.SelectableGUID).OrderBy(id => id));

        var scenery = s.Client.DownloadSelectableDataPage(Query(DataViewMode.Scenery));
        // Four models were added and three carry the library property, so the scenery listing,
        // which excludes library components, has one left.
        Assert.Equal(1, scenery.TotalCount);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the fault to inject and the expected error.
    /// An empty error means that the exact text is not fixed and just has to be present. Status 203
    /// counts as a failure although it is a success code, and its body becomes the error.
    /// </summary>
    public static TheoryData<string, Fault, string> FailedPages => new()
    {
        { "no declared length", new Fault { OmitLength = true }, "Failed to obtain Model Listing page" },
        { "error status", new Fault { Status = 500, Reason = "Broken" }, "The remote server returned an error: (500) Broken." },
        { "other success status", new Fault { Status = 203, Body = "come back later" }, "come back later" },
        { "unreadable answer", new Fault { Garble = true }, "" },
    };

    [Theory]
    [MemberData(nameof(FailedPages))]
    public void A_failed_page_gives_an_error_only_result(string situation, Fault fault, string error)
    {
        using var s = new CacheService(inProcess: true);
        // The catalogue holds a model, so an empty result can only come from the fault.
        s.AddModel();
        s.Faults.Set(ListingRouteNames.ModelPage, fault);
        var result = s.Client.DownloadSelectableDataPage(Query());
        Assert.Null(result.Selectables);
        Assert.Equal(0, result.TotalCount);
        if (error.Length > 0) Assert.Equal(error, result.Error);
        else Assert.False(string.IsNullOrEmpty(result.Error), situation);
    }

    [Fact]
    public void A_mode_without_pages_is_not_sent()
    {
        using var s = new CacheService(inProcess: true);
        // `Guides` has an endpoint and an address, as the search test shows, but the client
        // answers with an error and sends no request for it.
        var result = s.Client.DownloadSelectableDataPage(Query(DataViewMode.Guides));
        Assert.False(string.IsNullOrEmpty(result.Error));
        Assert.DoesNotContain(s.StandIn.Requests, r => r.RawPath.Contains("guides"));
    }

    // ---- the loader ----

    private static MainThreadDispatcher Dispatcher(HeadlessHost host)
    {
        // The component is added and the host stepped once before a loader starts. Call this after
        // the service is created, since the step runs on that service's host.
        var dispatcher = new SceneObject("Dispatcher").AddComponent<MainThreadDispatcher>();
        host.Step();
        return dispatcher;
    }

    [Fact]
    public void A_loaded_page_is_handed_over_on_the_main_thread()
    {
        using var p = new PagedService(count: 50);
        Dispatcher(p.Host);
        // Taken on the test's own thread, which also steps the host, and compared with the thread
        // that the callback reports.
        int mainThread = Environment.CurrentManagedThreadId;
        ListingPageResult? received = null;
        int calledOn = -1;
        var loader = new LoadListingPage(Query(offset: 40), r => { received = r; calledOn = Environment.CurrentManagedThreadId; });
        loader.LoadInBackground();
        p.Steps.UntilAnswered(() => received != null);
        Assert.Equal(mainThread, calledOn);
        Assert.True(loader.IsComplete);
        // `IsProcessing` is still true after completion, so it cannot be used to tell whether a
        // load is running; `IsComplete` can.
        Assert.True(loader.IsProcessing);
        Assert.False(loader.IsError);
        Assert.Same(loader.Result, received);
        // Offset 40 in a listing of 50 leaves ten models on the last page.
        Assert.Equal(10, received!.Selectables!.Length);
        Assert.Equal(50, received.TotalCount);
    }

    [Theory]
    [InlineData(true, "No Models are available.\n\nPlease try again later.", "Failed to obtain Model Listing page")]
    [InlineData(false, "No Models are available in the Cache", "Not Connected to a Web Service")]
    public void A_failed_load_still_calls_back_with_the_detailed_error(bool online, string error, string detail)
    {
        using var s = new CacheService(inProcess: true);
        Dispatcher(s.Host);
        // Both ways of failing take the same path back. `loader.Error` gets the general text,
        // which depends on being online, while the result passed to the callback keeps the
        // specific cause.
        if (online) s.Faults.Set(ListingRouteNames.ModelPage, new Fault { OmitLength = true });
        else WebClientManager.CreateOffline();
        ListingPageResult? received = null;
        var loader = new LoadListingPage(Query(), r => received = r);
        loader.LoadInBackground();
        s.Steps.UntilAnswered(() => received != null);
        Assert.True(loader.IsError);
        Assert.Equal(error, loader.Error);
        Assert.Equal(detail, received!.Error);
    }

    [Fact]
    public void A_loader_cancelled_before_its_worker_ends_never_calls_back()
    {
        using var s = new CacheService(inProcess: true);
        Dispatcher(s.Host);
        // The delay of 300 milliseconds keeps the answer outstanding while the load is cancelled.
        // Cancelling marks the loader complete at once, without waiting for the worker.
        s.Faults.Set(ListingRouteNames.ModelPage, new Fault { DelayMilliseconds = 300 });
        bool called = false;
        var loader = new LoadListingPage(Query(), _ => called = true);
        loader.LoadInBackground();
        loader.CancelLoad();
        Assert.True(loader.IsComplete);
        Assert.True(loader.WasCancelled);
        // Waits until the request has reached the service and the remaining work has settled.
        // Checking `called` any earlier would prove nothing, because the callback might still have
        // been on its way.
        s.Steps.WithinAnswered(() => s.StandIn.Requests.Any(r => r.RawPath == "/models"), 5);
        s.Steps.UntilQuiet();
        Assert.False(called);
    }
}
