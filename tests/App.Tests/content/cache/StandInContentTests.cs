/*
 * Runs a real KrsStandInServer on a temporary content folder and reads its catalogue over HTTP.
 * The main test writes a file, a catalogue and a configuration, and only then starts the server on
 * them. It asks once without a session and then with a session cookie for the file and the model's
 * info record. A second test adds entries to a ContentCatalogue directly, to check which file
 * paths it refuses.
 */
using System.Net;
using System.Text.Json;
using Brimvale.KrsStandIn;
using XR.External;

namespace App.Tests.Content.Cache;

/// <summary>The stand-in's content catalogue and routes, seen through a plain HTTP client.</summary>
public class StandInContentTests
{
    /// <summary>
    /// With UseCookies off, the handler sends the Cookie header as written by hand and remembers
    /// none between requests. With redirects off, a redirect would show as its own status and not
    /// be followed.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    [Fact]
    public void The_catalogue_file_is_served_to_a_signed_in_client_only()
    {
        using var folder = new TempFolder();
        var id = Guid.NewGuid();
        File.WriteAllBytes(folder.Combine("pump.bin"), new byte[] { 1, 2, 3, 4 });
        var models = new[]
        {
            new CatalogueModel
            {
                // 13:00 at an offset of one hour is 12:00 UTC, the value checked further down.
                Id = id, Name = "Pump", File = "pump.bin", ModifiedDate = new DateTimeOffset(2024, 3, 5, 13, 0, 0, TimeSpan.FromHours(1)),
                Properties = { new CatalogueProperty { Name = "Axis Rotation", Value = "0,90,0" } },
            },
        };
        File.WriteAllText(folder.Combine(ContentCatalogue.FILE_NAME),
            JsonSerializer.Serialize(new CatalogueFile { Models = models.ToList() }, StandInConfig.JsonOptions));
        var config = new StandInConfig { Port = 0, Accounts = { new AccountConfig { Email = "a@b.example", Password = "pw" } } };
        config.Save(folder.Path);
        // Port 0 lets the system pick a free port. Task.Run keeps the blocking wait from depending
        // on the test's synchronization context.
        using var server = Task.Run(() => KrsStandInServer.StartAsync(folder.Path, port: 0)).GetAwaiter().GetResult();

        using (var refused = Http.GetAsync(server.BaseAddress + "/binarymodels/" + id).Result)
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);

        // The session is opened in the server's own state, so no login request is needed.
        string token = server.State.Sessions.Open("a@b.example");
        HttpResponseMessage Get(string path)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, server.BaseAddress + path);
            request.Headers.Add("Cookie", SessionStore.COOKIE_NAME + "=" + token);
            return Http.Send(request);
        }

        // The upper-case path checks that routes ignore case.
        using (var file = Get("/BINARYMODELS/" + id))
        {
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Equal(4, file.Content.Headers.ContentLength);
            Assert.Equal(new byte[] { 1, 2, 3, 4 }, file.Content.ReadAsByteArrayAsync().Result);
        }
        using (var info = Get("/Models/" + id + "/info?image=True&assocFiles=False"))
        {
            string text = info.Content.ReadAsStringAsync().Result;
            var record = Assert.Single(ContentXml.Read<CADFile[]>(text, out var error) ?? throw new Xunit.Sdk.XunitException(error));
            Assert.Equal(4, record.FileSize);
            Assert.Equal(new DateTime(2024, 3, 5, 12, 0, 0, DateTimeKind.Utc), record.ModifiedDate.ToUniversalTime());
            // The offset itself must survive in the text, not just the same moment in time.
            Assert.Contains("+01:00", text);
            // The property was stored with a space and is read with an underscore.
            Assert.Equal("0,90,0", record.GetProperty("Axis_Rotation"));
        }
        using (var missing = Get("/binarymodels/" + Guid.NewGuid()))
            Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // An unknown model gives an empty list here, unlike the file route, which answers 404.
        using (var unknown = Get("/Models/" + Guid.NewGuid() + "/info?image=False&assocFiles=False"))
            Assert.Empty(ContentXml.Read<CADFile[]>(unknown.Content.ReadAsStringAsync().Result, out _)!);
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/hostname")]
    public void Catalogue_files_must_lie_in_the_content_folder(string file)
    {
        using var folder = new TempFolder();
        var catalogue = new ContentCatalogue(folder.Path);
        // One path climbs out of the folder and the other is rooted; both are refused when added,
        // before anything is served.
        Assert.Throws<InvalidDataException>(() => catalogue.Add(new CatalogueModel { Id = Guid.NewGuid(), File = file }));
    }
}
