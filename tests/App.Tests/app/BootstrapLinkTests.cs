/*
 * Starts the whole application with a link request already pending and follows it through the
 * question about changing the service, the connection and the sign-in. The request is placed in
 * the rig's afterBootstrapLoad callback, when DeepLinkManager exists but the bootstrap road has
 * not yet begun. One test lets remembered credentials sign in at the server they are bound to; the
 * other makes sure they are not used at a different one.
 */
using App.Tests.Web;
using XR;
using XR.DeepLink;
using XR.Web;

namespace App.Tests.AppShell;

/// <summary>The bootstrap road with a pending linked-content request.</summary>
public class BootstrapLinkTests
{
    /// <summary>
    /// The request carries a server address and no model, so it is used up as soon as model
    /// selection is open.
    /// </summary>
    private static void LinkTo(AppRig rig, string server) =>
        DeepLinkManager.Instance!.BeginDeepLinkResolution(new DeepLinkRequestData(new Uri(server)));

    /// <summary>The link names another service than the one chosen last: the viewer asks before it connects at all.</summary>
    private static void AcceptTheServiceChange(AppRig rig)
    {
        var question = rig.App.QuestionDialogPanelDeepLink!;
        rig.RunUntil(() => question.SceneObject.ActiveSelf, "the server-change question");
        Assert.Equal(DeepLinkManager.CHANGE_KRS_TITLE, question.TitleText!.TextValue);
        // While the question is open the connection must not have switched to the link's service;
        // that waits for Yes.
        Assert.NotEqual(WebServiceType.Custom, rig.Connection.CurrentWebServiceType);
        question.Yes();
    }

    [Fact]
    public void A_pending_link_to_another_server_asks_connects_there_once_accepted_and_a_sign_in_there_opens_the_linked_content_in_model_selection()
    {
        // Declared before the rig and therefore disposed after it, so the service outlives the
        // application that talks to it.
        using var service = StandIn.Start();
        // last time the default service was chosen, and it does not answer; the link names the stand-in
        using var rig = new AppRig(noService: true, beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, service.BaseAddress),
            afterBootstrapLoad: r => LinkTo(r, service.BaseAddress));
        AcceptTheServiceChange(rig);
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the automatic sign-in at the link's server");
        Assert.Equal(WebServiceType.Custom, rig.Connection.CurrentWebServiceType);
        Assert.Equal(service.BaseAddress, rig.Connection.CurrentKRSURL);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();
        // a link that names only its server is used up once model selection is open
        Assert.Null(DeepLinkManager.Instance!.CurrentDeepLinkRequest);
    }

    [Fact]
    public void A_link_to_another_server_asks_connects_there_once_accepted_but_never_signs_in_with_the_credentials_of_this_one()
    {
        using var linked = StandIn.Start();
        linked.Server.Content.AddSamples();
        // The credentials are bound to the rig's own service, while the link names the other one.
        using var rig = new AppRig(beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, r.ServiceAddress),
            afterBootstrapLoad: r => DeepLinkManager.Instance!.BeginDeepLinkResolution(DeepLinkRequestData.Create(
                "https://link.brimvale.example/appredirect?server=" + linked.BaseAddress + "&model=" + Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id,
                DeepLinkType.ClickedURL)!));
        AcceptTheServiceChange(rig);
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the connection to the link's server");
        var panel = DeepLinkManager.Instance!.SignInPanel!;
        rig.RunUntil(() => panel.IsShowing, "the linked-content sign-in panel");
        Assert.Equal(linked.BaseAddress, rig.Connection.CurrentKRSURL);
        Assert.False(rig.Connection.IsSignedIn);
        // Both request logs are searched, since a sign-in attempt at either service would be wrong
        // here.
        Assert.DoesNotContain(linked.Requests, r => r.RawPath.Contains("SignIn", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain(rig.Service!.Requests, r => r.RawPath.Contains("SignIn", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("Can not access the Linked Model." + DeepLinkSignInPanel.SIGN_IN_REQUEST, panel.ReasonText!.TextValue);
        // The remembered password must not be filled in either, because it belongs to the other
        // server.
        Assert.Equal("", panel.PasswordInputField!.text);
        Assert.False(panel.UsingRememberedPassword);
    }
}
