using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using XR;
using XR.External;
using XR.Web;
using XR.Webhooks;

namespace App.Tests.Inspect;

public class WebhookServiceTests
{
    /// <summary>
    /// Holds characters with a meaning in a query string, so a key sent unescaped would be split or
    /// altered on arrival.
    /// </summary>
    private const string Key = "k3y&=/+";

    private static AppRig SignedIn(StandIn service, bool withKey)
    {
        // The key is stored before the app starts, so it is there from the first moment the app
        // could read it.
        var rig = new AppRig(service, beforeStart: r => { if (withKey) r.Secrets.Put(WebhookManager.CONFIG_KEY_WEBHOOK_KEY, Key); });
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the connection to the service");
        rig.Connection.SignIn(StandIn.EMAIL, StandIn.PASSWORD, false);
        // Being signed in is not enough: the template comes with the service's preferences, so the
        // wait covers both.
        rig.RunUntil(() => rig.Connection.IsSignedIn && WebhookManager.Instance!.HasWebhook, "the sign-in with the webhook template");
        return rig;
    }

    /// <summary>
    /// The template names qty before partname, so the expected order in the tests shows that the
    /// app uses its own.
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
        // Gives a request sent by mistake time to arrive before the empty list is checked.
        rig.Settle();
        Assert.Empty(service.Server.Webhooks.Calls);

        panel.DisplayForCADFile(file, 4);
        panel.OnSubmitButtonPressed();
        var message = ApplicationManager.Instance.MessagePanel!;
        rig.RunUntil(() => message.SceneObject.ActiveSelf, "the answer");
        // One call in total, so the cancelled attempt added nothing and the submit was not sent
        // twice.
        var call = Assert.Single(service.Server.Webhooks.Calls);
        Assert.Equal("POST", call.Method);
        // The order travels wholly in the query string; the POST has no body.
        Assert.Equal(0, call.BodyLength);
        // The app is signed in, yet the receiver sees no session user, so the session is not
        // passed on to the webhook's target.
        Assert.Null(call.SessionUser);
        var expected = new List<KeyValuePair<string, string>>
        {
            new("partname", "Pump Unit & Base"),
            new("model", file.Id.ToString("D")),
            new("qty", "4"),
            new("username", StandIn.EMAIL),
        };
        // The template names the key in both cases, but without a stored key the parameter is left
        // out rather than sent empty. The comparison below covers order as well as values.
        if (withKey) expected.Add(new("key", Key));
        Assert.Equal(expected, call.Query);
        Assert.Equal(WebhookConfirmationPanel.SUCCESS_TITLE, message.TitleText!.TextValue);
        Assert.Equal("Added 4 x Pump Unit & Base to the cart.", message.MessageText!.TextValue);
        // Looks for the key both as stored and as escaped for a URL, since either form in the log
        // would reveal it.
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains(Uri.EscapeDataString(Key)) || l.Message.Contains(Key));
    }

    [Fact]
    public void The_metadata_panels_button_orders_the_part_shown_with_its_picture_and_its_models_id()
    {
        using var m = new MetadataRig();
        // The template is built on the address of the rig's own service, so its host matches the
        // connected one and is accepted.
        PreferenceManager.Instance.Publish(new Dictionary<string, string>
        {
            [WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = m.Service.BaseAddress + WebhookRoutes.ADD_TO_CART_PATH + "?partname=&model=&qty=",
        });
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
        // Asks for a node that has a mesh, as the order is for a part that can be pictured. The
        // template is already in force by then.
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
        // Returns to one known portrait size after the layout loop, before the button is tapped.
        App.Tests.AppShell.UI.LayoutAudit.Resize(m.Host, 1080, 1920);

        m.P.TapUI(button);
        var panel = Panel;
        Assert.True(panel.IsShown);
        Assert.Same(node.MeshNode, panel.CurrentPart);
        Assert.Equal(node.DisplayName, panel.PrimaryName);
        Assert.Equal(node.Assembly.CADFile!.Name, panel.SecondaryName);
        // The picture is made over later frames, so it is waited for before being compared with
        // the one shown.
        m.Steps.Until(() => node.MeshNode!.SubpartThumbnail != null, "the part's picture", 5);
        Assert.Same(node.MeshNode!.SubpartThumbnail, panel.ShownThumbnail);

        // The panel opened at 1, so one step up gives the "2" expected in the call.
        panel.OnQuantityChangeButtonPressed(1);
        panel.OnSubmitButtonPressed();
        var message = ApplicationManager.Instance.MessagePanel!;
        m.Steps.UntilAnswered(() => message.SceneObject.ActiveSelf, "the service's answer shown", 20);
        var call = Assert.Single(m.Service.Server.Webhooks.Calls);
        // The values come as partname, model, qty. The name is the part's, while the id is that of
        // the model file it belongs to.
        Assert.Equal(new[] { node.DisplayName, node.Assembly.CADFile!.Id.ToString("D"), "2" }, call.Query.Select(q => q.Value));
        Assert.Equal(WebhookConfirmationPanel.SUCCESS_TITLE, message.TitleText!.TextValue);

        // without a template the button stays hidden
        PreferenceManager.Instance.Publish(new Dictionary<string, string>());
        WebServiceConnectionManager.Instance.AnnounceKRSConnectionChanged();
        // Picks a different node, so the button is checked on newly shown metadata and not on the
        // panel left from before.
        m.AskFor(n => n.MeshNode != null && n != node);
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_request_the_receiver_refuses_shows_the_failure_with_the_error()
    {
        using var service = Service();
        // Signs in with a key, so the last check, that the key is missing from the error text, has
        // something to find.
        using var rig = SignedIn(service, true);
        // Set after the sign-in and for the webhook route alone, so the failure comes from the
        // order itself.
        service.Faults.Set(RouteNames.Webhook, new Fault { Status = 503, Reason = "Shop Closed" });
        var panel = Panel;
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, 1);
        panel.OnSubmitButtonPressed();
        var error = rig.SharedErrorPanel;
        rig.RunUntil(() => error.SceneObject.ActiveSelf, "the failure");
        Assert.Equal(WebhookConfirmationPanel.FAILURE_TITLE, error.titleText!.TextValue);
        // The reason given by the receiver has to reach the user, but the surrounding wording is
        // left open.
        Assert.Contains("Shop Closed", error.errorText!.TextValue);
        Assert.DoesNotContain(Key, error.errorText.TextValue);
    }
}
