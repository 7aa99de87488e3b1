using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn.Samples;
using XR;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>
/// The road from the bootstrap scene to the model grid through the sign-in form against the stand-in service; the
/// road on from the grid by taps is the test scene "main-road" (<see cref="App.Tests.TestSceneTests"/>).
/// </summary>
public class MainRoadTests
{
    [Fact]
    public void From_the_bootstrap_scene_a_sign_in_through_the_form_leads_to_the_grid_of_the_services_samples()
    {
        using var service = StandIn.Start();
        service.Server.Content.AddSamples();
        using var rig = new AppRig(service);
        rig.RunUntilScene(AppScenes.Startup);
        var form = rig.SignIn;
        rig.RunUntil(() => rig.Connection.CanSignIn, "the connection to the default service");

        AppRig.Type(form.UsernameInputField!, StandIn.EMAIL);
        AppRig.Type(form.PasswordInputField!, StandIn.PASSWORD);
        form.OnSignInButtonPressed();
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the sign-in through the form");
        rig.RunUntil(() => !XR.Web.PreferenceManager.Instance.IsProcessing, "the service's preferences");

        form.OnGoToSelectModelButtonPressed();
        rig.RunUntilScene(AppScenes.SelectModel);
        var names = SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();
        IEnumerable<string> Shown() => SelectModelPanelManager.Instance!.Buttons.Where(b => b.SceneObject.ActiveSelf).Select(b => b.NameText);
        rig.RunUntil(() => Shown().SequenceEqual(names), "the grid of samples (shown: " + string.Join(", ", Shown()) + ")", 20);
    }
}
