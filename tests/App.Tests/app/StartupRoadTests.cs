/*
 * Follows the application from its bootstrap scene to the start-up or model selection scene and
 * checks which way it takes. The way depends on what a test prepares before the start: remembered
 * credentials and the address they belong to, a stored connection mode, and whether a service runs
 * at all. An AppRig then runs the application until the expected scene is reached, and the
 * connection state, the log and the requests the service received show how it got there. The two
 * offline tests need a filled cache, so SeedCacheWithAFirstRun first completes a whole run against
 * a service, and the second run shares its data folder and credential store.
 */
using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.AppShell;

/// <summary>The road from the bootstrap scene to the start-up or model selection scene, against the stand-in service.</summary>
public class StartupRoadTests
{
    [Fact]
    public void A_first_start_connects_to_the_default_service_and_reaches_the_start_up_scene_signed_out()
    {
        using var rig = new AppRig();
        // Constructing the rig leaves the application in the bootstrap scene; it moves on only
        // when frames are run.
        Assert.Equal(AppScenes.Bootstrap, rig.Scene);
        Assert.Equal(AppState.BootstrapScene, rig.App.CurrentAppState);
        rig.RunUntilScene(AppScenes.Startup);

        Assert.Equal(AppState.StartupScene, rig.App.CurrentAppState);
        Assert.True(rig.Connection.CanSignIn);
        Assert.Equal(WebServiceType.Default, rig.Connection.CurrentWebServiceType);
        // The log line tells this way to the start-up scene from the others that end there, such
        // as a failed connection or a refused automatic sign-in.
        Assert.Contains("BootstrapManager - ConnectionManager CanAttemptAutoSignInOnBoot false, going to sign in scene", rig.Log.At(LogLevel.Information));
        var form = rig.SignIn;
        Assert.Equal("Not signed in", form.StatusText!.TextValue);
        Assert.False(form.SignInBlockingPanel!.ActiveSelf);
        Assert.Equal("", form.UsernameInputField!.text);
        Assert.Equal("", form.PasswordInputField!.text);
        // Without remembered credentials nothing may be sent to the sign-in address, not even an
        // attempt with empty fields.
        Assert.DoesNotContain(rig.Service!.Requests, r => r.RawPath.Contains("SignIn", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void The_component_library_is_registered_at_start_up_and_filled_by_the_component_listing()
    {
        using var rig = new AppRig();
        var library = Exp.Layout.LibraryManager.Instance;
        Assert.NotNull(library);
        Assert.Equal("Component Library", library!.SceneObject.Name);
        // Being a child of the hub is what carries the library across scene changes, and the same
        // instance is expected again after the next scene has loaded.
        Assert.Same(ARCommonManager.Instance!.Transform, library.Transform.Parent);
        rig.RunUntilScene(AppScenes.Startup);
        // it lives with the hub across the scenes, and the listing's models reach it
        Assert.Same(library, Exp.Layout.LibraryManager.Instance);
        var valve = new XR.External.CADFile { Id = Guid.NewGuid(), Name = "Valve" };
        // The library takes its folder name from the recommendation stored under PROPERTY_LIB, so
        // this model should yield one folder called Pumps.
        valve.RendererRecommendations = new[] { new XR.External.RendererRecommendation(Exp.Layout.LibraryManager.PROPERTY_LIB, "Pumps") };
        // The models are handed straight to the component listing, so the link from listing to
        // library is tested without a service reply.
        ListingManager.Instance.ComponentManager.SetModelFiles(new[] { valve });
        Assert.Equal(new[] { "Pumps" }, library.GetLibraryProjectFolders(false).Select(f => f.Name));
    }

    [Fact]
    public void Remembered_credentials_for_this_service_sign_in_automatically_and_reach_model_selection()
    {
        // Automatic sign-in needs the remembered address to match the service connected to, so the
        // credentials are stored with this service's address.
        using var rig = new AppRig(beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, r.ServiceAddress));
        rig.RunUntilScene(AppScenes.SelectModel);

        Assert.True(rig.Connection.IsSignedIn);
        Assert.Equal(AppState.SelectModelScene, rig.App.CurrentAppState);
        Assert.Contains("BootstrapManager - CanAttemptAutoSignInOnBoot true, going to attempt auto sign in", rig.Log.At(LogLevel.Information));
        Assert.NotNull(SelectModelPanelManager.Instance);
    }

    [Fact]
    public void Remembered_credentials_of_another_service_are_not_sent_and_the_start_up_scene_asks_for_them()
    {
        // Same name and password, but stored for another address: only the address differs from
        // the case that signs in automatically.
        using var rig = new AppRig(beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, "http://127.0.0.1:1"));
        rig.RunUntilScene(AppScenes.Startup);
        // The extra frames give a wrongly sent sign-in time to reach the service before its
        // requests are examined.
        rig.Settle();

        Assert.False(rig.Connection.IsSignedIn);
        Assert.DoesNotContain(rig.Service!.Requests, r => r.RawPath.Contains("SignIn", StringComparison.OrdinalIgnoreCase));
        // the user name may come back; the password of the other service does not
        Assert.Equal(StandIn.EMAIL, rig.SignIn.UsernameInputField!.text);
        Assert.Equal("", rig.SignIn.PasswordInputField!.text);
    }

    [Fact]
    public void A_wrong_remembered_password_fails_the_automatic_sign_in_and_leads_to_the_start_up_scene()
    {
        // The address matches, so the attempt is really made and refused; the state is
        // SignInFailed and not merely signed out.
        using var rig = new AppRig(beforeStart: r => r.Remember(StandIn.EMAIL, "not the password", r.ServiceAddress));
        rig.RunUntilScene(AppScenes.Startup);
        Assert.Equal(SignInState.SignInFailed, rig.Connection.CurrentSignInState);
        Assert.False(rig.Connection.IsSignedIn);
    }

    [Fact]
    public void A_wrong_password_typed_in_the_form_shows_the_sign_in_error_and_stays_in_the_start_up_scene()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        AppRig.Type(form.UsernameInputField!, StandIn.EMAIL);
        AppRig.Type(form.PasswordInputField!, "wrong password");
        form.OnSignInButtonPressed();
        // The state changes when the refusal arrives; the Settle after it lets the error panel and
        // the form catch up.
        rig.RunUntil(() => rig.Connection.CurrentSignInState == SignInState.SignInFailed, "the failed sign-in");
        rig.Settle();

        Assert.Equal(AppScenes.Startup, rig.Scene);
        var error = rig.SharedErrorPanel;
        Assert.True(error.SceneObject.ActiveInHierarchy);
        Assert.Equal("Sign In", error.titleText!.TextValue);
        Assert.StartsWith("Failed to sign in.\n", error.errorText!.TextValue);
        Assert.Equal("Not signed in", form.StatusText!.TextValue);
        // The progress panel must be gone after a failure too, or it would stay over the form and
        // block another try.
        Assert.False(rig.Startup.ProgressPanel!.SceneObject.ActiveSelf);
        // a refused password is no unexpected exception: no stack trace in the log
        Assert.DoesNotContain(rig.Log.Lines, l => l.Message.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void Signing_in_through_the_form_then_continuing_reaches_model_selection_with_a_data_refresh_pending()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        AppRig.Type(form.UsernameInputField!, StandIn.EMAIL);
        AppRig.Type(form.PasswordInputField!, StandIn.PASSWORD);
        form.OnSignInButtonPressed();
        // The sign-in alone does not leave the scene; the user continues with a separate press,
        // which is why the form is checked in between.
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the sign-in");
        rig.Settle();
        Assert.Equal("Signed in as " + StandIn.EMAIL, form.StatusText!.TextValue);
        Assert.Equal("Sign Out", form.SignInButton!.ButtonText!.TextValue);

        form.OnGoToSelectModelButtonPressed();
        // The flag is read before more frames run: the press marks the refresh as pending, and the
        // model selection scene is loaded afterwards.
        Assert.True(rig.Connection.IsPendingDataRefresh);
        rig.RunUntilScene(AppScenes.SelectModel);
    }

    [Fact]
    public void A_stored_offline_choice_starts_offline_on_a_cache_an_earlier_run_filled_with_the_service_stopped()
    {
        // Declared before the rig, the folder is disposed after it, so the running application
        // does not lose its data folder.
        using var data = new App.Tests.Content.TempFolder();
        var secrets = new InMemoryCredentialStore();
        // The first run has ended and its service is stopped when this returns, so the models
        // found later can come only from the cache.
        string[] names = SeedCacheWithAFirstRun(data.Path, secrets);

        using var rig = new AppRig(noService: true, dataFolder: data.Path, secrets: secrets, beforeStart: r =>
        {
            r.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Offline);
            r.Settings.SetString(WebServiceConnectionManager.PREFKEY_LAST_OFFLINE_KRS_ID, StandIn.CACHE_ID);
        });
        rig.RunUntilScene(AppScenes.Startup);
        Assert.True(rig.Connection.IsOfflineMode);
        Assert.False(rig.SignIn.SignInBlockingPanel!.ActiveSelf);

        rig.SignIn.OnGoToSelectModelButtonPressed();
        rig.RunUntilScene(AppScenes.SelectModel);
        // The grid fills over several frames, so the names are polled; both seeded models must be
        // visible at the same time.
        rig.RunUntil(() => names.All(n => ShownNames().Contains(n)), "the cached models in the grid");
    }

    [Fact]
    public void With_the_default_service_stopped_the_user_chooses_offline_work_in_the_web_service_view()
    {
        using var data = new App.Tests.Content.TempFolder();
        var secrets = new InMemoryCredentialStore();
        string[] names = SeedCacheWithAFirstRun(data.Path, secrets);

        // Unlike the stored offline choice, nothing here tells the application to work offline: it
        // tries the default service first and fails.
        using var rig = new AppRig(noService: true, dataFolder: data.Path, secrets: secrets);
        rig.RunUntilScene(AppScenes.Startup);
        // The start-up scene can appear before the attempt is over, and the log and overlay are
        // final only once the progress state is Complete.
        rig.RunUntil(() => rig.Connection.CurrentProgressState == ConnectionProgressState.Complete, "the failed attempt");
        rig.Settle();
        Assert.Contains("BootstrapManager - ConnectionAttempt Failed, going to sign in scene", rig.Log.At(LogLevel.Warning));
        Assert.True(rig.SignIn.SignInBlockingPanel!.ActiveSelf);
        Assert.NotEqual("", rig.SignIn.SignInBlockingErrorText!.TextValue);

        var view = rig.WebService;
        view.Show(false);
        // Full opacity shows that the offline switch is on offer, which this test relies on before
        // turning it on.
        Assert.Equal(1f, view.NoWebServiceToggleCanvasGroup!.Alpha);
        // Turning the switch on only selects the mode; Apply makes the connection change and
        // closes the view.
        view.NoWebServiceToggle!.IsOn = true;
        view.Apply();
        rig.Settle();
        Assert.True(rig.Connection.IsOfflineMode);
        Assert.False(view.IsShowing);
        // The overlay raised by the failed connection must go once offline work is chosen, or the
        // user could not continue.
        Assert.False(rig.SignIn.SignInBlockingPanel!.ActiveSelf);

        rig.SignIn.OnGoToSelectModelButtonPressed();
        rig.RunUntilScene(AppScenes.SelectModel);
        rig.RunUntil(() => names.All(n => ShownNames().Contains(n)), "the cached models in the grid");
    }

    /// <summary>
    /// Gives an empty list while no model selection panel exists, so it can be polled from before
    /// the scene is built. Inactive buttons are left out, so a name counts only while its button is
    /// switched on.
    /// </summary>
    private static List<string> ShownNames() =>
        SelectModelPanelManager.Instance?.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText).ToList() ?? new List<string>();

    /// <summary>
    /// A first run against a service that offers two models: remembered credentials sign in, model selection lists
    /// the models, and both are fetched into the device cache. Returns the models' names.
    /// </summary>
    private static string[] SeedCacheWithAFirstRun(string dataFolder, InMemoryCredentialStore secrets)
    {
        // Disposed on return, after the rig declared below it, so the service outlives the
        // application that uses it and is gone for the next run.
        using var service = StandIn.Start();
        string content = service.Server.State.ContentFolder;
        // One fixed date serves both the catalogue and the cache request below, so the two agree
        // on the version of the model.
        var date = new DateTimeOffset(2025, 3, 4, 10, 20, 30, TimeSpan.Zero);
        var names = new[] { "Intake Valve", "Outlet Flange" };
        var ids = new List<Guid>();
        var plant = service.Server.Content.AddFolder(new CatalogueFolder { Id = Guid.NewGuid(), Name = "Plant" });
        foreach (var name in names)
        {
            // The file name is derived from the model name, for example Intake Valve becomes
            // Intake-Valve.bin, and has to match the File of the catalogue entry.
            string file = name.Replace(' ', '-') + ".bin";
            File.WriteAllBytes(Path.Combine(content, file), new byte[512]);
            ids.Add(service.Server.Content.Add(new CatalogueModel
            {
                Id = Guid.NewGuid(), Name = name, File = file, ModifiedDate = date, Folder = plant.Name, FolderId = plant.Id,
            }).Id);
        }
        using var first = new AppRig(service, dataFolder: dataFolder, secrets: secrets, beforeStart: r => r.Remember(StandIn.EMAIL, StandIn.PASSWORD, r.ServiceAddress));
        first.RunUntilScene(AppScenes.SelectModel);
        // The listing must have arrived before the models are requested by id.
        first.RunUntil(() => names.All(n => ShownNames().Contains(n)), "the listing from the service");
        // Listing a model does not put its content in the cache; this request does, and a null
        // result would mean the offline runs have nothing to open.
        foreach (var id in ids) Assert.NotNull(first.Cache.RequestCADModel(id, date.UtcDateTime, null));
        return names;
    }
}
