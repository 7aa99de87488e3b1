// The host's main-thread context runs only while a test steps the host, so these tests stay synchronous and
// read a task only once it has completed.
#pragma warning disable xUnit1031

using Brimvale.KrsStandIn;
using XR.Web;

namespace App.Tests.Web;

public sealed class ServerValidationTests
{
    /// <summary>
    /// Failures of the request itself, such as an error status, a time-out or a refused connection,
    /// put this text before their cause. Answers that arrive but are not accepted do not carry it.
    /// </summary>
    private const string NETWORK_TEXT = "A network error was detected while attempting to connect to the Brimvale XR Web Service:\n";

    /// <summary>
    /// The rows fall into three groups. A 200 without a length has a text of its own, error
    /// statuses and the time-out give NETWORK_TEXT plus the cause, and a 202 or an unreadable cache
    /// id fails with an empty text. An empty error therefore does not mean success; only the bool
    /// tells.
    /// </summary>
    public static TheoryData<string, Fault, string> FailedValidations => new()
    {
        { "200 without a declared length", new Fault { OmitLength = true }, "Call failed with OK. Please try again later." },
        { "another success status", new Fault { Status = 202, Body = "later" }, "" },
        { "an error status with its reason", new Fault { Status = 500, Reason = "Database Asleep" }, NETWORK_TEXT + "The remote server returned an error: (500) Database Asleep." },
        { "403 while starting", new Fault { Status = 403, Reason = "StartupInProgress" }, NETWORK_TEXT + "The remote server returned an error: (403) StartupInProgress." },
        { "a time-out", new Fault { DelayMilliseconds = 3000 }, NETWORK_TEXT + "The operation has timed out." },
        { "a cache id that is no GUID", new Fault { Headers = { ["X-Cache-ID"] = "not-a-guid" } }, "" },
    };

    [Theory]
    [MemberData(nameof(FailedValidations))]
    public void Failed_validation_texts(string situation, Fault fault, string expectedError)
    {
        using var standIn = StandIn.Start();
        standIn.Faults.Set(RouteNames.Validate, fault);
        var client = standIn.Connect();
        // a second against the answer's three for the time-out; the others keep the client's own time-out, which a
        // busy machine does not reach
        if (fault.DelayMilliseconds > 0) client.CHECK_VALID_KRS_TIMEOUT_IN_SECONDS = 1;

        bool valid = client.CheckValidKRS(out string error);

        // The situation is passed as the assertion's message, so a failure names its row.
        Assert.False(valid, situation);
        Assert.Equal(expectedError, error);
    }

    [Fact]
    public void No_connection_text()
    {
        var client = new WebClientManager(StandIn.ClosedAddress());
        Assert.False(client.CheckValidKRS(out string error));
        Assert.Equal(NETWORK_TEXT + "Unable to connect to the remote server", error);
    }

    [Fact]
    public void Validation_posts_an_empty_form_without_cookies()
    {
        using var standIn = StandIn.Start();
        var client = standIn.Connect();

        Assert.True(client.CheckValidKRS(out string error));
        Assert.Equal("", error);
        // Single also proves that one validation costs exactly one request.
        var record = Assert.Single(standIn.Requests);
        Assert.Equal("POST", record.Method);
        Assert.Equal("/", record.RawPath);
        Assert.Equal(0, record.ContentLength);
        Assert.Equal(WebClientHelpers.CONTENT_TYPE_URLENCODED, record.ContentType);
        Assert.Empty(record.CookieNames);
    }

    [Theory]
    [InlineData(StartupAnswer.Redirect, "")]
    [InlineData(StartupAnswer.Forbidden, "")]
    [InlineData(StartupAnswer.Redirect, "/krs")]
    public void Starting_service_fails_with_the_startup_text_then_succeeds_on_the_retry(StartupAnswer answer, string basePath)
    {
        using var standIn = StandIn.Start(c =>
        {
            c.BasePath = basePath;
            // Requests = 1 lets the startup answer be given for the first validation only, so the
            // second call below gets the normal one.
            c.Startup = new StartupConfig { Answer = answer, Requests = 1 };
        });
        var client = standIn.Connect();

        Assert.False(client.CheckValidKRS(out string first));
        Assert.StartsWith(NETWORK_TEXT, first);
        // The redirect rows end in the same 403 text as the plain refusal, so callers can look for
        // this one ending in both cases.
        Assert.EndsWith("(403) StartupInProgress.", first);

        Assert.True(client.CheckValidKRS(out string second));
        Assert.Equal("", second);
        // With a redirect, the first call makes two requests: index 0 is the post and index 1 the
        // page it was sent to. For the base path "/krs" that is "/krs/Error/PleaseWait". The retry
        // comes after both.
        if (answer == StartupAnswer.Redirect) Assert.Equal(basePath + "/Error/PleaseWait", standIn.Requests[1].RawPath);
    }

    [Fact]
    public void Startup_seen_twice_fails_both_times()
    {
        // Two startup answers cover the first call and its retry, and the third call at the end
        // gets through.
        using var standIn = StandIn.Start(c => c.Startup = new StartupConfig { Answer = StartupAnswer.Forbidden, Requests = 2 });
        var client = standIn.Connect();

        Assert.False(client.CheckValidKRS(out string first));
        Assert.False(client.CheckValidKRS(out string retry));
        Assert.EndsWith("(403) StartupInProgress.", first);
        Assert.EndsWith("(403) StartupInProgress.", retry);
        Assert.True(client.CheckValidKRS(out _));
    }

    [Fact]
    public void Cache_id_is_taken_once_and_kept()
    {
        // Without a cache id in the answer the validation still succeeds, and ServerID stays
        // Guid.Empty.
        using var standIn = StandIn.Start(c => c.CacheId = null);
        var client = standIn.Connect();

        Assert.True(client.CheckValidKRS(out _));
        Assert.Equal(Guid.Empty, client.ServerID);

        // The id is sent in upper case and compared as a Guid, so its letter case must not matter.
        // Uses = 1 spends the fault on the next call alone.
        standIn.Faults.Set(RouteNames.Validate, new Fault { Headers = { ["X-Cache-ID"] = StandIn.CACHE_ID.ToUpperInvariant() }, Uses = 1 });
        Assert.True(client.CheckValidKRS(out _));
        Assert.Equal(Guid.Parse(StandIn.CACHE_ID), client.ServerID);

        // A different id arrives now. The validation succeeds, but ServerID must keep the first
        // one it took.
        standIn.Faults.Set(RouteNames.Validate, new Fault { Headers = { ["X-Cache-ID"] = Guid.NewGuid().ToString() } });
        Assert.True(client.CheckValidKRS(out _));
        Assert.Equal(Guid.Parse(StandIn.CACHE_ID), client.ServerID);
    }
}
