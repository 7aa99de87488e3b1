/*
 * Runs the start-up scene on a headless rig and checks how its web-service page, the sign-in form
 * and the connection manager act on one another. Each test builds its own AppRig and runs it to
 * the start-up scene; most then set the page's toggles and address field directly, call Apply and
 * read the connection type or the visible texts. Results that need frames or an answer from the
 * service are awaited with RunUntil or Settle, while refusals and dialogs are asserted straight
 * after the call. Saved settings and server caches that the start must find go in through the
 * rig's callbacks.
 */
using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.Platform;
using XR;
using XR.DeepLink;
using XR.Startup;
using XR.Web;

namespace App.Tests.Select;

/// <summary>The start-up scene's web-service choice and its version message, against the stand-in service.</summary>
public class StartupSceneTests
{
    [Fact]
    public void Opening_the_view_while_connected_to_a_custom_address_shows_that_address()
    {
        // Started before the rig, because the rig's callback needs its address; being declared
        // first, it is also disposed last and outlives the application that is connected to it.
        using var service = StandIn.Start();
        using var rig = new AppRig(noService: true, beforeStart: r =>
        {
            // Mode and address belong together: the mode selects the custom service and the
            // address says where it is. With both saved before the start, the connection comes up
            // without any Apply in this test.
            r.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Custom);
            r.Settings.SetString(WebServiceConnectionManager.PREFKEY_CUSTOM_URL, service.BaseAddress);
        });
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the custom connection");
        var view = rig.WebService;
        view.Show(false);
        Assert.True(view.IsShowing);
        Assert.Equal("Web Service Connection", view.TitleBarText!.TextValue);
        Assert.True(view.CustomWebServiceToggle!.IsOn);
        Assert.False(view.DefaultWebServiceToggle!.IsOn);
        Assert.Equal(service.BaseAddress, view.CustomAddressInputField!.Text);
        Assert.True(view.CustomAddressInputField.Interactable);
        Assert.True(view.BackButton!.ActiveSelf);
        Assert.False(view.ExitApplicationButton!.ActiveSelf);
        // A connected service leaves no error line, unlike a start whose attempt failed, where the
        // page opens with the reason showing.
        Assert.False(view.ErrorContainer!.ActiveSelf);
        // the connected service has its server cache on the device: offline work is offered
        Assert.Equal(1f, view.NoWebServiceToggleCanvasGroup!.Alpha);
        Assert.False(view.NoCacheBlockingPanel!.ActiveSelf);
        view.OnBackButtonPressed();
        Assert.False(view.IsShowing);
    }

    /// <summary>
    /// Three ways to miss a well-formed absolute address: a scheme without a host, text without a
    /// scheme, and nothing at all. The same message is expected for the three, and the connection
    /// must stay as it was.
    /// </summary>
    [Theory]
    [InlineData("http://")]
    [InlineData("not an address")]
    [InlineData("")]
    public void An_address_that_is_not_a_well_formed_absolute_URI_is_refused_on_apply(string address)
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        view.CustomWebServiceToggle!.IsOn = true;
        if (address.Length > 0) view.CustomAddressInputField!.Text = address;
        else view.CustomAddressInputField!.Text = "";
        // Counted just before Apply, since the start has already sent requests of its own. An
        // equal count afterwards shows that the refusal happened without asking the service.
        int requests = rig.Service!.Requests.Count;
        view.Apply();
        Assert.True(view.ErrorContainer!.ActiveSelf);
        Assert.Equal("Please enter a valid URL address.", view.ErrorText!.TextValue);
        Assert.Equal(WebServiceType.Default, rig.Connection.CurrentWebServiceType);
        Assert.Equal(requests, rig.Service.Requests.Count);
    }

    [Fact]
    public void Turning_the_custom_choice_on_with_an_empty_field_fills_in_the_scheme()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        // Emptied before the toggle changes, as the scheme is filled in at the moment the custom
        // choice turns on with nothing in the field.
        view.CustomAddressInputField!.Text = "";
        view.CustomWebServiceToggle!.IsOn = true;
        Assert.Equal("http://", view.CustomAddressInputField.Text);
        Assert.True(view.CustomAddressInputField.Interactable);
        // Only the default choice is turned on here; the address field locking again shows that it
        // follows the choice in both directions.
        view.DefaultWebServiceToggle!.IsOn = true;
        Assert.False(view.CustomAddressInputField.Interactable);
    }

    [Fact]
    public void A_custom_address_equal_to_the_default_connects_as_the_default_service_and_the_view_closes()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        view.CustomWebServiceToggle!.IsOn = true;
        // The address is the one the rig's default service already uses, so the custom choice
        // names no new service and the type is expected to end as Default, not Custom.
        view.CustomAddressInputField!.Text = rig.ServiceAddress;
        view.Apply();
        // The view stays open while the attempt runs and closes when it succeeds, so the type and
        // CanSignIn are read only after this wait.
        rig.RunUntil(() => !view.IsShowing, "the view to close after the attempt");
        Assert.Equal(WebServiceType.Default, rig.Connection.CurrentWebServiceType);
        Assert.True(rig.Connection.CanSignIn);
    }

    [Fact]
    public void Choosing_the_default_service_after_working_offline_tells_the_form_it_is_connected()
    {
        // the start works offline from a cache; the user then picks the default service on the web-service page
        using var rig = new AppRig(afterBootstrapLoad: r =>
        {
            var server = Guid.NewGuid();
            // Makes this server's cache the current one, which has to come first: CachePath on the
            // next line is read from the cache now in use.
            r.Cache.ChangeServerCache(server, "cached.example");
            string path = Path.Combine(r.Cache.CachePath, "model.bin");
            File.WriteAllBytes(path, new byte[8]);
            // The recorded FileSize of 8 matches the 8 bytes written above, so the entry and the
            // file on disk agree.
            r.Cache.CacheModelFile(new XR.External.CADFile { Id = Guid.NewGuid(), Name = "Valve", FileSize = 8 }, path);
            r.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Offline);
            // Has to be the id the cache was created under; the offline start uses it to find
            // which server's cache to work from.
            r.Settings.SetString(WebServiceConnectionManager.PREFKEY_LAST_OFFLINE_KRS_ID, server.ToString());
        });
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        view.DefaultWebServiceToggle!.IsOn = true;
        view.Apply();
        rig.RunUntil(() => !view.IsShowing && rig.Connection.CanSignIn, "the default service to be connected");
        // CanSignIn can turn true before the form has heard of it, so the status text is read only
        // once nothing is still on its way.
        rig.Settle();
        Assert.Equal("Not signed in", rig.SignIn.StatusText!.TextValue);
    }

    [Fact]
    public void Signed_out_the_model_selection_asks_the_user_to_sign_in_when_the_service_refuses_the_listing()
    {
        // Connected but not signed in is the state under test, hence the wait for CanSignIn
        // followed by the check that IsSignedIn is false. Without the wait, an error could come
        // from a missing connection instead of a refused listing.
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the connection");
        Assert.False(rig.Connection.IsSignedIn);
        rig.SignIn.OnGoToSelectModelButtonPressed();
        rig.RunUntilScene(AppScenes.SelectModel);
        // Accepts either the rig's shared panel or the application's current one, so the wait ends
        // whichever shows. The assertions below then insist on the application's panel.
        rig.RunUntil(() => rig.SharedErrorPanel.SceneObject.ActiveSelf || (ApplicationManager.Instance.ErrorPanel?.SceneObject.ActiveSelf ?? false), "an error to show", 10);
        var panel = ApplicationManager.Instance.ErrorPanel!;
        Assert.True(panel.SceneObject.ActiveSelf, "no error panel");
        Assert.Equal(XR.ModelSelect.SelectableRefreshManager.SIGN_IN_TO_LIST_TEXT, panel.errorText!.TextValue);
        // closing the message leads back to the sign-in form
        panel.Close();
        rig.RunUntilScene(AppScenes.Startup);
    }

    /// <summary>
    /// Covers the same signed-out state as the test before, but looks at the grid behind the
    /// message and leaves through a tap on the message's button instead of a direct call to Close.
    /// </summary>
    [Fact]
    public void Signed_out_the_empty_grid_says_signing_in_shows_the_services_models_with_a_sign_in_button()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        rig.RunUntil(() => rig.Connection.CanSignIn, "the connection");
        rig.SignIn.OnGoToSelectModelButtonPressed();
        rig.RunUntilScene(AppScenes.SelectModel);
        var error = ApplicationManager.Instance.ErrorPanel!;
        rig.RunUntil(() => error.SceneObject.ActiveSelf, "the sign-in message", 10);
        // The message can show before the grid has finished its own update, so the empty-grid text
        // and button are checked only after everything has come to rest.
        rig.Settle();
        // behind the message the grid says why it is empty and offers the sign-in
        var panel = XR.ModelSelect.SelectModelPanelManager.Instance!;
        Assert.True(panel._noModelsMessage!.ActiveInHierarchy);
        Assert.Equal(XR.ModelSelect.SelectModelPanelManager.NO_MODELS_SIGNED_OUT_TEXT, panel._noModelsMessage.GetComponent<Brimvale.Platform.UI.Text>()!.TextValue);
        Assert.True(panel._noModelsSignInButton!.ActiveInHierarchy);
        // the message's OK, tapped, leads to the sign-in
        HeadlessTouches.ReachUI(rig.Host.Engine);
        rig.Steps.Tap(rig.Host.Touches, error.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Button>().First(b => b.SceneObject.ActiveInHierarchy));
        rig.RunUntilScene(AppScenes.Startup);
    }

    [Fact]
    public void With_two_server_caches_no_web_service_opens_the_list_and_choosing_one_works_offline_on_it()
    {
        // Kept outside the callback because the test later compares the row, the current cache and
        // the saved setting with this id.
        var chosen = Guid.NewGuid();
        using var rig = new AppRig(noService: true, afterBootstrapLoad: r =>
        {
            r.Cache.ChangeServerCache(chosen, "chosen.example");
            // Registered second, so this one is current when the scene starts. Ending on the
            // chosen cache therefore proves that picking a row switched caches.
            r.Cache.ChangeServerCache(Guid.NewGuid(), "other.example");
        });
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        Assert.Equal(1f, view.NoWebServiceToggleCanvasGroup!.Alpha);
        view.NoWebServiceToggle!.IsOn = true;
        view.Apply();
        var list = view.ServerCacheSelectionPanel!;
        Assert.True(list.SceneObject.ActiveSelf);
        // Counts only active rows, so a row object that exists but is hidden does not add to the
        // expected two.
        var rows = list.CreatedCacheRows.Where(r => r.SceneObject.ActiveSelf).ToList();
        Assert.Equal(2, rows.Count);
        // The list serves here to choose a cache, not to manage storage, so neither the clear
        // buttons nor the total may show.
        Assert.All(rows, r => Assert.False(r.ClearCacheButton!.ActiveSelf));
        Assert.False(list.ServerCacheTotalUI!.ActiveSelf);
        // Apply has only opened the list: with two caches there is no single answer yet, so the
        // page waits for a row to be picked.
        Assert.True(view.IsShowing);

        rows.Single(r => r.ServerCache!.ServerID == chosen).OnSelectServerCacheButtonPressed();
        Assert.False(list.SceneObject.ActiveSelf);
        Assert.False(view.IsShowing);
        Assert.True(rig.Connection.IsOfflineMode);
        Assert.Equal(chosen, rig.Cache.CurrentServerCache!.ServerID);
        // The chosen id is saved as text, the same form an offline start reads back from this
        // setting.
        Assert.Equal(chosen.ToString(), rig.Settings.GetString(WebServiceConnectionManager.PREFKEY_LAST_OFFLINE_KRS_ID));

        // the closed view holds no subscriptions: a later attempt does not reach it
        rig.Connection.EstablishConnectionCustom("ftp://refused");
        Assert.False(view.ErrorContainer!.ActiveSelf);
    }

    [Fact]
    public void With_no_server_cache_no_web_service_is_not_offered_and_refused_with_an_error()
    {
        using var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        // the failed attempt's reason is the panel's error line
        Assert.True(view.ErrorContainer!.ActiveSelf);
        // Compared with the connection's own reason and not a fixed text, so the test holds
        // whatever words the failed attempt produced.
        Assert.Equal(rig.Connection.KRSValidationError, view.ErrorText!.TextValue);
        Assert.Equal(0.3f, view.NoWebServiceToggleCanvasGroup!.Alpha);
        Assert.False(view.NoWebServiceToggleCanvasGroup.Interactable);
        Assert.True(view.NoCacheBlockingPanel!.ActiveSelf);
        // Setting IsOn in code gets past the disabled group and the blocking panel that stop a
        // user, so Apply itself has to refuse when there is no cache.
        view.NoWebServiceToggle!.IsOn = true;
        view.Apply();
        Assert.Equal("No valid caches available", view.ErrorText!.TextValue);
        Assert.False(rig.Connection.IsOfflineMode);
    }

    [Fact]
    public void With_a_link_pending_applying_asks_first_and_cancel_keeps_the_connection_and_the_request()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var deepLink = DeepLinkManager.Instance!;
        var request = new DeepLinkRequestData(new Uri(rig.ServiceAddress));
        // The link begins before the page is shown, since beginning one while the page is open
        // closes it.
        deepLink.BeginDeepLinkResolution(request);
        var view = rig.WebService;
        view.Show(false);
        view.CustomWebServiceToggle!.IsOn = true;
        // The address must be well formed, or Apply would stop at the URL error and never reach
        // the question. Nothing has to answer there, as the test does not wait for a connection.
        view.CustomAddressInputField!.Text = "http://127.0.0.1:9";
        view.Apply();
        var question = rig.App.QuestionDialogPanelDeepLink!;
        Assert.True(question.SceneObject.ActiveSelf);
        Assert.Equal("Changing connection settings will discard the Linked Content. Would you like to continue?", question.questionText!.TextValue);
        Assert.Equal("Linked Content", question.TitleText!.TextValue);
        question.Cancel();
        // Same instance, not just an equal one: cancelling must leave the pending request
        // untouched, along with the default connection.
        Assert.Same(request, deepLink.CurrentDeepLinkRequest);
        Assert.Equal(WebServiceType.Default, rig.Connection.CurrentWebServiceType);

        // Tells the form that a link is pending, so the check for "Select Model" after Yes reads a
        // label that had to be set back.
        rig.SignIn.ModifySignInPanelForDeepLink(true);
        // Cancel left the page open with its custom choice and address, so a second Apply asks the
        // same question without entering them again.
        view.Apply();
        question.Yes();
        Assert.Null(deepLink.CurrentDeepLinkRequest);
        Assert.Equal("Select Model", rig.SignIn.SelectModelButtonText!.TextValue);
        // The type changes as soon as the attempt begins, so it reads Custom here although no
        // answer has come from the address.
        Assert.Equal(WebServiceType.Custom, rig.Connection.CurrentWebServiceType);
    }

    [Fact]
    public void A_pending_link_leaves_the_connection_to_the_link_and_opening_a_link_closes_the_view()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var view = rig.WebService;
        view.Show(false);
        // No step runs between this call and the assertion: the page closes within the call
        // itself.
        DeepLinkManager.Instance!.BeginDeepLinkResolution(new DeepLinkRequestData(new Uri(rig.ServiceAddress)));
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void A_different_service_version_is_told_once_however_often_the_scene_is_entered()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        // The mismatch is judged from the service's software list, so the test waits until the
        // list has been processed and its data is present.
        rig.RunUntil(() => !SoftwareVersionManager.Instance.IsProcessing && SoftwareVersionManager.Instance.KRSData != null, "the software list");
        rig.Settle();
        var message = rig.Startup.MessagePanel!;
        Assert.True(message.SceneObject.ActiveSelf);
        Assert.Equal("Version Mismatch", message.TitleText!.TextValue);
        Assert.StartsWith("This app and the connected KRS are of different version numbers.", message.MessageText!.TextValue);
        // This flag sits on the version manager and not on the scene, which is how the message
        // stays away when the scene is loaded a second time.
        Assert.True(SoftwareVersionManager.Instance.HasShownKRSMessage);

        SceneChanger.Instance!.GoToSelectModelScene(false);
        rig.RunUntilScene(AppScenes.SelectModel);
        SceneChanger.Instance.GoToSignInScene();
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle();
        // The panel is fetched again from the rig, because leaving and re-entering loads the scene
        // anew and the earlier variable belongs to the first visit.
        Assert.False(rig.Startup.MessagePanel!.SceneObject.ActiveSelf);
    }
}
