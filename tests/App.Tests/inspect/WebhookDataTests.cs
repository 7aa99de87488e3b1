/*
 * Checks how a webhook template becomes a request URL. WebhookData.Create tests the template
 * against a WebhookTargetPolicy and returns null, with a logged reason, when it refuses;
 * GetPopulatedURL then fills in the parameters that an accepted template names. Both theories open
 * a LogCapture before calling Create, because refusals, missing parameters and the printed URL are
 * read back from the log.
 */
using Brimvale.Platform;
using XR.Webhooks;

namespace App.Tests.Inspect;

public class WebhookDataTests
{
    /// <summary>
    /// Written in upper case here, while the expected URLs hold it in lower case, so the casing of
    /// the sent id is checked too.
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
        using var log = new LogCapture();
        // The extra host is what lets the SHOP row through, which also shows that letter case and
        // the port 8443 play no part in the host comparison.
        var data = WebhookData.Create(template, new WebhookTargetPolicy(serviceHost, new[] { "shop.brimvale.example" }));
        Assert.Equal(accepted, data != null);
        // Accepted rows carry a null refusal and skip the log check.
        if (refusal != null)
            Assert.Contains(log.Lines, l => l.Message.StartsWith("Failed to create WebhookData: ", StringComparison.Ordinal) && l.Message.Contains(refusal));
    }

    /// <summary>
    /// Columns are template, part name, key and expected URL; quantity 7 and the user name are
    /// fixed in the test. The order sent is partname, model, qty, username, key, so
    /// "?qty=&amp;model=" comes out as model first, then qty.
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
        var data = WebhookData.Create(template, new WebhookTargetPolicy("krs.example"))!;
        Assert.Equal(expected, data.GetPopulatedURL(partName, Model, 7, "ann@brimvale.example", key));
        // Exactly one such line may be logged, so a second print of the URL would fail here.
        var shown = Assert.Single(log.Lines, l => l.Message.StartsWith("GetPopulatedURL returning: ", StringComparison.Ordinal));
        // The search uses the escaped form, since that is how the key would appear in a URL: "&"
        // as %26 and "=" as %3D.
        if (key != null) Assert.DoesNotContain(Uri.EscapeDataString(key), shown.Message);
        // A template without partname still yields a URL; the gap is only logged as an error. The
        // first and third rows take this branch.
        if (!template.Contains("partname")) Assert.Contains(log.Lines, l => l.Level == LogLevel.Error
            && l.Message == "Webhook Error - No Parameter with key partname present in URL scheme: " + template);
    }
}
