/*
 * Drives the add-to-cart confirmation panel and WebhookManager on an AR screen, without a service
 * that answers. Rig builds the screen, puts in a web client for the loopback address and publishes
 * the template; the manager picks the template up when the connection change is announced. The
 * tests then call the panel's handlers directly and read its state. The panel, managers and client
 * are reached through shared instances, so a rig has to exist before Panel is used.
 */
using XR;
using XR.External;
using XR.Web;
using XR.Webhooks;

namespace App.Tests.Inspect;

public class WebhookPanelTests
{
    private const string Template = "http://127.0.0.1:9/webhooks/addtocart?partname=&model=&qty=&username=&key=";

    /// <summary>The AR screen with a web client for the service on this computer, connected with the template as its preference.</summary>
    private static ARScreenRig Rig(string? template = Template)
    {
        // The loopback client is in place before Publish, because an http loopback template is
        // accepted only when the service's host is that same address.
        var rig = new ARScreenRig();
        rig.Steps.Frames(2);
        WebClientManager.ClearInstance();
        WebClientManager.Create("http://127.0.0.1:9");
        Publish(template);
        return rig;
    }

    /// <summary>
    /// A null template publishes an empty set, so the preference is absent rather than present with
    /// a null value. The announcement must come after the publishing, since that is when the
    /// manager reads the template again.
    /// </summary>
    private static void Publish(string? template)
    {
        var preferences = new Dictionary<string, string>();
        if (template != null) preferences[WebhookManager.CLIENTPREFKEY_WEBHOOK_FORMAT] = template;
        PreferenceManager.Instance.Publish(preferences);
        WebServiceConnectionManager.Instance!.AnnounceKRSConnectionChanged();
    }

    private static WebhookConfirmationPanel Panel => ARCommonManager.Instance!.Interface!.WebhookConfirmationPanel!;

    /// <summary>
    /// Twenty nines exceed even a 64-bit integer, yet the row expects 10000: a number too large to
    /// parse is clamped, not treated as bad text. "4.5" is not a whole number and falls back to 3
    /// like "abc".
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
        // The field and the handler's argument get the same text, as they would when a user ends
        // an edit.
        panel.QuantityField!.Text = typed;
        panel.OnQuantityInputFieldEndEdit(typed);
        Assert.Equal(expected, panel.CurrentQuantity);
        // The field is rewritten as well: "0012" becomes "12", and "abc" becomes "3" again.
        Assert.Equal(expected.ToString(), panel.QuantityField.Text);
    }

    [Fact]
    public void The_quantity_buttons_step_within_the_range_and_stop_at_its_ends()
    {
        using var rig = Rig();
        var panel = Panel;
        // The opening quantity is clamped too, so -3 starts at 1, the low end, where only the
        // increment button works.
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, -3);
        Assert.Equal(1, panel.CurrentQuantity);
        Assert.False(panel.DecrementButton!.interactable);
        Assert.True(panel.IncrementButton!.interactable);
        panel.OnQuantityChangeButtonPressed(1);
        Assert.Equal(2, panel.CurrentQuantity);
        Assert.True(panel.DecrementButton.interactable);
        // The handler takes a step, not a new value. 2 + int.MaxValue would wrap to -2147483647 in
        // 32-bit arithmetic and clamp to 1, so expecting 10000 guards against overflow.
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
        // Sixteen bytes fill a 2 x 2 picture at four bytes a pixel.
        var png = Brimvale.Platform.ImageConversion.EncodePng(2, 2, Enumerable.Repeat((byte)200, 16).ToArray());
        var file = new CADFile { Id = Guid.NewGuid(), Name = "Pump &amp; Valve", Image = png };
        var panel = Panel;
        panel.DisplayForCADFile(file, 1);
        Assert.True(panel.IsShown);
        // The stored name holds an HTML entity; the panel must show it decoded.
        Assert.Equal("Pump & Valve", panel.PrimaryName);
        Assert.True(panel.PrimaryNameShown);
        Assert.False(panel.SecondaryNameShown);
        // Reference equality requires the file to hand out one sprite object on repeated reads,
        // not a new one each time.
        Assert.Same(file.ImageSprite, panel.ShownThumbnail);
        Assert.False(panel.SpinnerShown);
        panel.OnCloseButtonPressed();
        Assert.False(panel.IsShown);
    }

    [Fact]
    public void A_client_that_is_not_connected_fails_the_request_instead_of_reporting_it_done()
    {
        using var rig = Rig();
        // Confirms that the template was accepted, so the failure below comes from the disabled
        // client and not from a missing webhook.
        Assert.True(WebhookManager.Instance!.HasWebhook);
        WebClientManager.Instance!.SetEnabled(false);
        var panel = Panel;
        panel.DisplayForCADFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump" }, 2);
        panel.OnSubmitButtonPressed();
        // The panel closes on submit, before the outcome is known; IsSubmitting tracks the request
        // after that.
        Assert.False(panel.IsShown);
        rig.Steps.UntilAnswered(() => !panel.IsSubmitting, "the end of the submission", 15);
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
        // Starts without a template, so a later true can come only from the Publish call under
        // test.
        using var rig = Rig(null);
        var manager = WebhookManager.Instance!;
        Assert.False(manager.HasWebhook);
        Publish(template);
        Assert.Equal(offered, manager.HasWebhook);
        // losing the preference switches it off again
        Publish(null);
        Assert.False(manager.HasWebhook);
    }
}
