using System.IO.Compression;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Pelorin.Animation;
using RW_Animation;
using XR.External;

namespace App.Tests.Experiences.Players;

/// <summary>A model with an arm part under a parent and a grandparent, and the animation player on a fixed 60 Hz clock.</summary>
internal sealed class AnimationRig : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public StepRig Steps { get; }
    public AnimationPlaybackManager Player { get; }
    public Transform Model { get; }
    public Transform Arm { get; }
    public List<int> Frames { get; } = new();

    public AnimationRig(string xml)
    {
        Steps = StepRig.For(Host);
        Player = new SceneObject("Players").AddComponent<AnimationPlaybackManager>();
        var grandparent = new SceneObject("Placed").Transform;
        grandparent.Position = new Vector3(2, 0, 3);
        var parent = SceneObject.Create("Model Parent", grandparent).Transform;
        parent.LocalScale = new Vector3(0.001f);
        Model = SceneObject.Create("PUMP", parent).Transform;
        Arm = SceneObject.Create("ARM", Model).Transform;
        var definition = ContentXml.Read<AnimationDefinition>(xml, out var error);
        Assert.True(definition != null, error);
        Player.UpdateModelTransformReferences(Model);
        Player.InitialiseAnimation(definition!);
        Player.CurrentFrameChanged += f => Frames.Add(f);
        Steps.Step();
    }

    /// <summary>A frame's twelve numbers: axes at rest and a translation along x in millimetres.</summary>
    public static string Location(float xMillimetres) => $"1 0 0 0 1 0 0 0 1 {xMillimetres} 0 0";

    public static string Animation(string type, int frames, int count = 1, int framesets = 1, string node = "ARM")
    {
        var sb = new StringBuilder($"<Framesets count=\"{count}\" type=\"{type}\">");
        for (int f = 0; f < framesets; f++)
        {
            sb.Append($"<Frameset name=\"Set {f}\" frame_count=\"{frames}\" num_instances=\"1\"><Instance Name=\"{node}\">");
            for (int i = 0; i < frames; i++) sb.Append($"<Frame num=\"{i}\" location=\"{Location(100 * i + 1000 * f)}\" />");
            sb.Append("</Instance></Frameset>");
        }
        return sb.Append("</Framesets>").ToString();
    }

    public void Dispose()
    {
        Host.Dispose();
        Steps.Dispose();
    }
}

public class AnimationTests
{
    [Fact]
    public void Playing_shows_one_frame_per_interval_of_a_24th_second_with_the_clock_restarted_each_time_and_stops_at_the_end()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 5));
        Assert.Equal(4, rig.Player.TotalFrames);
        rig.Player.Play();
        // at 60 Hz the clock reaches 1/24 s on every third update
        rig.Steps.Frames(2);
        Assert.Empty(rig.Frames);
        rig.Steps.Frames(1);
        Assert.Equal(new[] { 1 }, rig.Frames);
        Assert.Equal(100f, rig.Arm.LocalPosition.X, 2);
        rig.Steps.Frames(9);
        Assert.Equal(new[] { 1, 2, 3, 4 }, rig.Frames);
        Assert.Equal(400f, rig.Arm.LocalPosition.X, 2);
        Assert.True(rig.Player.IsPlaying);
        rig.Steps.Frames(3);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        Assert.Equal(4, rig.Player.CurrentFrame);
        Assert.Equal(4, rig.Frames.Count);
        // the model got its place back after every frame
        Assert.Equal(new Vector3(2, 0, 3), rig.Model.Parent!.Parent!.Position);
        Assert.Equal(new Vector3(0.001f), rig.Model.Parent.LocalScale);

        // play on the last frame starts again from the beginning; the first step shows frame 1
        rig.Player.Play();
        Assert.Equal(0, rig.Player.CurrentFrame);
        rig.Steps.Frames(3);
        Assert.Equal(1, rig.Frames[^1]);
    }

    [Fact]
    public void With_loop_playing_wraps_to_frame_0_and_fast_forward_takes_half_the_interval()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 3));
        rig.Player.SetLoopEnabled(true);
        rig.Player.PlayFast(true);
        Assert.Equal(PlaybackState.FastForward, rig.Player.CurrentPlaybackState);
        rig.Steps.Frames(6);
        Assert.Equal(new[] { 1, 2, 0 }, rig.Frames);
        Assert.Equal(0f, rig.Arm.LocalPosition.X, 2);
    }

    [Theory]
    // state, loop, start frame -> frame after one update, state after it
    [InlineData(PlaybackState.Next, false, 4, 4, PlaybackState.None)]
    [InlineData(PlaybackState.Next, true, 4, 0, PlaybackState.None)]
    [InlineData(PlaybackState.Next, false, 1, 2, PlaybackState.None)]
    [InlineData(PlaybackState.Previous, false, 0, 0, PlaybackState.None)]
    [InlineData(PlaybackState.Previous, true, 0, 4, PlaybackState.None)]
    [InlineData(PlaybackState.Previous, false, 3, 2, PlaybackState.None)]
    [InlineData(PlaybackState.End, false, 1, 4, PlaybackState.None)]
    [InlineData(PlaybackState.Beginning, false, 3, 0, PlaybackState.None)]
    [InlineData(PlaybackState.Pause, false, 2, 2, PlaybackState.Pause)]
    public void Single_steps_jumps_and_pause_act_in_the_next_update(PlaybackState state, bool loop, int start, int frame, PlaybackState after)
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 5));
        rig.Player.SetLoopEnabled(loop);
        if (start > 0)
        {
            rig.Player.SkipToEnd();
            rig.Steps.Frames(1);
            for (int i = 4; i > start; i--)
            {
                rig.Player.SkipFrame(false);
                rig.Steps.Frames(1);
            }
        }
        Assert.Equal(start, rig.Player.CurrentFrame);
        rig.Frames.Clear();
        rig.Player.CurrentPlaybackState = state;
        rig.Steps.Frames(1);
        Assert.Equal(frame, rig.Player.CurrentFrame);
        Assert.Equal(after, rig.Player.CurrentPlaybackState);
        // a frame is shown only when it changed
        Assert.Equal(frame == start ? 0 : 1, rig.Frames.Count);
    }

    [Fact]
    public void Rewinding_at_frame_0_without_loop_stops_and_fast_playback_is_refused_at_the_ends()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 5));
        rig.Player.CurrentPlaybackState = PlaybackState.Rewind;
        rig.Steps.Frames(3);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        Assert.Empty(rig.Frames);

        rig.Player.PlayFast(false);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        rig.Player.SkipToEnd();
        rig.Steps.Frames(1);
        rig.Player.PlayFast(true);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        rig.Player.SetLoopEnabled(true);
        rig.Player.PlayFast(true);
        Assert.Equal(PlaybackState.FastForward, rig.Player.CurrentPlaybackState);
    }

    [Fact]
    public void Relative_frames_set_the_local_pose_and_a_missing_part_stays_inert()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("relative", 3));
        rig.Player.SkipFrame(true);
        rig.Steps.Frames(1);
        Assert.Equal(new Vector3(0.1f, 0, 0), rig.Arm.LocalPosition);

        using var missing = new AnimationRig(AnimationRig.Animation("absolute", 3, node: "NO-SUCH-PART"));
        missing.Player.SkipFrame(true);
        missing.Steps.Frames(1);
        Assert.Equal(Vector3.Zero, missing.Arm.LocalPosition);
        Assert.Equal(1, missing.Player.CurrentFrame);
    }

    [Fact]
    public void Only_the_first_count_framesets_are_offered_and_choosing_one_shows_its_last_frame()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 3, count: 2, framesets: 3));
        Assert.Equal(new[] { "Set 0", "Set 1" }, rig.Player.AnimDef!.GetFramesetNames());
        rig.Player.SetSelectedFrameset(1);
        Assert.Equal(PlaybackState.Beginning, rig.Player.CurrentPlaybackState);
        Assert.Equal(1000f, rig.Arm.LocalPosition.X, 2);
        rig.Player.SkipToEnd();
        rig.Steps.Frames(1);
        Assert.Equal(1200f, rig.Arm.LocalPosition.X, 2);
    }

    [Fact]
    public void The_reader_refuses_a_package_without_its_entry_and_a_document_type()
    {
        string path = Path.Combine(Path.GetTempPath(), "anim-" + Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            foreach (var (entry, text, ok) in new[]
            {
                ("animation.xml", AnimationRig.Animation("absolute", 2), true),
                ("other.xml", AnimationRig.Animation("absolute", 2), false),
                ("animation.xml", "<!DOCTYPE Framesets [<!ENTITY e \"x\">]><Framesets type=\"&e;\" />", false),
            })
            {
                File.WriteAllBytes(path, GroupsRig.Package((entry, text)));
                var reader = new LoadAnimationFile();
                string error = "";
                Assert.Equal(ok, reader.LoadFromZip(path, ref error));
                if (!ok) Assert.StartsWith("Failed to process the animation data:\n", error);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}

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
        rig.App.DefaultDisplayExperienceData = new ExperienceData(record, animation);
        rig.Enter(XR.ARMode.ARFModelViewer, container);
        var mode = XR.ARCommonManager.Instance!.InteractionModes.OfType<InteractionAnimation>().Single();
        rig.Steps.UntilAnswered(() => mode.Player!.HasInitialised && mode.Picker!.Options.Count > 0, "the animation's load", 30);
        Assert.True(mode.IsAvailable);
        Assert.Equal(new[] { "Lift Guard", "Lift And Slide Guard" }, mode.Picker!.Options.Select(o => o.Text));
        Assert.True(mode.Picker.SceneObject.ActiveSelf);
        Assert.Equal(Brimvale.KrsStandIn.Samples.SampleExperiences.GUARD_FRAMES - 1, mode.ScrubbingBar!.MaxValue);

        var guard = SceneObject.FindObjectsOfType<XR.CADLoad.MeshNodeViewModel>(true).Single(n => n.SceneObject.Name == "COUPLING-GUARD_1").Transform;
        var before = guard.LocalPosition;
        mode.Player!.Play();
        rig.Steps.Until(() => mode.Player.CurrentFrame >= 12, "the twelfth frame", 5);
        Assert.True(guard.LocalPosition.Y > before.Y + 100, $"the guard did not rise: {before} -> {guard.LocalPosition}");
        Assert.Equal(mode.Player.CurrentFrame, mode.ScrubbingBar.Value);
        rig.Steps.Until(() => mode.Player.CurrentPlaybackState == PlaybackState.None, "the end of the playing", 10);
        Assert.Equal(mode.Player.TotalFrames, mode.Player.CurrentFrame);
        Assert.Equal(before.Y + 300, guard.LocalPosition.Y, 0);
    }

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
        rig.Steps.UntilAnswered(() => mode.Player!.HasInitialised && mode.Picker!.Options.Count > 1, "the animation's load", 30);
        // placed once the animation is in, so that nothing of its load stands over the centre when the finger taps
        rig.Tap(rig.ScreenCentre);
        rig.Steps.Until(() => rig.Models.ModelInteractionAvailable, "the pump placed by the tap", 5);
        HeadlessTouches.ReachUI(rig.Host.Engine);
        // a control is tapped once it is the nearest UI under its centre: the panels slide in over a few frames
        void TapOn(Brimvale.Platform.UI.RectTransform rt)
        {
            rig.Steps.Until(() => Brimvale.Platform.UI.EventSystem.Current?.RaycastAll(rt.WorldRect.Center).FirstOrDefault().GameObject is { } hit
                                  && hit.Transform.IsChildOf(rt), rt.SceneObject.Name + " to be the nearest UI under its centre", 5);
            rig.Tap(rt.WorldRect.Center);
        }
        TapOn((Brimvale.Platform.UI.RectTransform)mode.LinkedToggle!.Transform);
        rig.Steps.Until(() => mode.Picker!.SceneObject.ActiveInHierarchy, "the animation panel", 5);
        var picker = mode.Picker!;
        rig.Steps.Until(() => picker.IsInteractable(), "the frameset picker to take touches", 5);
        var window = new Rect(0, 0, width, height);

        TapOn(picker.RectTransform!);
        Assert.True(picker.IsExpanded, "a tap on the picker does not open its list");
        var field = picker.RectTransform!.WorldRect;
        var list = ((Brimvale.Platform.UI.RectTransform)SceneObject.Find("Dropdown List")!.Transform).WorldRect;
        Assert.True(list.XMin >= -1 && list.XMax <= width + 1 && list.YMin >= -1 && list.YMax <= height + 1, $"the list {list} runs out of the window {window}");
        Assert.True(MathF.Abs(list.YMax - field.YMin) <= 2 || MathF.Abs(list.YMin - field.YMax) <= 2, $"the list {list} is away from its picker {field}");
        var item = (Brimvale.Platform.UI.RectTransform)SceneObject.Find("Item 1: Lift And Slide Guard")!.Transform;
        TapOn(item);
        Assert.False(picker.IsExpanded);
        Assert.Equal(1, picker.Value);
        Assert.Equal(1, mode.Player!.AnimDef!.SelectedFrameset);
        var caption = picker.CaptionText!;
        Assert.True(caption.Layout.DisplayText == "Lift And Slide Guard" || caption.Layout.DisplayText.EndsWith('\u2026'), caption.Layout.DisplayText);
        Assert.True(caption.Layout.Width <= caption.RectTransform.Size.X + 1, $"the caption is {caption.Layout.Width:0} wide in {caption.RectTransform.Size.X:0}");

        // Escape closes the list again, without a change
        TapOn(picker.RectTransform!);
        Assert.True(picker.IsExpanded);
        ((Brimvale.Platform.UI.ScriptedUIInput)Brimvale.Platform.UI.EventSystem.Current!.KeyboardSource).Press(Brimvale.Platform.UI.UIKey.Escape);
        rig.Steps.Frames(2);
        Assert.False(picker.IsExpanded, "Escape does not close the list");
        Assert.Equal(1, picker.Value);
    }
}

/// <summary>An animation package read from the device cache and set up on the model, as the AR scene starts it.</summary>
public class AnimationPackageRoadTests
{
    [Fact]
    public void A_package_from_the_cache_is_read_with_its_frames_worked_out_and_each_part_looked_up_once()
    {
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        using var cache = new FileCacheManager(host.DataFolder);
        cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
        var model = new SceneObject("PUMP").Transform;
        const int parts = 60;
        for (int i = 0; i < parts; i++) SceneObject.Create("P" + i, model);
        var xml = new StringBuilder("<Framesets count=\"1\" type=\"absolute\"><Frameset name=\"Run\" frame_count=\"2\">");
        foreach (string name in Enumerable.Range(0, parts).Select(i => "P" + i).Append("GONE"))
            xml.Append($"<Instance Name=\"{name}\"><Frame num=\"0\" location=\"{AnimationRig.Location(0)}\"/><Frame num=\"1\" location=\"{AnimationRig.Location(500)}\"/></Instance>");
        xml.Append("</Frameset></Framesets>");
        var date = new DateTime(2025, 2, 3, 4, 5, 6, DateTimeKind.Utc);
        var file = new CADFile { Id = Guid.NewGuid(), Name = "Pump", ModifiedDate = date };
        var experience = new Experience(Guid.NewGuid(), "Run", "Animation", date, "Run.exp");
        string package = Path.Combine(cache.CachePath, file.Id + "Run.exp");
        File.WriteAllBytes(package, Brimvale.KrsStandIn.Samples.SampleExperiences.Package((LoadAnimationFile.ENTRY_NAME, xml.ToString())));
        File.SetLastWriteTimeUtc(package, date);

        var player = new SceneObject("Players").AddComponent<AnimationPlaybackManager>();
        player.UpdateModelTransformReferences(model);
        using var log = new LogCapture();
        bool done = false;
        player.StartProcessingAnimation(new ExperienceData(file, experience), model, () => done = true);
        steps.UntilAnswered(() => done, "the end of the animation's processing");

        var frameset = player.AnimDef!.OfferedFramesets.Single();
        Assert.All(frameset.AnimationNodes.Take(parts), n => Assert.Equal(2, n.FrameDataDictionary.Count));
        Assert.All(frameset.AnimationNodes.Take(parts), n => Assert.NotNull(n.node));
        // a part the model does not have is looked for once, not again by the set-up after the slices
        Assert.Single(log.Lines, l => l.Message == "Looking for Node: GONE");
        Assert.Equal(parts + 1, log.Lines.Count(l => l.Message.StartsWith("Looking for Node: ", StringComparison.Ordinal)));
    }
}
