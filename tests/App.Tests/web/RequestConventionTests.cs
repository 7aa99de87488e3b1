using XR;
// The host's main-thread context runs only while a test steps the host, so these tests stay synchronous and
// read a task only once it has completed.
#pragma warning disable xUnit1031

using System.Net;
using System.Text;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

public sealed class RequestConventionTests
{
    /// <summary>
    /// The client always puts one slash between address and path, so an address that already ends
    /// in a slash yields two. The doubled slash must reach the service as it is.
    /// </summary>
    [Theory]
    [InlineData("", "/ClientApp/ServerSoftware")]
    [InlineData("/", "//ClientApp/ServerSoftware")]
    public void Path_is_joined_after_one_separator_without_normalising(string addressEnd, string expectedPath)
    {
        using var standIn = StandIn.Start();
        var client = standIn.Connect(standIn.BaseAddress + addressEnd);

        string? result = client.GenericStringMethod("ClientApp/ServerSoftware", out string error);

        Assert.Equal("", error);
        Assert.Contains("<ArrayOfSoftware", result);
        var record = Assert.Single(standIn.Requests);
        Assert.Equal(expectedPath, record.RawPath);
        Assert.Equal(WebClientHelpers.ACCEPT_TYPE_XML, record.Accept);
    }

    /// <summary>
    /// The body is used only when a length was declared. A 201 puts its body in the error text, or
    /// "Call failed: " and the reason phrase when there is no body or no length: "Made Here" if the
    /// service sent it, otherwise "Created". Error statuses and a cut body leave both texts empty,
    /// so a caller cannot tell them from a 200 without a length.
    /// </summary>
    public static TheoryData<string, Fault, string, string> StringMethodAnswers => new()
    {
        { "200 without a length", new Fault { OmitLength = true }, "", "" },
        { "201 with a body", new Fault { Status = 201, Body = "made it" }, "", "made it" },
        { "201 without a body", new Fault { Status = 201, Reason = "Made Here", Body = "" }, "", "Call failed: Made Here" },
        { "201 with a body but no length", new Fault { Status = 201, Body = "made it", OmitLength = true }, "", "Call failed: Created" },
        { "404 is a failure of the exchange", new Fault { Status = 404 }, "", "" },
        { "500 is a failure of the exchange", new Fault { Status = 500, Body = "broken" }, "", "" },
        { "a truncated body", new Fault { Truncate = true }, "", "" },
    };

    [Theory]
    [MemberData(nameof(StringMethodAnswers))]
    public void Generic_string_method_reads_a_body_only_with_a_declared_length(string situation, Fault fault, string expected, string expectedError)
    {
        using var standIn = StandIn.Start();
        standIn.Faults.Set(RouteNames.ServerSoftware, fault);
        var client = standIn.Connect();

        string? result = client.GenericStringMethod("ClientApp/ServerSoftware", out string error);

        Assert.True(expected == result, situation);
        Assert.True(expectedError == error, situation + ": " + error);
        // Progress ends at 1 after failures too, so it signals that the call is over and not that
        // it succeeded.
        Assert.Equal(1f, client.Progress);
    }

    /// <summary>
    /// A disabled client returns null, whereas a failed exchange returns "", so the two can be told
    /// apart.
    /// </summary>
    [Fact]
    public void Disabled_client_sends_nothing()
    {
        using var standIn = StandIn.Start();
        var client = standIn.Connect();
        client.SetEnabled(false);

        Assert.Null(client.GenericStringMethod("ClientApp/ServerSoftware", out string e1));
        Assert.Equal("", e1);
        Assert.Null(client.GenericWebMethod(standIn.BaseAddress + "/ClientApp/ServerSoftware", out string e2));
        Assert.Equal("", e2);
        Assert.Empty(standIn.Requests);
    }

    /// <summary>
    /// Unlike the string method, this one hands back the body and an error together: 202 gives
    /// "queued" as well as "Call failed: Accepted".
    /// </summary>
    [Fact]
    public void Generic_web_method_posts_an_empty_body_and_keeps_the_status_error()
    {
        using var standIn = StandIn.Start();
        // A POST to the bare service address is answered by this route, so the fault is set here.
        standIn.Faults.Set(RouteNames.Validate, new Fault { Status = 202, Body = "queued" });
        var client = standIn.Connect();

        string? result = client.GenericWebMethod(standIn.BaseAddress, out string error);

        Assert.Equal("queued", result);
        Assert.Equal("Call failed: Accepted", error);
        var record = Assert.Single(standIn.Requests);
        Assert.Equal("POST", record.Method);
        // The empty body is declared with length 0, and no Accept header is sent.
        Assert.Equal(0, record.ContentLength);
        Assert.Null(record.Accept);
    }

    [Fact]
    public void Generic_web_method_carries_no_cookie_and_reports_a_failed_exchange()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var client = standIn.Connect();
        // Signing in first gives the client a session, so the missing cookies below are a property
        // of this call and not of an empty jar. The host has to be stepped until the task is done;
        // reading Result earlier would block the thread that must complete it.
        var signIn = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        steps.UntilAnswered(() => signIn.IsCompleted);
        Assert.True(signIn.Result.Success);

        client.GenericWebMethod(standIn.BaseAddress, out _);
        Assert.Empty(standIn.Requests[^1].CookieNames);

        // A failed connection returns "" with the reason in error, not null.
        string? failed = client.GenericWebMethod(StandIn.ClosedAddress(), out string error);
        Assert.Equal("", failed);
        Assert.Contains("Unable to connect to the remote server", error);
    }

    [Fact]
    public void Async_text_request_resumes_on_the_main_thread()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        var client = standIn.Connect();
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;

        // Records the thread on which the code after the await continues. That continuation is
        // queued to the host's context and runs while the test steps the host, so it must land on
        // the test's own thread.
        async Task<string?> Run()
        {
            string? text = await client.GenericStringMethodAsync("ClientApp/ServerSoftware");
            resumedOn = Environment.CurrentManagedThreadId;
            return text;
        }

        var task = Run();
        steps.UntilAnswered(() => task.IsCompleted);
        Assert.Contains("<ArrayOfSoftware", task.Result);
        Assert.Equal(mainThread, resumedOn);

        // 203 is a success status, yet the async call gives "" and drops the body.
        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault { Status = 203, Body = "other" });
        var other = client.GenericStringMethodAsync("ClientApp/ServerSoftware");
        steps.UntilAnswered(() => other.IsCompleted);
        Assert.Equal("", other.Result);
    }

    [Fact]
    public void Cookie_header_text_lists_the_jar_in_order_without_trailing_separator()
    {
        using var standIn = StandIn.Start();
        var client = standIn.Connect();
        // With an empty jar the text is "" and the Cookie header is left out altogether, not sent
        // empty.
        Assert.Equal("", client.GetCookieJarContentsAsFormattedString());
        var empty = client.GetTexture2DWebRequestUsingCookies(standIn.BaseAddress + "/x.png");
        Assert.Null(empty.GetRequestHeader("Cookie"));

        // One Set-Cookie value holding two cookies, the first with an expiry date that contains a comma.
        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault
        {
            Headers = { ["Set-Cookie"] = "a=1; expires=Fri, 01 Jan 2100 00:00:00 GMT; path=/, b=2; path=/" },
        });
        // Called only for its answer, whose Set-Cookie header fills the client's jar.
        client.GenericStringMethod("ClientApp/ServerSoftware", out _);

        // Splitting the header at each comma would break the first cookie after "Fri". Only names
        // and values are kept, in order of arrival; expiry and path do not go back to the service.
        Assert.Equal("a=1; b=2", client.GetCookieJarContentsAsFormattedString());
        var own = client.GetTexture2DWebRequestUsingCookies(standIn.BaseAddress + "/x.png");
        Assert.Equal("a=1; b=2", own.GetRequestHeader("Cookie"));
    }

    [Fact]
    public void Multipart_body_is_laid_out_exactly()
    {
        // The boundary is "----" plus the tick count in hex, so a fixed time makes the whole body
        // predictable.
        var form = new MultipartFormDataElements(new DateTime(638_000_000_000_000_000));
        Assert.Equal("----" + 638_000_000_000_000_000L.ToString("x"), form.Boundary);
        Assert.Equal("multipart/form-data; boundary=" + form.Boundary, form.ContentTypeString);

        using var stream = new MemoryStream();
        // The order of calls is the layout: fields, file header, raw data, trailer. Each part
        // opens with its own line break and boundary, the first one included. WriteData adds
        // nothing around the bytes, so the trailer supplies the break that ends them.
        WebClientHelpers.WriteFormContent(stream, form, "UploadFolder", "Self");
        WebClientHelpers.WriteFormContentFileName(stream, form, "shot.png");
        WebClientHelpers.WriteData(stream, new byte[] { 1, 2, 3 });
        WebClientHelpers.WriteTrailer(stream, form);

        string b = form.Boundary;
        var expected = Encoding.UTF8.GetBytes(
            "\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"UploadFolder\"\r\n\r\nSelf" +
            "\r\n--" + b + "\r\nContent-Disposition: form-data; name=\"files[]\"; filename=\"shot.png\"\r\nContent-Type: application/octet-stream\r\n\r\n")
            .Concat(new byte[] { 1, 2, 3 })
            .Concat(Encoding.UTF8.GetBytes("\r\n--" + b + "--\r\n"))
            .ToArray();
        Assert.Equal(expected, stream.ToArray());
    }

    /// <summary>
    /// A quote would end the file name and a line break would start a new header. They are written
    /// as %22, %0D and %0A, while the colon and blank stay as they are, so the text remains inside
    /// the quotes.
    /// </summary>
    [Fact]
    public void Multipart_header_values_cannot_break_out_of_their_quotes()
    {
        var form = new MultipartFormDataElements(DateTime.Now);
        using var stream = new MemoryStream();
        WebClientHelpers.WriteFormContentFileName(stream, form, "a\"\r\nX-Injected: 1.png");
        string text = Encoding.UTF8.GetString(stream.ToArray());
        Assert.Contains("filename=\"a%22%0D%0AX-Injected: 1.png\"", text);
        Assert.DoesNotContain("\r\nX-Injected", text);
    }

    [Fact]
    public void Null_proxy_choice_warns_once_per_factory_request_only()
    {
        using var standIn = StandIn.Start();
        using var log = new LogCapture();
        var client = standIn.Connect();
        // Set after connecting, so the choice must be read when a request is made.
        // GenericStringMethod logs the warning; GenericWebMethod sends its request without one,
        // which is why two requests leave a single warning.
        ApplicationManager.Instance.UseNullProxy = true;
        // only the two requests below count, whatever reached the service before them
        int before = standIn.Requests.Count;

        client.GenericStringMethod("ClientApp/ServerSoftware", out _);
        client.GenericWebMethod(standIn.BaseAddress, out _);

        var warning = Assert.Single(log.Lines, l => l.Message.StartsWith("Setting WebRequest Proxy to null for address ", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.EndsWith("/ClientApp/ServerSoftware", warning.Message);
        Assert.Equal(before + 2, standIn.Requests.Count);
    }

    /// <summary>
    /// The value 7 is not a defined method and falls back to GET instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(WebMethodType.Get, "GET")]
    [InlineData(WebMethodType.Post, "POST")]
    [InlineData(WebMethodType.Head, "HEAD")]
    [InlineData((WebMethodType)7, "GET")]
    public void Method_texts(WebMethodType type, string text) =>
        Assert.Equal(text, WebClientHelpers.GetWebMethodStringFromType(type));

    /// <summary>
    /// With useKRS the text is a path on the service, otherwise a complete address. A refused
    /// connection also gives NotFound, so that result does not prove that a server answered. Text
    /// that is no address gives SeeOther, which here marks a bad address and not a redirect.
    /// </summary>
    [Fact]
    public void Endpoint_probe_reports_status_or_the_failure_kind()
    {
        using var standIn = StandIn.Start();
        var client = standIn.Connect();

        Assert.Equal(HttpStatusCode.OK, client.TestEndPoint("ClientApp/ServerSoftware", useKRS: true, useHead: false));
        Assert.Equal(HttpStatusCode.NotFound, client.TestEndPoint("Nowhere", useKRS: true, useHead: true));
        Assert.Equal(HttpStatusCode.NotFound, client.TestEndPoint(StandIn.ClosedAddress() + "/x", useKRS: false, useHead: false));
        Assert.Equal(HttpStatusCode.SeeOther, client.TestEndPoint("not an address", useKRS: false, useHead: false));
        // Index 1 is the second probe.
        Assert.Equal("HEAD", standIn.Requests[1].Method);
    }

    [Fact]
    public void Json_and_direct_calls_give_empty_text_or_false_on_failure()
    {
        using var standIn = StandIn.Start();
        using var log = new LogCapture();
        var client = standIn.Connect();
        string url = standIn.BaseAddress + "/ClientApp/ServerSoftware";

        Assert.Contains("<ArrayOfSoftware", client.GetJsonFromUrl(url));
        Assert.True(client.MakeDirectCall(url));
        Assert.Equal(WebClientHelpers.CONTENT_TYPE_JSON, standIn.Requests[0].Accept);

        // Without a length the exchange succeeds but yields no content, which is logged as an
        // error. The status 500 set next replaces this fault on the same route and is logged as a
        // warning with method, address and status.
        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault { OmitLength = true });
        Assert.Equal("", client.GetJsonFromUrl(url));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Failed to obtain content from " + url + ".");

        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault { Status = 500 });
        Assert.Equal("", client.GetJsonFromUrl(url));
        Assert.False(client.MakeDirectCall(url));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message == "[GET] " + url + "  Response [InternalServerError]=The remote server returned an error: (500) Internal Server Error.");
    }

    [Fact]
    public void Failure_log_names_method_address_and_nested_messages()
    {
        using var log = new LogCapture();
        // The request is only created to supply method and address for the log; nothing is sent.
        var request = NetRequest.Create("http://127.0.0.1:1/path");
        var chain = new Exception("outer", new Exception("middle", new Exception("inner")));

        // Nesting is followed one level down: "middle" is listed as [1] and "inner" is left out.
        // Only a NetRequestException has a failure kind to print in brackets; other exceptions get
        // the "Failed to make call." text. A null request is written as [null] null.
        WebClientManager.ErrorHandler(request, chain);
        WebClientManager.ErrorHandler(null, new NetRequestException(NetFailureKind.Timeout, "The operation has timed out."));

        Assert.Equal("[GET] http://127.0.0.1:1/path  Failed to make call. outer\n[1] middle", log.Lines[0].Message);
        Assert.Equal("[null] null  Failed to get response [Timeout]=The operation has timed out.", log.Lines[1].Message);
    }

    /// <summary>
    /// Pairs of \r\n are removed and not replaced by a blank, so a\r\nb becomes ab. The lone \n
    /// before cd stays, and from \r\n\r only the last \r is left.
    /// </summary>
    [Fact]
    public void Remove_new_line_takes_only_pairs() =>
        Assert.Equal("ab\ncd\re", WebClientManager.RemoveNewLine("a\r\nb\ncd\r\n\re"));
}
