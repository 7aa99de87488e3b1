/*
 * Runs the data display mode of the AR scene in a headless app and checks its displays, controls,
 * gestures and occlusion. DataDisplaySceneRig sets the stage: it puts a package in the device
 * cache, selects the pump with its experience, enters the scene and waits for the player to finish
 * or log an error. Tests that tap or drag then call PlaceAndLook, so that the panels are in front
 * of the camera, and step frames before reading results. Much of the state is reached through
 * static Instance properties, so it is looked up only after the scene has been entered.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;
using XR.GraphicalDataDisplay;
using XR.MaterialChange;

namespace App.Tests.Experiences.Players;

/// <summary>The sample pump in the AR scene with a data display package in the device cache, chosen with the pump.</summary>
internal sealed class DataDisplaySceneRig : IDisposable
{
    public App.Tests.AR.ARSceneRig Scene { get; } = new();
    public HeadlessHost Host => Scene.Host;
    public StepRig Steps => Scene.Steps;
    /// <summary>
    /// Null until Start has entered the scene and found the mode, so Manager can't be used before
    /// Start either.
    /// </summary>
    public InteractionDataDisplay Mode { get; private set; } = null!;
    public GraphicalDataDisplayManager Manager => Mode.Manager!;

    /// <summary>Enters the AR scene in the mode with the package's entries and steps until the player has called back.</summary>
    public void Start(ARMode arMode, params (string Name, string Text)[] entries)
    {
        var container = Scene.LoadSample(SampleContent.Pump);
        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        var record = new CADFile { Id = SampleContent.Pump.Id, Name = SampleContent.Pump.Name, ModifiedDate = date };
        // The experience and the pump's record share one date, and the cached file below is
        // stamped with it too.
        var experience = new Experience(SampleExperiences.PumpDataDisplayId, SampleExperiences.PUMP_DATA_DISPLAY_NAME,
            SampleExperiences.PUMP_DATA_DISPLAY_TYPE, date, SampleExperiences.PUMP_DATA_DISPLAY_FILE);
        // the package waits in the device cache, as fetched before
        string path = Path.Combine(FileCacheManager.Instance!.CachePath, record.Id + experience.File);
        // The file name is the record's id directly followed by the experience's file name, with
        // no separator. Here the package is built from whatever entries the test passes, so a test
        // can supply a broken one.
        File.WriteAllBytes(path, SampleExperiences.Package(entries));
        // Has to come after the write, which would otherwise leave the current time on the file
        // instead of the experience's date.
        File.SetLastWriteTimeUtc(path, date);
        // The experience and the model are chosen before the scene is entered, since the mode is
        // offered only when a data display experience has been chosen.
        Scene.App.SelectedDisplayExperienceData = new ExperienceData(record, experience);
        Scene.App.SetCurrentDisplayCADFile(record);
        Scene.Enter(arMode, container);
        // Single also checks that the scene holds exactly one data display mode.
        Mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionDataDisplay>().Single();
        // Two outcomes end the wait: the manager reports that it has initialised, or an error with
        // its prefix is in the log. Without the second, a test with an unreadable package could
        // wait until the limit.
        Steps.UntilAnswered(() => Mode.Manager is { } m && (m.HasInitialised || Scene.Log.At(LogLevel.Error).Any(l => l.StartsWith(GraphicalDataDisplayManager.ERROR_PREFIX, StringComparison.Ordinal))),
            "the data display player to finish", 30);
        Steps.Frames(2);
    }

    public void StartSample(ARMode arMode = ARMode.ARFModelViewer) =>
        Start(arMode, (LoadDataDisplayFile.ENTRY_NAME, SampleExperiences.PUMP_DATA_DISPLAY_XML));

    /// <summary>The pump's part at an instance path.</summary>
    public Transform Part(string path) => AssemblyManager.Instance.GetAllInstances()[path].Mesh!;

    /// <summary>A finger's tap on the middle of a display's panel, as the device camera sees it.</summary>
    public void TapOn(DataDisplayTrackingController display)
    {
        // Projects the panel's world position to the screen and drops the depth. The panel must
        // therefore be in the camera's view, so call PlaceAndLook first.
        var camera = ApplicationManager.Instance.CurrentViewingCamera!;
        var screen = camera.WorldToScreenPoint(display.Panel!.Position);
        Scene.Tap(new Vector2(screen.X, screen.Y));
    }

    /// <summary>The device camera in front of the placed pump, looking at it.</summary>
    public void PlaceAndLook(float distance = 3.5f)
    {
        // The tap at the screen centre places the pump on the plane the camera is aimed at. Only
        // after that is the pump's position final, so it is read after the tap and a few frames.
        Scene.AimAtPlane(App.Tests.AR.ARSceneRig.FloorView);
        Scene.Tap(Scene.ScreenCentre);
        Steps.Frames(3);
        var pump = Scene.Models.DisplayModel!.Transform.Position;
        // With the default distance the camera stands 3.5 behind the pump on the Z axis and 1.4
        // above it, and looks at a point 0.1 above its origin. Both points share the 0.3 shift in
        // X, so the view runs straight along Z and slightly down.
        Scene.Look(pump + new Vector3(0.3f, 1.4f, -distance), pump + new Vector3(0.3f, 0.1f, 0));
        // tracking catches up with the jump
        Steps.Until(() => Vector3.Distance(ApplicationManager.Instance.CurrentViewingCamera!.Transform.Position, Scene.Camera.Position) < 0.01f,
            "the viewing camera to follow the device", 5);
        Steps.Frames(3);
    }

    /// <summary>
    /// The scene rig is the only thing owned here; the host and steps belong to it.
    /// </summary>
    public void Dispose() => Scene.Dispose();
}

/// <summary>
/// Each test builds its own rig in a using declaration, so the scene is disposed even when an
/// assertion fails. Displays are addressed by index in the order of the sample file: 0 is the dial,
/// 1 the graph, 2 the table and 3 the text status.
/// </summary>
public class DataDisplayModeTests
{
    [Fact]
    public void The_sample_pump_shows_a_dial_a_graph_a_table_and_a_status_at_their_parts()
    {
        using var rig = new DataDisplaySceneRig();
        rig.StartSample();
        Assert.True(rig.Mode.IsAvailable, "the data display mode is not offered");
        var displays = rig.Manager.SpawnedDataDisplays;
        Assert.Equal(new[] { typeof(DialController), typeof(GraphController), typeof(TableController), typeof(TextDisplayController) },
            displays.Select(d => d.Controller!.GetType()));
        Assert.Equal(new[] { "Casing Pressure (bar)", "Discharge Flow", "Motor Windings (°C)", "Coupling" }, displays.Select(d => d.Title));
        var entries = rig.Manager.LoadedDisplayData!.DataDisplayInstances;
        // Pairs display i with entry i, which holds only because every sample entry has its part
        // in the model. With a skipped entry the indexes would drift apart, as in the file with
        // the "Ghost" entry.
        for (int i = 0; i < displays.Count; i++)
        {
            // the anchor rides on its part; the panel stands at the file's offset from it
            Assert.Same(rig.Part(entries[i].TargetComponent!), displays[i].Anchor!.Parent);
            Assert.Equal(entries[i].DataOffsetVector, displays[i].CurrentOffset);
            Assert.Equal(displays[i].Anchor!.Position + displays[i].CurrentOffset, displays[i].Panel!.Position, new VectorEqual(0.0001f));
            // at the top of the scene, not under the model
            Assert.Null(displays[i].Transform.Parent);
        }
        // The sample file doesn't ask for occlusion, so the button to occlude is offered and the
        // one to undo it is not.
        Assert.False(rig.Mode.IsModelOccluded);
        Assert.True(rig.Mode.OccludeButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Mode.UndoButton!.SceneObject.ActiveSelf);
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.NoInteraction, rig.Mode.Mode);
    }

    [Fact]
    public void A_display_follows_its_part_and_goes_and_comes_back_with_it()
    {
        using var rig = new DataDisplaySceneRig();
        rig.StartSample();
        rig.PlaceAndLook();
        var dial = rig.Manager.SpawnedDataDisplays[0];
        var casing = rig.Part("CASING-ASSY_1:");
        var before = dial.Panel!.Position;
        // Moves the part itself rather than the display. The panel must shift by the same 0.1
        // within two frames, which shows that it follows its anchor and keeps its offset.
        casing.Position += new Vector3(0.1f, 0, 0);
        rig.Host.StepFrames(2);
        Assert.Equal(before + new Vector3(0.1f, 0, 0), dial.Panel.Position, new VectorEqual(0.0001f));
        // the leader line runs from the panel to the anchor
        Assert.Equal(dial.Anchor!.Position, dial.Line!.GetPosition(1), new VectorEqual(0.0001f));
        Assert.Equal(dial.AttachPointWorldPosition(), dial.Line.GetPosition(0), new VectorEqual(0.0001f));
        Assert.True(dial.AttachPointWorldPosition().Y < dial.Panel.Position.Y, "the line does not end at the panel's bottom");
        // its texture repeats five times per metre across the view, on a material of its own
        var (from, to) = (dial.Line.GetPosition(0), dial.Line.GetPosition(1));
        // Leaves out Z, so only the extent in X and Y sets the repeat. Ends that are 0.3 apart in
        // X and 0.4 in Y give a length of 0.5 and a texture scale of 2.5, whatever their distance
        // in depth.
        float across = Vector2.Distance(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y));
        Assert.Equal(5 * across, dial.Line.SharedMaterial!.GetVector(DataDisplayTrackingController.LINE_TEXTURE_SCALE_PROPERTY).X, 3);
        // Four different materials for four lines: with a shared one, setting the scale for one
        // line would change the others.
        Assert.Equal(4, rig.Manager.SpawnedDataDisplays.Select(d => d.Line!.SharedMaterial).Distinct().Count());

        // Switching the part off has to take the panel and its drawn counterpart with it; frames
        // are stepped because the display reacts to the change during an update.
        casing.SceneObject.SetActive(false);
        rig.Host.StepFrames(2);
        Assert.False(dial.Panel.SceneObject.ActiveSelf);
        Assert.False(dial.DrawnPanel!.SceneObject.ActiveSelf);
        casing.SceneObject.SetActive(true);
        rig.Host.StepFrames(2);
        Assert.True(dial.Panel.SceneObject.ActiveSelf);
        // a display the user hid stays hidden when its part comes back
        dial.HideDataDisplay();
        // The part goes off and on again after the user's hide, to show that the return of the
        // part doesn't override that choice. Only a display hidden because of its part comes back
        // with it.
        casing.SceneObject.SetActive(false);
        rig.Host.StepFrames(1);
        casing.SceneObject.SetActive(true);
        rig.Host.StepFrames(2);
        Assert.False(dial.Panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_toggles_choose_one_way_of_working_and_pressing_the_current_one_again_leaves_it()
    {
        using var rig = new DataDisplaySceneRig();
        rig.StartSample();
        var mode = rig.Mode;
        // Setting IsOn stands in for a press. Turning one toggle on switches the mode and turns
        // the previous toggle off, and turning the current one off leads to NoInteraction.
        mode.MoveToggle!.IsOn = true;
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.MoveDisplays, mode.Mode);
        mode.ScaleToggle!.IsOn = true;
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.ScaleDisplays, mode.Mode);
        Assert.False(mode.MoveToggle.IsOn);
        Assert.True(mode.SliderContainer!.ActiveSelf);
        mode.SizeSlider!.Value = 2f;
        // The slider scales width and height only. Depth stays at 1, so 2 gives (2, 2, 1), and it
        // applies to all displays at once.
        Assert.All(rig.Manager.SpawnedDataDisplays, d => Assert.Equal(new Vector3(2, 2, 1), d.Panel!.LocalScale));
        mode.ScaleToggle.IsOn = false;
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.NoInteraction, mode.Mode);
        Assert.False(mode.SliderContainer.ActiveSelf);
        Assert.False(mode.MoveToggle.IsOn || mode.HideToggle!.IsOn || mode.ScaleToggle.IsOn);
    }

    [Fact]
    public void Hiding_every_display_by_tapping_it_leaves_only_show_all_and_show_all_brings_them_back()
    {
        using var rig = new DataDisplaySceneRig();
        rig.StartSample();
        rig.PlaceAndLook();
        var mode = rig.Mode;
        // Makes the mode current before any tap, since the taps are meant for this mode's hide
        // function.
        mode.SetAsCurrentInteractionMode();
        mode.HideToggle!.IsOn = true;
        // Copies the list, so the loop and the later checks work on the same displays whatever
        // happens to the manager's own list.
        var displays = rig.Manager.SpawnedDataDisplays.ToList();
        for (int i = 0; i < displays.Count; i++)
        {
            rig.TapOn(displays[i]);
            Assert.True(displays[i].IsDataDisplayHidden(), displays[i].Title + " was not hidden by its tap");
            // With four displays the visible count goes 3, 2, 1, 0 as i runs from 0 to 3, so each
            // tap must hide its own target and no other.
            Assert.Equal(displays.Count - i - 1, rig.Manager.GetVisibleDisplaysCount());
            Assert.True(mode.ShowAllButton!.SceneObject.ActiveSelf);
        }
        // With nothing visible there is nothing to move, hide or scale, so those controls go away
        // and only show all is left.
        Assert.False(mode.MoveToggle!.SceneObject.ActiveSelf || mode.HideToggle.SceneObject.ActiveSelf || mode.ScaleToggle!.SceneObject.ActiveSelf);
        Assert.False(mode.HideAllButton!.SceneObject.ActiveSelf);

        mode.ShowAllButton!.OnClick.Invoke();
        Assert.All(displays, d => Assert.True(d.Panel!.SceneObject.ActiveSelf));
        Assert.False(mode.ShowAllButton.SceneObject.ActiveSelf);
        Assert.True(mode.HideAllButton.SceneObject.ActiveSelf);
        // Hide mode was on when the last display vanished. It isn't resumed after show all, so a
        // further tap on a display wouldn't hide it straight away.
        Assert.Equal(InteractionDataDisplay.DataDisplayInteractionMode.NoInteraction, mode.Mode);
        mode.HideAllButton.OnClick.Invoke();
        Assert.Equal(0, rig.Manager.GetVisibleDisplaysCount());
    }

    [Fact]
    public void In_move_mode_a_drag_on_a_display_moves_its_panel_and_not_the_model()
    {
        using var rig = new DataDisplaySceneRig();
        rig.StartSample();
        rig.PlaceAndLook();
        var mode = rig.Mode;
        mode.SetAsCurrentInteractionMode();
        mode.MoveToggle!.IsOn = true;
        var text = rig.Manager.SpawnedDataDisplays[3];
        var model = rig.Scene.Models.DisplayModel!.Transform.Position;
        var offset = text.CurrentOffset;
        var camera = ApplicationManager.Instance.CurrentViewingCamera!;
        // The drag must begin on the panel to grab it, so the finger starts at the panel's
        // projected centre.
        var start = camera.WorldToScreenPoint(text.Panel!.Position);
        var finger = new Vector2(start.X, start.Y);
        rig.Host.Touches.Down(3, finger);
        rig.Host.Step();
        // Moves the finger in ten steps of 12 pixels, 120 in all, with one frame after each, so
        // the app sees a gradual drag and not a single jump. Each position is counted from the
        // start, so the steps don't add up errors.
        for (int i = 1; i <= 10; i++)
        {
            rig.Host.Touches.Move(3, finger + new Vector2(0, 12 * i));
            rig.Host.Step();
        }
        rig.Host.Touches.Up(3);
        rig.Host.StepFrames(2);
        // Screen Y grows upwards here, so the finger's path must raise the offset. The margin of
        // 0.02 rules out rounding or jitter without fixing an exact distance.
        Assert.True(text.CurrentOffset.Y > offset.Y + 0.02f, "the panel did not follow the finger up: " + text.CurrentOffset);
        Assert.False(text.BeingGrabbed);
        // Compared without tolerance, because a drag that also reached the model would shift it,
        // if only slightly.
        Assert.Equal(model, rig.Scene.Models.DisplayModel!.Transform.Position);
    }

    [Fact]
    public void The_mode_panel_and_the_displays_fit_every_window_size()
    {
        using var rig = new DataDisplaySceneRig();
        rig.StartSample();
        // far enough back that the panels, drawn at their legible minimum on a small window, stay in it
        rig.PlaceAndLook(10f);
        var mode = rig.Mode;
        mode.SetAsCurrentInteractionMode();
        // every control shown at once: the slider of the scale mode and show all beside hide all
        rig.Manager.SpawnedDataDisplays[0].HideDataDisplay();
        mode.ScaleToggle!.IsOn = true;
        Assert.True(mode.ShowAllButton!.SceneObject.ActiveSelf && mode.HideAllButton!.SceneObject.ActiveSelf && mode.SliderContainer!.ActiveSelf);
        rig.Host.StepFrames(5);
        App.Tests.AppShell.UI.LayoutAudit.AssertFits(rig.Host, "AR screen, data display mode");
    }

    /// <summary>
    /// Covers three cases in one file: a text entry on an existing part, one whose part isn't in
    /// the model, and a plain entry. It also asks for occlusion, so both the occlusion test and the
    /// skipped entry test use it; a change here affects both.
    /// </summary>
    private const string OCCLUDING = """
        <DataDisplay><ShouldOccludeModel>true</ShouldOccludeModel><DataDisplayInstances>
          <TextDisplayInstance><Title>Motor</Title><TargetComponent>MOTOR-ASSY_1:</TargetComponent><PartStatus>Online</PartStatus></TextDisplayInstance>
          <TextDisplayInstance><Title>Ghost</Title><TargetComponent>Nope:</TargetComponent></TextDisplayInstance>
          <Instance><Title>Plain</Title><TargetComponent>BASEPLATE_1:</TargetComponent></Instance>
        </DataDisplayInstances></DataDisplay>
        """;

    /// <summary>
    /// The same file runs in both AR modes, so the mode alone makes the difference: the request is
    /// ignored in ARFModelViewer and honoured in ARFPosterTracking.
    /// </summary>
    [Theory]
    [InlineData(ARMode.ARFModelViewer, false)]
    [InlineData(ARMode.ARFPosterTracking, true)]
    public void A_file_that_asks_for_it_makes_the_model_an_invisible_occluder_except_in_the_plain_viewer(ARMode arMode, bool occluded)
    {
        using var rig = new DataDisplaySceneRig();
        rig.Start(arMode, (LoadDataDisplayFile.ENTRY_NAME, OCCLUDING));
        var parts = AssemblyManager.Instance.GetChildren();
        // Assert.All passes on an empty collection, so without this check the material assertions
        // below could succeed with no parts at all.
        Assert.NotEmpty(parts);
        Assert.Equal(occluded, rig.Mode.IsModelOccluded);
        Assert.Equal(occluded, rig.Mode.UndoButton!.SceneObject.ActiveSelf);
        Assert.Equal(!occluded, rig.Mode.OccludeButton!.SceneObject.ActiveSelf);
        if (!occluded)
        {
            // A part may have no MaterialChanger as long as nothing has changed its material. The
            // fallback counts such a part as Original, so it passes.
            Assert.All(parts, p => Assert.NotEqual(MaterialMode.Occlude, p.SceneObject.GetComponent<MaterialChanger>()?.CurrentMaterialMode ?? MaterialMode.Original));
            return;
        }
        Assert.All(parts, p =>
        {
            var changer = p.SceneObject.GetComponent<MaterialChanger>()!;
            Assert.Equal((MaterialMode.Occlude, 0f), (changer.CurrentMaterialMode, changer.CurrentOcclusionAlpha));
        });
        // Undo has to restore every part's own material and swap the two buttons back, even though
        // the occlusion came from the file and not from a press.
        rig.Mode.UndoButton.OnClick.Invoke();
        Assert.All(parts, p => Assert.Equal(MaterialMode.Original, p.SceneObject.GetComponent<MaterialChanger>()!.CurrentMaterialMode));
        Assert.True(rig.Mode.OccludeButton.SceneObject.ActiveSelf);
        Assert.False(rig.Mode.UndoButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void An_entry_whose_part_is_not_in_the_model_is_left_out_and_a_plain_entry_shows_its_title()
    {
        using var rig = new DataDisplaySceneRig();
        rig.Start(ARMode.ARFModelViewer, (LoadDataDisplayFile.ENTRY_NAME, OCCLUDING));
        // The skipped entry is reported by its part path, and loading carries on: the plain entry
        // after it still gets its display.
        Assert.Contains("Specified attachment component for IOT Data: Nope: does not exist.", rig.Scene.Log.At(LogLevel.Error));
        Assert.Equal(new[] { "Motor", "Plain" }, rig.Manager.SpawnedDataDisplays.Select(d => d.Title));
        var plain = Assert.IsType<TextDisplayController>(rig.Manager.SpawnedDataDisplays[1].Controller);
        Assert.Equal("", plain.DescriptionText);
        // no stray display is left in the scene for the skipped entry
        Assert.Equal(2, SceneObject.FindObjectsOfType<DataDisplayTrackingController>().Count);
    }

    [Fact]
    public void A_package_without_the_file_gives_no_displays_and_the_mode_stays()
    {
        using var rig = new DataDisplaySceneRig();
        rig.Start(ARMode.ARFModelViewer, ("other.xml", "<DataDisplay />"));
        // The logged line is the manager's prefix followed by the reader's own reason. The same
        // prefix is what Start looks for, so a change to it would also affect the wait there.
        Assert.Contains(GraphicalDataDisplayManager.ERROR_PREFIX + LoadDataDisplayFile.ENTRY_NOT_FOUND, rig.Scene.Log.At(LogLevel.Error));
        Assert.Empty(rig.Manager.SpawnedDataDisplays);
        // The chosen experience decides whether the mode is offered, not whether its package could
        // be read, so the mode is available with no displays.
        Assert.True(rig.Mode.IsAvailable);
        Assert.False(rig.Mode.HideAllButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_chosen_data_display_experience_the_mode_is_not_offered()
    {
        // Uses the plain scene rig because DataDisplaySceneRig.Start selects a data display
        // experience, which is exactly what must be absent here.
        using var rig = new App.Tests.AR.ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(3);
        var mode = ARCommonManager.Instance!.InteractionModes.OfType<InteractionDataDisplay>().Single();
        Assert.False(mode.IsAvailable);
        Assert.False(mode.LinkedToggle!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Treats vectors as equal when they are at most the tolerance apart, since positions worked
    /// out through parent transforms pick up small rounding differences that exact comparison would
    /// reject.
    /// </summary>
    private sealed class VectorEqual(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Equal items must have equal hash codes, and nearly equal vectors would hash differently,
        /// so all share one value.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
