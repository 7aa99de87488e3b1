// The service runs off the test thread; these tests send plain blocking requests and read each answer whole.
#pragma warning disable xUnit1031

using System.Net;
using System.Text;
using System.Xml;
using Brimvale.KrsStandIn;
using XR.External;

namespace App.Tests.Web;

/// <summary>
/// Every request of the client's protocol sent to the stand-in as the client sends it (method, path in the
/// client's letter case, the client's query names, and the doubled "/" of an address that ends in one), checked
/// for the status, the content type and the root of the XML answer the client reads. The rows follow the
/// stand-in's README table of requests; a request the stand-in has no route for yet answers 404 and is named
/// in its log.
/// </summary>
public sealed class StandInConformanceTests
{
    /// <summary>
    /// Keeps no cookies and follows no redirects: the session cookie that a test puts on a request
    /// is the one that is sent, nothing carries over between tests sharing this client, and a
    /// redirect would show up as its own status.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseCookies = false, AllowAutoRedirect = false });

    /// <summary>
    /// These ids join two places: the paths in Rows ask for them, and StartWithContent puts entries
    /// under them into the catalogue. An id used in one place alone turns its row into a request
    /// for something the service does not hold.
    /// </summary>
    private static readonly Guid ExtraModelId = new("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e4f");
    private static readonly Guid ExperienceId = new("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e50");
    private static readonly Guid GuideId = new("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e53");
    private static readonly Guid OutputId = new("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e51");
    private static readonly Guid LinkedFileId = new("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e52");
    private const string ACCESS_TOKEN = "access-token-for-tests";
    /// <summary>
    /// The space, "/" and "+" have to survive form encoding. Uri.EscapeDataString turns the value
    /// into "id%20token%2Ffor%2Btests"; a raw "+" would be read back as a space and the token would
    /// no longer match.
    /// </summary>
    private const string ID_TOKEN = "id token/for+tests";
    private const string XML = "application/xml";
    private const string TEXT = "text/plain";
    /// <summary>
    /// Besides being an expected content type, this value steers Build: a row that expects it also
    /// sends it as its Accept header.
    /// </summary>
    private const string OCTETS = "application/octet-stream";
    private const string PNG = "image/png";
    private const string JSON = "application/json";

    /// <summary>What one request of the protocol expects: status, content type and, for XML, the root element.</summary>
    public sealed record Row(string Name, string Method, string Path, int Status, string? ContentType, string? Root,
        bool Form = false, bool Session = true, bool Multipart = false)
    {
        /// <summary>
        /// Replaces the text a record generates, which would print the value of each property, with
        /// the short name of the row.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Has to stay above Rows. Static fields are initialised in the order they are written, so
    /// below it this would still be null while Rows is built, and the model record path would come
    /// out as "Models//info". The Guid fields above have the same constraint and would read as
    /// empty ids.
    /// </summary>
    private static readonly string Sample = SampleIds.Pump;

    /// <summary>
    /// A path has no leading "/", since Check adds it; the empty path stands for the address
    /// itself. Session false sends the request without a cookie, and a null Root skips the XML
    /// check. Paths with ids or names such as "hall" and "Pipe+Fittings" rely on the content that
    /// StartWithContent adds, so a new row of that kind needs its entry there too.
    /// </summary>
    public static readonly Row[] Rows =
    {
        new("validation", "POST", "", 200, TEXT, null, Form: true, Session: false),
        new("sign-in", "POST", "SignIn", 200, TEXT, null, Form: true, Session: false),
        new("token sign-in", "POST", "OidcSignIn", 200, TEXT, null, Form: true, Session: false),
        new("preferences", "GET", "ClientApp/PelorinARAndroid/Preferences", 200, XML, "ArrayOfPreference", Session: false),
        new("server software", "GET", "ClientApp/ServerSoftware", 200, XML, "ArrayOfSoftware", Session: false),
        new("model record", "GET", "Models/" + Sample + "/info?image=True&assocFiles=True", 200, XML, "ArrayOfCADFile"),
        new("library categories", "GET", "LibraryComponents/Categories?ContentCounts=true&HideCommon=false", 200, XML, "ArrayOfLibraryComponentCategory"),
        new("permission level", "GET", "projects/" + ContentCatalogue.SamplesFolderId + "/permissionLevel", 200, TEXT, null),
        new("item metadata", "GET", "binarymodels/" + ExtraModelId + "/Root", 200, XML, "Data"),
        new("image target", "GET", "QrCodes/ImageTargets/" + Brimvale.KrsStandIn.Routes.ImageRoutes.SampleImageTargetId, 200, XML, "QrCodeImageTarget"),
        new("marker images", "GET", "NonProc?datatype=ARMarkerImage", 200, XML, "ArrayOfNonProcFile"),
        new("company logo", "GET", "userdata/companylogo.png", 200, PNG, null, Session: false),
        new("linked file", "GET", "NonProc/" + LinkedFileId, 200, OCTETS, null),
        new("QR picture", "GET", "QrCodes/CreateDeeplinkUrl?id=1&mode=2", 200, PNG, null, Session: false),
        new("picture upload", "POST", "NonProc/Upload", 200, JSON, null, Multipart: true),
        new("model file", "GET", "binarymodels/" + Sample, 200, OCTETS, null),
        new("package by name", "GET", "Experiences/" + ExtraModelId + "/Review.exp", 200, OCTETS, null),
        new("package by id", "GET", "Experiences/" + ExperienceId, 200, OCTETS, null),
        new("output", "GET", "Output/" + OutputId, 200, OCTETS, null),
        new("folder tree", "GET", "userdata/folders?recursive=true&includereadonly=true&includeallusers=true&contentcounts=true&IncludeOrphaned=true", 200, XML, "ArrayOfFolder"),
        new("model list", "GET", "models?image=True&assocFiles=True", 200, XML, "ArrayOfCADFile"),
        new("model checksum", "GET", "models/checksum?includeexp=true", 200, TEXT, null),
        new("model checksum, older form", "GET", "binarymodels?crc_only=true", 200, TEXT, null),
        new("model page", "GET", "models?&sort=Name&order=asc&offset=0&limit=20&hideCommon=False&assocFiles=False&filter={\"Name\":\"Pump\"}", 200, XML, "ArrayOfCADFile"),
        new("model page of a folder", "GET", "models?&sort=ModifiedDate&order=desc&offset=0&limit=0&hideCommon=True&assocFiles=True&search=a&excludeIfProp=:Lib_Component&folderID=" + ContentCatalogue.SamplesFolderId, 200, XML, "ArrayOfCADFile"),
        new("experience page", "GET", "experiences?&sort=FileSize&order=asc&offset=0&limit=20&hideCommon=False&assocFiles=True", 200, XML, "ArrayOfExperience"),
        new("library page", "GET", "LibraryComponents/Categories/Pipe+Fittings/Models?&sort=Name&order=asc&offset=0&limit=20&hideCommon=False&assocFiles=False", 200, XML, "ArrayOfCADFile"),
        new("guide list", "GET", "Guides", 200, XML, "ArrayOfExperience"),
        new("scan-layout list", "GET", "Experiences?type=CintooLayout", 200, XML, "ArrayOfExperience"),
        new("scan list", "GET", "NonProc", 200, XML, "ArrayOfNonProcFile"),
        new("panorama list", "GET", "360Viewer", 200, XML, "ArrayOfExperience"),
        new("document list", "GET", "NonProc?datatype=Document", 200, XML, "ArrayOfNonProcFile"),
        new("guide package", "GET", "Guides/" + GuideId, 200, OCTETS, null),
        new("experience upload", "POST", "Experiences", 200, JSON, null, Multipart: true),
        new("guide upload", "POST", "Guides", 200, TEXT, null, Multipart: true),
        new("world anchor upload", "POST", "MultiUserSessions/Anchor/room", 200, TEXT, null, Multipart: true),
        new("world anchor", "GET", "MultiUserSessions/Anchor/hall", 200, OCTETS, null),
        new("saved sessions checksum", "GET", "MultiUserSessions/GetPrevious?all=true&getinfo=true&crc_only=true", 200, TEXT, null),
        new("endpoint probe", "HEAD", "ClientApp/ServerSoftware", 200, XML, null, Session: false),
    };

    /// <summary>Every row, sent to the address as it is or to the address ending in "/" (the rows of the other form run in a class of their own, beside these).</summary>
    public static TheoryData<Row, bool> Requests(bool addressEndsInSlash)
    {
        // The flag is the same for the whole set: one call yields one case per row, with the
        // address in one form.
        var data = new TheoryData<Row, bool>();
        foreach (var row in Rows) data.Add(row, addressEndsInSlash);
        return data;
    }

    /// <summary>
    /// A nested class has its own static initialisation, run when Sample first reads it, so its
    /// place below Rows does no harm.
    /// </summary>
    private static class SampleIds
    {
        public static readonly string Pump = Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id.ToString();
    }

    /// <summary>
    /// Starts a service on its own port and fills its catalogue with at least one item for the rows
    /// that ask for specific content. The catalogue is changed directly in the running server, not
    /// through requests, so the request log is still empty when a test begins. The caller owns the
    /// result and disposes it, which also deletes the folder the files below are written under.
    /// </summary>
    private static StandIn StartWithContent()
    {
        // The callback runs before the configuration is saved and the server started from it, so
        // the token pair is known from the first request. Its Email is that of the account
        // StandIn.Start has already put in.
        var standIn = StandIn.Start(c => c.OidcTokens.Add(new OidcTokenConfig { AccessToken = ACCESS_TOKEN, IdToken = ID_TOKEN, Email = StandIn.EMAIL }));
        var content = standIn.Server.Content;
        content.AddSamples();
        string folder = standIn.Server.State.ContentFolder;
        // A few bytes are enough for this file and the next, because the tests here compare types
        // and lengths and do not open the contents. Both files are written before the catalogue
        // entries that name them.
        File.WriteAllBytes(Path.Combine(folder, "review.exp"), new byte[] { 0x50, 0x4B, 5, 6 });
        File.WriteAllBytes(Path.Combine(folder, "manual.pdf"), Encoding.ASCII.GetBytes("%PDF-1.4"));
        // The id and the name are repeated in the model below as FolderId and Folder; the
        // agreement test looks for a folder that matches both. Being a child of the samples
        // folder, this one adds to that folder's Subfolders count, but its model does not add to
        // that folder's Models count.
        content.AddFolder(new CatalogueFolder { Id = Guid.Parse("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e60"), Name = "Fittings", ParentId = ContentCatalogue.SamplesFolderId });
        // One model carries an experience, a guide, an output, a linked file and metadata, so that
        // the rows for these kinds find something to fetch. The library row's "Pipe+Fittings" is
        // the ":Lib_Component" value "Pipe Fittings" with the space written as "+", and the item
        // metadata row ends in the ItemName "Root". "Review" and "Fitting Guide" share one package
        // file, while the model and its output reuse the file of a sample.
        content.Add(new CatalogueModel
        {
            Id = ExtraModelId, Name = "Elbow 90", File = "samples/" + Brimvale.KrsStandIn.Samples.SampleContent.StressBracket.FileName,
            ModifiedDate = ContentCatalogue.SampleDate, Folder = "Fittings", FolderId = Guid.Parse("8c2d4e6f-1a3b-4c5d-8e7f-9a0b1c2d3e60"),
            Properties = { new CatalogueProperty { Name = ":Lib_Component", Value = "Pipe Fittings" } },
            Experiences =
            {
                new CatalogueExperience { Id = ExperienceId, Name = "Review", Type = "DesignReview", File = "review.exp", ModifiedDate = ContentCatalogue.SampleDate },
                new CatalogueExperience { Id = GuideId, Name = "Fitting Guide", Type = "Guide", File = "review.exp", ModifiedDate = ContentCatalogue.SampleDate },
            },
            Outputs = { new CatalogueOutput { Id = OutputId, Name = "Light", Type = "Alt_Bin", File = "samples/" + Brimvale.KrsStandIn.Samples.SampleContent.StressBracket.FileName, ModifiedDate = ContentCatalogue.SampleDate } },
            LinkedFiles = { new CatalogueLinkedFile { Id = LinkedFileId, Name = "Manual.pdf", File = "manual.pdf", ModifiedDate = ContentCatalogue.SampleDate } },
            Metadata = { new CatalogueMetadata { ItemName = "Root", Name = "Root", Categories = { new CatalogueMetadataCategory { Name = "General", Items = { new CatalogueProperty { Name = "Mass", Value = "2 kg" } } } } } },
        });
        // The "world anchor" row reads this entry. The upload row writes to "room" instead, so
        // reading does not depend on an upload having run before.
        standIn.Server.State.Sharing.PutAnchor("hall", new byte[] { 1, 2, 3 });
        return standIn;
    }

    /// <summary>
    /// Opens a session straight in the server's store and formats it as a Cookie header value. A
    /// row that needs a session therefore does not depend on the sign-in route, which has a row of
    /// its own. A call adds a session to the store, so tests that count sessions must not use it.
    /// </summary>
    private static string SessionCookie(StandIn standIn) =>
        SessionStore.COOKIE_NAME + "=" + standIn.Server.State.Sessions.Open(StandIn.EMAIL);

    /// <summary>
    /// Turns a row into a request. Form is looked at before Multipart, so a row with both set would
    /// send the form; a row with neither has no body. A null cookie leaves the header out.
    /// </summary>
    private static HttpRequestMessage Build(Row row, string url, string? cookie)
    {
        var request = new HttpRequestMessage(new HttpMethod(row.Method), url);
        if (row.Form)
        {
            // Escaping leaves pure ASCII, which the ASCII encoding below needs: the password
            // becomes "t3st%20p%26ss%3Dw%C3%B6rd%2B%25". Unescaped, its "&" would end the field
            // early and its "ö" would be replaced by "?". The validation row falls to the default
            // and posts an empty body that still has a form content type.
            string body = row.Path switch
            {
                "SignIn" => "Email=" + Uri.EscapeDataString(StandIn.EMAIL) + "&Password=" + Uri.EscapeDataString(StandIn.PASSWORD) + "&DeviceType=AR-Android",
                "OidcSignIn" => "id_token=" + Uri.EscapeDataString(ID_TOKEN),
                _ => "",
            };
            request.Content = new ByteArrayContent(Encoding.ASCII.GetBytes(body));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/x-www-form-urlencoded");
            // Token sign-in is split over two places: the access token travels in this header, the
            // id token in the form body.
            if (row.Path == "OidcSignIn") request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + ACCESS_TOKEN);
        }
        else if (row.Multipart)
        {
            const string BOUNDARY = "----8dd1f2a3b4c5d6e";
            // Holds a plain field "UploadFolder" with the value "Self" and a file part "a.dat"
            // with the three bytes "abc". Delimiters are "--" plus the boundary, and the last one
            // has a further "--" that closes the body. The line breaks must stay CRLF, and the
            // blank line between a part's headers and its content is what separates the two.
            string body = "\r\n--" + BOUNDARY + "\r\nContent-Disposition: form-data; name=\"UploadFolder\"\r\n\r\nSelf" +
                          "\r\n--" + BOUNDARY + "\r\nContent-Disposition: form-data; name=\"files[]\"; filename=\"a.dat\"\r\nContent-Type: application/octet-stream\r\n\r\nabc" +
                          "\r\n--" + BOUNDARY + "--\r\n";
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + BOUNDARY);
        }
        // Rows that expect text, a picture or JSON ask for XML as well. The company logo row, for
        // example, sends "application/xml" and expects "image/png", so the answer's type has to
        // come from the route and not from this header.
        request.Headers.TryAddWithoutValidation("Accept", row.ContentType == OCTETS ? OCTETS : XML);
        if (cookie != null) request.Headers.Add("Cookie", cookie);
        return request;
    }

    /// <summary>
    /// Runs the rows against the address without a final "/"; the false in MemberData becomes the
    /// argument of Requests.
    /// </summary>
    [Theory]
    [MemberData(nameof(Requests), false)]
    public void Every_request_is_answered_as_the_client_expects(Row row, bool addressEndsInSlash) => Check(row, addressEndsInSlash);

    /// <summary>
    /// Sends one row to a service started just for it. Because nothing else talks to that service,
    /// the check of its unanswered requests further down concerns this row alone.
    /// </summary>
    internal static void Check(Row row, bool addressEndsInSlash)
    {
        using var standIn = StartWithContent();
        // With the flag set, "SignIn" is requested as the base address plus "//SignIn", and the
        // empty path as the base address plus "/". Without it these are "/SignIn" and the bare
        // base address.
        string address = standIn.BaseAddress + (addressEndsInSlash ? "/" : "");
        string url = row.Path.Length == 0 ? address : address + "/" + row.Path;
        string? cookie = row.Session ? SessionCookie(standIn) : null;

        using var response = Http.Send(Build(row, url, cookie));
        // Send has by default already buffered the whole body, so taking Result does not block on
        // the network.
        byte[] body = response.Content.ReadAsByteArrayAsync().Result;

        Assert.Equal(row.Status, (int)response.StatusCode);
        // Compares the media type alone, so a charset parameter in the answer does not matter. A
        // missing content type reads as null and fails the row.
        Assert.Equal(row.ContentType, response.Content.Headers.ContentType?.MediaType);
        Assert.NotNull(response.Content.Headers.ContentLength);
        // An answer to HEAD has no body but declares the length of the one GET would bring, hence
        // an empty body beside a length above zero. The checks after this block read the body, so
        // the method returns here.
        if (row.Method == "HEAD")
        {
            Assert.Empty(body);
            Assert.True(response.Content.Headers.ContentLength > 0);
            return;
        }
        Assert.Equal(response.Content.Headers.ContentLength, body.Length);
        Assert.True(body.Length >= 1, "the client reads only a body of at least one byte");
        if (row.Root != null) Assert.Equal(row.Root, RootOf(body));
        // A row that expects 404 must also be named in the log of unanswered requests, by method
        // and by path without its query: "models?image=True" is looked up as "models". For other
        // rows that log must be empty.
        if (row.Status == 404)
            Assert.Contains(standIn.Server.Requests.Unanswered, line => line.StartsWith(row.Method + " /", StringComparison.Ordinal) && line.Contains(row.Path.Split('?')[0], StringComparison.Ordinal));
        else
            Assert.Empty(standIn.Server.Requests.Unanswered);
        // GetValues throws if the header is missing and Single throws if it occurs more than once,
        // so a successful sign-in has to set exactly one cookie.
        if (row.Path is "SignIn" or "OidcSignIn")
            Assert.StartsWith(SessionStore.COOKIE_NAME + "=", response.Headers.GetValues("Set-Cookie").Single());
    }

    /// <summary>
    /// MoveToContent skips the XML declaration, comments and white space and stops at the root
    /// element, whose name is returned without a prefix. A document type declaration makes the
    /// reader throw, which fails the test.
    /// </summary>
    private static string RootOf(byte[] body)
    {
        using var reader = XmlReader.Create(new MemoryStream(body), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        reader.MoveToContent();
        return reader.LocalName;
    }

    /// <summary>
    /// The last case has no route, so the rule that HEAD mirrors GET is checked for a failing
    /// answer too. Cases marked true are sent with a session cookie.
    /// </summary>
    [Theory]
    [InlineData("ClientApp/ServerSoftware", false)]
    [InlineData("models?image=False&assocFiles=False", true)]
    [InlineData("binarymodels/" + "6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301", true)]
    [InlineData("userdata/folders", true)]
    [InlineData("no/such/route", false)]
    public void Head_answers_as_get_without_the_body(string path, bool session)
    {
        using var standIn = StartWithContent();
        string? cookie = session ? SessionCookie(standIn) : null;
        // GET and HEAD go to the same service with the same cookie and differ only in the method,
        // so a difference between the answers comes from the method. A request message can be sent
        // only once, hence a new one per call.
        HttpResponseMessage Send(string method)
        {
            var request = new HttpRequestMessage(new HttpMethod(method), standIn.BaseAddress + "/" + path);
            if (cookie != null) request.Headers.Add("Cookie", cookie);
            return Http.Send(request);
        }

        using var get = Send("GET");
        using var head = Send("HEAD");

        Assert.Equal(get.StatusCode, head.StatusCode);
        // Compares the whole header value here, parameters such as the charset included.
        Assert.Equal(get.Content.Headers.ContentType?.ToString(), head.Content.Headers.ContentType?.ToString());
        Assert.Equal(get.Content.Headers.ContentLength, head.Content.Headers.ContentLength);
        Assert.Empty(head.Content.ReadAsByteArrayAsync().Result);
    }

    /// <summary>
    /// In each case one token is right and the other is wrong or empty, so a service that checked
    /// only one of the two would let a case through.
    /// </summary>
    [Theory]
    [InlineData(ACCESS_TOKEN, "other id token")]
    [InlineData("other access token", ID_TOKEN)]
    [InlineData("", ID_TOKEN)]
    public void Token_sign_in_refuses_any_other_token_without_a_cookie(string access, string idToken)
    {
        using var standIn = StartWithContent();
        var request = new HttpRequestMessage(HttpMethod.Post, standIn.BaseAddress + "/OidcSignIn")
        {
            Content = new StringContent("id_token=" + Uri.EscapeDataString(idToken), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        // Added without validation so that the case with the empty token can be sent as the bare
        // scheme "Bearer ".
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + access);

        using var response = Http.Send(request);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
        Assert.False(response.Headers.Contains("Set-Cookie"));
        // Holds because nothing in this test opens a session, StartWithContent included; a refused
        // sign-in must leave none behind.
        Assert.Equal(0, standIn.Server.State.Sessions.Count);
    }

    [Fact]
    public void Token_sign_in_is_not_found_where_no_token_is_configured()
    {
        // Started without a callback, so no token pair is added to the configuration. The route
        // then answers as an unknown one does: with 404 and an entry in the log.
        using var standIn = StandIn.Start();
        var request = new HttpRequestMessage(HttpMethod.Post, standIn.BaseAddress + "/OidcSignIn")
        {
            Content = new StringContent("id_token=x", Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer y");

        using var response = Http.Send(request);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("POST /OidcSignIn", Assert.Single(standIn.Server.Requests.Unanswered));
    }

    /// <summary>
    /// Reads the same catalogue through several listings and compares them with each other and with
    /// the files served, so that a change to one listing that the others do not follow is noticed.
    /// </summary>
    [Fact]
    public void The_sample_folder_tree_model_list_and_pages_agree()
    {
        using var standIn = StartWithContent();
        string cookie = SessionCookie(standIn);
        // Checks the status before handing back the body, so a refused request fails here and not
        // later as unreadable XML or a wrong length.
        byte[] GetBytes(string path)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, standIn.BaseAddress + "/" + path);
            request.Headers.Add("Cookie", cookie);
            using var response = Http.Send(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            return response.Content.ReadAsByteArrayAsync().Result;
        }
        string Get(string path) => Encoding.UTF8.GetString(GetBytes(path));

        // Read reports a failure as null with the reason in error, which becomes the message of
        // the failed test.
        var folders = ContentXml.Read<ProjectFolderList>(Get("userdata/folders?recursive=true&includereadonly=true&includeallusers=true&contentcounts=true&IncludeOrphaned=true"), out var error)?.ProjectFolders
                      ?? throw new Xunit.Sdk.XunitException(error);
        var models = ContentXml.Read<CADFile[]>(Get("models?image=True&assocFiles=True"), out error) ?? throw new Xunit.Sdk.XunitException(error);

        // Every model lies in a folder of the tree under the same name, and each folder counts what lies in it.
        Assert.All(models, m => Assert.Contains(folders, f => f.Id == m.FolderId && f.Name == m.Folder));
        foreach (var folder in folders)
        {
            // Counts cover what lies directly in a folder, matched by id, not what lies in its
            // subfolders. "Elbow 90" counts for "Fittings" and not for the samples folder above
            // it. Missing arrays count as zero.
            var inside = models.Where(m => m.FolderId == folder.Id).ToList();
            Assert.Equal(inside.Count, folder.ContentCounts!.Models);
            Assert.Equal(inside.Sum(m => m.Experiences?.Length ?? 0), folder.ContentCounts.Experiences);
            Assert.Equal(inside.Sum(m => m.AssociatedFiles?.Length ?? 0), folder.ContentCounts.NonProcFiles);
            Assert.Equal(folders.Count(c => c.ParentId == folder.Id), folder.ContentCounts.Subfolders);
        }
        var samples = Assert.Single(folders, f => f.Name == ContentCatalogue.SAMPLES_PROJECT);
        Assert.Equal(ContentCatalogue.SamplesFolderId, samples.Id);
        // Still equal to the number of listed samples although StartWithContent adds a model,
        // because that model lies in the subfolder.
        Assert.Equal(Brimvale.KrsStandIn.Samples.SampleContent.ListedModels.Count, samples.ContentCounts!.Models);
        Assert.Equal("Read", Get("projects/" + samples.Id + "/permissionLevel"));

        // The two checksum forms agree; the listed sizes are the sizes of the files served.
        Assert.Equal(Get("models/checksum?includeexp=true"), Get("binarymodels?crc_only=true"));
        foreach (var model in models)
            Assert.Equal(model.FileSize, GetBytes("binarymodels/" + model.Id).Length);

        // The experience page lists the experiences of the model list, with their models.
        var page = ContentXml.Read<ListingPageExperiences>(Get("experiences?&sort=Name&order=asc&offset=0&limit=100&hideCommon=False&assocFiles=False"), out error)
                   ?? throw new Xunit.Sdk.XunitException(error);
        // Both sides become tuples of id, name, size and model id, sorted by id, because the page
        // is sorted by name and the model list has its own order. The page is asked for at most
        // 100 entries, so a catalogue with more experiences than that would need a higher limit.
        var listed = models.SelectMany(m => (m.Experiences ?? Array.Empty<Experience>()).Select(e => (e.Id, e.Name, e.FileSize, Model: m.Id))).OrderBy(e => e.Id).ToList();
        Assert.Equal(listed, page.Experiences!.Select(e => (e.Id, e.Name, e.FileSize, Model: e.ModelId)).OrderBy(e => e.Id).ToList());
        foreach (var experience in listed)
            Assert.Equal(experience.FileSize, GetBytes("Experiences/" + experience.Id).Length);
        // Outputs have no listing of their own here, so their sizes are taken from the model list
        // and compared with the bytes served.
        foreach (var output in models.SelectMany(m => m.Outputs ?? Array.Empty<Output>()))
            Assert.Equal(output.FileSize, GetBytes("Output/" + output.Id).Length);
    }
}
