using System.Diagnostics;
using System.Numerics;
using App.Tests.AppShell;
using App.Tests.Web;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>
/// The main road against the stand-in service: signed in, the grid lists the service's sample models, the pump
/// is picked for the plain viewer, it loads, the AR scene starts and a tap stands it on the floor.
/// </summary>
[Collection(App.Tests.RealServiceTests.Name)]
public class MainRoadTests
{
    private static readonly (Vector3 From, Vector3 At) FloorView = (new(-1.5f, 1.5f, -1f), new(-1.5f, 0, 0));

    [Fact]
    public void Signed_in_the_pump_is_picked_from_the_services_grid_viewed_and_placed_on_the_floor_by_a_tap()
    {
        var clock = Stopwatch.StartNew();
        using var rig = new ServiceSelectRig(c => c.AddSamples());
        var names = SampleContent.ListedModels.Select(m => m.Name).OrderBy(n => n, StringComparer.CurrentCultureIgnoreCase).ToArray();
        rig.Run(() => rig.ShownNames.SequenceEqual(names));

        var pump = rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        pump.OnSelectModelButtonPressed();
        rig.Panel.Overlay!.OnARFViewerButtonPressed();
        rig.Run(() => ARFSceneManager.Instance != null && ARFModelManager.Instance != null, 30);
        var models = ARFModelManager.Instance!;
        Assert.Equal(ARMode.ARFModelViewer, ApplicationManager.Instance.CurrentARMode);
        Assert.Equal(SampleContent.Pump.Id, ApplicationManager.Instance.CurrentDisplayCADFile!.Id);
        // The model came down from the service into the device cache on the way.
        Assert.True(rig.Cache.GetFileCachedStatus(ApplicationManager.Instance.CurrentDisplayCADFile));

        var camera = rig.Device.Camera;
        var dir = FloorView.At - FloorView.From;
        camera.SetPose(FloorView.From, MathX.LookRotation(dir, Vector3.UnitY));
        rig.Steps.Until(() => rig.Device.State == ARSessionState.SessionTracking, "the session to track", 5);
        var placement = models.PlaceOnPlaneBehaviour!;
        rig.Steps.Until(() => placement.Enabled && placement.CentreViewPlanePlacementValid, "a plane under the centre", 5);
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        rig.Host.Touches.Down(9, centre);
        rig.Host.Step();
        rig.Host.Touches.Up(9);
        rig.Host.Step();
        clock.Stop();

        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        var display = models.DisplayModel!;
        Assert.True(display.ActiveInHierarchy);
        Assert.Equal(SelectModelPanelManager.DISPLAY_CONTAINER_NAME, display.Name);
        Assert.Equal(0f, Helpers.GetCompoundBounds(display).Min.Y, 2);
        Console.WriteLine($"main road, from start to the placed pump: {clock.Elapsed.TotalSeconds:F2} s");
    }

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
