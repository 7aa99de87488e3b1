/*
 * Plays the sample pump's groups experience in the AR scene against a local server and drives it
 * through the panel's dropdown and slider. The order matters: sign in, fetch the record, load the
 * model, set the experience and the current file, and only then enter the viewer. After the groups
 * have loaded, the test follows one part, the motor, to see how its material mode reacts to the
 * slider, to a change of group and to the reset button.
 */
using Pelorin.Groups;
using XR.External;
using XR.MaterialChange;

namespace App.Tests.Experiences.Players;

public class GroupsModeTests
{
    [Fact]
    public void The_sample_pump_offers_its_groups_and_the_slider_makes_the_chosen_group_see_through()
    {
        using var standIn = App.Tests.Web.StandIn.Start();
        standIn.Server.Content.AddSamples();
        using var rig = new App.Tests.AR.ARSceneRig();
        var client = standIn.Connect();
        var signIn = client.SignIn(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD);
        // The sign-in is asynchronous, so the scene is stepped until the answer is in; the record
        // is requested only after that.
        rig.Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        var record = client.GetCADFile(Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id, false, false, out string error);
        Assert.True(record != null, "no pump record: " + error);
        var groupsExperience = record!.Experiences!.Single(e => e.Name == Brimvale.KrsStandIn.Samples.SampleExperiences.PUMP_GROUPS_NAME);

        var container = rig.LoadSample(Brimvale.KrsStandIn.Samples.SampleContent.Pump);
        // Both the experience and the current file are set before the viewer is entered, so they
        // are there when the mode starts.
        rig.App.DefaultDisplayExperienceData = new ExperienceData(record, groupsExperience);
        rig.App.SetCurrentDisplayCADFile(record);
        rig.Enter(XR.ARMode.ARFModelViewer, container);
        var mode = XR.ARCommonManager.Instance!.InteractionModes.OfType<InteractionGroups>().Single();
        // The load goes on after entering the viewer, and a filled dropdown is the sign that it
        // has finished.
        rig.Steps.UntilAnswered(() => mode.GroupsDropdown!.Options.Count > 0, "the groups' load", 30);
        Assert.True(mode.IsAvailable);
        Assert.Equal(new[] { "Drive", "Pump End", "Baseplate", GroupsManager.EVERYTHING_ELSE_NAME }, mode.GroupsDropdown!.Options.Select(o => o.Text));
        Assert.True(mode.AlphaSlider!.SceneObject.ActiveSelf);
        Assert.Equal(mode.AlphaSlider.MaxValue, mode.AlphaSlider.Value);
        Assert.False(mode.ResetButton!.SceneObject.ActiveSelf);

        // The argument true also finds members on inactive objects.
        var members = Brimvale.Platform.SceneObject.FindObjectsOfType<GroupMember>(true);
        var motor = members.SingleOrDefault(m => m.SceneObject.Name == "MOTOR-ASSY_1");
        Assert.True(motor != null, "the motor is in no group: " + string.Join(", ", members.Select(m => m.SceneObject.Name + "=" + m.Group!.Name)));
        // the shaft is matched by no pattern and has no child nodes
        Assert.Equal(GroupsManager.EVERYTHING_ELSE_NAME, members.Single(m => m.SceneObject.Name == "PUMP-SHAFT_1").Group!.Name);
        Assert.Equal("Drive", motor.Group!.Name);
        // The slider counts in hundredths: 30 becomes an alpha of 0.3. The first group, "Drive",
        // is still chosen, so the motor follows.
        mode.AlphaSlider.Value = 30;
        Assert.Equal(MaterialMode.GroupOcclude, motor.MaterialChanger!.CurrentMaterialMode);
        Assert.Equal(0.3f, motor.MaterialChanger.CurrentGroupOcclusionAlpha, 3);
        Assert.True(mode.ResetButton.SceneObject.ActiveSelf);

        // another group keeps its own level; the first keeps its see-through state
        mode.GroupsDropdown.Value = 2;
        // Index 2 is "Baseplate", whose level was not touched, so the slider goes back to its
        // maximum while the motor stays see-through.
        Assert.Equal(mode.AlphaSlider.MaxValue, mode.AlphaSlider.Value);
        Assert.Equal(MaterialMode.GroupOcclude, motor.MaterialChanger.CurrentMaterialMode);
        mode.GroupsDropdown.Value = 0;
        Assert.Equal(30, mode.AlphaSlider.Value, 3);
        // Reset is called while "Drive" is chosen again, and its motor must return to its own
        // material.
        mode.OnResetButtonPressed();
        Assert.Equal(MaterialMode.Original, motor.MaterialChanger.CurrentMaterialMode);
        Assert.False(mode.ResetButton.SceneObject.ActiveSelf);
    }
}
