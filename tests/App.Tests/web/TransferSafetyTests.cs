// The host's main-thread context runs only while a test steps the host, so these tests stay synchronous and
// read a task only once it has completed.
#pragma warning disable xUnit1031

using System.Diagnostics;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

/// <summary>Redirects, cookies from other origins, the size bounds of answers and the escaping of path segments.</summary>
public sealed class TransferSafetyTests
{
    /// <summary>
    /// Starts the sign-in, steps the host until the task has completed and only then reads Result.
    /// Reading it sooner would block the very thread that has to run the rest of the sign-in.
    /// </summary>
    private static SignInResult SignIn(WebClientManager client, HeadlessHost host)
    {
        using var steps = StepRig.For(host);
        var task = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        steps.UntilAnswered(() => task.IsCompleted);
        return task.Result;
    }

    /// <summary>
    /// Crosses five redirect statuses with both kinds of target, giving ten rows from (301, true)
    /// to (308, false). Two theories share them, one for a request with a body and one for a
    /// request without.
    /// </summary>
    public static TheoryData<int, bool> Redirects()
    {
        var data = new TheoryData<int, bool>();
        foreach (int status in new[] { 301, 302, 303, 307, 308 })
            foreach (bool sameOrigin in new[] { true, false })
                data.Add(status, sameOrigin);
        return data;
    }

    /// <summary>
    /// The sign-in posts the password in a form, so following a redirect across origins would hand
    /// it to another host. Within the origin the redirect is followed once, and what is sent then
    /// depends on the status.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_request_with_a_body_follows_a_redirect_only_within_its_origin(int status, bool sameOrigin)
    {
        using var host = new HeadlessHost();
        using var service = StandIn.Start();
        using var other = StandIn.Start();
        var client = service.Connect();
        string target = (sameOrigin ? service.BaseAddress : other.BaseAddress) + "/SignIn";
        service.Faults.Set(RouteNames.SignIn, new Fault { Status = status, Headers = { ["Location"] = target }, Uses = 1 });

        var result = SignIn(client, host);

        var signIns = service.Requests.Where(r => r.RawPath == "/SignIn").ToList();
        if (sameOrigin)
        {
            // One request drew the redirect and one followed it. With 307 the second is a POST
            // with the form and signs in; with 302 it is a GET with no content, so the sign-in
            // fails although the redirect was followed.
            Assert.Equal(2, signIns.Count);
            // 307 and 308 send the form again; the others turn the request into a GET without it.
            bool keepsBody = status is 307 or 308;
            Assert.Equal(keepsBody ? "POST" : "GET", signIns[1].Method);
            Assert.Equal(keepsBody, signIns[1].ContentLength > 0);
            Assert.Equal(keepsBody, result.Success);
        }
        else
        {
            Assert.Single(signIns);
            // The empty log shows that the client refused before it contacted the target, not
            // after reading an answer from it.
            Assert.Empty(other.Requests);
            Assert.False(result.Success);
            // GetLeftPart cuts the target down to scheme, host and port, so the expected message
            // names where the redirect led without its path.
            Assert.Contains("redirected the request to another address (" + other.Server.Root.GetLeftPart(UriPartial.Authority) + ")", result.Error);
            Assert.False(client.IsSignedIn);
            Assert.Equal("", client.GetCookieJarContentsAsFormattedString());
        }
    }

    /// <summary>
    /// A GET has no form to give away, so it may go to another origin. What must stay behind is the
    /// session cookie, and what must not come back is a cookie set by the other host.
    /// </summary>
    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_request_without_a_body_follows_any_redirect_but_takes_no_cookie_and_sends_none_across(int status, bool sameOrigin)
    {
        using var host = new HeadlessHost();
        using var service = StandIn.Start();
        using var other = StandIn.Start();
        var client = service.Connect();
        // Without a session in the jar the later check for an empty cookie list would prove
        // nothing.
        Assert.True(SignIn(client, host).Success);
        // Taken before the redirect, so that the jar can be compared with it afterwards.
        string session = client.GetCookieJarContentsAsFormattedString();
        string target = (sameOrigin ? service.BaseAddress : other.BaseAddress) + "/models/checksum?includeexp=true";
        service.Faults.Set(ListingRouteNames.ModelChecksum, new Fault { Status = status, Headers = { ["Location"] = target }, Uses = 1 });
        // The other host answers as if it were the service and hands out a session of its own.
        other.Faults.Set(ListingRouteNames.ModelChecksum, new Fault
        {
            Status = 200, Body = "other", Headers = { ["Set-Cookie"] = SessionStore.COOKIE_NAME + "=stolen; Path=/" },
        });

        string? checksum = client.GenericStringMethod("models/checksum?includeexp=true", out _);

        if (sameOrigin)
        {
            // The expected value is computed from the service's own content, which tells a
            // followed redirect from an answer made up on the way.
            Assert.Equal(ListingRoutes.ModelListChecksum(service.Server.Content), checksum);
        }
        else
        {
            Assert.Equal("other", checksum);
            // Exactly one request crossed over, and it named no cookie even though the jar held
            // the session.
            var across = Assert.Single(other.Requests);
            Assert.Empty(across.CookieNames);
        }
        // Holds for both kinds of target: the jar is neither emptied nor added to by the redirect.
        Assert.Equal(session, client.GetCookieJarContentsAsFormattedString());
        Assert.DoesNotContain("stolen", client.GetCookieJarContentsAsFormattedString());
    }

    [Theory]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_sign_in_answered_from_another_host_is_no_sign_in(int status)
    {
        using var host = new HeadlessHost();
        using var service = StandIn.Start();
        using var other = StandIn.Start();
        var client = service.Connect();
        service.Faults.Set(RouteNames.SignIn, new Fault { Status = status, Headers = { ["Location"] = other.BaseAddress + "/SignIn" } });

        var result = SignIn(client, host);

        Assert.False(result.Success);
        Assert.False(client.IsSignedIn);
        // Nothing reached the other host: neither the password nor a request that could set a session.
        Assert.Empty(other.Requests);
        // Looks at the first service too: no request there carried a cookie, so the failed sign-in
        // left no session that was then used.
        Assert.DoesNotContain(service.Requests, r => r.CookieNames.Count > 0);
    }

    /// <summary>
    /// Dots are harmless inside a longer name and stay as they are. A slash becomes %2F, so
    /// "a/../b" travels as the single segment "a%2F..%2Fb" and its ".." cannot climb the path.
    /// </summary>
    [Theory]
    [InlineData("a.b", "a.b")]
    [InlineData("...", "...")]
    [InlineData("a/../b", "a%2F..%2Fb")]
    public void A_node_name_is_sent_as_one_segment(string name, string segment)
    {
        using var host = new HeadlessHost();
        using var service = StandIn.Start();
        var client = service.Connect();
        Assert.True(SignIn(client, host).Success);
        var id = Guid.NewGuid();
        // The random id makes the request fail after it was sent, which is enough, since only the
        // logged path is examined. An exception of another type still fails the test.
        try { client.RequestItemData(id, name); }
        catch (InvalidOperationException) { /* the stand-in knows no such node */ }
        Assert.Equal("/binarymodels/" + id + "/" + segment, service.Requests.Last().RawPath);
    }

    /// <summary>
    /// Escaping cannot help these names: dots are not percent-encoded, and "." or ".." as a whole
    /// segment is resolved away when an address is normalised. An empty name would leave no segment
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_would_move_along_the_path_is_refused_unsent(string name)
    {
        // The helper throws ArgumentException, while its callers report in their own way:
        // RequestItemData throws InvalidOperationException and DownloadExperience returns false.
        Assert.Throws<ArgumentException>(() => WebClientHelpers.EscapePathSegment(name));

        using var host = new HeadlessHost();
        using var service = StandIn.Start();
        var client = service.Connect();
        Assert.True(SignIn(client, host).Success);
        // Counted after the sign-in, so that an equal count at the end means neither refused call
        // reached the service.
        int before = service.Requests.Count;
        var error = Assert.Throws<InvalidOperationException>(() => client.RequestItemData(Guid.NewGuid(), name));
        Assert.Contains("cannot be sent as a name in a request path", error.Message);
        using var temp = new Content.TempFolder();
        Assert.False(client.DownloadExperience(Guid.NewGuid(), name, temp.Combine("package.exp"), null, null));
        Assert.Equal(before, service.Requests.Count);
    }

    /// <summary>An answer of each kind far over its bound, with and without a declared length.</summary>
    public static TheoryData<string, bool> HostileBodies() => new()
    {
        { "checksum", true }, { "checksum", false },
        { "record", true }, { "record", false },
        { "model list", true }, { "model list", false },
    };

    [Theory]
    [MemberData(nameof(HostileBodies))]
    public void An_answer_over_its_bound_is_refused_without_being_held(string kind, bool declaresLength)
    {
        using var host = new HeadlessHost();
        using var service = StandIn.Start();
        var client = service.Connect();
        Assert.True(SignIn(client, host).Success);
        // Small bounds keep the hostile bodies small here; the bench measures them at full size.
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_CHECKSUM_KB, 1);
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_RECORD_KB, 64);
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_LIST_KB, 256);
        // Each entry has 33 characters, so 40,000 of them with the outer tags make 1,320,033
        // bytes, more than five times the largest bound set above (256 KB, or 262,144 bytes).
        string huge = "<ArrayOfCADFile>" + string.Concat(Enumerable.Repeat("<CADFile><Name>x</Name></CADFile>", 40_000)) + "</ArrayOfCADFile>";
        // Without a declared length the client cannot refuse from the header and has to notice the
        // bound while it reads.
        var fault = new Fault { Body = huge, OmitLength = !declaresLength };
        using var temp = new Content.TempFolder();
        string list = temp.Combine("models.dat");
        // An earlier download stands in the target's place, so that a refused one can be shown to
        // leave it untouched.
        File.WriteAllText(list, "good");

        // The three calls signal refusal differently: an empty checksum, a null record, or false
        // with the old list file still in place.
        bool refused;
        switch (kind)
        {
            case "checksum":
                service.Faults.Set(ListingRouteNames.ModelChecksum, fault);
                string error = "";
                refused = client.GetModelDataChecksum(true, ref error) == "";
                break;
            case "record":
                service.Faults.Set(ContentRouteNames.ModelInfo, fault);
                refused = client.GetCADFile(Guid.NewGuid(), true, false, out _) == null;
                break;
            default:
                service.Faults.Set(ListingRouteNames.ModelList, fault);
                refused = !client.DownloadAllModelData(list, true, true) && File.ReadAllText(list) == "good";
                // A refused download must also clear away its partly written file.
                Assert.Empty(Directory.GetFiles(temp.Path, "*.part"));
                break;
        }
        Assert.True(refused, kind + " over its bound was taken");
    }

    [Fact]
    public void The_bounds_have_defaults_and_follow_the_settings()
    {
        using var host = new HeadlessHost();
        Assert.Equal(64 * 1024L, TransferLimits.MaxBytes(AnswerKind.Checksum));
        Assert.Equal(64L * 1024 * 1024, TransferLimits.MaxBytes(AnswerKind.List));
        Assert.Equal(30_000, TransferLimits.ReadTimeoutMilliseconds);
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_LIST_KB, 10);
        // A bound that is not positive is ignored: -5 gives the default for XML, whereas the 10
        // above gives 10 * 1024 = 10,240 bytes for lists.
        Engine.Current.Settings.SetInt(TransferLimits.PREFKEY_MAX_XML_KB, -5);
        Assert.Equal(10 * 1024L, TransferLimits.MaxBytes(AnswerKind.List));
        Assert.Equal(TransferLimits.DEFAULT_MAX_XML_KB * 1024L, TransferLimits.MaxBytes(AnswerKind.Xml));
    }

    [Fact]
    public void Disposing_the_stand_in_on_the_hosts_thread_returns()
    {
        using var host = new HeadlessHost();
        using var folder = new Content.TempFolder();
        var config = new StandInConfig { Port = 0 };
        config.Save(folder.Path);
        // Task.Run starts the server away from the host's context. Its continuations then need not
        // come back to this thread, which is blocked in GetResult.
        var server = Task.Run(() => KrsStandInServer.StartAsync(folder.Path, port: 0)).GetAwaiter().GetResult();
        // This thread is the host's main thread: a stop that waited for it here would never return.
        Assert.NotNull(SynchronizationContext.Current);
        var watch = Stopwatch.StartNew();
        server.Dispose();
        // A stop that hung would never get this far; the range catches one that returns only after
        // a long wait.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0, 10);
    }

    [Fact]
    public void The_request_log_keeps_only_the_latest_requests()
    {
        var log = new RequestLog(capacity: 3);
        // Ten entries go into a log of three, so "/0" to "/6" are dropped and the rest stay,
        // oldest first.
        for (int i = 0; i < 10; i++) log.Add(new RequestRecord("GET", "/" + i, "", null, null, null, Array.Empty<string>(), null, Array.Empty<string>()));
        Assert.Equal(new[] { "/7", "/8", "/9" }, log.All.Select(r => r.RawPath));
    }
}
