// The host's main-thread context runs only while a test steps the host; tasks are read once they have completed.
#pragma warning disable xUnit1031

using App.Tests.Content.Cache;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

/// <summary>The service's pictures: marker-image files, the company logo, QR image targets and pictures, and the upload.</summary>
public class ServiceImageTests
{
    /// <summary>
    /// Steps the host until the task has completed and only then reads Result. The order matters:
    /// continuations wait in the host's queue, so reading Result earlier would block the very
    /// thread that has to run them. A task that failed throws here, wrapped in an
    /// AggregateException.
    /// </summary>
    private static T Await<T>(CacheService s, Task<T> task)
    {
        s.Steps.UntilAnswered(() => task.IsCompleted);
        return task.Result;
    }

    /// <summary>
    /// Sends the request and steps the host until it is done. It returns the same request whether
    /// or not that went well, so the caller has to check Result before using Texture.
    /// </summary>
    private static TextureWebRequest Finish(CacheService s, TextureWebRequest request)
    {
        request.Send();
        s.Steps.UntilAnswered(() => request.IsDone);
        return request;
    }

    [Fact]
    public void The_marker_images_are_listed_and_their_pictures_decode()
    {
        using var s = new CacheService();
        var list = s.Client.GetNonProcFilesOfType(WebClientManager.NON_PROC_DATA_TYPE_MARKER_IMAGE)!;
        Assert.Equal(new[] { "Assembly Banner.png", "Brimvale Poster.png", "Floor Marker.jpg", "Plain Card.png" },
            list.NonProcFiles!.Select(f => f.Name));
        // This reads the last recorded request, so it has to come before the picture is fetched
        // below, which adds another.
        Assert.Equal("?datatype=ARMarkerImage", s.StandIn.Requests.Last().Query);
        var poster = list.NonProcFiles!.Single(f => f.Id == ImageStore.PosterId);
        var picture = Finish(s, s.Client.GetTrackerImageAsTexture2DWebRequest(poster.Id));
        Assert.Equal(WebRequestResult.Success, picture.Result);
        Assert.Equal((600, 848), (picture.Texture!.Width, picture.Texture.Height));
        // An unknown type gives a listing object whose files may be null or empty; both count as
        // no files.
        Assert.Empty(s.Client.GetNonProcFilesOfType("SomethingElse")!.NonProcFiles ?? Array.Empty<XR.External.NonProcFile>());
    }

    [Fact]
    public void A_failed_listing_is_raised_to_the_caller_and_the_offline_client_has_none()
    {
        using var s = new CacheService();
        s.Faults.Set(ImageRouteNames.NonProcList, new Fault { Status = 500, Reason = "Broken" });
        // The status and reason of the service must survive into the message of the exception,
        // since the caller gets nothing else to show.
        var error = Assert.Throws<InvalidOperationException>(() => s.Client.GetNonProcFilesOfType("ARMarkerImage"));
        Assert.Contains("(500) Broken", error.Message);
        // A disabled client answers differently from a failing service: it returns null for the
        // listing and false for the logo, and raises nothing.
        s.Client.SetEnabled(false);
        Assert.Null(s.Client.GetNonProcFilesOfType("ARMarkerImage"));
        Assert.False(s.Client.HasCompanyLogo());
    }

    [Fact]
    public void The_company_logo_is_found_fetched_and_downloaded()
    {
        using var s = new CacheService();
        var log = s.Steps.Log;
        Assert.True(s.Client.HasCompanyLogo());
        var picture = Finish(s, s.Client.GetCompanyLogoAsTexture2DWebRequest());
        Assert.Equal(WebRequestResult.Success, picture.Result);
        // The signed-in client has cookies, and the picture request must carry them itself. The
        // address test below covers the empty jar.
        Assert.NotNull(picture.GetRequestHeader("Cookie"));
        string path = Path.Combine(s.DataFolder, "logo.png");
        // DownloadCompletion is a value type, so the nullable local tells "not called back yet"
        // from any completion. The callback fills it while the host is stepped.
        DownloadCompletion? done = null;
        s.Client.DownloadTrackerImageFromCompanyLogo(path, c => done = c);
        s.Steps.UntilAnswered(() => done != null);
        Assert.Null(done!.Value.Error);
        // The file must hold the service's bytes unchanged, not a picture that was decoded and
        // encoded again.
        Assert.Equal(s.StandIn.Server.State.Images.CompanyLogo, File.ReadAllBytes(path));

        // A missing logo is an ordinary answer for the caller: the check returns false and leaves
        // a warning in the log instead of raising.
        s.StandIn.Server.State.Images.HasCompanyLogo = false;
        Assert.False(s.Client.HasCompanyLogo());
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("Exception in checking for Company Logo = "));
    }

    /// <summary>
    /// The second row ends its address in "/". The logo address still has a single slash,
    /// "/krs/userdata", while the marker file's address keeps both, "/krs//NonProc".
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:1/krs", "http://127.0.0.1:1/krs/userdata/companylogo.png", "http://127.0.0.1:1/krs/NonProc/00000000-0000-0000-0000-000000000001")]
    [InlineData("http://127.0.0.1:1/krs/", "http://127.0.0.1:1/krs/userdata/companylogo.png", "http://127.0.0.1:1/krs//NonProc/00000000-0000-0000-0000-000000000001")]
    public void The_logo_address_takes_one_slash_where_the_others_are_joined_as_they_are(string web, string logo, string file)
    {
        // Only the addresses and headers of unsent requests are read, so a host and a client are
        // enough and no service has to run.
        using var host = new HeadlessHost();
        WebClientManager.Create(web);
        var client = WebClientManager.Instance!;
        Assert.Equal(logo, client.GetCompanyLogoAsTexture2DWebRequest().Url);
        Assert.Equal(file, client.GetTrackerImageAsTexture2DWebRequest(new Guid("00000000-0000-0000-0000-000000000001")).Url);
        // an empty jar sends no Cookie header with a picture request
        Assert.Null(client.GetCompanyLogoAsTexture2DWebRequest().GetRequestHeader("Cookie"));
        // The pairs become the query in the order given: a=1 and b=2 turn into "?a=1&b=2".
        Assert.Equal(web + "/QrCodes/CreateDeeplinkUrl?a=1&b=2",
            client.GetQRCodeImageAsTexture2DWebRequest(web, new[] { KeyValuePair.Create("a", "1"), KeyValuePair.Create("b", "2") }).Url);
    }

    [Fact]
    public void An_image_target_arrives_without_blocking()
    {
        using var s = new CacheService();
        // The samples have to be in the catalogue first, because the target asked for below refers
        // to the sample pump.
        s.Catalogue.AddSamples();
        var answer = Await(s, s.Client.GetImageTargetAsync(ImageRoutes.SampleImageTargetId));
        Assert.Null(answer.Error);
        Assert.Equal(Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id, answer.ImageTarget!.TargetId);
        Assert.Equal("Model", answer.ImageTarget.TargetType);
        Assert.Equal("0,0,0", answer.ImageTarget.OffsetString);
        // Writing the target to XML and reading it back must keep its name.
        var copy = QRCodeImageTarget.FromXml(answer.ImageTarget.ToXml())!;
        Assert.Equal(answer.ImageTarget.TargetName, copy.TargetName);
    }

    /// <summary>
    /// A null fault stands for an id the service does not know. The other rows ask for the sample
    /// target and spoil the answer. An expected text that ends in "= " is completed with the
    /// requested id by the test, since that id is not known when the rows are built.
    /// </summary>
    public static TheoryData<string, Fault?, string> FailedImageTargets => new()
    {
        { "unknown target", null, "The remote server returned an error: (404) Not Found." },
        { "other success status", new Fault { Status = 202, Body = "not yet" }, "not yet" },
        { "no declared length", new Fault { OmitLength = true }, "Failed to obtain updated Image Target Info for image target with ID = " },
    };

    [Theory]
    [MemberData(nameof(FailedImageTargets))]
    public void A_failed_image_target_gives_the_error_text(string situation, Fault? fault, string error)
    {
        using var s = new CacheService();
        s.Catalogue.AddSamples();
        Guid id = fault == null ? Guid.NewGuid() : ImageRoutes.SampleImageTargetId;
        if (fault != null) s.Faults.Set(ImageRouteNames.ImageTarget, fault);
        var answer = Await(s, s.Client.GetImageTargetAsync(id));
        Assert.Null(answer.ImageTarget);
        // For the row without a length, the expected text becomes "... with ID = " followed by the
        // id in its 36-character hyphenated form. The other rows are compared as they stand.
        Assert.Equal(error.EndsWith("= ") ? error + id.ToString("D") : error, answer.Error);
        Assert.True(situation.Length > 0);
    }

    [Fact]
    public void The_QR_picture_of_a_link_decodes()
    {
        using var s = new CacheService();
        var picture = Finish(s, s.Client.GetQRCodeImageAsTexture2DWebRequest(s.StandIn.BaseAddress,
            new[] { KeyValuePair.Create("server", Uri.EscapeDataString(s.StandIn.BaseAddress)) }));
        Assert.Equal(WebRequestResult.Success, picture.Result);
        Assert.True(picture.Texture!.Width > 100);
    }

    [Fact]
    public void An_upload_sends_the_picture_with_its_form_fields()
    {
        using var s = new CacheService();
        var image = new Texture2D(4, 3);
        // The text starts as "x", so finding it empty after the upload proves that a success
        // clears what the caller passed in.
        string error = "x";
        // The quotes in the file name belong to the case: the form must still arrive with both of
        // its fields readable.
        Assert.Equal(200, s.Client.UploadImage(image, "Pump \"view\".png", ref error));
        Assert.Equal("", error);
        var upload = s.StandIn.Server.State.Images.Uploads.Single();
        Assert.Equal("Self", upload.Fields["UploadFolder"]);
        Assert.Equal("ARImage", upload.Fields["DataType"]);
        Assert.Equal(StandIn.EMAIL, upload.User);
        // LoadImage replaces the size given here, so the 4 by 3 checked below comes from the
        // uploaded bytes and not from this constructor.
        var decoded = new Texture2D(2, 2);
        Assert.True(decoded.LoadImage(upload.Bytes));
        Assert.Equal((4, 3), (decoded.Width, decoded.Height));

        s.Faults.Set(ImageRouteNames.ImageUpload, new Fault { Status = 500 });
        // The service answers 500, but UploadImage reports 503. Callers cannot read the service's
        // own status from the return value on such a failure.
        Assert.Equal(503, s.Client.UploadImage(image, "again.png", ref error));
        Assert.StartsWith("A network error was detected while attempting to connect to the Brimvale XR Web Service:\n", error);
        s.Client.SetEnabled(false);
        Assert.Equal(503, s.Client.UploadImage(image, "offline.png", ref error));
        // The text still held the network error of the previous call, so the empty string shows
        // that the disabled client clears it too, although it returns 503 again.
        Assert.Equal("", error);
    }

    [Fact]
    public void The_marker_image_listing_holds_the_service_images_and_the_logo_once_after_every_sign_in()
    {
        using var s = new CacheService();
        var listing = new SceneObject("Listing").AddComponent<XR.AR.TrackingImageListingManager>();
        listing.AcquireARMarkerImageListing();
        // The second call must rebuild the list instead of adding to it: four service images and
        // one logo make five entries, not ten.
        listing.AcquireARMarkerImageListing();
        Assert.Equal(new[] { "Assembly Banner.png", "Brimvale Poster.png", "Floor Marker.jpg", "Plain Card.png", "Company Logo" },
            listing.ImageDataList!.Select(d => d.FileName));
        // The logo has a type of its own and stands after the service's images, at index 4.
        Assert.IsType<XR.AR.CompanyLogoImageData>(listing.ImageDataList![4]);
        // the first entry's preview comes down at once
        var first = listing.ImageDataList[0];
        // Progress can end at 1 or at -1, but the sprite is needed as well, because its texture is
        // read on the next line. Waiting for the progress alone could stop too early.
        s.Steps.UntilAnswered(() => first.Progress01 is 1f or -1f && first.ImageSprite != null);
        Assert.Equal((900, 450), (first.ImageSprite!.Texture.Width, first.ImageSprite.Texture.Height));

        s.StandIn.Server.State.Images.HasCompanyLogo = false;
        // Acquiring again after the logo has gone must drop its entry, so nothing is carried over
        // from the previous list.
        listing.AcquireARMarkerImageListing();
        Assert.DoesNotContain(listing.ImageDataList, d => d is XR.AR.CompanyLogoImageData);
    }

    [Fact]
    public void The_listing_off_the_frame_is_built_on_the_main_thread_once_the_answers_are_in_and_the_newest_wins()
    {
        using var s = new CacheService();
        var listing = new SceneObject("Listing").AddComponent<XR.AR.TrackingImageListingManager>();
        Assert.False(listing.IsListing);
        // the answers come back to the main thread's queue, which runs only as the host steps
        var older = listing.AcquireARMarkerImageListingOffFrame();
        // The logo disappears between the two starts, so a fifth entry in the final list could
        // only come from the older run.
        s.StandIn.Server.State.Images.HasCompanyLogo = false;
        var newer = listing.AcquireARMarkerImageListingOffFrame();
        // Nothing has stepped the host yet, so no list may exist, even if the service has already
        // answered.
        Assert.Null(listing.ImageDataList);
        Assert.True(listing.IsListing);
        // WhenListed follows the newest run, so whoever waits on it does not wake for an outdated
        // one.
        Assert.Same(newer, listing.WhenListed);
        // Both runs must finish before the list is checked. Otherwise an older answer that arrives
        // late could overwrite it unnoticed.
        s.Steps.UntilAnswered(() => older.IsCompleted && newer.IsCompleted);
        Assert.False(listing.IsListing);
        Assert.Equal(new[] { "Assembly Banner.png", "Brimvale Poster.png", "Floor Marker.jpg", "Plain Card.png" },
            listing.ImageDataList!.Select(d => d.FileName));
    }

    [Fact]
    public void A_failed_listing_off_the_frame_is_logged_and_leaves_the_list_as_it_was()
    {
        using var s = new CacheService();
        var listing = new SceneObject("Listing").AddComponent<XR.AR.TrackingImageListingManager>();
        listing.AcquireARMarkerImageListing();
        // The entries are copied into an array, so a change made to the list in place would show
        // in the comparison below.
        var before = listing.ImageDataList!.ToArray();
        s.Faults.Set(ImageRouteNames.NonProcList, new Fault { Status = 500, Reason = "Broken" });
        var task = listing.AcquireARMarkerImageListingOffFrame();
        s.Steps.UntilAnswered(() => task.IsCompleted);
        // The failure is not carried by the task, which completes normally. The warning in the log
        // is the only sign of it checked here, and the earlier list stays usable.
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(before, listing.ImageDataList);
        Assert.Contains(s.Steps.Log.At(LogLevel.Warning), m => m.Contains("The marker image listing could not be had") && m.Contains("(500) Broken"));
    }
}
