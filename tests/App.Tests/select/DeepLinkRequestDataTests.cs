/*
 * Exercises the reading of a deep link into a request: which links are accepted, how parameters,
 * ids and modes are understood, and which text is shown to the user. Most tests pass a URL to the
 * static Create, which returns a request or, for a link that breaks the format, null plus one
 * logged error. An id that can't be parsed is milder: it opens the error panel and the request
 * lives on. Later tests work on the finished request, storing fetched records in it or moving its
 * resolution state. Those that call Create start a headless host first.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.DeepLink;
using XR.External;

namespace App.Tests.Select;

public class DeepLinkRequestDataTests
{
    /// <summary>
    /// Carries the server already, so a test can append "&amp;name=value" pairs to it. Its host is
    /// the one accepted while no other is set.
    /// </summary>
    private const string Link = "https://link.brimvale.example/appredirect?server=http://krs.example:5080";
    private const string ModelId = "5f2b8c1e-3d4a-4e6f-9a7b-1c2d3e4f5a6b";
    private const string ExpId = "0a1b2c3d-4e5f-4a6b-8c7d-9e0f1a2b3c4d";

    /// <summary>
    /// The rows pin the lenient side of reading. Names and values match in whatever case they come,
    /// quotes around a value are dropped whether plain or written as %22, and a subdomain such as
    /// "eu." is accepted. For "mode=imagetrack=arf" only the part before the second "=" counts,
    /// giving ImageTracking. An empty mode reads as Undefined, but an unknown word such as "flying"
    /// reads as Unrecognised.
    /// </summary>
    public static TheoryData<string, string, string?, string?, RequestedARMode> ValidLinks => new()
    {
        // url, server read, parameter "model" as read, ModelGuid as text, mode
        { Link, "http://krs.example:5080", null, null, RequestedARMode.Undefined },
        { "HTTPS://LINK.Brimvale.EXAMPLE/AppRedirect?SERVER=HTTP://KRS.Example:5080&Model=" + ModelId.ToUpperInvariant() + "&MODE=ARF",
            "http://krs.example:5080", ModelId, ModelId, RequestedARMode.ARViewer },
        { "https://eu.link.brimvale.example/appredirect?server=\"http://krs.example\"&mode=vlbothtrack", "http://krs.example", null, null, RequestedARMode.VLModelTrackingUseAsBoth },
        { Link + "&mode=%22vlalttrack%22", "http://krs.example:5080", null, null, RequestedARMode.VLModelTrackingAltTracker },
        { Link + "&mode=imagetrack=arf", "http://krs.example:5080", null, null, RequestedARMode.ImageTracking },
        { Link + "&mode=", "http://krs.example:5080", null, null, RequestedARMode.Undefined },
        { Link + "&mode=flying", "http://krs.example:5080", null, null, RequestedARMode.Unrecognised },
        { "https://link.brimvale.example/appredirect?server=http%3A%2F%2Fkrs.example%3A5080%2Fsub&model=5f2b8c1e3d4a4e6f9a7b1c2d3e4f5a6b",
            "http://krs.example:5080/sub", "5f2b8c1e3d4a4e6f9a7b1c2d3e4f5a6b", ModelId, RequestedARMode.Undefined },
        { Link + "&model={" + ModelId + "}", "http://krs.example:5080", "{" + ModelId + "}", ModelId, RequestedARMode.Undefined },
        { Link + "&model=(" + ModelId + ")", "http://krs.example:5080", "(" + ModelId + ")", ModelId, RequestedARMode.Undefined },
        { Link + "&model={0x5f2b8c1e,0x3d4a,0x4e6f,{0x9a,0x7b,0x1c,0x2d,0x3e,0x4f,0x5a,0x6b}}", "http://krs.example:5080",
            "{0x5f2b8c1e,0x3d4a,0x4e6f,{0x9a,0x7b,0x1c,0x2d,0x3e,0x4f,0x5a,0x6b}}", ModelId, RequestedARMode.Undefined },
        { Link + "&model=", "http://krs.example:5080", "", null, RequestedARMode.Undefined },
        // the desktop's own scheme carries the same host, path and query
        { "brimvalexr://link.brimvale.example/appredirect?server=https://krs.example&model=" + ModelId, "https://krs.example", ModelId, ModelId, RequestedARMode.Undefined },
    };

    [Theory]
    [MemberData(nameof(ValidLinks))]
    public void A_valid_link_is_read_in_lower_case(string url, string server, string? modelParameter, string? modelGuid, RequestedARMode mode)
    {
        using var host = new HeadlessHost();
        var request = DeepLinkRequestData.Create(url, DeepLinkType.QRCode);
        Assert.NotNull(request);
        Assert.Equal(server, request!.ServerURL.OriginalString);
        // The parameter keeps the form it had in the link, braces or missing dashes included,
        // apart from the lowered case. An absent model gives null and "model=" gives an empty
        // string.
        Assert.Equal(modelParameter, request.GetParameter(DeepLinkRequestData.PARAMKEY_MODEL_GUID));
        // Guid.ToString writes the dashed lower-case form, so the five spellings of the id in the
        // rows compare equal to the same ModelId.
        Assert.Equal(modelGuid, request.ModelGuid?.ToString());
        Assert.Equal(modelGuid != null, request.HasModel);
        Assert.Equal(mode, request.RequestedMode);
        Assert.Equal(DeepLinkType.QRCode, request.Type);
        Assert.Equal(DeepLinkResolutionState.DeepLinkConstructed, request.ResolutionState);
    }

    /// <summary>
    /// The host rows mark the limit of the subdomain rule: "xlink." fails because no dot stands
    /// before the expected name, and a longer name that merely begins with it fails too. In
    /// "/appredirect/server?model=" the word server is in the path, so the complaint is about the
    /// address, not about a missing server. A repeated name is refused even if only its case
    /// differs, as in "MODE=arf&amp;mode=arf".
    /// </summary>
    [Theory]
    [InlineData("", "DeepLink URL was null or empty")]
    [InlineData("not a link", "DeepLink URL was not a well formed URI string - not a link")]
    [InlineData("https://other.example/appredirect?server=http://krs.example", "DeepLink URL host was not the expected value of link.brimvale.example")]
    [InlineData("https://xlink.brimvale.example/appredirect?server=http://krs.example", "DeepLink URL host was not the expected value of link.brimvale.example")]
    [InlineData("https://link.brimvale.example.other.example/appredirect?server=http://krs.example", "DeepLink URL host was not the expected value of link.brimvale.example")]
    [InlineData("https://link.brimvale.example/open?server=http://krs.example", "DeepLink URL path and query did not begin with the expected string - /appredirect")]
    [InlineData("https://link.brimvale.example/appredirect?model=" + ModelId, "DeepLink URL does not specify a server")]
    [InlineData(Link + "&", "has no value")]
    [InlineData(Link + "&mode", "has no value")]
    [InlineData(Link + "&model=" + ModelId + "&model=" + ModelId, "is given twice")]
    [InlineData(Link + "&MODE=arf&mode=arf", "is given twice")]
    [InlineData("https://link.brimvale.example/appredirect/server?model=" + ModelId, "DeepLink URL does not give an absolute http or https server address")]
    [InlineData("https://link.brimvale.example/appredirect?server=krs.example", "DeepLink URL does not give an absolute http or https server address")]
    [InlineData("https://link.brimvale.example/appredirect?server=", "DeepLink URL does not give an absolute http or https server address")]
    [InlineData("https://link.brimvale.example/appredirect?server=file:///etc/passwd", "DeepLink URL does not give an absolute http or https server address")]
    [InlineData("https://link.brimvale.example/appredirect?server=javascript:alert(1)", "DeepLink URL does not give an absolute http or https server address")]
    [InlineData("https://link.brimvale.example/appredirect?server=ftp://krs.example", "DeepLink URL does not give an absolute http or https server address")]
    public void A_link_that_breaks_the_format_gives_no_request_and_logs_why(string url, string reason)
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        Assert.Null(DeepLinkRequestData.Create(url, DeepLinkType.ClickedURL));
        // Single also proves that a refused link logs exactly one error; the reason is then looked
        // for inside that line.
        var line = Assert.Single(log.At(LogLevel.Error));
        Assert.StartsWith("Exception in creation of DeepLinkRequestData: ", line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void Encoded_separators_inside_a_value_neither_add_nor_change_parameters()
    {
        using var host = new HeadlessHost();
        var request = DeepLinkRequestData.Create(
            "https://link.brimvale.example/appredirect?server=http%3A%2F%2Fkrs.example%2Fa%3Fb%3Dc%26model%3D" + ModelId + "&mode=arf",
            DeepLinkType.ClickedURL)!;
        // The query is split at its raw "&" and "=" before values are decoded. %26model%3D
        // therefore becomes text inside the server value; decoding first would have produced a
        // model parameter and set ModelGuid.
        Assert.Equal("http://krs.example/a?b=c&model=" + ModelId, request.GetParameter("server"));
        Assert.Null(request.ModelGuid);
        // Keys are sorted before comparing because a dictionary promises no order.
        Assert.Equal(new[] { "mode", "server" }, request.ParameterDictionary.Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    [Fact]
    public void A_malformed_id_is_shown_with_its_value_and_the_request_goes_on_without_it()
    {
        using var host = new HeadlessHost();
        var errorPanel = new SceneObject("Errors").AddComponent<ErrorPanel>();
        errorPanel.titleText = new SceneObject("Title").AddComponent<Text>();
        errorPanel.errorText = new SceneObject("Message").AddComponent<Text>();
        // The panel starts hidden, so finding it active afterwards shows that Create opened it.
        errorPanel.SceneObject.SetActive(false);
        ApplicationManager.Instance.ErrorPanel = errorPanel;

        // The bad id stands first, so the experience id and mode behind it show that reading
        // carries on past the failure.
        var request = DeepLinkRequestData.Create(Link + "&model=Not-An-Id&exp=" + ExpId + "&mode=arf", DeepLinkType.ClickedURL)!;

        Assert.Null(request.ModelGuid);
        Assert.Equal(ExpId, request.ExperienceGuid?.ToString());
        Assert.Equal(RequestedARMode.ARViewer, request.RequestedMode);
        Assert.True(errorPanel.SceneObject.ActiveSelf);
        Assert.Equal("Linked Content", errorPanel.titleText.TextValue);
        // The message quotes the value in lower case, "not-an-id" for the typed "Not-An-Id", since
        // the link is lowered before its ids are parsed.
        Assert.Equal("Link parameter \"model\" ID has invalid format:\nnot-an-id", errorPanel.errorText.TextValue);
    }

    [Fact]
    public void The_link_domain_is_a_setting()
    {
        using var host = new HeadlessHost();
        // The setting is written with capitals and the link without, so the host must match
        // regardless of case. The setting replaces the default domain rather than adding to it:
        // the usual link is refused afterwards.
        host.Engine.Settings.SetString(DeepLinkRequestData.PREFKEY_DEEPLINK_HOST, "Links.Other.Test");
        Assert.NotNull(DeepLinkRequestData.Create("https://links.other.test/appredirect?server=http://krs.example", DeepLinkType.ClickedURL));
        Assert.Null(DeepLinkRequestData.Create(Link, DeepLinkType.ClickedURL));
    }

    [Fact]
    public void The_display_text_names_the_fetched_records_and_the_mode_of_the_link()
    {
        using var host = new HeadlessHost();
        var request = DeepLinkRequestData.Create(Link + "&model=" + ModelId + "&exp=" + ExpId + "&mode=vlalttrack&projectid=", DeepLinkType.ClickedURL)!;
        // Until records are stored, the ids stand in the text where names will go. The empty
        // projectid gets no line.
        Assert.Equal("<b>KRS:</b> " + L("http://krs.example:5080") + "\n<b>Model: </b>" + L(ModelId) + "\n<b>Experience: </b>" + L(ExpId) + "\n<b>Mode: </b>Model Tracking",
            request.GetLinkedContentAsDisplayString());

        var model = new CADFile { Id = Guid.Parse(ModelId), Name = "Pump", Experiences = new[] { new Experience(Guid.Parse(ExpId), "Review", "Snapshots", DateTime.UnixEpoch, "r.zip") } };
        // A file whose id is not in the link is ignored; only the second call, with ModelId, fills
        // MainModelCADFile.
        request.StoreCADFileReferenceIfPossible(new CADFile { Id = Guid.NewGuid(), Name = "Other" });
        request.StoreCADFileReferenceIfPossible(model);
        // Forcing a mode changes RequestedMode only. The display text below still says Model
        // Tracking, the mode the link asked for.
        request.ForceSetRequestedARMode(RequestedARMode.ImageTracking);

        Assert.Same(model, request.MainModelCADFile);
        Assert.Null(request.AltTrackingModelCADFile);
        Assert.Equal(RequestedARMode.ImageTracking, request.RequestedMode);
        // The experience's name comes from the stored model's own list, found there by ExpId, so
        // no separate call hands it over.
        Assert.Equal("<b>KRS:</b> " + L("http://krs.example:5080") + "\n<b>Model: </b>" + L("Pump") + "\n<b>Experience: </b>" + L("Review") + "\n<b>Mode: </b>Model Tracking",
            request.GetLinkedContentAsDisplayString());
        // The server is left out of the additional parameters, while projectid stays in although
        // its value is empty.
        Assert.Equal(new[] { "exp", "mode", "model", "projectid" }, request.GetAdditionalParametersDictionary().Keys.OrderBy(k => k, StringComparer.Ordinal));
    }

    /// <summary>
    /// Wraps just the values, so the expected text keeps its bold labels as markup and its names
    /// and addresses as literal text.
    /// </summary>
    private static string L(string text) => TextLayout.Literal(text);

    [Fact]
    public void Names_and_the_server_in_the_display_text_are_drawn_as_written_without_controls()
    {
        using var host = new HeadlessHost();
        // In a URI the part before "@" is user information, so the host here is krs.example. The
        // display must show scheme, host and port alone, without that part and without the path
        // with its encoded line break.
        var request = DeepLinkRequestData.Create("https://link.brimvale.example/appredirect?server=http://official.example@krs.example:5080/%0Anews"
                                                 + "&model=" + ModelId, DeepLinkType.QRCode)!;
        request.StoreCADFileReferenceIfPossible(new CADFile { Id = Guid.Parse(ModelId), Name = "<size=80>Pump</noparse><color=red>\n\u202Egnp" });
        // The text is laid out with rich text on, because only then would a tag inside the name
        // take effect. The box is wide and may overflow, which keeps wrapping out of the result.
        var shown = TextLayout.Build(request.GetLinkedContentAsDisplayString(),
            new TextSettings { Font = Font.Default, FontSize = 20, RichText = true, Extents = new System.Numerics.Vector2(2000, 400), HorizontalOverflow = HorizontalWrapMode.Overflow });
        // The size and color tags appear as plain characters, while "</noparse>", the line break
        // and the direction control U+202E are gone from the name.
        Assert.Equal("KRS: http://krs.example:5080\nModel: <size=80>Pump<color=red>gnp", shown.DisplayText);
        // The name asks for size 80; glyphs that stay at 20 prove the tag was drawn and not
        // obeyed.
        Assert.All(shown.Glyphs, g => Assert.Equal(20f, g.Size));
    }

    /// <summary>
    /// Access results belong to one user on one server, so they go back to null, meaning not known,
    /// once either has changed. KRSChangeRequired only announces a change, so the results stay.
    /// </summary>
    [Theory]
    [InlineData(DeepLinkResolutionState.SignInStateChanged, true)]
    [InlineData(DeepLinkResolutionState.KRSChangeSuccessful, true)]
    [InlineData(DeepLinkResolutionState.KRSChangeRequired, false)]
    public void Changing_server_or_user_forgets_the_cached_access_results(DeepLinkResolutionState state, bool forgets)
    {
        var request = new DeepLinkRequestData(new Uri("http://krs.example"))
        {
            AccessState = ContentAccessState.NoContentAccess,
            CanAccessModels = false,
        };
        request.SetResolutionState(state);
        Assert.Equal(state, request.ResolutionState);
        Assert.Equal(forgets ? null : ContentAccessState.NoContentAccess, request.AccessState);
        Assert.Equal(forgets ? null : false, request.CanAccessModels);
    }

    [Fact]
    public void Upper_case_links_are_lowered_the_same_way_under_a_Turkish_culture()
    {
        // Turkish lowering turns "I" into a dotless letter, so "LINK" and "IMAGETRACK" would no
        // longer match their lower-case forms. The culture is set before the host starts and, as
        // using variables are disposed in reverse, restored after it ends.
        using var culture = new CultureScope("tr-TR");
        using var host = new HeadlessHost();
        var request = DeepLinkRequestData.Create("HTTPS://LINK.BRIMVALE.EXAMPLE/APPREDIRECT?SERVER=HTTP://KRS.EXAMPLE&MODE=IMAGETRACK", DeepLinkType.ClickedURL);
        Assert.NotNull(request);
        Assert.Equal(RequestedARMode.ImageTracking, request!.RequestedMode);
    }
}
