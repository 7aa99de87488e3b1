using XR;
// The host's main-thread context runs only while a test steps the host, so these tests stay synchronous and
// read a task only once it has completed.
#pragma warning disable xUnit1031

using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR.Web;

namespace App.Tests.Web;

public sealed class WebClientTests
{
    /// <summary>
    /// Create returns false when it keeps the current client and true when it makes a new one.
    /// Addresses are compared as plain text, so a final slash or a change of case is enough to lose
    /// the session.
    /// </summary>
    [Fact]
    public void Create_keeps_the_client_only_for_exactly_the_same_address()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect();
        SignIn(host, client);

        Assert.False(WebClientManager.Create(standIn.BaseAddress));
        Assert.Same(client, WebClientManager.Instance);
        Assert.True(client.IsSignedIn);

        Assert.True(WebClientManager.Create(standIn.BaseAddress + "/"));
        Assert.NotSame(client, WebClientManager.Instance);
        Assert.False(WebClientManager.Instance!.IsSignedIn);
        Assert.True(WebClientManager.Create(standIn.BaseAddress.ToUpperInvariant()));

        // Goes back to the plain address first, so that the clearing is the only thing that can
        // make the next Create replace the client.
        WebClientManager.Create(standIn.BaseAddress);
        var again = WebClientManager.Instance!;
        WebClientManager.ClearInstance();
        Assert.True(WebClientManager.Create(standIn.BaseAddress));
        Assert.NotSame(again, WebClientManager.Instance);
    }

    /// <summary>
    /// An offline client can still be queried: its address and cookies read as empty strings, not
    /// as null or an exception.
    /// </summary>
    [Fact]
    public void Offline_client_is_disabled_without_address()
    {
        using var host = new HeadlessHost();
        Assert.True(WebClientManager.CreateOffline());
        var client = WebClientManager.Instance!;
        Assert.False(client.IsEnabled);
        Assert.Equal("", client.WebURL);
        Assert.False(client.IsSignedIn);
        Assert.Equal("", client.GetCookieJarContentsAsFormattedString());
    }

    [Fact]
    public void Sign_in_carries_the_session_on_the_next_request()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect();

        var result = SignIn(host, client);

        Assert.True(result.Success);
        Assert.Equal("", result.Error);
        Assert.True(client.IsSignedIn);
        Assert.Equal(StandIn.EMAIL, client.SignedInUserName);
        // UserName is not the email address typed in; that one is kept in SignedInUserName.
        Assert.Equal("tester", client.UserName);
        var signIn = standIn.Requests[0];
        Assert.Equal("/SignIn", signIn.RawPath);
        Assert.Equal(WebClientHelpers.CONTENT_TYPE_URLENCODED, signIn.ContentType);

        client.GenericStringMethod("ClientApp/ServerSoftware", out _);
        Assert.Equal(StandIn.EMAIL, standIn.Requests[^1].SessionUser);
    }

    [Fact]
    public void Sign_in_path_doubles_the_separator_after_a_final_slash()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect(standIn.BaseAddress + "/");

        Assert.True(SignIn(host, client).Success);
        Assert.Equal("//SignIn", standIn.Requests[0].RawPath);
    }

    [Fact]
    public void Sign_in_resumes_only_through_the_main_thread()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        // The rig is used directly because the SignIn helper would step at once, and this test
        // needs the time before the first step.
        using var steps = StepRig.For(host);
        var client = standIn.Connect();

        var task = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        // the answer has come and waits for the main thread, which has not stepped
        Assert.True(SpinWait.SpinUntil(() => host.Engine.MainThread.Pending > 0, TimeSpan.FromSeconds(30)), "the answer never came");
        Assert.False(task.IsCompleted);

        steps.UntilAnswered(() => task.IsCompleted);
        Assert.True(task.Result.Success);
    }

    [Fact]
    public void Cookies_go_only_to_their_own_address()
    {
        using var first = StandIn.Start();
        using var second = StandIn.Start();
        using var host = new HeadlessHost();
        var client = first.Connect();
        SignIn(host, client);

        string own = client.CookieHeaderFor(first.BaseAddress + "/NonProc/1");
        Assert.StartsWith(SessionStore.COOKIE_NAME + "=", own);
        Assert.Equal("", client.CookieHeaderFor(second.BaseAddress + "/NonProc/1"));
        // The same host under https counts as another address, so the scheme is part of the match.
        Assert.Equal("", client.CookieHeaderFor(first.BaseAddress.Replace("http:", "https:") + "/NonProc/1"));
        // The texture requests are only built here, not sent; a foreign address gets no Cookie
        // header at all, not an empty one.
        Assert.Null(client.GetTexture2DWebRequestUsingCookies(second.BaseAddress + "/qr.png").GetRequestHeader("Cookie"));
        Assert.Equal(own, client.GetTexture2DWebRequestUsingCookies(first.BaseAddress + "/qr.png").GetRequestHeader("Cookie"));

        // A new client for the other service starts with an empty jar.
        WebClientManager.Create(second.BaseAddress);
        WebClientManager.Instance!.GenericStringMethod("ClientApp/ServerSoftware", out _);
        // Single also shows that the second service heard nothing from the first client.
        Assert.Empty(Assert.Single(second.Requests).CookieNames);
    }

    public static TheoryData<string, Fault?, string, string> FailedSignIns => new()
    {
        { "wrong password", null, "wrong", "The email address or the password is not right." },
        { "answered without a cookie", new Fault { Headers = { ["Set-Cookie"] = "" } }, StandIn.PASSWORD, "" },
        { "answered without a body", new Fault { Body = "", OmitLength = true }, StandIn.PASSWORD, "Call failed with OK. Please try again later." },
        { "answered with an empty body", new Fault { Body = "" }, StandIn.PASSWORD, "Call failed with OK. Please try again later." },
        { "a cookie for another domain", new Fault { Headers = { ["Set-Cookie"] = "s=1; domain=elsewhere.example" } }, StandIn.PASSWORD, "Bad cookie: " },
        { "an error status", new Fault { Status = 503, Reason = "Maintenance" }, StandIn.PASSWORD, "The web service could not sign you in just now (503 Maintenance). Please try again later." },
    };

    [Theory]
    [MemberData(nameof(FailedSignIns))]
    public void Failed_sign_in_leaves_no_session(string situation, Fault? fault, string password, string expectedError)
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        // Capturing starts before the client exists, so lines written while it connects and signs
        // in are searched for the password as well.
        using var log = new LogCapture();
        if (fault != null) standIn.Faults.Set(RouteNames.SignIn, fault);
        var client = standIn.Connect();

        var result = SignIn(host, client, password);

        Assert.False(result.Success, situation);
        // Only "Bad cookie: " takes this branch; the detail after it is not pinned down.
        if (expectedError.EndsWith(": ", StringComparison.Ordinal)) Assert.StartsWith(expectedError, result.Error);
        else Assert.Equal(expectedError, result.Error);
        Assert.False(client.IsSignedIn);
        Assert.Null(client.SignedInUserName);
        // Sent after the failure to show that the service, too, sees no session, whatever the
        // client reports.
        client.GenericStringMethod("ClientApp/ServerSoftware", out _);
        Assert.Null(standIn.Requests[^1].SessionUser);
        Assert.DoesNotContain(log.Lines, l => l.Message.Contains(StandIn.PASSWORD, StringComparison.Ordinal));
    }

    [Fact]
    public void A_sign_in_to_a_service_that_is_not_there_says_it_could_not_be_reached()
    {
        using var host = new HeadlessHost();
        WebClientManager.Create(StandIn.ClosedAddress());
        var result = SignIn(host, WebClientManager.Instance!);
        Assert.False(result.Success);
        Assert.Equal("The web service could not be reached. Check its address and the network connection.", result.Error);
    }

    [Fact]
    public void Failed_sign_in_without_cookie_keeps_the_user_name()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        standIn.Faults.Set(RouteNames.SignIn, new Fault { Headers = { ["Set-Cookie"] = "" } });
        var client = standIn.Connect();
        // Set by hand, without any session. An answer that brings no cookie leaves this name
        // alone, whereas the theory above starts with none and so expects null.
        client.SignedInUserName = "earlier@brimvale.example";

        var result = SignIn(host, client);

        Assert.False(result.Success);
        Assert.Equal("", result.Error);
        Assert.Equal("earlier@brimvale.example", client.SignedInUserName);
    }

    [Fact]
    public void Failed_second_sign_in_ends_the_earlier_session()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect();
        Assert.True(SignIn(host, client).Success);

        // The wrong password does not fall back on the first session: its cookie is gone, and the
        // probe below reaches the service without a user.
        var second = SignIn(host, client, "wrong");

        Assert.False(second.Success);
        Assert.False(client.IsSignedIn);
        client.GenericStringMethod("ClientApp/ServerSoftware", out _);
        Assert.Null(standIn.Requests[^1].SessionUser);
    }

    [Fact]
    public void Disabled_client_does_not_sign_in()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect();
        client.SetEnabled(false);

        var result = SignIn(host, client);

        Assert.False(result.Success);
        Assert.Equal("Sign In Failed. KRS connection is not active", result.Error);
        // The refusal comes before anything is sent, so the password does not leave the client.
        Assert.Empty(standIn.Requests);
    }

    [Fact]
    public void Sign_out_expires_the_cookies_locally()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect();

        client.SignedInUserName = "kept@brimvale.example";
        // With no session there is nothing to end, and the name set by hand survives. After a real
        // sign-in the same call clears it.
        client.SignOut();
        Assert.Equal("kept@brimvale.example", client.SignedInUserName);
        Assert.False(client.IsSignedIn);

        SignIn(host, client);
        int sent = standIn.Requests.Count;
        client.SignOut();

        // An equal count shows that signing out sends nothing; the session ends by dropping the
        // cookies on the client's side.
        Assert.Equal(sent, standIn.Requests.Count);
        Assert.False(client.IsSignedIn);
        Assert.Null(client.SignedInUserName);
        Assert.Equal("", client.GetCookieJarContentsAsFormattedString());
        client.GenericStringMethod("ClientApp/ServerSoftware", out _);
        Assert.Empty(standIn.Requests[^1].CookieNames);
    }

    [Fact]
    public void Disabling_a_signed_in_client_signs_out()
    {
        using var standIn = StandIn.Start();
        using var host = new HeadlessHost();
        var client = standIn.Connect();
        SignIn(host, client);

        // Disabling is enough by itself: it ends the session and clears the user name without a
        // call to SignOut.
        client.SetEnabled(false);

        Assert.False(client.IsSignedIn);
        Assert.Null(client.SignedInUserName);
    }

    [Fact]
    public void Host_name_is_the_address_host()
    {
        // Built directly and not through Create, so the static instance is not involved. The host
        // name leaves out the port and the path.
        var client = new WebClientManager("http://127.0.0.1:5080/krs");
        Assert.Equal("127.0.0.1", client.HostName);
        Assert.Null(client.UserName);
        Assert.Equal(15, client.CHECK_VALID_KRS_TIMEOUT_IN_SECONDS);
    }

    /// <summary>
    /// Blocks like a plain call for the tests above: the host is stepped until the task completes,
    /// so Result returns at once.
    /// </summary>
    private static SignInResult SignIn(HeadlessHost host, WebClientManager client, string password = StandIn.PASSWORD)
    {
        using var steps = StepRig.For(host);
        var task = client.SignIn(StandIn.EMAIL, password);
        steps.UntilAnswered(() => task.IsCompleted);
        return task.Result;
    }
}
