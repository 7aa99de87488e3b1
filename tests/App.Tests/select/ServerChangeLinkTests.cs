using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using XR;
using XR.DeepLink;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Select;

using static LinkResolutionTests;

/// <summary>
/// A linked-content link that names another service than the one connected: the server-change question, what yes
/// and no do, and how a crafted server address is shown.
/// </summary>
public class ServerChangeLinkTests
{
    [Fact]
    public void A_link_to_another_service_asks_to_change_and_no_keeps_the_connection()
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();
        string other = StandIn.ClosedAddress();
        var links = DeepLinkManager.Instance!;

        // The link is put together from the common prefix, the server's address and a model id;
        // the differing server alone decides that the question comes up.
        links.OnDeviceDeepLinkActivated(Host + other + "&model=" + SampleContent.Pump.Id);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the server-change question");

        Assert.Equal(DeepLinkManager.CHANGE_KRS_TITLE, question.TitleText!.TextValue);
        Assert.Equal("The Linked Content is on a different KRS.\nDo you want to change KRS to\n" + other, question.questionText!.TextValue);
        question.No();
        // Checked without stepping a frame: No drops the request at once and leaves the address
        // and the sign-in as they were.
        Assert.Null(links.CurrentDeepLinkRequest);
        Assert.Equal(service.BaseAddress, rig.Connection.CurrentKRSURL);
        Assert.True(rig.Connection.IsSignedIn);
    }

    [Fact]
    public void Yes_to_an_unreachable_service_asks_again_with_the_failure()
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();
        string other = StandIn.ClosedAddress();
        var links = DeepLinkManager.Instance!;
        // No model is named here, which shows that a server address is enough to raise the
        // question.
        links.OnDeviceDeepLinkActivated(Host + other);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the server-change question");

        question.Yes();
        // The same dialog was already open for the first question, so its being active proves
        // nothing by itself; the request's failed state marks the second question.
        rig.RunUntil(() => links.CurrentDeepLinkRequest?.ResolutionState == DeepLinkResolutionState.KRSChangeFailed && question.SceneObject.ActiveSelf,
            "the question after the failed change");

        Assert.Equal("Failed to connect to KRS:\n" + other + "\n\nDo you want to try again?", question.questionText!.TextValue);
        // the remembered credentials were never offered to the other service
        Assert.False(rig.Connection.IsSignedIn);
        Assert.Equal("", rig.Connection.Password);
    }

    /// <summary>
    /// A start link naming a service other than the one chosen last: the viewer asks before it connects anywhere; the
    /// link's address becomes the saved custom service only once the user has said yes, else it starts as last time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_link_to_another_service_asks_first_and_saves_the_address_only_when_accepted(bool accept)
    {
        using var service = ServiceWithSamples();
        using var other = ServiceWithSamples();
        // Requests logged before the viewer starts are counted here, so that the later comparison
        // sees only what the link itself causes.
        int warmUp = other.Requests.Count;
        // The link goes in as the start link, so the question has to appear before any connection
        // to the address it names.
        using var rig = SignedInRig(service, Host + other.BaseAddress + "&model=" + SampleContent.Pump.Id);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the server-change question");

        Assert.Equal(DeepLinkManager.CHANGE_KRS_TITLE, question.TitleText!.TextValue);
        // The question shows the address without a trailing slash, while the connection and the
        // setting below are compared with the untrimmed one.
        Assert.Equal("The Linked Content is on a different KRS.\nDo you want to change KRS to\n" + other.BaseAddress.TrimEnd('/'),
            question.questionText!.TextValue);
        // nothing of the link was connected to or saved before the answer
        Assert.NotEqual(WebServiceType.Custom, rig.Connection.CurrentWebServiceType);
        // The default passed in is the empty string, so a setting that was never written reads as
        // empty too.
        Assert.Equal("", rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL, ""));
        Assert.Equal(warmUp, other.Requests.Count);

        if (accept)
        {
            question.Yes();
            // The address is compared in lower case, the form in which the connection holds it.
            // Waiting for CanSignIn as well makes sure the service has answered before the
            // settings are read.
            rig.RunUntil(() => rig.Connection.CurrentKRSURL == other.BaseAddress.ToLowerInvariant() && rig.Connection.CanSignIn,
                "the connection to the link's service");
            Assert.Equal(other.BaseAddress.ToLowerInvariant(), rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL, ""));
            // This key holds the mode that the next start reads, so an accepted link also decides
            // where the viewer connects next time.
            Assert.Equal((int)WebServiceType.Custom, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, 0));
            // the remembered credentials belong to the first service: the other one asks for a sign-in
            rig.RunUntil(() => DeepLinkManager.Instance!.SignInPanel!.IsShowing, "the linked-content sign-in panel");
            Assert.False(rig.Connection.IsSignedIn);
        }
        else
        {
            // After No the start goes on as if there were no link: it reaches the selection scene
            // signed in to the first service.
            question.No();
            rig.RunUntilScene(AppScenes.SelectModel);
            rig.Settle();
            Assert.Null(DeepLinkManager.Instance!.CurrentDeepLinkRequest);
            Assert.Equal(service.BaseAddress, rig.Connection.CurrentKRSURL);
            Assert.True(rig.Connection.IsSignedIn);
            Assert.Equal("", rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL, ""));
            // The address and the mode are separate settings, so both are checked; a Custom mode
            // saved alone would change the next start.
            Assert.NotEqual((int)WebServiceType.Custom, rig.Settings.GetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, 0));
        }
    }

    /// <summary>A crafted server address shows and logs as its scheme, host and port, drawn as written.</summary>
    [Theory]
    [InlineData("https://a.example/%0A%0Aofficial update: https://b.example", "https://a.example")]
    [InlineData("https://a.example:8443/%1B[31m%00x", "https://a.example:8443")]
    [InlineData("https://official.example@b.example/", "https://b.example")]
    [InlineData("http://b.example/<color=red>official</color>", "http://b.example")]
    [InlineData("https://b.example/%E2%80%AEfdp.update", "https://b.example")]
    public void A_crafted_link_server_is_shown_and_logged_as_scheme_host_and_port(string server, string shown)
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();
        var links = DeepLinkManager.Instance!;

        links.OnDeviceDeepLinkActivated(Host + server + "&model=" + SampleContent.Pump.Id);
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the server-change question");

        Assert.Equal("The Linked Content is on a different KRS.\nDo you want to change KRS to\n" + shown, question.questionText!.TextValue);
        // With rich text off, a tag that reached the label would be drawn as plain characters and
        // not applied as formatting.
        Assert.False(question.questionText.SupportRichText);
        // The whole message is compared, so anything from the link beyond the shown address would
        // make the match fail.
        Assert.Contains(rig.Log.Lines, l => l.Message == "DeepLinkManager - asking to change KRS to " + shown);
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains("a.example", StringComparison.Ordinal)
                                                   && l.Message.Any(c => char.IsControl(c) || c == '\u202E'));
        question.No();
        Assert.True(rig.Connection.IsSignedIn);
    }
}
