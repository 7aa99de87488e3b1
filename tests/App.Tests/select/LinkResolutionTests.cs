using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Samples;
using XR;
using XR.DeepLink;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Select;

/// <summary>
/// A linked-content link from the command line or handed to the running application, resolved against the
/// stand-in service: the connection, the access checks and the branch to model selection, the server-change
/// question or the linked-content sign-in panel.
/// </summary>
public class LinkResolutionTests
{
    /// <summary>
    /// Ends at the server value, so a caller appends the service address and then a query that
    /// begins with "&amp;".
    /// </summary>
    internal const string Host = "https://link.brimvale.example/appredirect?server=";
    private static readonly Guid PlantId = new("5c000000-0000-0000-0000-0000000000a1");
    private static readonly Guid LockedId = new("5c000000-0000-0000-0000-0000000000a2");

    /// <summary>
    /// Adds two folders to the samples: Plant, which the signed-in user can open, and Locked, whose
    /// permission level "None" makes a link to it fail the access check.
    /// </summary>
    internal static StandIn ServiceWithSamples()
    {
        var service = StandIn.Start();
        service.Server.Content.AddSamples();
        service.Server.Content.AddFolder(new CatalogueFolder { Id = PlantId, Name = "Plant", ParentId = ContentCatalogue.SamplesFolderId });
        service.Server.Content.AddFolder(new CatalogueFolder { Id = LockedId, Name = "Locked", PermissionLevel = "None" });
        return service.WarmUp();
    }

    /// <summary>
    /// The account is remembered before the application starts, so it signs in without any input. A
    /// null link leaves the arguments null, and the test then supplies its link later.
    /// </summary>
    internal static AppRig SignedInRig(StandIn service, string? link = null) =>
        new(service, beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, service.BaseAddress),
            args: link == null ? null : _ => new[] { "--width", "800", LinkArguments.LINK_OPTION, link });

    /// <summary>
    /// Read anew on each use, so a wait condition polled over frames sees the current instance.
    /// </summary>
    private static SelectModelPanelManager Panel => SelectModelPanelManager.Instance!;

    [Theory]
    [InlineData("&model=6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f302&mode=arf", "6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f302")]
    // the sample image target links to the pump
    [InlineData("&imagetargetid=5a0c1e2d-7b3f-4c1a-9e21-0000000000b1", "6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301")]
    public void The_viewer_started_with_a_link_opens_the_linked_model_in_model_selection(string query, string modelId)
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service, Host + service.BaseAddress + query);

        rig.RunUntilScene(AppScenes.SelectModel);
        rig.RunUntil(() => Panel.Overlay is { IsOpen: true }, "the pick overlay with the linked model");

        Assert.Equal(Guid.Parse(modelId), Panel.Overlay!.SelectedCADFile!.Id);
        Assert.Equal(Guid.Parse(modelId), ApplicationManager.Instance.CurrentDisplayCADFile!.Id);
        // The request is still current here because opening the overlay does not complete a model
        // link.
        Assert.Equal(DeepLinkResolutionState.SignInStateValid, DeepLinkManager.Instance!.CurrentDeepLinkRequest!.ResolutionState);
        Assert.Equal(ContentAccessState.AccessGood, DeepLinkManager.Instance.CurrentDeepLinkRequest.AccessState);
        Assert.False(ARCommonManager.Instance!.Interface!.FullScreenCircularProgressDisplay!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_link_handed_to_the_running_viewer_is_resolved_there()
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();

        // as the local socket hands it over: from another thread
        string link = Host + service.BaseAddress + "&projectid=" + PlantId;
        // Join makes sure the link has been handed over before any frame runs. The resolution
        // itself then happens in the frames that RunUntil steps.
        var socketThread = new Thread(() => rig.Host.Engine.Links.Activate(link));
        socketThread.Start();
        socketThread.Join();
        rig.RunUntil(() => ListingManager.Instance.GetCurrentFolder()?.Id == PlantId, "the linked folder opened");

        // Unlike a model link, a folder link leaves nothing for the overlay to apply, so its
        // request is gone once the folder is open.
        Assert.Null(DeepLinkManager.Instance!.CurrentDeepLinkRequest);
    }

    /// <summary>
    /// The third case pairs the reachable pump with an unreachable tracking model: one failing id
    /// is enough, and the wording turns to the plural.
    /// </summary>
    [Theory]
    [InlineData("&projectid=" + "5c000000-0000-0000-0000-0000000000a2", "Can not access the Linked Project Folder")]
    [InlineData("&model=" + "0e000000-0000-4000-8000-000000000001", "Can not access the Linked Model.")]
    [InlineData("&model=" + "6b1f0c52-3a7e-4d19-9c2b-5e8a41d0f301" + "&alttrackingmodel=" + "0e000000-0000-4000-8000-000000000001", "Can not access the Linked Models.")]
    public void Content_the_user_cannot_reach_asks_for_another_sign_in_and_closing_discards_it(string query, string reason)
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();

        var links = DeepLinkManager.Instance!;
        links.OnDeviceDeepLinkActivated(Host + service.BaseAddress + query);
        var panel = links.SignInPanel!;
        rig.RunUntil(() => panel.IsShowing, "the linked-content sign-in panel");

        Assert.Equal(reason + DeepLinkSignInPanel.SIGN_IN_REQUEST, panel.ReasonText!.TextValue);
        Assert.Equal(DeepLinkResolutionState.SignInStateChangeRequired, links.CurrentDeepLinkRequest!.ResolutionState);
        // Closing only raises the question. The panel is hidden and the request dropped after Yes.
        panel.OnCloseButtonPressed();
        var question = rig.App.QuestionDialogPanelDeepLink!;
        Assert.Equal(DeepLinkSignInPanel.DISCARD_QUESTION, question.questionText!.TextValue);
        question.Yes();
        Assert.False(panel.IsShowing);
        Assert.Null(links.CurrentDeepLinkRequest);
    }

    [Fact]
    public void Signing_in_through_the_panel_resumes_the_resolution_and_opens_the_linked_model()
    {
        using var service = ServiceWithSamples();
        // No account is remembered here, so the application stays in the start-up scene and the
        // link has to wait for a sign-in.
        using var rig = new AppRig(service);
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle();
        var links = DeepLinkManager.Instance!;
        links.OnDeviceDeepLinkActivated(Host + service.BaseAddress + "&model=" + SampleContent.Pump.Id);
        var panel = links.SignInPanel!;
        rig.RunUntil(() => panel.IsShowing, "the linked-content sign-in panel");

        AppRig.Type(panel.UsernameInputField!, StandIn.EMAIL);
        AppRig.Type(panel.PasswordInputField!, StandIn.PASSWORD);
        // The link is not activated again after this, so the overlay can open only if the pending
        // request survived the sign-in.
        panel.OnSignInButtonPressed();
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.RunUntil(() => Panel.Overlay is { IsOpen: true }, "the pick overlay with the linked model");

        Assert.False(panel.IsShowing);
        Assert.Equal(SampleContent.Pump.Id, Panel.Overlay!.SelectedCADFile!.Id);
    }

    [Fact]
    public void A_newer_link_supersedes_a_pass_still_checking_the_older_one()
    {
        using var service = ServiceWithSamples();
        using var rig = SignedInRig(service);
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.Settle();
        // Uses = 1 delays only the first model query, so the older link's check is slow while the
        // newer link's answer comes at normal speed.
        service.Faults.Set(Brimvale.KrsStandIn.Routes.ContentRouteNames.ModelInfo, new Fault { DelayMilliseconds = 600, Uses = 1 });
        var links = DeepLinkManager.Instance!;

        links.OnDeviceDeepLinkActivated(Host + service.BaseAddress + "&model=" + SampleContent.Pump.Id);
        // A couple of frames let the older pass get under way before the newer link arrives.
        rig.Settle(2);
        links.OnDeviceDeepLinkActivated(Host + service.BaseAddress + "&model=" + SampleContent.StressBracket.Id);
        rig.RunUntil(() => Panel.Overlay is { IsOpen: true }, "the pick overlay");
        // Further frames give the older pass a chance to interfere. It must neither replace the
        // opened model nor raise the sign-in panel.
        rig.Settle(10);

        Assert.Equal(SampleContent.StressBracket.Id, Panel.Overlay!.SelectedCADFile!.Id);
        Assert.False(links.SignInPanel!.IsShowing);
    }
}
