using Brimvale.Platform;
using Pelorin.Animation;
using XR.External;

namespace App.Tests.Experiences.Players;

public class AnimationModeTests
{
    [Fact]
    public void The_sample_pump_offers_its_animation_and_playing_lifts_the_coupling_guard()
    {
        using var standIn = App.Tests.Web.StandIn.Start();
        standIn.Server.Content.AddSamples();
        using var rig = new App.Tests.AR.ARSceneRig();
        var client = standIn.Connect();
        var signIn = client.SignIn(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD);
        rig.Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        var record = client.GetCADFile(Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id, false, false, out string error);
        Assert.True(record != null, "no pump record: " + error);
        var animation = record!.Experiences!.Single(e => e.Name == Brimvale.KrsStandIn.Samples.SampleExperiences.PUMP_ANIMATION_NAME);

        var container = rig.LoadSample(Brimvale.KrsStandIn.Samples.SampleContent.Pump);
        // The experience is set before the mode is entered, and nothing later in the test hands
        // the animation to the mode.
        rig.App.DefaultDisplayExperienceData = new ExperienceData(record, animation);
        rig.Enter(XR.ARMode.ARFModelViewer, container);
        var mode = XR.ARCommonManager.Instance!.InteractionModes.OfType<InteractionAnimation>().Single();
        // The load runs over several frames, and the checks on the options and the scrubbing bar
        // need both the player and the picker to be ready.
        rig.Steps.UntilAnswered(() => mode.Player!.HasInitialised && mode.Picker!.Options.Count > 0, "the animation's load", 30);
        Assert.True(mode.IsAvailable);
        Assert.Equal(new[] { "Lift Guard", "Lift And Slide Guard" }, mode.Picker!.Options.Select(o => o.Text));
        Assert.True(mode.Picker.SceneObject.ActiveSelf);
        // Frames are numbered from 0, so the bar ends one below the number of frames.
        Assert.Equal(Brimvale.KrsStandIn.Samples.SampleExperiences.GUARD_FRAMES - 1, mode.ScrubbingBar!.MaxValue);

        // Inactive objects are searched too, and Single fails unless exactly one node has this
        // name. The starting position is kept because playing changes the transform itself.
        var guard = SceneObject.FindObjectsOfType<XR.CADLoad.MeshNodeViewModel>(true).Single(n => n.SceneObject.Name == "COUPLING-GUARD_1").Transform;
        var before = guard.LocalPosition;
        mode.Player!.Play();
        rig.Steps.Until(() => mode.Player.CurrentFrame >= 12, "the twelfth frame", 5);
        // The wait may end on a later frame than the twelfth, so the test asks for a rise of more
        // than 100 and not an exact height. The full rise of 300 is checked after the end, rounded
        // to whole units.
        Assert.True(guard.LocalPosition.Y > before.Y + 100, $"the guard did not rise: {before} -> {guard.LocalPosition}");
        Assert.Equal(mode.Player.CurrentFrame, mode.ScrubbingBar.Value);
        rig.Steps.Until(() => mode.Player.CurrentPlaybackState == PlaybackState.None, "the end of the playing", 10);
        Assert.Equal(mode.Player.TotalFrames, mode.Player.CurrentFrame);
        Assert.Equal(before.Y + 300, guard.LocalPosition.Y, 0);
    }

    /// <summary>
    /// A portrait, a landscape and a small window are tried, because the list has to fit inside the
    /// window and beside its picker in each of them.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(360, 640)]
    public void The_frameset_list_opens_at_its_picker_inside_the_window_and_one_tap_chooses_a_frameset(int width, int height)
    {
        using var standIn = App.Tests.Web.StandIn.Start();
        standIn.Server.Content.AddSamples();
        using var rig = new App.Tests.AR.ARSceneRig(width: width, height: height);
        var client = standIn.Connect();
        var signIn = client.SignIn(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD);
        rig.Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
        var record = client.GetCADFile(Brimvale.KrsStandIn.Samples.SampleContent.Pump.Id, false, false, out string error);
        Assert.True(record != null, "no pump record: " + error);
        var animation = record!.Experiences!.Single(e => e.Name == Brimvale.KrsStandIn.Samples.SampleExperiences.PUMP_ANIMATION_NAME);
        rig.Look(App.Tests.AR.ARSceneRig.FloorView.From, App.Tests.AR.ARSceneRig.FloorView.At);
        var container = rig.LoadSample(Brimvale.KrsStandIn.Samples.SampleContent.Pump);
        rig.App.DefaultDisplayExperienceData = new ExperienceData(record, animation);
        rig.Enter(XR.ARMode.ARFModelViewer, container);
        rig.UntilTracking();
        rig.AimAtPlane(App.Tests.AR.ARSceneRig.FloorView);
        var mode = XR.ARCommonManager.Instance!.InteractionModes.OfType<InteractionAnimation>().Single();
        // The test later taps the second frameset, so it waits for more than one option.
        rig.Steps.UntilAnswered(() => mode.Player!.HasInitialised && mode.Picker!.Options.Count > 1, "the animation's load", 30);
        // placed once the animation is in, so that nothing of its load stands over the centre when the finger taps
        rig.Tap(rig.ScreenCentre);
        rig.Steps.Until(() => rig.Models.ModelInteractionAvailable, "the pump placed by the tap", 5);
        HeadlessTouches.ReachUI(rig.Host.Engine);
        // a control is tapped once it is the nearest UI under its centre: the panels slide in over a few frames
        void TapOn(Brimvale.Platform.UI.RectTransform rt)
        {
            // The first raycast hit may be the control or one of its children, such as its label,
            // so both count. The rectangle is read again on each check and once more for the tap,
            // because a sliding panel moves it. A control that stays covered fails the wait under
            // its own name.
            rig.Steps.Until(() => Brimvale.Platform.UI.EventSystem.Current?.RaycastAll(rt.WorldRect.Center).FirstOrDefault().GameObject is { } hit
                                  && hit.Transform.IsChildOf(rt), rt.SceneObject.Name + " to be the nearest UI under its centre", 5);
            rig.Tap(rt.WorldRect.Center);
        }
        TapOn((Brimvale.Platform.UI.RectTransform)mode.LinkedToggle!.Transform);
        rig.Steps.Until(() => mode.Picker!.SceneObject.ActiveInHierarchy, "the animation panel", 5);
        var picker = mode.Picker!;
        // The panel can be active before its picker accepts touches, so the two are awaited one
        // after the other.
        rig.Steps.Until(() => picker.IsInteractable(), "the frameset picker to take touches", 5);
        var window = new Rect(0, 0, width, height);

        TapOn(picker.RectTransform!);
        Assert.True(picker.IsExpanded, "a tap on the picker does not open its list");
        var field = picker.RectTransform!.WorldRect;
        var list = ((Brimvale.Platform.UI.RectTransform)SceneObject.Find("Dropdown List")!.Transform).WorldRect;
        Assert.True(list.XMin >= -1 && list.XMax <= width + 1 && list.YMin >= -1 && list.YMax <= height + 1, $"the list {list} runs out of the window {window}");
        // The list may open on either side of the picker, so one of two pairs of edges must meet
        // within 2 units. With the field's YMin at 400, a list whose YMax is 401 passes.
        Assert.True(MathF.Abs(list.YMax - field.YMin) <= 2 || MathF.Abs(list.YMin - field.YMax) <= 2, $"the list {list} is away from its picker {field}");
        // The number in the item's name counts from 0, so this is the second option, and both the
        // picker's value and the selected frameset must become 1.
        var item = (Brimvale.Platform.UI.RectTransform)SceneObject.Find("Item 1: Lift And Slide Guard")!.Transform;
        TapOn(item);
        Assert.False(picker.IsExpanded);
        Assert.Equal(1, picker.Value);
        Assert.Equal(1, mode.Player!.AnimDef!.SelectedFrameset);
        var caption = picker.CaptionText!;
        // A narrow field may cut the caption short, so a text ending in an ellipsis is accepted as
        // well as the full name. Either way its width must stay within the field, with one unit to
        // spare.
        Assert.True(caption.Layout.DisplayText == "Lift And Slide Guard" || caption.Layout.DisplayText.EndsWith('\u2026'), caption.Layout.DisplayText);
        Assert.True(caption.Layout.Width <= caption.RectTransform.Size.X + 1, $"the caption is {caption.Layout.Width:0} wide in {caption.RectTransform.Size.X:0}");

        // Escape closes the list again, without a change
        TapOn(picker.RectTransform!);
        Assert.True(picker.IsExpanded);
        ((Brimvale.Platform.UI.ScriptedUIInput)Brimvale.Platform.UI.EventSystem.Current!.KeyboardSource).Press(Brimvale.Platform.UI.UIKey.Escape);
        // The key press is only queued on the scripted input, so frames must run before the list
        // can react. The value must still be 1 afterwards.
        rig.Steps.Frames(2);
        Assert.False(picker.IsExpanded, "Escape does not close the list");
        Assert.Equal(1, picker.Value);
    }
}
