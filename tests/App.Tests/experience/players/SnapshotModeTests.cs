/*
 * Plays the sample pump's snapshot sequence from a local server in the AR scene and compares each
 * stage with the sequence file. PumpSequence does the shared setup: sign in, load the model, enter
 * the viewer, wait for the load. It also reads the same file separately, so expected values do not
 * come from the player under test. Stage changes are spread over frames, so tests call Settle
 * after a request before they look at parts or labels. Stage 0 means home, with the model as it
 * was built.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Pelorin.Snapshots;
using RW_Annotations;
using RW_Common;
using RW_SnapshotSequence;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace App.Tests.Experiences.Players;

/// <summary>The sample pump's snapshot sequence fetched from the stand-in and played stage by stage in the AR scene.</summary>
public class SnapshotModeTests
{
    /// <summary>
    /// Owns the server and the scene for one test and gives access to the mode, the player and the
    /// model's parts.
    /// </summary>
    private sealed class PumpSequence : IDisposable
    {
        public App.Tests.Web.StandIn StandIn { get; }
        public App.Tests.AR.ARSceneRig Rig { get; }
        public InteractionSnapshots Mode { get; }
        public SnapshotPlaybackManager Player => Mode.Player!;
        public SnapshotData File { get; }
        public Transform Root => Player.ModelRoot!;
        public OrderedDictionary<string, MeshTree> Parts { get; }

        public PumpSequence(int width = 1080, int height = 1920)
        {
            StandIn = App.Tests.Web.StandIn.Start();
            StandIn.Server.Content.AddSamples();
            Rig = new App.Tests.AR.ARSceneRig(width: width, height: height);
            var client = StandIn.Connect();
            var signIn = client.SignIn(App.Tests.Web.StandIn.EMAIL, App.Tests.Web.StandIn.PASSWORD);
            Rig.Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
            var record = client.GetCADFile(SampleContent.Pump.Id, false, false, out string error);
            Assert.True(record != null, "no pump record: " + error);
            var experience = record!.Experiences!.Single(e => e.Name == SampleExperiences.PUMP_SNAPSHOTS_NAME);

            var container = Rig.LoadSample(SampleContent.Pump);
            // The experience and current file are set before the viewer is entered, because the
            // mode takes up its sequence from there.
            Rig.App.SelectedDisplayExperienceData = new ExperienceData(record, experience);
            Rig.App.SetCurrentDisplayCADFile(record);
            Rig.Enter(ARMode.ARFModelViewer, container);
            Mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionSnapshots>().Single();
            // Two conditions, because the player has to be ready and the panel has to have taken
            // over the number of stages.
            Rig.Steps.UntilAnswered(() => Mode.Player!.HasInitialised && Mode.StageSlider!.MaxValue > 0, "the snapshot sequence's load", 30);
            // Read straight from the sample's XML, this is the yardstick that the stages are
            // measured against.
            File = ContentXml.Read<SnapshotData>(SampleExperiences.PumpSnapshotsXml(), out var xmlError)!;
            Assert.True(File != null, xmlError);
            // Taken after the load, when the model's instances are registered.
            Parts = AssemblyManager.Instance.GetAllInstances();
            Settle();
        }

        /// <summary>Steps until the stage is shown and its labels have drawn their lines.</summary>
        public void Settle()
        {
            Rig.Steps.Until(() => !Player.IsBusy, "the stage to be shown", 5);
            // Labels need a few more frames after the player is done before their lines are drawn.
            Rig.Steps.Frames(3);
        }

        /// <summary>
        /// Instance keys end in a colon, so "MOTOR-ASSY_1" is looked up as "MOTOR-ASSY_1:".
        /// </summary>
        public Transform Part(string name) => Parts[name + ":"].Mesh!;

        /// <summary>A part's pose in the model root's frame.</summary>
        public (Vector3 Position, Quaternion Rotation) Pose(Transform part)
        {
            // Going through the inverse of the root's matrix removes the root's position, turn and
            // scale, so distances are in the model's own units wherever the model stands in the
            // room. A matrix that cannot be inverted falls back to identity.
            var toRoot = Matrix4x4.Invert(Root.LocalToWorld, out var inverse) ? inverse : Matrix4x4.Identity;
            var position = Vector3.Transform(part.Position, toRoot);
            var rotation = Quaternion.Normalize(Quaternion.Inverse(Root.Rotation) * part.Rotation);
            return (position, rotation);
        }

        public void Dispose()
        {
            // The scene goes first, while the server it talks to is still running.
            Rig.Dispose();
            StandIn.Dispose();
        }
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. A dot product
    /// above 0.9999 allows a difference of about 1.6 degrees.
    /// </summary>
    private static void AssertSame(Quaternion expected, Quaternion actual, string what) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, $"{what}: {expected} != {actual}");

    [Fact]
    public void The_sample_pump_is_played_to_each_stage_with_its_parts_as_the_file_says_and_home_puts_the_model_back()
    {
        using var s = new PumpSequence();
        var mode = s.Mode;
        Assert.True(mode.IsAvailable);
        Assert.Equal(3, s.Player.StageCount);
        Assert.Equal(3, mode.StageSlider!.MaxValue);
        Assert.Equal("This snapshot sequence has 3 stages", mode.StageTitleText!.TextValue);
        Assert.Equal("Press <b>Next</b> to start the sequence...", mode.StageDescriptionText!.TextValue);
        // At home there is nothing to go back to, so the home button is off.
        Assert.False(mode.HomeButton!.Interactable);
        Assert.False(mode.DetailsPanel!.ActiveSelf);

        // the file names only parts of the pump
        foreach (var instance in s.File.snapshots.SelectMany(e => (e.instances ?? []).Concat(e.transparentInstances ?? [])))
            Assert.True(s.Parts.ContainsKey(instance.InstanceKey!), instance.name + " is not a part of the pump");

        // Poses before the first stage, which every later expectation is worked out from.
        var built = SampleExperiences.PumpTopLevelParts.ToDictionary(n => n, n => s.Pose(s.Part(n)));
        // The material of each renderer, in order, kept to check at the end that see-through parts
        // get exactly these objects back.
        var ownMaterials = SampleExperiences.PumpTopLevelParts.ToDictionary(n => n,
            n => s.Part(n).SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial).ToArray());
        // The root is compared in world space after each stage, since showing a stage must not
        // leave the model displaced.
        var rootPlace = (s.Root.Position, s.Root.Rotation);
        var seeThrough = s.Player.TransparentMaterial!;

        // Holds the override material found in stage 1, to be compared when that stage is shown
        // again.
        Material? marked = null;
        for (int stage = 1; stage <= 3; stage++)
        {
            mode.NextButton!.OnClick.Invoke();
            s.Settle();
            // Stages count from 1 and the file's list from 0.
            var entry = s.File.snapshots[stage - 1];
            Assert.Equal(stage, s.Player.CurrentStage);
            Assert.Equal(stage, mode.StageSlider.Value);
            Assert.Equal($"Stage {stage}/3: {entry.name}", mode.StageTitleText.TextValue);
            Assert.Equal(entry.description, mode.StageDescriptionText.TextValue);
            Assert.True(mode.StageThumbnailImage!.SceneObject.ActiveSelf, "no thumbnail at stage " + stage);
            Assert.Equal(rootPlace, (s.Root.Position, s.Root.Rotation));
            // The pivot is a helper object under the root, and it must be gone once the stage is
            // shown.
            Assert.DoesNotContain(s.Root.Children, c => c.SceneObject.Name == SnapshotPlaybackManager.PIVOT_NAME);

            // The colon is cut off the keys so that they compare with the plain part names.
            var shown = entry.instances!.ToDictionary(i => i.InstanceKey!.TrimEnd(':'));
            var transparent = entry.transparentInstances?.Select(i => i.InstanceKey!.TrimEnd(':')).ToHashSet() ?? new HashSet<string>();
            foreach (var name in SampleExperiences.PumpTopLevelParts)
            {
                var part = s.Part(name);
                // A stage lists what is visible: a part missing from its instances must be hidden,
                // and a listed one shown.
                Assert.True(shown.ContainsKey(name) == part.SceneObject.ActiveInHierarchy, $"stage {stage}: {name} shown {part.SceneObject.ActiveInHierarchy}");
                // Hidden parts are not checked for pose or material.
                if (!shown.TryGetValue(name, out var instance)) continue;
                // the pose: turned about the model's origin, then moved in the model's units
                var (position, rotation) = s.Pose(part);
                // An empty orientation means no turn.
                var turn = string.IsNullOrEmpty(instance.orientation) ? Quaternion.Identity : instance.Orientation;
                // The turn applies to the built position before the translation is added; the
                // other way round, the translation would be turned as well. Both start from the
                // built pose, not from the previous stage.
                var expected = Vector3.Transform(built[name].Position, turn) + instance.Translation;
                Assert.True(Vector3.Distance(expected, position) < 0.05f, $"stage {stage}: {name} at {position}, expected {expected}");
                AssertSame(Quaternion.Normalize(turn * built[name].Rotation), rotation, $"stage {stage}: {name} rotation");

                var renderers = part.SceneObject.GetComponentsInChildren<MeshRenderer>(true);
                // Being see-through takes precedence over an override, and such parts share the
                // player's one transparent material.
                if (transparent.Contains(name))
                    Assert.All(renderers, r => Assert.Same(seeThrough, r.SharedMaterial));
                else if (instance.material != null)
                    Assert.All(renderers, r => Assert.Equal(instance.material, r.SharedMaterial!.Name));
            }

            if (stage == 1)
            {
                // an override with a specular colour: one material of that name for the whole subtree
                marked = Assert.Single(s.Part("COUPLING-GUARD_1").SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial).Distinct());
                // The guard's renderers share a single material, whose colours and gloss are
                // checked against the numbers expected for this override.
                Assert.Equal(new Color(0.15f, 0.15f, 0.15f, 0.3f), marked!.GetColor("_SpecColor"));
                Assert.Equal(new Color(1f, 0.55f, 0f, 1f), marked.Color);
                Assert.Equal(0.3f, marked.GetFloat("_Glossiness"), 5);
                Assert.False(marked.IsTransparent);
            }

            // a label for each annotation with an anchor point, under the model root, with its text and place
            var annotations = entry.GetAnnotations();
            var labels = AnnotationManager.Instance!.Annotations;
            var anchored = annotations.Where(a => a.GetAnchorPositionValue().Length > 0).ToArray();
            // Compares the texts in order and in number, so labels[i] below belongs to
            // anchored[i].
            Assert.Equal(anchored.Select(a => a.Text), labels.Select(l => l.Label!.TextValue));
            for (int i = 0; i < anchored.Length; i++)
            {
                Assert.Same(s.Root, labels[i].Transform.Parent);
                // The file's position is converted by ToLHVector3 and used as local to the model
                // root, so labels move along with the model.
                Assert.Equal(anchored[i].GetPositionValue().ToLHVector3(), labels[i].Transform.LocalPosition);
                Assert.Equal(anchored[i].GetFontSize(), labels[i].Label!.FontSize);
                Assert.True(labels[i].Line!.Enabled);
            }
            // the details list the annotations without an "Anchor" and the stage's picture
            var headers = annotations.Where(a => string.IsNullOrEmpty(a.Anchor)).Select(a => a.Text).ToArray();
            // The details panel opens only when there is a header or a picture to put in it.
            bool details = headers.Length > 0 || entry.embedded_image != null;
            Assert.Equal(details, mode.DetailsPanel.ActiveSelf);
            var content = mode.TextView!.ContentContainer!;
            // The container holds just the current stage's elements, so leftovers from an earlier
            // stage would show up here as extra texts.
            Assert.Equal(headers, content.Children.Select(c => c.SceneObject.GetComponent<Brimvale.Platform.UI.Text>()).Where(t => t != null).Select(t => t!.TextValue));
            if (entry.embedded_image != null)
            {
                // Single demands exactly one picture, even though earlier stages may have shown
                // others.
                var image = content.Children.Select(c => c.SceneObject.GetComponent<Brimvale.Platform.UI.Image>()).Single(i => i != null)!;
                Assert.NotNull(image.Sprite);
                Assert.Equal(InteractionSnapshots.EMBEDDED_IMAGE_HEIGHT, image.SceneObject.GetComponent<Brimvale.Platform.UI.LayoutElement>()!.PreferredHeight);
            }
        }
        // a block colour of the coupling
        Assert.Equal(new Color(0.9f, 0.1f, 0.1f, 1f), s.Part("COUPLING-ASSY_1").SceneObject.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial!.Color);

        // next at the last stage changes nothing, and the manipulation box cannot be chosen while a stage shows
        s.Player.NextStage();
        s.Settle();
        Assert.Equal(3, s.Player.CurrentStage);
        Assert.False(InteractionManipulate.Instance!.ManipulationBoxToggle!.Interactable);
        Assert.False(mode.NextButton!.Interactable);

        // a stage shown twice moves its parts once
        mode.StageSlider.Value = 2;
        s.Settle();
        mode.StageSlider.Value = 1;
        s.Settle();
        // the registered override is used again
        Assert.Same(marked, s.Part("COUPLING-GUARD_1").SceneObject.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial);
        mode.StageSlider.Value = 2;
        s.Settle();
        Assert.Equal(2, s.Player.CurrentStage);
        // At stage 2 the guard stands 300 units above its built place, and after the second
        // showing it must still be 300, not 600.
        Assert.True(Vector3.Distance(built["COUPLING-GUARD_1"].Position + new Vector3(0, 300, 0), s.Pose(s.Part("COUPLING-GUARD_1")).Position) < 0.05f);

        mode.HomeButton.OnClick.Invoke();
        s.Settle();
        Assert.Equal(0, s.Player.CurrentStage);
        // Home has no entry of its own, so the current one is null instead of the last stage
        // shown.
        Assert.Null(s.Player.CurrentSnapshotEntry);
        Assert.Equal("This snapshot sequence has 3 stages", mode.StageTitleText.TextValue);
        Assert.Empty(AnnotationManager.Instance!.Annotations);
        Assert.True(InteractionManipulate.Instance.ManipulationBoxToggle.Interactable);
        foreach (var name in SampleExperiences.PumpTopLevelParts)
        {
            // Parts hidden by the last stage must be visible again, and moved ones back at their
            // built pose.
            var part = s.Part(name);
            Assert.True(part.SceneObject.ActiveInHierarchy, name + " is hidden at home");
            Assert.True(Vector3.Distance(built[name].Position, s.Pose(part).Position) < 0.05f, name + " is not back in its place");
            AssertSame(built[name].Rotation, s.Pose(part).Rotation, name + " rotation at home");
        }
        // the see-through parts get their own materials back; parts given an override keep it
        Assert.Equal(ownMaterials["BEARING-HOUSING_DE"], s.Part("BEARING-HOUSING_DE").SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.SharedMaterial));
        Assert.Equal("Coupling Marked", s.Part("COUPLING-ASSY_1").SceneObject.GetComponentInChildren<MeshRenderer>(true)!.SharedMaterial!.Name);
    }

    [Fact]
    public void Previous_from_stage_one_and_the_slider_at_zero_go_home_and_hide_all_hides_the_model_but_keeps_the_labels()
    {
        using var s = new PumpSequence();
        var mode = s.Mode;
        // At home, going back is harmless and leaves stage 0.
        mode.PreviousButton!.OnClick.Invoke();
        Assert.Equal(0, s.Player.CurrentStage);
        mode.NextButton!.OnClick.Invoke();
        s.Settle();
        // From stage 1 the step back leads home, with the same title as at the start.
        mode.PreviousButton.OnClick.Invoke();
        s.Settle();
        Assert.Equal(0, s.Player.CurrentStage);
        Assert.Equal("This snapshot sequence has 3 stages", mode.StageTitleText!.TextValue);

        mode.StageSlider!.Value = 3;
        s.Settle();
        Assert.Equal(3, s.Player.CurrentStage);
        mode.HideAllToggle!.IsOn = true;
        Assert.True(s.Player.IsHidingAll);
        // Labels are children of the model root as well, so they are left out here; everything
        // else directly under the root must be switched off.
        Assert.All(s.Root.Children.Where(c => c.SceneObject.GetComponent<AnnotationViewModel>() == null), c => Assert.False(c.SceneObject.ActiveSelf));
        // Stage 3 has one label, and it must stay visible because the root itself stays active.
        Assert.Single(AnnotationManager.Instance!.Annotations);
        Assert.True(AnnotationManager.Instance.Annotations[0].SceneObject.ActiveInHierarchy);
        mode.HideAllToggle.IsOn = false;
        Assert.True(s.Part("MOTOR-ASSY_1").SceneObject.ActiveInHierarchy);

        // Setting the slider to 0 is another way home.
        mode.StageSlider.Value = 0;
        s.Settle();
        Assert.Equal(0, s.Player.CurrentStage);
        // Leaving the stage also releases the toggle, so hiding does not carry over into the next
        // stage.
        Assert.False(mode.HideAllToggle.IsOn);
        Assert.False(mode.DetailsPanel!.ActiveSelf);
    }

    [Fact]
    public void The_panel_with_a_stage_its_details_and_labels_fits_every_window_size()
    {
        using var s = new PumpSequence();
        // The panel is made current first, so that the audit measures it while it is showing.
        s.Mode.SetAsCurrentInteractionMode();
        s.Rig.Host.StepFrames(3);
        App.Tests.AppShell.UI.LayoutAudit.AssertFits(s.Rig.Host, "AR screen, snapshot home");
        // The stage is set on the player, not through the panel, so UpdateUI is called to bring
        // the panel into line.
        s.Player.SetStage(1);
        s.Mode.UpdateUI();
        s.Settle();
        Assert.True(s.Mode.DetailsPanel!.ActiveInHierarchy);
        App.Tests.AppShell.UI.LayoutAudit.AssertFits(s.Rig.Host, "AR screen, snapshot stage 1");
        foreach (var (w, h) in App.Tests.AppShell.UI.LayoutAudit.Sizes)
        {
            App.Tests.AppShell.UI.LayoutAudit.Resize(s.Rig.Host, w, h);
            // Layout is brought up to date at once; otherwise the rectangles read below could
            // still belong to the previous window size.
            Brimvale.Platform.UI.Canvas.ForceUpdateCanvases();
            var panel = ((Brimvale.Platform.UI.RectTransform)s.Mode.Transform).WorldRect;
            var details = ((Brimvale.Platform.UI.RectTransform)s.Mode.DetailsPanel.Transform).WorldRect;
            var toolbar = ((Brimvale.Platform.UI.RectTransform)s.Rig.Screen._togglesContainer!.Transform).WorldRect;
            var window = new Rect(0, 0, w, h);
            // Y grows upwards, so this demands a stack: toolbar at the bottom, panel above it,
            // details on top, each allowed to touch the next but not overlap.
            Assert.True(panel.YMin >= toolbar.YMax && details.YMin >= panel.YMax, $"{w}x{h}: panel {panel} and details {details} over the toolbar {toolbar}");
            // Only the top and the sides are compared with the window, since the stacking check
            // above bounds the details from below.
            Assert.True(details.YMax <= window.YMax && details.XMin >= window.XMin && details.XMax <= window.XMax, $"{w}x{h}: details {details} leave the window");
        }
    }

    [Fact]
    public void A_request_while_a_stage_is_being_built_ends_it_with_the_model_root_in_its_place()
    {
        using var s = new PumpSequence();
        // Remembered before any request, to show that broken-off stages do not shift the model.
        var rootPlace = (s.Root.Position, s.Root.Rotation);
        // each stage waits a frame before it moves the parts; the requests come faster than that
        s.Player.NextStage();
        // Follows the first request with no frame between, so the first stage is cut off before it
        // has moved anything.
        s.Player.NextStage();
        s.Rig.Host.Step();
        s.Player.NextStage();
        s.Rig.Host.Step();
        // The last request decides: whatever the earlier ones had begun, stage 2 must be what is
        // shown.
        s.Player.SetStage(2);
        s.Settle();
        Assert.Equal(2, s.Player.CurrentStage);
        Assert.Equal(rootPlace, (s.Root.Position, s.Root.Rotation));
        s.Rig.Host.Step();
        // Each cut-off stage has to clear away its own pivot, not just the one that finishes.
        Assert.DoesNotContain(s.Root.Children, c => c.SceneObject.Name == SnapshotPlaybackManager.PIVOT_NAME);
        // The bolt is hidden and the guard shown at stage 2, so visibility comes from that stage
        // alone.
        Assert.False(s.Part("GUARD-BOLT_1").SceneObject.ActiveInHierarchy);
        Assert.True(s.Part("COUPLING-GUARD_1").SceneObject.ActiveInHierarchy);
        // Material overrides must not end up on the wrong part when stages are cut short: the
        // coupling may not carry the guard's material.
        Assert.DoesNotContain(s.Part("COUPLING-ASSY_1").SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => r.SharedMaterial!.Name == "Guard Marked");
    }
}
