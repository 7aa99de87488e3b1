// The host's main-thread context runs only while a test steps the host; tasks are read once they have completed.
#pragma warning disable xUnit1031

using App.Tests.Content.Cache;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.External;
using XR.Web;
using static XR.Web.ProjectFolderAccessCheck;

namespace App.Tests.Web;

/// <summary>
/// The single-record requests: a model record without blocking, library categories, folder access and node metadata.
/// Against the service on a socket, since the paths as they travel (escaped segments) are what they read.
/// </summary>
public class SingleRecordTests
{
    /// <summary>
    /// Drives the host from the test's own thread until the task is done. The task must not be
    /// waited on directly, because its continuations run on this thread and only during a step.
    /// </summary>
    private static T Await<T>(CacheService s, Task<T> task)
    {
        s.Steps.UntilAnswered(() => task.IsCompleted);
        return task.Result;
    }

    [Fact]
    public void A_model_record_arrives_without_blocking_and_resumes_on_the_main_thread()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        // The await sits in a local function so that the code after it is a continuation of its
        // own. Recording the thread there shows where a caller of GetCADFileAsync resumes; on a
        // pool thread the number would differ from mainThread.
        async Task<AcquireCADFileResult?> Ask()
        {
            var result = await s.Client.GetCADFileAsync(model.Id, false, true);
            resumedOn = Environment.CurrentManagedThreadId;
            return result;
        }
        var answer = Await(s, Ask())!;
        Assert.Equal(mainThread, resumedOn);
        Assert.Null(answer.Error);
        Assert.Equal(model.Name, answer.CADFile!.Name);
        Assert.Null(answer.CADFile.Image);
        // The experiences in the answer must point back to the very record that holds them, not to
        // an equal copy.
        Assert.Same(answer.CADFile, answer.CADFile.Experiences![0].AssociatedCADFile);
        // The two flags travel in the order of the arguments and in the spelling of bool.ToString:
        // false and true become "image=False" and "assocFiles=True".
        Assert.Equal("?image=False&assocFiles=True", s.StandIn.Requests.Last().Query);
    }

    /// <summary>
    /// An unknown model gives an empty error, so callers have to look at CADFile and not at the
    /// text to notice it. The third column picks a random id instead of the known model, and a text
    /// ending in "= " gets the requested id appended by the test.
    /// </summary>
    public static TheoryData<string, Fault?, bool, string> FailedAsyncRecords => new()
    {
        { "unknown model", null, true, "" },
        { "error status", new Fault { Status = 503, Reason = "Busy" }, false, "The remote server returned an error: (503) Busy." },
        { "other success status", new Fault { Status = 203, Body = "not now" }, false, "not now" },
        { "no declared length", new Fault { OmitLength = true }, false, "Failed to obtain updated Model Info for model with ID = " },
    };

    [Theory]
    [MemberData(nameof(FailedAsyncRecords))]
    public void A_failed_record_without_blocking_gives_the_error_text(string situation, Fault? fault, bool unknown, string error)
    {
        using var s = new CacheService();
        var log = s.Steps.Log;
        var model = s.AddModel();
        if (fault != null) s.Faults.Set(ContentRouteNames.ModelInfo, fault);
        Guid id = unknown ? Guid.NewGuid() : model.Id;
        var answer = Await(s, s.Client.GetCADFileAsync(id, true, false))!;
        string expected = error.EndsWith("= ") ? error + id : error;
        Assert.Null(answer.CADFile);
        Assert.Equal(expected, answer.Error);
        // Each failure is logged too, even the one with an empty text, which leaves just "Error =
        // " in the log.
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Error = " + expected);
        Assert.True(situation.Length > 0);
    }

    [Fact]
    public void The_offline_client_has_no_record_at_once()
    {
        using var host = new HeadlessHost();
        WebClientManager.CreateOffline();
        var task = WebClientManager.Instance!.GetCADFileAsync(Guid.NewGuid(), true, true);
        // The offline client hands back a task that is already complete, so Result can be read
        // without stepping the host.
        Assert.True(task.IsCompleted);
        Assert.Null(task.Result);
        Assert.Null(WebClientManager.Instance.RequestItemData(Guid.NewGuid(), "Root"));
    }

    [Fact]
    public void Library_categories_are_listed_with_their_counts()
    {
        using var s = new CacheService();
        // Three models fall into two categories. "Fixtures" is added last but expected first, so
        // the listing does not follow the order of adding, and "My Parts" must count 2.
        foreach (var category in new[] { "My Parts", "My Parts", "Fixtures" })
        {
            var model = s.AddModel();
            model.Properties.Add(new CatalogueProperty { Name = ListingRoutes.LIBRARY_PROPERTY, Value = category });
        }
        var categories = s.Client.GetLibraryComponentCategories();
        Assert.Equal(new[] { "Fixtures", "My Parts" }, categories.Select(c => c.Name));
        Assert.Equal(2, categories[1].ContentCounts!.Models);
        Assert.Equal("?ContentCounts=true&HideCommon=false", s.StandIn.Requests.Last().Query);
        Assert.Equal("/LibraryComponents/Categories", s.StandIn.Requests.Last().RawPath);
    }

    /// <summary>
    /// The first two rows fail by their status. The rows with status 0 fail by a missing length or
    /// a garbled body instead. All end in the same exception, so a caller never takes a failure for
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData(500, false, false)]
    [InlineData(203, false, false)]
    [InlineData(0, true, false)]
    [InlineData(0, false, true)]
    public void Library_categories_that_cannot_be_read_raise_an_error(int status, bool omitLength, bool garble)
    {
        using var s = new CacheService();
        s.Faults.Set(ListingRouteNames.LibraryCategories, new Fault { Status = status, OmitLength = omitLength, Garble = garble });
        Assert.Throws<InvalidOperationException>(() => s.Client.GetLibraryComponentCategories());
    }

    /// <summary>
    /// The level is matched without regard to letter case, but nothing is trimmed: a leading space
    /// or surrounding quotes make it unreadable and give Error. "None" is read properly and still
    /// gives no access.
    /// </summary>
    [Theory]
    [InlineData("readwrite", AccessState.ReadWrite, true)]
    [InlineData("Read", AccessState.Read, true)]
    [InlineData("READEDITPROPERTIES", AccessState.ReadEditProperties, true)]
    [InlineData("ReadWriteManage", AccessState.ReadWriteManage, true)]
    [InlineData("None", AccessState.None, false)]
    [InlineData("Owner", AccessState.Error, false)]
    [InlineData(" Read", AccessState.Error, false)]
    [InlineData("\"Read\"", AccessState.Error, false)]
    public void The_access_level_is_read_from_the_services_text(string level, AccessState state, bool canAccess)
    {
        using var s = new CacheService();
        var folder = s.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant", PermissionLevel = level });
        var check = Await(s, s.Client.GetUserCanAccessProject(folder.Id));
        Assert.Equal(state, check.State);
        Assert.Equal(canAccess, check.CanAccess);
        Assert.Equal(folder.Id, check.ProjectFolderGUID);
        // This holds for the unreadable levels as well. State says Error there, while Error stays
        // NoError because the service did answer; the two must be read together.
        Assert.Equal(ErrorReason.NoError, check.Error);
        Assert.Equal("/projects/" + folder.Id + "/permissionLevel", s.StandIn.Requests.Last().RawPath);
    }

    /// <summary>
    /// The rows are, in order, a status 500 for a known folder, an empty body for a known folder,
    /// and an id that is not in the catalogue.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void An_access_query_without_answer_is_an_endpoint_failure(bool knownFolder, bool emptyAnswer)
    {
        using var s = new CacheService();
        var log = s.Steps.Log;
        var folder = s.Catalogue.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant" });
        if (emptyAnswer) s.Faults.Set(RecordRouteNames.PermissionLevel, new Fault { Body = "" });
        else if (knownFolder) s.Faults.Set(RecordRouteNames.PermissionLevel, new Fault { Status = 500 });
        // Only the last row asks for a random id. The empty-answer row uses the real folder
        // although its knownFolder is false.
        var check = Await(s, s.Client.GetUserCanAccessProject(knownFolder || emptyAnswer ? folder.Id : Guid.NewGuid()));
        Assert.Equal(AccessState.Error, check.State);
        Assert.Equal(ErrorReason.EndpointFailure, check.Error);
        // A failed query does not name the folder it was about, unlike an answered one, so the
        // caller has to remember which id it asked for.
        Assert.Equal(Guid.Empty, check.ProjectFolderGUID);
        Assert.False(check.CanAccess);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Error in acquiring project access, returned string was null or empty");
    }

    /// <summary>
    /// Three states refuse access: Unknown, None and Error. A state that has not been determined
    /// therefore counts as no access.
    /// </summary>
    [Theory]
    [InlineData(AccessState.Unknown, false)]
    [InlineData(AccessState.None, false)]
    [InlineData(AccessState.Read, true)]
    [InlineData(AccessState.ReadEditProperties, true)]
    [InlineData(AccessState.ReadWrite, true)]
    [InlineData(AccessState.ReadWriteManage, true)]
    [InlineData(AccessState.Error, false)]
    public void Only_the_reading_levels_give_access(AccessState state, bool good) => Assert.Equal(good, state.AccessStateIsGood());

    /// <summary>
    /// Builds a node's record from flat triples. GroupBy keeps the order in which categories first
    /// appear and the order of pairs within each, so General, General, Mass gives two categories
    /// with two items and one. The tests rely on this order when they compare lists.
    /// </summary>
    private static CatalogueMetadata Metadata(string item, params (string Category, string Name, string Value)[] pairs) => new()
    {
        ItemName = item,
        Name = item,
        Categories = pairs.GroupBy(p => p.Category).Select(g => new CatalogueMetadataCategory
        {
            Name = g.Key,
            Items = g.Select(p => new CatalogueProperty { Name = p.Name, Value = p.Value }).ToList(),
        }).ToList(),
    };

    /// <summary>
    /// The names contain characters that mean something in an address: "/", "..", "?", "#", "%" and
    /// a space. Unescaped, they would split the path, climb out of it or start a query.
    /// </summary>
    [Theory]
    [InlineData("Root")]
    [InlineData("Pump body/Flange 2")]
    [InlineData("../../Models/x?y#z")]
    [InlineData("Bolt M8 100%")]
    public void Node_metadata_is_asked_for_by_its_name_as_one_path_segment(string item)
    {
        using var s = new CacheService();
        var model = s.AddModel();
        model.Metadata.Add(Metadata(item, ("General", "Material", "Steel"), ("General", "Link", "https://example.test/doc"), ("Mass", "Weight", "2.5 kg")));
        var data = s.Cache.RequestItemData(model.Id, item)!;
        Assert.Equal(item, data.name);
        Assert.Equal(new[] { "General", "Mass" }, data.categories.Select(c => c.name));
        Assert.Equal(new[] { ("Material", "Steel"), ("Link", "https://example.test/doc") }, data.categories[0].items.Select(i => (i.name, i.item)));
        // The service saw one segment: only an escaped "/" stays escaped in its decoded path, and no query began.
        Assert.Equal("/binarymodels/" + model.Id + "/" + item.Replace("/", "%2F"), s.StandIn.Requests.Last().RawPath);
        Assert.Equal("", s.StandIn.Requests.Last().Query);
        // The flag has to be down again once the call returns; the next test checks the same after
        // a failure.
        Assert.False(s.Cache.IsDownloading);
    }

    [Fact]
    public void A_failed_metadata_request_raises_its_message_and_lowers_the_downloading_flag()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        // The node was never added, so the service answers 404, and its message must reach the
        // caller unchanged.
        var error = Assert.Throws<InvalidOperationException>(() => s.Cache.RequestItemData(model.Id, "Missing"));
        Assert.Equal("The remote server returned an error: (404) Not Found.", error.Message);
        Assert.False(s.Cache.IsDownloading);
        // The request for several nodes raises as well when a node fails, instead of returning
        // what it has, and it must lower the flag too.
        Assert.Throws<InvalidOperationException>(() => s.Cache.RequestMultipleItemData(model.Id, new List<string> { "Missing" }));
        Assert.False(s.Cache.IsDownloading);
    }

    [Fact]
    public void Metadata_of_several_nodes_is_merged_into_the_first_that_answers()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        model.Metadata.Add(Metadata("A", ("General", "Material", "Steel"), ("Mass", "Weight", "2 kg")));
        model.Metadata.Add(Metadata("B", ("General", "Finish", "Painted"), ("Supplier", "Name", "Works Ltd")));
        // C has a record but no categories, so it must neither add anything to the merge nor stop
        // it.
        model.Metadata.Add(new CatalogueMetadata { ItemName = "C", Name = "C" });

        // A answers first and gives the result its name. C adds nothing. From B, "Finish" joins
        // the items of the existing General category, and Supplier is appended as a new one.
        var merged = s.Cache.RequestMultipleItemData(model.Id, new List<string> { "A", "C", "B" })!;
        Assert.Equal("A", merged.name);
        Assert.Equal(new[] { "General", "Mass", "Supplier" }, merged.categories.Select(c => c.name));
        Assert.Equal(new[] { "Material", "Finish" }, merged.categories[0].items.Select(i => i.name));
        // Every node costs a request of its own, so three names make three.
        Assert.Equal(3, s.StandIn.Requests.Count(r => r.RawPath.StartsWith("/binarymodels/" + model.Id + "/")));

        // A first node whose answer holds no record leaves the record to the next one.
        s.Faults.Set(RecordRouteNames.ItemData, new Fault
        {
            Body = "<Data xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\" xsi:nil=\"true\" />", Uses = 1,
        });
        var second = s.Cache.RequestMultipleItemData(model.Id, new List<string> { "A", "B" })!;
        Assert.Equal("B", second.name);
        // Mass is missing because it belonged to A, whose record never arrived. The result is B's
        // alone, under B's name.
        Assert.Equal(new[] { "General", "Supplier" }, second.categories.Select(c => c.name));
        Assert.False(s.Cache.IsDownloading);
    }

    [Fact]
    public void Combining_shares_the_other_categories()
    {
        var a = new ItemData { name = "A", categories = { new ItemCategory { name = "General", items = { new ItemDataPair { name = "x", item = "1" } } } } };
        // The lower-case name differs from "General" only in letter case. Combining must treat it
        // as another category and append it.
        var extra = new ItemCategory { name = "general" };
        var b = new ItemData { categories = { new ItemCategory { name = "General", items = { new ItemDataPair { name = "y", item = "2" } } }, extra } };
        // The copy is made before the combining, so the checks below can tell what the two records
        // share from what each has for itself.
        var copy = new ItemData(a);
        a.CombineData(b);
        Assert.Equal(new[] { "x", "y" }, a.categories[0].items.Select(i => i.name));
        Assert.Same(extra, a.categories[1]);
        // Both records hold the same category object, so the item "y" merged into it is visible
        // through the copy as well.
        Assert.Same(a.categories[0], copy.categories[0]);
        // The list of categories is not shared: the one appended to a does not appear in the copy.
        // Only changes inside a shared category cross over.
        Assert.Single(copy.categories);
    }
}
