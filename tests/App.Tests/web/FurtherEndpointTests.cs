// The stand-in runs off the test thread; these requests block and are read whole.
#pragma warning disable xUnit1031

using App.Tests.Content.Cache;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using XR.Web;

namespace App.Tests.Web;

/// <summary>The service's further requests (uploads, anchors, list and file downloads), sent to the stand-in.</summary>
public class FurtherEndpointTests
{
    /// <summary>
    /// Shared by the tests of this class and compared by value after a round trip, so no test may
    /// change the array in place.
    /// </summary>
    private static readonly byte[] Data = { 0x50, 0x4B, 3, 4, 9, 9 };

    /// <summary>
    /// Takes the newest sharing upload, so call it straight after the request being checked; Last()
    /// throws when nothing was recorded. Images and media are recorded under State.Images instead,
    /// and their tests read that list themselves.
    /// </summary>
    private static SharedUpload LastUpload(CacheService s) => s.StandIn.Server.State.Sharing.Uploads.Last();

    /// <summary>
    /// Picks the client call inside one theory, because the three calls take different parameters.
    /// An enum value is a constant, which InlineData requires.
    /// </summary>
    public enum Export { Waypoints, Configuration, FactoryLayout }

    /// <summary>
    /// A null overwrite or id means the field must be missing from the form, not sent empty. The
    /// waypoint and configuration calls are given no name, so the name expected for them is the one
    /// the client supplies itself.
    /// </summary>
    [Theory]
    [InlineData(Export.Waypoints, "Waypoints", "Waypoints", "waypoints.exp", "True", null)]
    [InlineData(Export.Configuration, "SwapConfiguration", "SwapConfiguration", "configuration.exp", null, null)]
    [InlineData(Export.FactoryLayout, "FactoryLayout", "Line 4", "layout.exp", "False", "3f2504e0-4f89-11d3-9a0c-0305e82c3301")]
    public void An_experience_file_is_sent_with_its_fields_and_named_as_asked(Export export, string type, string name, string file,
        string? overwrite, string? id)
    {
        using var s = new CacheService();
        var model = Guid.NewGuid();
        string error = "";
        // The default arm is the factory layout, the one row with an id, so Guid.Parse gets a
        // value there. The true and false passed here must arrive as the texts "True" and "False"
        // of the rows.
        var answer = export switch
        {
            Export.Waypoints => s.Client.ExportWaypointExperience(model, Data, true, ref error),
            Export.Configuration => s.Client.ExportConfigurationExperience(model, Data, ref error),
            _ => s.Client.ExportFactoryLayout(model, Data, ref error, false, name, Guid.Parse(id!)),
        };

        Assert.Equal("", error);
        Assert.Equal(name, answer!.experienceName);
        Assert.True(string.IsNullOrEmpty(answer.error), answer.error);
        var upload = LastUpload(s);
        // Holds exactly the fields the form may carry. Both sides are sorted by key before
        // comparing, so the order on the wire is free, but a missing or an additional field fails
        // the test.
        var expected = new Dictionary<string, string> { ["Name"] = name, ["Type"] = type, ["Models"] = model.ToString("D") };
        if (overwrite != null) expected["Overwrite"] = overwrite;
        if (id != null) expected["Id"] = id;
        Assert.Equal(expected.OrderBy(p => p.Key), upload.Fields.OrderBy(p => p.Key));
        Assert.Equal(file, upload.FileName);
        Assert.Equal(Data, upload.Bytes);
        Assert.Equal(StandIn.EMAIL, upload.User);
    }

    /// <summary>
    /// The faked answer calls the experience "Other" while the caller asked for "Review A". Getting
    /// "Review A" back shows that the name in the result is taken from the argument and not from
    /// the service's JSON.
    /// </summary>
    [Fact]
    public void A_saved_experience_is_named_as_asked_whatever_the_answer_says()
    {
        using var s = new CacheService();
        s.Faults.Set(SharingRouteNames.ExperienceUpload, new Fault { Body = "{\"experienceName\":\"Other\",\"files\":[],\"error\":\"\"}" });
        string error = "";
        var answer = s.Client.ExportDesignReview(Guid.NewGuid(), Data, ref error, true, "Review A", Guid.NewGuid());
        Assert.Equal("Review A", answer!.experienceName);
    }

    /// <summary>
    /// The null fault goes with closed = true, where no service answers at all. A refusal and a
    /// lost connection share one record error, while 202, although a success status, counts as a
    /// failed save with its own text.
    /// </summary>
    public static TheoryData<string, Fault?, bool, string> FailedExperienceUploads => new()
    {
        { "refused", new Fault { Status = 403 }, false, "Error: Unable to Save DesignReview - Check Permissions" },
        { "other status", new Fault { Status = 202, Body = "{}" }, false, "Error: DesignReview Save Failed" },
        { "no connection", null, true, "Error: Unable to Save DesignReview - Check Permissions" },
    };

    [Theory]
    [MemberData(nameof(FailedExperienceUploads))]
    public void A_failed_experience_upload_tells_why(string situation, Fault? fault, bool closed, string recordError)
    {
        using var s = new CacheService();
        if (fault != null) s.Faults.Set(SharingRouteNames.ExperienceUpload, fault);
        var client = closed ? s.StandIn.Connect(StandIn.ClosedAddress()) : s.Client;
        string error = "";
        var answer = client.ExportDesignReview(Guid.NewGuid(), Data, ref error, false, "Review", Guid.NewGuid());
        Assert.Equal(recordError, answer!.error);
        // With 202 the exchange itself worked, so the ref error stays empty and only the record
        // tells of the failure. The 403 and the lost connection fill both. The branch depends on
        // the situation text, so renaming that row changes what is asserted.
        if (situation == "other status") Assert.Equal("", error);
        else Assert.StartsWith("Error: A network error was detected while attempting to connect to the Brimvale XR Web Service:\n", error);
    }

    /// <summary>
    /// The layout "layout-1" is passed in each row, yet overwrite = true must drop it, leaving
    /// three fields. With overwrite = false and an empty folder there are four, and "folder-1" adds
    /// the fifth.
    /// </summary>
    [Theory]
    [InlineData(true, "", new[] { "Name", "Id", "Overwrite" })]
    [InlineData(false, "", new[] { "Name", "Id", "Overwrite", "Layout" })]
    [InlineData(false, "folder-1", new[] { "Name", "Id", "Overwrite", "Folder", "Layout" })]
    public void A_guide_sends_its_folder_only_when_given_and_its_layout_only_when_new(bool overwrite, string folder, string[] fields)
    {
        using var s = new CacheService();
        string error = "";
        // A successful guide upload returns the guide's name rather than a status or a record.
        Assert.Equal("Guide A", s.Client.ExportGuide("g-1", Data, ref error, "Guide A", overwrite, folder, "layout-1"));
        var upload = LastUpload(s);
        Assert.Equal(fields.OrderBy(f => f), upload.Fields.Keys.OrderBy(f => f));
        Assert.Equal("guide.exp", upload.FileName);
    }

    /// <summary>
    /// The leading ^ matters because "360Image_" contains "Image_"; without it the second row would
    /// also accept the name of a 360 image. A fitting name is Image_05Mar24-142530.png, and \w+
    /// leaves the spelling of the middle part open.
    /// </summary>
    [Theory]
    [InlineData("360ViewerImage", "360Image_")]
    [InlineData("ARImage", "Image_")]
    public void An_image_is_named_by_its_kind_and_the_time(string type, string prefix)
    {
        using var s = new CacheService();
        string error = "";
        Assert.Equal(200, s.Client.ExportImage(Data, type, ref error));
        var upload = s.StandIn.Server.State.Images.Uploads.Last();
        Assert.Matches("^" + prefix + @"\d\d\w+\d\d-\d{6}\.png$", upload.FileName);
        Assert.Equal(type, upload.Fields["DataType"]);
    }

    /// <summary>
    /// The id is read from the answer to the upload, so a non-empty Guid with an empty error means
    /// the answer was parsed. The media type decides both the file name's prefix and its extension,
    /// here mp4.
    /// </summary>
    [Fact]
    public void Media_get_the_id_the_service_gave_them()
    {
        using var s = new CacheService();
        string error = "";
        var id = s.Client.ExportNonProcMedia(Data, WebClientManager.MEDIA_TYPE_PATH_ANALYSIS_VIDEO, ref error);
        Assert.Equal("", error);
        Assert.NotEqual(Guid.Empty, id);
        Assert.Matches(@"^PathAnalysisVideo_.+\.mp4$", s.StandIn.Server.State.Images.Uploads.Last().FileName);
    }

    /// <summary>
    /// Two rows answer 200 but give no usable id: one has no file entry, the other an id that is
    /// not a Guid. A good status alone is therefore not success. The 403 row gets a text about
    /// permissions instead of a communication error.
    /// </summary>
    [Theory]
    [InlineData("{\"files\":[]}", 200, "Error: An error was detected while communicating with the Brimvale XR Web Service:\n")]
    [InlineData("{\"files\":[{\"name\":\"a\",\"size\":1,\"fileId\":\"not an id\",\"error\":\"\"}]}", 200, "Error: An error was detected while communicating with the Brimvale XR Web Service:\n")]
    [InlineData("no", 403, "Please contact your server admin about your role permissions for " + StandIn.EMAIL + ".")]
    public void Media_without_a_usable_id_give_the_empty_id_and_a_reason(string body, int status, string error)
    {
        using var s = new CacheService();
        s.Faults.Set(ImageRouteNames.ImageUpload, new Fault { Body = body, Status = status });
        string text = "";
        Assert.Equal(Guid.Empty, s.Client.ExportNonProcMedia(Data, "Image", ref text));
        // Only the beginning is compared, since details of the failure may follow the fixed text.
        Assert.StartsWith(error, text);
    }

    /// <summary>
    /// The payload is i * 7 cut to a byte, so it wraps (i = 37 gives 259, stored as 3) and
    /// neighbouring bytes differ. Shifted or zeroed data would therefore show up in the comparison.
    /// </summary>
    [Fact]
    public void A_world_anchor_goes_up_and_comes_back_and_a_cut_answer_is_partial()
    {
        using var s = new CacheService();
        // large enough that the cut answer's head and first half arrive before the connection drops
        var anchor = Enumerable.Range(0, 400_000).Select(i => (byte)(i * 7)).ToArray();
        string error = "";
        Assert.Equal(200, s.Client.UploadWorldAnchor("hall 1", anchor, ref error));
        Assert.Equal("sharedanchor.dat", LastUpload(s).FileName);
        Assert.Equal("Self", LastUpload(s).Fields["WorldAnchor"]);

        byte[]? back = null;
        Assert.Equal(200, s.Client.DownloadWorldAnchor("hall 1", ref back));
        Assert.Equal(anchor, back);

        s.Faults.Set(SharingRouteNames.AnchorDownload, new Fault { Truncate = true, Uses = 1 });
        Assert.Equal(206, s.Client.DownloadWorldAnchor("hall 1", ref back));
        // A partial answer still hands back a buffer of the full 400,000 bytes, so neither null
        // nor the length reveals the cut; only status 206 does. Just the first 1000 bytes are
        // compared, because the cut leaves the tail without the anchor's data.
        Assert.Equal(anchor.Length, back!.Length);
        Assert.Equal(anchor[..1000], back[..1000]);

        // an error status is a failure of the exchange
        Assert.Equal(503, s.Client.DownloadWorldAnchor("other", ref back));
        Assert.Null(back);
    }

    /// <summary>
    /// The flag works in reverse in the query: false, meaning not only commented sessions, adds
    /// all=true, and true leaves that parameter out.
    /// </summary>
    [Fact]
    public void The_saved_sessions_checksum_asks_for_all_or_commented_sessions()
    {
        using var s = new CacheService();
        string error = "";
        string? all = s.Client.GetSavedSessionsChecksum(false, ref error);
        string? commented = s.Client.GetSavedSessionsChecksum(true, ref error);
        Assert.False(string.IsNullOrEmpty(all));
        Assert.False(string.IsNullOrEmpty(commented));
        var asked = s.StandIn.Requests.Where(r => r.RawPath.EndsWith("GetPrevious", StringComparison.Ordinal)).Select(r => r.Query).ToList();
        Assert.Equal(new[] { "?all=true&getinfo=true&crc_only=true", "?getinfo=true&crc_only=true" }, asked);

        // Uploading an anchor must change the checksum of the full list, which shows that the
        // value follows the stored content.
        s.Client.UploadWorldAnchor("room", Data, ref error);
        Assert.NotEqual(all, s.Client.GetSavedSessionsChecksum(false, ref error));
    }

    [Fact]
    public void A_material_configuration_is_refused_unsent_while_signed_out()
    {
        using var s = new CacheService();
        string error = "";
        Assert.Equal(200, s.Client.UploadMaterialConfiguration(Guid.NewGuid(), Data, ref error));
        Assert.Equal("MaterialConfiguration.exp", LastUpload(s).FileName);
        // Counted after the successful upload, so that the refused call is the only one that could
        // raise it. An equal count proves that the 503 below was produced by the client and not by
        // the service.
        int before = s.StandIn.Requests.Count;

        // Connect() alone does not sign in, unlike the client that CacheService provides.
        var signedOut = s.StandIn.Connect();
        Assert.Equal(503, signedOut.UploadMaterialConfiguration(Guid.NewGuid(), Data, ref error));
        Assert.Equal(before, s.StandIn.Requests.Count);
    }

    [Fact]
    public void List_and_file_downloads_leave_a_file_only_when_complete()
    {
        using var s = new CacheService();
        var model = s.AddModel();
        var guide = new CatalogueExperience { Id = Guid.NewGuid(), Name = "Guide 1", Type = SharingRoutes.GUIDE_TYPE, File = s.ServiceFile("guide.exp", Data) };
        model.Experiences.Add(guide);
        s.Catalogue.Add(model);
        string folder = s.DataFolder;

        s.Client.DownloadGuides(Path.Combine(folder, "guides.dat"));
        Assert.Contains("Guide 1", File.ReadAllText(Path.Combine(folder, "guides.dat")));
        var progress = new List<float>();
        bool registered = false;
        // The download blocks, so the callback flag and the progress list can be read as soon as
        // it returns. Progress must start at exactly 0 and end at exactly 1.
        s.Client.DownloadGuide(guide.Id, Path.Combine(folder, "guide"), () => registered = true, progress.Add);
        Assert.Equal(Data, File.ReadAllBytes(Path.Combine(folder, "guide")));
        Assert.True(registered);
        Assert.Equal(0f, progress[0]);
        Assert.Equal(1f, progress[^1]);

        // On an error status neither the list file nor the callback may appear; a caller can take
        // the callback as the sign that the file exists.
        s.Faults.Set(SharingRouteNames.PanoramaList, new Fault { Status = 500 });
        bool cached = false;
        s.Client.DownloadPanoramicData(Path.Combine(folder, "PanoramicPackages.dat"), () => cached = true);
        Assert.False(File.Exists(Path.Combine(folder, "PanoramicPackages.dat")));
        Assert.False(cached);
        // The cut body must leave nothing behind. The pattern guide2* also catches a partial file
        // stored beside the target under a longer name. Both callbacks are null here, so the
        // download has to work without them.
        s.Faults.Set(SharingRouteNames.GuidePackage, new Fault { Truncate = true });
        s.Client.DownloadGuide(guide.Id, Path.Combine(folder, "guide2"), null, null);
        Assert.False(File.Exists(Path.Combine(folder, "guide2")));
        Assert.Empty(Directory.GetFiles(folder, "guide2*"));
    }

    [Fact]
    public void The_offline_client_sends_nothing()
    {
        using var s = new CacheService();
        // Taken before the switch, since setting up the service may already have logged requests.
        int before = s.StandIn.Requests.Count;
        // The current client is static, so the old one is dropped before the offline one is
        // created and read back through Instance.
        WebClientManager.ClearInstance();
        WebClientManager.CreateOffline();
        var offline = WebClientManager.Instance!;
        // Both ref arguments start with a value, so finding "" and null afterwards proves that the
        // offline calls reset them. Calls returning a record or name give null, media gives the
        // empty Guid, and status calls give 503.
        string error = "x";
        byte[]? anchor = { 1 };
        Assert.Null(offline.ExportWaypointExperience(Guid.NewGuid(), Data, true, ref error));
        Assert.Equal("", error);
        Assert.Equal(Guid.Empty, offline.ExportNonProcMedia(Data, "Image", ref error));
        Assert.Equal(503, offline.ExportImage(Data, "Image", ref error));
        Assert.Equal(503, offline.UploadWorldAnchor("a", Data, ref error));
        Assert.Equal(503, offline.DownloadWorldAnchor("a", ref anchor));
        Assert.Null(anchor);
        Assert.Null(offline.ExportGuide("g", Data, ref error, "G", true, "", ""));
        offline.DownloadGuides(Path.Combine(s.DataFolder, "g.dat"));
        Assert.False(File.Exists(Path.Combine(s.DataFolder, "g.dat")));
        Assert.Equal(before, s.StandIn.Requests.Count);
    }
}
