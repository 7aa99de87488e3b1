using XR;
// The host's main-thread context runs only while a test steps the host, so these tests stay synchronous and
// read a task only once it has completed.
#pragma warning disable xUnit1031

using System.Net;
using System.Text;
using Brimvale.KrsStandIn;

namespace App.Tests.Web;

/// <summary>The stand-in service's own promises, seen through a plain HTTP client.</summary>
public sealed class StandInServiceTests
{
    /// <summary>
    /// Cookies are handled by hand here, so a test decides which request belongs to a session.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    /// <summary>
    /// A given form is sent as it stands, so callers escape the values themselves. The caller
    /// disposes the response.
    /// </summary>
    private static HttpResponseMessage Send(string method, string url, string? form = null, string? cookie = null)
    {
        var request = new HttpRequestMessage(new HttpMethod(method), url);
        if (form != null)
        {
            request.Content = new ByteArrayContent(Encoding.ASCII.GetBytes(form));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
        }
        else if (method == "POST") request.Content = new ByteArrayContent(Array.Empty<byte>());
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        return Http.Send(request);
    }

    /// <summary>
    /// Mixed letter case and doubled slashes are deliberate: these paths must still reach their
    /// routes.
    /// </summary>
    [Theory]
    [InlineData("POST", "")]
    [InlineData("POST", "/SignIn")]
    [InlineData("POST", "/signout")]
    [InlineData("GET", "/Error/PleaseWait")]
    [InlineData("GET", "/CLIENTAPP/serversoftware")]
    [InlineData("GET", "//ClientApp//PelorinARAndroid/Preferences")]
    [InlineData("GET", "/models?offset=0&limit=20")]
    [InlineData("GET", "/MODELS/checksum?includeexp=true")]
    [InlineData("GET", "/userdata/folders")]
    [InlineData("GET", "/no/such/route")]
    public void Every_answer_declares_its_length(string method, string path)
    {
        using var standIn = StandIn.Start();
        using var response = Send(method, standIn.BaseAddress + path);
        Assert.NotNull(response.Content.Headers.ContentLength);
        Assert.Equal(response.Content.Headers.ContentLength, response.Content.ReadAsByteArrayAsync().Result.Length);
        // Works in both directions: the unknown path must answer 404 and the others must not.
        // Which other status they give, such as a refusal for want of a session, is left open.
        Assert.Equal(path == "/no/such/route", response.StatusCode == HttpStatusCode.NotFound);
    }

    [Fact]
    public void Session_cookie_only_on_success_and_ended_by_sign_out()
    {
        using var standIn = StandIn.Start();
        string form = "Email=" + Uri.EscapeDataString(StandIn.EMAIL) + "&Password=";

        using var rejected = Send("POST", standIn.BaseAddress + "/SignIn", form + "wrong&DeviceType=AR-Android");
        Assert.Equal(HttpStatusCode.Unauthorized, rejected.StatusCode);
        Assert.False(rejected.Headers.Contains("Set-Cookie"));

        using var accepted = Send("POST", standIn.BaseAddress + "/SignIn", form + Uri.EscapeDataString(StandIn.PASSWORD) + "&DeviceType=AR-Android");
        Assert.Equal(HttpStatusCode.OK, accepted.StatusCode);
        // Keeps the "name=value" part before the first ";", which is what a client sends back; the
        // attributes after it are meant for the client only.
        string cookie = accepted.Headers.GetValues("Set-Cookie").Single().Split(';')[0];
        // One session after two attempts shows that the rejected one opened none.
        Assert.Equal(1, standIn.Server.State.Sessions.Count);

        using var signedOut = Send("POST", standIn.BaseAddress + "/SignOut", cookie: cookie);
        Assert.Equal(0, standIn.Server.State.Sessions.Count);
        // An expiry in the past tells the client to drop its cookie, beside the session ending on
        // the server.
        Assert.Contains("expires=Thu, 01 Jan 1970", signedOut.Headers.GetValues("Set-Cookie").Single());
    }

    [Fact]
    public void Limited_fault_applies_to_its_number_of_requests()
    {
        using var standIn = StandIn.Start();
        // Set on the running server: the first request uses up the single use, so the second gets
        // the normal answer.
        standIn.Faults.Set(RouteNames.ServerSoftware, new Fault { Status = 500, Reason = "Once", Uses = 1 });
        string url = standIn.BaseAddress + "/ClientApp/ServerSoftware";

        using var first = Send("GET", url);
        using var second = Send("GET", url);

        Assert.Equal((HttpStatusCode.InternalServerError, "Once"), (first.StatusCode, first.ReasonPhrase));
        Assert.Equal(HttpStatusCode.OK, second.StatusCode);
    }

    [Fact]
    public void Sample_content_starts_with_its_documented_account()
    {
        // Started without StandIn, whose Dispose deletes its folder; this one belongs to the test
        // output and has to stay.
        string sample = Path.Combine(AppContext.BaseDirectory, "content");
        var config = StandInConfig.Load(sample);
        Assert.Equal(5080, config.Port);
        var account = Assert.Single(config.Accounts);
        Assert.Equal("demo@brimvale.example", account.Email);
        Assert.Contains(config.ServerSoftware, s => s.Name == "WebApplication");

        // Runs on the thread pool because the test thread blocks here: a continuation posted back
        // to that thread's context would wait forever.
        var server = Task.Run(() => KrsStandInServer.StartAsync(sample, port: 0)).GetAwaiter().GetResult();
        try
        {
            Assert.StartsWith("http://127.0.0.1:", server.BaseAddress);
            // The port argument wins over the configured 5080, with 0 asking for a free port.
            Assert.NotEqual(5080, server.Port);
            // The email is matched without regard to letter case, the password exactly: one added
            // space is enough to find no account.
            Assert.NotNull(server.State.FindAccount("DEMO@brimvale.example", account.Password));
            Assert.Null(server.State.FindAccount(account.Email, account.Password + " "));
        }
        finally
        {
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Each case breaks one setting, for instance a port above the highest possible 65535, and the
    /// message must name that setting.
    /// </summary>
    [Theory]
    [InlineData("{ \"port\": 70000 }", "port")]
    [InlineData("{ \"cacheId\": \"nope\" }", "cacheId")]
    [InlineData("{ \"accounts\": [ { \"email\": \"a@b\" } ] }", "password")]
    public void Invalid_configuration_is_refused(string json, string named)
    {
        string folder = Path.Combine(Path.GetTempPath(), "krs-config-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        try
        {
            // Comes before the file is written, to tell a missing configuration from an invalid
            // one by the exception type.
            Assert.Throws<FileNotFoundException>(() => StandInConfig.Load(folder));
            File.WriteAllText(Path.Combine(folder, StandInConfig.FILE_NAME), json);
            var ex = Assert.Throws<InvalidDataException>(() => StandInConfig.Load(folder));
            Assert.Contains(named, ex.Message);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
