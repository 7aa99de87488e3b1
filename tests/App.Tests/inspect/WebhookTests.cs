/*
 * Checks the add-to-cart webhook from its URL template through to the receiver's answer.
 * WebhookData is tested on its own first: which templates it accepts and how it fills in the
 * request URL. The panel and part tests then build a rig, publish a template as a client
 * preference and announce a connection change, after which WebhookManager offers the webhook and
 * the confirmation panel can be driven. The service tests send real requests to a local StandIn
 * service and compare the calls it recorded. Managers and panels are reached through static
 * instances, so the rig has to exist before they are touched.
 */
using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using XR.Web;
using XR.Webhooks;

namespace App.Tests.Inspect;

/// <summary>
/// Needs no rig, because WebhookData takes everything it uses as arguments: the template, the
/// target policy and the values to fill in.
/// </summary>
public class WebhookDataTests
{
    /// <summary>
    /// Written in upper case on purpose of the comparison: the expected URLs hold it in lower case
    /// with hyphens, so the formatting of the id is checked too.
    /// </summary>
    private static readonly Guid Model = new("5E3B2A10-9C4D-4F1E-8A7B-0C2D4E6F8A9B");

    [Theory]
    // template, the connected service's host, accepted, part of the refusal
    [InlineData("https://krs.brimvale.example/cart/add?partname=&qty=", "krs.brimvale.example", true, null)]
    [InlineData("https://SHOP.brimvale.example:8443/api?model=", "krs.brimvale.example", true, null)]
    [InlineData("http://127.0.0.1:5080/webhooks/addtocart?qty=", "127.0.0.1", true, null)]
    [InlineData("http://[::1]:5080/webhooks/addtocart?qty=", "[::1]", true, null)]
    [InlineData("https://krs.brimvale.example/cart", "krs.brimvale.example", true, null)]
    [InlineData("http://krs.brimvale.example/cart?qty=", "krs.brimvale.example", false, "must use https")]
    [InlineData("ftp://krs.brimvale.example/cart?qty=", "krs.brimvale.example", false, "must use https")]
    [InlineData("file:///etc/passwd?qty=", "krs.brimvale.example", false, "must use https")]
    [InlineData("http://127.0.0.1:5080/webhooks/addtocart?qty=", "krs.brimvale.example", false, "neither the service's host")]
    [InlineData("https://collector.example/grab?username=&key=", "krs.brimvale.example", false, "neither the service's host")]
    [InlineData("https://krs.brimvale.example.collector.example/x?qty=", "krs.brimvale.example", false, "neither the service's host")]
    [InlineData("https://krs.brimvale.example/cart?partname", "krs.brimvale.example", false, "has no value")]
    [InlineData("https://krs.brimvale.example/cart?qty=1&qty=2", "krs.brimvale.example", false, "given twice")]
    [InlineData("webhooks/addtocart?qty=", "krs.brimvale.example", false, "not an absolute URI")]
    [InlineData("/webhooks/addtocart?qty=", "krs.brimvale.example", false, "must use https")]
    [InlineData("", "krs.brimvale.example", false, "Webhook Format String was empty")]
    [InlineData(null, "krs.brimvale.example", false, "Webhook Format String was empty")]
    public void A_template_is_taken_only_when_it_parses_and_names_https_or_this_computer_on_the_services_or_an_allowed_host(
        string? template, string serviceHost, bool accepted, string? refusal)
    {
        // The capture has to be in place before Create runs, since a refusal is reported by a null
        // result plus a log line and not by an exception.
        using var log = new LogCapture();
        // The second argument lists hosts accepted besides the service's own. It is what lets the
        // SHOP row through, which also shows that letter case and the port 8443 do not count
        // against a host.
        var data = WebhookData.Create(template, new WebhookTargetPolicy(serviceHost, new[] { "shop.brimvale.example" }));
        Assert.Equal(accepted, data != null);
        if (refusal != null)
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Failed to create WebhookData: ", StringComparison.Ordinal) && l.Message.Contains(refusal));
    }

    /// <summary>
    /// Columns are the template, the part name, the key and the expected URL. The model id, the
    /// quantity 7 and the user name are the same for all rows and are supplied by the test.
    /// </summary>
    public static TheoryData<string, string, string?, string> Urls => new()
    {
        // the fixed order, not the template's; only the names the template has
        { "https://krs.example/cart/add?qty=&model=", "Bolt", "Zq9", "https://krs.example/cart/add?model=5e3b2a10-9c4d-4f1e-8a7b-0c2d4e6f8a9b&qty=7" },
        // every value escaped; the template's own values and fragment never sent
        { "https://krs.example/cart/add?key=leak&username=bob&qty=99&model=old&partname=old#top", "Bolt M20 & Nut/1", "s3cr&t=",
          "https://krs.example/cart/add?partname=Bolt%20M20%20%26%20Nut%2F1&model=5e3b2a10-9c4d-4f1e-8a7b-0c2d4e6f8a9b&qty=7&username=ann%40brimvale.example&key=s3cr%26t%3D" },
        // no query: the URL ends in "?"
        { "https://krs.example:8443/a/b", "Bolt", "Zq9", "https://krs.example:8443/a/b?" },
        // no key configured: the key is left out
        { "https://krs.example/cart?partname=&key=", "Bolt", null, "https://krs.example/cart?partname=Bolt" },
    };

    [Theory]
    [MemberData(nameof(Urls))]
    public void The_request_url_takes_the_template_address_and_the_parameters_it_names_in_a_fixed_order_escaped(
        string template, string partName, string? key, string expected)
    {
        using var log = new LogCapture();
        // The policy has no extra hosts here, so the templates must be on krs.example; a refused
        // one would give null and fail at the next line.
        var data = WebhookData.Create(template, new WebhookTargetPolicy("krs.example"))!;
        Assert.Equal(expected, data.GetPopulatedURL(partName, Model, 7, "ann@brimvale.example", key));
        // Exactly one log line may report the URL. The key is looked for in its escaped form,
        // because that is how it would appear inside a URL: "s3cr&t=" would read "s3cr%26t%3D".
        var shown = Assert.Single(log.Lines, l => l.Message.StartsWith("GetPopulatedURL returning: ", StringComparison.Ordinal));
        if (key != null) Assert.DoesNotContain(Uri.EscapeDataString(key), shown.Message);
        // A template without partname still yields a URL, but an error quoting the template is
        // logged. This applies to the first and third rows.
        if (!template.Contains("partname")) Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message == "Webhook Error - No Parameter with key partname present in URL scheme: " + template);
    }
}

/// <summary>
/// Drives the confirmation panel through its public handlers on a rig whose web client points at
/// this computer, without a service being started.
/// </summary>
public class WebhookPanelTests
{
    /// <summary>
    /// Names the same host as the web client made in Rig, so the host check accepts it over plain
    /// http.
    /// </summary>
    private const string Template = "http://127.0.0.1:9/webhooks/addtocart?partname=&model=&qty=&username=&key=";

    /// <summary>The AR screen with a web client for the service on this computer, connected with the template as its preference.</summary>
    private static ARScreenRig Rig(string? template = Template)
    {
        // The order matters: the screen gets two frames to come up, the web client left by an
        // earlier test is cleared and replaced, and then the template is published and announced.
        var rig = new ARScreenRig();
        rig.Steps.Frames(2);
        WebClientManager.ClearInstance();
        WebClientManager.Create("http://127.0.0.1:9");
        Publish(template);
        return rig;
    }

    private static void Publish(string? template)
    {
        // A null template leaves the dictionary empty, so the preference is absent instead of
        // present with an empty value. The announcement afterwards makes the manager look at the
        // preferences again, so the two calls belong together.
        var preferences = new Dictionary<string, string>();
        if (template != null) preferences[WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = template;
        PreferenceManager.Instance.Publish(preferences);
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
    }

    /// <summary>
    /// Looked up afresh on each use, because the panel belongs to the screen of the current rig;
    /// using it before Rig() has run would fail on a missing instance.
    /// </summary>
    private static WebhookConfirmationPanel Panel => ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;

    /// <summary>
    /// Numbers out of range are clamped, even one of twenty digits that no 64-bit integer can hold,
    /// so overflow must not be treated like text. Input that is not a whole number, such as "4.5"
    /// or nothing, restores the quantity of 3 set beforehand.
    /// </summary>
    [Theory]
    // typed, quantity after (from 3)
    [InlineData("0", 1)]
    [InlineData("-5", 1)]
    [InlineData("20000", 10000)]
    [InlineData("99999999999999999999", 10000)]
    [InlineData("  42 ", 42)]
    [InlineData("0012", 12)]
    [InlineData("abc", 3)]
    [InlineData("4.5", 3)]
    [InlineData("", 3)]
    public void A_typed_quantity_is_clamped_to_one_to_ten_thousand_and_other_text_brings_the_quantity_back(string typed, int expected)
    {
        using var rig = Rig();
        var panel = Panel;
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, 3);
        // The text is put in the field first, as typing would do, and then the end-of-edit handler
        // is called directly with the same text.
        panel.QuantityField!.Text = typed;
        panel.OnQuantityInputFieldEndEdit(typed);
        Assert.Equal(expected, panel.CurrentQuantity);
        // The field is rewritten as well as the number, so "0012" has to end up reading "12" and
        // "abc" reading "3".
        Assert.Equal(expected.ToString(), panel.QuantityField.Text);
    }

    [Fact]
    public void The_quantity_buttons_step_within_the_range_and_stop_at_its_ends()
    {
        using var rig = Rig();
        var panel = Panel;
        // The starting quantity is clamped like a typed one, so -3 opens the panel at 1 with the
        // decrement button already disabled.
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, -3);
        Assert.Equal(1, panel.CurrentQuantity);
        Assert.False(panel.DecrementButton!.interactable);
        Assert.True(panel.IncrementButton!.interactable);
        panel.OnQuantityChangeButtonPressed(1);
        Assert.Equal(2, panel.CurrentQuantity);
        Assert.True(panel.DecrementButton.interactable);
        // Adding int.MaxValue to 2 in 32-bit arithmetic would wrap to a negative number and clamp
        // to 1. Expecting 10000 means the sum must be protected from overflow before it is
        // clamped.
        panel.OnQuantityChangeButtonPressed(int.MaxValue);
        Assert.Equal(10000, panel.CurrentQuantity);
        Assert.False(panel.IncrementButton.interactable);
        panel.OnQuantityChangeButtonPressed(-1);
        Assert.Equal(9999, panel.CurrentQuantity);
    }

    [Fact]
    public void For_a_whole_model_the_panel_shows_its_display_name_alone_and_its_picture()
    {
        using var rig = Rig();
        // Two by two pixels at four bytes each make the 16 bytes passed in.
        var png = Brimvale.Platform.ImageConversion.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
        // The name holds an HTML entity, so the panel must show the decoded display name, "Pump &
        // Valve", and not the raw Name.
        var file = new CADFile { Id = Guid.NewGuid(), Name = "Pump &amp; Valve", Image = png };
        var panel = Panel;
        panel.DisplayForCADFile(file, 1);
        Assert.True(panel.IsShown);
        Assert.Equal("Pump & Valve", panel.PrimaryName);
        Assert.True(panel.PrimaryNameShown);
        Assert.False(panel.SecondaryNameShown);
        // The same sprite object is expected, not an equal one, so the file must keep its sprite
        // between reads. With the picture already at hand no spinner is needed.
        Assert.Same(file.ImageSprite, panel.ShownThumbnail);
        Assert.False(panel.SpinnerShown);
        panel.OnCloseButtonPressed();
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void A_client_that_is_not_connected_fails_the_request_instead_of_reporting_it_done()
    {
        using var rig = Rig();
        // Confirms that a template is in force, so the failure below comes from the disabled
        // client and not from a missing webhook.
        Assert.True(WebhookManager.Instance!.HasWebhook);
        WebClientManager.Instance!.SetEnabled(false);
        var panel = Panel;
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, 2);
        panel.OnSubmitButtonPressed();
        // Submitting closes the panel at once; the outcome arrives later and is shown in a
        // different panel.
        Assert.False(panel.IsShown);
        rig.Steps.UntilAnswered(() => !panel.IsSubmitting, "the end of the submission", 15);
        // One more frame after the submission ends gives the error panel time to be shown before
        // it is read.
        rig.Host.Step();
        var error = rig.Screen._errorPanel!;
        Assert.True(error.SceneObject.ActiveSelf);
        Assert.Equal(WebhookConfirmationPanel.FAILURE_TITLE, error.titleText!.TextValue);
        Assert.Equal(WebhookManager.NOT_CONNECTED_MESSAGE, error.errorText!.TextValue);
    }

    [Theory]
    [InlineData(Template, true)]
    [InlineData("https://collector.example/grab?username=&key=", false)]
    [InlineData("not a url", false)]
    [InlineData(null, false)]
    public void The_service_template_is_read_at_each_connection_change_and_decides_whether_add_to_cart_is_offered(string? template, bool offered)
    {
        // Starting without a template makes the later value of HasWebhook the result of the
        // Publish call under test.
        using var rig = Rig(null);
        var manager = WebhookManager.Instance!;
        Assert.False(manager.HasWebhook);
        // A refused template counts the same as none at all: a foreign host, unparsable text and a
        // missing preference all leave HasWebhook false.
        Publish(template);
        Assert.Equal(offered, manager.HasWebhook);
        // losing the preference switches it off again
        Publish(null);
        Assert.False(manager.HasWebhook);
    }
}

/// <summary>
/// Works on the parts of a loaded pump model, where the picture has to be made from the part itself
/// and not taken from the file.
/// </summary>
public class WebhookPartTests
{
    [Fact]
    public void The_rows_photos_and_the_add_to_cart_button_fit_the_tree_and_the_confirmation_panel_fits_every_window_size()
    {
        using var p = new PumpRig();
        var info = p.Mode<InteractionModelInfo>();
        // The returned tree is not needed; the call is made so that the tree is on screen while
        // the layout is checked.
        ProductStructureTests.Tree(p);
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = "http://127.0.0.1:9/webhooks/addtocart?partname=&qty=",
        });
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
        // Gives the tree's rows, their photos and the newly shown button time to settle before
        // anything is measured.
        p.Rig.Host.StepFrames(30);
        // the tree's own panel is checked where it is built; here only what this work adds to it, in portrait
        var faults = new List<string>();
        // Faults from all portrait sizes are gathered before the assertion, so one failing run
        // reports each of them with its window size, such as "1080x1920: ...".
        foreach (var (w, h) in App.Tests.AppShell.UI.LayoutAudit.Sizes.Where(s => s.Height > s.Width))
        {
            App.Tests.AppShell.UI.LayoutAudit.Resize(p.Rig.Host, w, h);
            faults.AddRange(App.Tests.AppShell.UI.LayoutAudit.Check(p.Rig.Host.Engine)
                .Where(f => f.Contains("/Thumbnail", StringComparison.Ordinal) || f.Contains("Add To Cart Button", StringComparison.Ordinal) || f.Contains("Linked Files Button", StringComparison.Ordinal))
                .Select(f => $"{w}x{h}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));

        // The model info panel is closed first so that the confirmation panel is measured without
        // it.
        info.CloseModelInfoPanel();
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        // A node with a parent is a part inside the assembly; the root node, which stands for the
        // whole model, is skipped.
        var part = p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).First(vm => vm.AssemblyNode is { Parent: not null });
        panel.DisplayForSubPart(part, 1);
        p.Rig.Host.StepFrames(5);
        App.Tests.AppShell.UI.LayoutAudit.AssertFits(p.Rig.Host, "add-to-cart confirmation");
    }

    [Fact]
    public void A_parts_picture_is_made_once_with_a_spinner_meanwhile_kept_on_the_part_and_shown_at_once_next_time()
    {
        using var p = new PumpRig();
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        // At least two parts below the root are needed, since the test switches from one to the
        // other while a picture is pending.
        var parts = p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).Where(vm => vm.AssemblyNode is { Parent: not null }).ToList();
        var (first, second) = (parts[0], parts[1]);

        panel.DisplayForSubPart(first, 1);
        // Checked before any frame runs: the names are filled in at once while the picture is
        // still to be made.
        Assert.True(panel.SpinnerShown);
        Assert.Equal(first.AssemblyNode!.DisplayName, panel.PrimaryName);
        Assert.Equal(first.Assembly!.CADFile!.Name, panel.SecondaryName);
        Assert.True(panel.SecondaryNameShown);
        // moved on to another part before the first picture was ready: the picture still goes to its own part
        panel.DisplayForSubPart(second, 1);
        p.Rig.Steps.Until(() => second.SubpartThumbnail != null && !panel.SpinnerShown, "the second part's picture", 5);
        Assert.Equal(WebhookConfirmationPanel.THUMBNAIL_RESOLUTION, second.SubpartThumbnail!.Texture.Width);
        // The request for the first part was made earlier, yet its picture must not end up in the
        // panel, which has moved on to the second part.
        Assert.Same(second.SubpartThumbnail, panel.ShownThumbnail);

        // No frame is stepped between this call and the checks, so the picture must come from the
        // one kept on the part.
        panel.DisplayForSubPart(second, 1);
        Assert.False(panel.SpinnerShown);
        Assert.Same(second.SubpartThumbnail, panel.ShownThumbnail);
    }

    [Fact]
    public void A_picture_that_cannot_be_made_stops_the_spinner_and_shows_the_models_picture_instead()
    {
        using var p = new PumpRig();
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        var part = p.Pump.GetComponentsInChildren<MeshNodeViewModel>(true).First(vm => vm.AssemblyNode is { Parent: not null });
        var file = part.Assembly!.CADFile!;
        // Gives the model a picture of its own, so that there is something to fall back on and to
        // recognise in the final check.
        file.Image = Brimvale.Platform.ImageConversion.EncodePng(2, 2, Enumerable.Repeat((byte)90, 16).ToArray());
        panel.DisplayForSubPart(part, 1);
        Assert.True(panel.SpinnerShown);
        // The spinner check above proves that the request is pending, so the part disappears
        // between asking for the picture and taking it.
        EngineObject.DestroyImmediate(part.SceneObject); // gone before its picture is taken
        p.Rig.Steps.Until(() => !panel.SpinnerShown, "the spinner to stop", 5);
        Assert.Same(file.ImageSprite, panel.ShownThumbnail);
    }

    [Fact]
    public void The_trees_add_to_cart_button_shows_only_with_a_template_and_opens_the_panel_for_the_whole_model()
    {
        using var p = new PumpRig();
        var tree = ProductStructureTests.Tree(p);
        var button = tree._addToCartButton!;
        // The rig has published no template yet, which gives the hidden state to compare with.
        Assert.False(button.ActiveSelf);
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = "http://127.0.0.1:9/webhooks/addtocart?partname=&qty=",
        });
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
        // Read straight after the announcement with no frame in between, so the tree must update
        // its button during that call.
        Assert.True(button.ActiveSelf);

        p.TapUI(button);
        var panel = ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;
        Assert.True(panel.IsShown);
        // A null part is how the panel marks an order for the whole model; the name then comes
        // from the file's display name.
        Assert.Null(panel.CurrentPart);
        Assert.Equal(tree.CurrentAssembly!.CADFile!.DisplayName, panel.PrimaryName);
        Assert.Equal(1, panel.CurrentQuantity);

        // The preference is still present but names a host that is refused, so the button has to
        // follow the acceptance of the template and not its mere existence.
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = "https://collector.example/grab?username=",
        });
        WebServiceConnectionManager.Instance.AnnounceKRSConnectionChanged();
        Assert.False(button.ActiveSelf);
    }
}

/// <summary>
/// Runs the whole path over HTTP, from sign-in or a loaded model to the call recorded by the
/// service.
/// </summary>
public class WebhookServiceTests
{
    /// <summary>
    /// Contains characters that have a meaning of their own in a query, so it arrives intact only
    /// if it is escaped when sent.
    /// </summary>
    private const string Key = "k3y&=/+";

    private static AppRig SignedIn(StandIn service, bool withKey)
    {
        // The key goes into the secret store before the app starts; with withKey false nothing is
        // stored, and the request must then leave the key out.
        var rig = new AppRig(service, beforeStart: r => { if (withKey) r.Secrets.Put(WebhookManager.CONFIG_KEY_WEBHOOK_KEY, Key); });
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the connection to the service");
        rig.Connection.SignIn(StandIn.EMAIL, StandIn.PASSWORD, false);
        // Being signed in is not enough: the tests use the webhook straight away, so the wait also
        // covers the arrival of the template.
        rig.RunUntil(() => rig.Connection.IsSignedIn && WebhookManager.Instance!.HasWebhook, "the sign-in with the webhook template");
        return rig;
    }

    /// <summary>
    /// The address token has to become the service's real address before the host check can pass,
    /// since the port is not known here. The parameters are listed with qty first, unlike the order
    /// expected in the request, so a request that copied the template's order would fail.
    /// </summary>
    private static StandIn Service() => StandIn.Start(c => c.ClientPreferences.Add(new PreferenceConfig
    {
        ClientType = "PelorinARAndroid",
        Name = WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT,
        Value = WebhookRoutes.SERVICE_ADDRESS_TOKEN + WebhookRoutes.ADD_TO_CART_PATH + "?qty=&partname=&model=&username=&key=",
    }));

    private static WebhookConfirmationPanel Panel => ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_confirmed_request_reaches_the_receiver_in_order_without_a_cookie_and_its_answer_is_shown(bool withKey)
    {
        using var service = Service();
        using var rig = SignedIn(service, withKey);
        var file = new CADFile { Id = Guid.NewGuid(), Name = "Pump Unit & Base" };
        var panel = Panel;

        // cancelled: nothing is sent
        panel.DisplayForCADFile(file, 4);
        panel.OnCloseButtonPressed();
        // Lets any request that was wrongly started reach the service before the list of calls is
        // checked for being empty.
        rig.Settle();
        Assert.Empty(service.Server.Webhooks.Calls);

        panel.DisplayForCADFile(file, 4);
        panel.OnSubmitButtonPressed();
        var message = ApplicationManager.Instance.MessagePanel!;
        rig.RunUntil(() => message.SceneObject.ActiveSelf, "the answer");
        // A single call rules out a repeated request as well as a late one from the cancelled
        // attempt.
        var call = Assert.Single(service.Server.Webhooks.Calls);
        Assert.Equal("POST", call.Method);
        // The values travel in the query alone. The missing session user shows that the sign-in
        // cookie was not sent, although the user is signed in.
        Assert.Equal(0, call.BodyLength);
        Assert.Null(call.SessionUser);
        var expected = new List<KeyValuePair<string, string>>
        {
            new("partname", "Pump Unit & Base"),
            new("model", file.Id.ToString("D")),
            new("qty", "4"),
            new("username", StandIn.EMAIL),
        };
        // The key comes last, and the comparison below is by position, so both the order and the
        // decoded values count.
        if (withKey) expected.Add(new("key", Key));
        Assert.Equal(expected, call.Query);
        Assert.Equal(WebhookConfirmationPanel.SUCCESS_TITLE, message.TitleText!.TextValue);
        Assert.Equal("Added 4 x Pump Unit & Base to the cart.", message.MessageText!.TextValue);
        // Both spellings of the key are searched for, because a log line could hold it raw or
        // escaped as part of a URL.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(Uri.EscapeDataString(Key)) || l.Message.Contains(Key));
    }

    [Fact]
    public void The_metadata_panels_button_orders_the_part_shown_with_its_picture_and_its_models_id()
    {
        using var m = new MetadataRig();
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = m.Service.BaseAddress + WebhookRoutes.ADD_TO_CART_PATH + "?partname=&model=&qty=",
        });
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
        // Asks for a node that has a mesh, because the part's picture is made from it and the
        // panel's CurrentPart is compared with it.
        var node = m.AskFor(n => n.MeshNode != null);
        var button = m.Panel._addToCartButton!;
        Assert.True(button.ActiveInHierarchy);
        // the menu bar keeps its buttons whole and inside with the add-to-cart button in it
        var faults = new List<string>();
        foreach (var (w, h) in App.Tests.AppShell.UI.LayoutAudit.Sizes)
        {
            App.Tests.AppShell.UI.LayoutAudit.Resize(m.Host, w, h);
            faults.AddRange(App.Tests.AppShell.UI.LayoutAudit.Check(m.Host.Engine).Where(f => f.Contains("/Menu Bar/", StringComparison.Ordinal)).Select(f => $"{w}x{h}: {f}"));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Restores a portrait size after the loop, so that the tap below does not depend on
        // whichever size came last.
        App.Tests.AppShell.UI.LayoutAudit.Resize(m.Host, 1080, 1920);

        m.P.TapUI(button);
        var panel = Panel;
        Assert.True(panel.IsShown);
        Assert.Same(node.MeshNode, panel.CurrentPart);
        Assert.Equal(node.DisplayName, panel.PrimaryName);
        Assert.Equal(node.Assembly.CADFile!.Name, panel.SecondaryName);
        m.Steps.Until(() => node.MeshNode!.SubpartThumbnail != null, "the part's picture", 5);
        Assert.Same(node.MeshNode!.SubpartThumbnail, panel.ShownThumbnail);

        // Raises the quantity from 1 to 2, which is the "2" expected in the recorded call.
        panel.OnQuantityChangeButtonPressed(1);
        panel.OnSubmitButtonPressed();
        var message = ApplicationManager.Instance.MessagePanel!;
        m.Steps.UntilAnswered(() => message.SceneObject.ActiveSelf, "the service's answer shown", 20);
        var call = Assert.Single(m.Service.Server.Webhooks.Calls);
        // The query carries the part's own name but the id of the model file it belongs to. User
        // name and key are missing because this template does not name them.
        Assert.Equal(new[] { node.DisplayName, node.Assembly.CADFile!.Id.ToString("D"), "2" }, call.Query.Select(q => q.Value));
        Assert.Equal(WebhookConfirmationPanel.SUCCESS_TITLE, message.TitleText!.TextValue);

        // without a template the button stays hidden
        PreferenceManager.Instance.Publish(new Dictionary<string, string>());
        WebServiceConnectionManager.Instance.AnnounceKRSConnectionChanged();
        // A different part is asked for so that the metadata panel fills itself again, now without
        // a template.
        m.AskFor(n => n.MeshNode != null && n != node);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_request_the_receiver_refuses_shows_the_failure_with_the_error()
    {
        using var service = Service();
        using var rig = SignedIn(service, true);
        // Set after the sign-in and for the webhook route alone, so the connection and the
        // template are in order when the request is refused.
        service.Faults.Set(RouteNames.Webhook, new Fault { Status = 503, Reason = "Shop Closed" });
        var panel = Panel;
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, 1);
        panel.OnSubmitButtonPressed();
        var error = rig.SharedErrorPanel;
        rig.RunUntil(() => error.SceneObject.ActiveSelf, "the failure");
        Assert.Equal(WebhookConfirmationPanel.FAILURE_TITLE, error.titleText!.TextValue);
        // The reason phrase of the 503 answer must reach the user, while the key, which is part of
        // the requested URL, must not.
        Assert.Contains("Shop Closed", error.errorText!.TextValue);
        Assert.DoesNotContain(Key, error.errorText.TextValue);
    }
}
