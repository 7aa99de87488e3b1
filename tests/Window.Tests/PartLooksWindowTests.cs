/*
 * Drives the desktop host frame by frame with scripted touches and checks how parts of the sample
 * pump look after taps. Each test builds its own PumpScene, whose constructor loads the pump from
 * a file it has just written, places it on the simulated floor and moves the camera to a fixed
 * view. The tests then tap parts and buttons through TapAt, assert the resulting state and read
 * pixels from captured frames. Some frames are also cropped to the model and compared with stored
 * pictures by ReferenceCrop. Nothing advances unless frames are stepped, so a step or a wait comes
 * between an action and the check of its effect.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using LQ_Outlines;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;
using XR.MaterialChange;

namespace Window.Tests;

/// <summary>
/// The sample pump on the floor in the window with single parts coloured, see-through and hidden by taps in the
/// three toolbar modes, and with an assembly outlined in each outline mode; each frame is compared with its
/// reference picture around the model.
/// </summary>
public class PartLooksWindowTests
{
    /// <summary>
    /// The size of the window in pixels. The reference crops depend on it, because ModelRect
    /// projects the model into this window and ReferenceCrop demands an exact match in size.
    /// </summary>
    private const int WIDTH = 360, HEIGHT = 640;
    /// <summary>
    /// The largest channel difference at which two pixels still agree: 28 agrees, 29 counts as
    /// different.
    /// </summary>
    private const int CHANNEL_TOLERANCE = 28;
    /// <summary>
    /// The share of pixels that may differ between two crops: for a crop of 100x200, 200 of the
    /// 20000 pixels still pass in ReferenceCrop, while the undo check needs fewer than that.
    /// </summary>
    private const double MAX_DIFFERENT_FRACTION = 0.01;
    /// <summary>
    /// Used both as the model record's modified date and as the write time of its cached file, so
    /// that the two agree. It is UTC to suit SetLastWriteTimeUtc.
    /// </summary>
    private static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
    /// <summary>
    /// Full magenta, which CountNear finds as red and blue of at least 216 with green of at most
    /// 39.
    /// </summary>
    private static readonly Color OutlineColour = new(1f, 0f, 1f, 1f);

    /// <summary>
    /// A running host with the pump standing on the floor in view. When the constructor returns,
    /// the camera has settled and touches come from Finger. The scene owns the host, the cache and
    /// the data folder, so a test holds it in a using declaration.
    /// </summary>
    private sealed class PumpScene : IDisposable
    {
        /// <summary>
        /// A random suffix of eight hex digits gives the run its own folder, so runs do not share
        /// cached files. Dispose deletes it.
        /// </summary>
        public readonly string Data = Path.Combine(Path.GetTempPath(), "brimvale-looks-" + Guid.NewGuid().ToString("N")[..8]);
        public readonly DesktopHost Host;
        public readonly FileCacheManager Cache;
        public readonly ScriptedTouchFeed Finger = new();
        public readonly SceneObject Pump;
        public readonly ARFModelManager Models;
        /// <summary>
        /// Counts the taps made so far; TapAt derives the finger id from it.
        /// </summary>
        private int _finger;

        public PumpScene()
        {
            Host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = Data, TargetFps = 0, Title = "Part looks test" });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(Host.Engine, VirtualRoom.LoadDefault());
            // With the controller off, the camera stays at the poses set here.
            device.Controller.Enabled = false;
            var floorPoint = new Vector3(-1.2f, 0, 0.6f);
            var eye = new Vector3(-1.5f, 1.3f, -1.0f);
            // Looks about 39 degrees down, from 1.3 m up, so that the floor point lies at the
            // centre of the view. The plane check and the placing tap below both use that centre.
            device.Camera.SetPose(eye, MathX.LookRotation(floorPoint - eye));
            AppStart.WithoutService(Host);
            Cache = new FileCacheManager(Data);
            // Selects the server's cache before CachePath is read below for the pump's file.
            Cache.ChangeServerCache(new Guid("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69"), "127.0.0.1");
            var app = ApplicationManager.Instance;
            app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
            var error = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
            error.titleText = SceneObject.Create("Title", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
            error.errorText = SceneObject.Create("Message", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
            app.ErrorPanel = error;
            app.ErrorPanel!.SceneObject.SetActive(false);
            var objects = ModelLoadingObjects.Create();
            Step();
            var model = SampleContent.Pump;
            var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = Date };
            // The file is named by the model's id and stamped with the record's date, so the load
            // can be met from the cache; no service is started here to fetch it from.
            string path = Path.Combine(Cache.CachePath, model.Id.ToString());
            File.WriteAllBytes(path, new ModelFileWriter().Write(SampleContent.Build(model)));
            File.SetLastWriteTimeUtc(path, Date);
            // Stays null until the load's callback delivers the assembly, which the wait below
            // watches while it steps frames.
            CADAssembly? tree = null;
            objects.Loader.LoadModel(file, true, null, t => tree = t, null);
            Steps.UntilAnswered(() => tree != null, "the pump's load", 60);
            Pump = objects.Container;
            // Multiplies the scale instead of setting it, so proportions already on the container
            // are kept. A diameter of 3 gives a factor of 0.3.
            Pump.Transform.LocalScale *= 0.9f / objects.Builder.Diameter; // a pump 0.9 m across
            app.SetCurrentDisplayCADFile(file);
            app.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(Pump, null);
            Steps.Until(() => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, "a plane under the centre", 10);
            Models = ARFModelManager.Instance!;
            // Repeats the condition of the wait, so that a scene without a plane stops here with a
            // clear message and not later at the tap.
            Assert.True(Models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");
            // Touches come from the script from here on; TapAt has no effect on the app before
            // this.
            InputSystem.Touches!.Feed = Finger;
            TapAt(new Vector2(WIDTH / 2f, HEIGHT / 2f));
            Steps.Until(() => Models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, "the pump placed on the floor", 2);
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, Models.CurrentModelPositionMode);
            // closer, from the pump's end, so that the pump stands in front of the motor
            var centre = Helpers.GetCompoundBounds(Pump).Center;
            // The eye ends about 1.37 m from the pump's centre. The reference pictures and the
            // choice of tappable parts depend on this offset.
            var view = centre + new Vector3(0.9f, 0.65f, -0.8f);
            device.Camera.SetPose(view, MathX.LookRotation(centre - view));
            // the AR camera follows the device once tracking has caught up with the jump
            var camera = Models.ARCamera!.Transform;
            // Both conditions are needed: the AR camera must have arrived within 1 cm and the
            // session must be tracking again, or later captures would show a view still in motion.
            Steps.Until(() => device.State == ARSessionState.SessionTracking && Vector3.Distance(camera.Position, view) < 0.01f, "the AR camera at the new view", 10);
            Assert.True(Vector3.Distance(camera.Position, view) < 0.01f, $"the AR camera is at {camera.Position}, not at {view}");
            Step(10);
        }

        /// <summary>The step rig of the window.</summary>
        public StepRig Steps => WindowSteps.Steps(Host);

        public void Step(int frames = 1) => Steps.Frames(frames);

        /// <summary>
        /// Sends one tap at a screen point in pixels and runs 34 frames in all. The three frames
        /// after the finger lifts let the app react before the caller asserts anything.
        /// </summary>
        public void TapAt(Vector2 at)
        {
            Step(30); // apart in time as a person's taps are, so that no two make a double tap
            // a tap is shorter than a tenth of a second of real time: one frame down
            int id = 1 + _finger++ % 8; // ids from 10 up are the mouse wheel's pinch fingers
            // The ids run from 1 to 8 and then start again, so the ninth tap reuses id 1. That is
            // harmless because the earlier finger was lifted long before.
            Finger.Down(id, at);
            Step(1);
            Finger.Up(id);
            Step(3);
        }

        /// <summary>
        /// Taps the centre of a UI element after checking that a raycast there meets that very
        /// object first. An element that is covered, off screen or overlaid by its own child fails
        /// here, instead of the tap landing on something else.
        /// </summary>
        public void TapUI(Component target)
        {
            var rect = (RectTransform)target.Transform;
            Assert.True(EventSystem.Current!.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject == target.SceneObject,
                target.SceneObject.Name + " is not the nearest UI under its centre");
            TapAt(rect.WorldRect.Center);
        }

        /// <summary>
        /// Switches to the interaction mode of type T by tapping its toggle, as a user would, and
        /// returns it. There must be exactly one such mode, and its toggle must be uncovered.
        /// </summary>
        public T Choose<T>() where T : InteractionMode
        {
            var mode = ARCommonManager.Instance!.InteractionModes.OfType<T>().Single();
            TapUI(mode.LinkedToggle!);
            Assert.True(ReferenceEquals(mode, ModelInteractionManager.Instance!.CurrentInteractionMode),
                $"current {ModelInteractionManager.Instance.CurrentInteractionMode?.ModeDisplayName}; toggles {string.Join(",", ARCommonManager.Instance!.InteractionModes.Select(m => m.ModeDisplayName + ":" + m.LinkedToggle!.isOn + ":" + m.IsModeEnabled))}");
            return mode;
        }

        /// <summary>Screen points over different parts, above the mode panels, each hitting its own part.</summary>
        public List<(Vector2 Screen, SceneObject Part)> PartPoints(int count, float minY)
        {
            // Works in the screen space of the camera the user currently looks through, the same
            // space in which TapAt takes its points.
            var camera = ApplicationManager.Instance.CurrentViewingCamera!;
            var list = new List<(Vector2, SceneObject)>();
            // Largest bounding box first, since big parts are the likeliest to survive the tests
            // below. The order also decides which parts the callers get as points[0], points[1]
            // and so on.
            foreach (var renderer in Pump.GetComponentsInChildren<MeshRenderer>().OrderByDescending(r => r.Bounds.Size.LengthSquared()))
            {
                var p = camera.WorldToScreenPoint(renderer.Bounds.Center);
                var screen = new Vector2(p.X, p.Y);
                // Drops centres behind the camera or near the window's edge. With minY at 200, x
                // must lie from 20 to 340 and y from 200 to 580.
                if (p.Z <= 0 || screen.Y < minY || screen.Y > HEIGHT - 60 || screen.X < 20 || screen.X > WIDTH - 20) continue;
                // the part must be hit around the point too, so that a slight move of the view changes nothing
                bool Hits(Vector2 at) => Physics.Raycast(camera.ScreenPointToRay(at), out var h, float.PositiveInfinity, Physics.DEFAULT_RAYCAST_LAYERS)
                    && ReferenceEquals(h.SceneObject, renderer.SceneObject);
                // Probes the centre and four points 6 pixels away. A part that is covered there,
                // or is open at its middle like a ring, is skipped.
                if (!new[] { Vector2.Zero, new(6, 0), new(-6, 0), new(0, 6), new(0, -6) }.All(d => Hits(screen + d))) continue;
                // The part is the parent of the object that carries the renderer. Several
                // renderers can share one parent, hence the check for duplicates that follows.
                var part = renderer.SceneObject.Transform.Parent!.SceneObject;
                if (list.Any(e => ReferenceEquals(e.Item2, part))) continue;
                list.Add((screen, part));
                if (list.Count == count) break;
            }
            Assert.True(list.Count == count, $"only {list.Count} tappable parts in view");
            return list;
        }

        /// <summary>Taps the part where it is hit now, around the centre of one of its renderers.</summary>
        public Vector2 TapPart(SceneObject part)
        {
            // Projects the part afresh instead of reusing the point from PartPoints, because the
            // view may have moved slightly since. The returned point tells the caller which pixel
            // to examine.
            var camera = ApplicationManager.Instance.CurrentViewingCamera!;
            foreach (var renderer in part.GetComponentsInChildren<MeshRenderer>())
            {
                var p = camera.WorldToScreenPoint(renderer.Bounds.Center);
                var screen = new Vector2(p.X, p.Y);
                if (Physics.Raycast(camera.ScreenPointToRay(screen), out var h, float.PositiveInfinity, Physics.DEFAULT_RAYCAST_LAYERS)
                    && ReferenceEquals(h.SceneObject, renderer.SceneObject))
                {
                    TapAt(screen);
                    return screen;
                }
            }
            Assert.Fail(part.Name + " cannot be tapped");
            return default;
        }

        /// <summary>The model's box on screen, widened a little, inside the window.</summary>
        public (int X, int Y, int W, int H) ModelRect()
        {
            // Projects the corners of the pump's world bounds and takes their extremes, so the
            // rectangle encloses the model with some room to spare.
            var camera = Models.ARCamera!;
            var b = Helpers.GetCompoundBounds(Pump);
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var c in Helpers.GetBoundsWorldCorners(b))
            {
                var p = camera.WorldToScreenPoint(c);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
            }
            // The lower edges are clamped first, then the upper ones to at least one pixel more,
            // so width and height are never below 1. For example, minX 3.7 becomes 3 - 8 = -5 and
            // then 0, while maxX 350.2 becomes 358.
            int x0 = Math.Clamp((int)minX - 8, 0, WIDTH - 1), y0 = Math.Clamp((int)minY - 8, 0, HEIGHT - 1);
            int x1 = Math.Clamp((int)maxX + 8, x0 + 1, WIDTH), y1 = Math.Clamp((int)maxY + 8, y0 + 1, HEIGHT);
            return (x0, y0, x1 - x0, y1 - y0);
        }

        /// <summary>
        /// Steps three frames so that the latest change is drawn, then returns the picture. It is
        /// saved before any comparison, so it can be looked at when a test fails.
        /// </summary>
        public Texture2D Capture(string name)
        {
            Step(3);
            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
            return frame;
        }

        /// <summary>
        /// The cache and the host go before the folder, which holds their files. A folder that
        /// cannot be deleted because of an IOException is left behind without failing the test.
        /// </summary>
        public void Dispose()
        {
            Cache.Dispose();
            Host.Dispose();
            try { Directory.Delete(Data, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void Parts_tapped_in_the_three_modes_show_coloured_see_through_and_hidden_against_the_camera_picture()
    {
        using var s = new PumpScene();
        // Taken before any mode is chosen. It serves twice: for the solid colour of the
        // see-through part and as the picture the undos must restore.
        var before = s.Capture("looks-before.png");
        // Three different parts, one for each mode: the first is coloured, the second made
        // see-through, the third hidden.
        var points = s.PartPoints(3, 200);

        s.Choose<InteractionColourOverride>();
        var colouredAt = s.TapPart(points[0].Part);
        Assert.Equal(MaterialMode.ColourOverride, points[0].Part.GetComponent<MaterialChanger>()!.CurrentMaterialMode);
        s.Choose<InteractionOcclusionEdit>();
        var seeThroughAt = s.TapPart(points[1].Part);
        Assert.Equal(MaterialMode.Occlude, points[1].Part.GetComponent<MaterialChanger>()!.CurrentMaterialMode);
        s.Choose<InteractionTapToHide>();
        s.TapPart(points[2].Part);
        Assert.Equal(MaterialMode.Hidden, points[2].Part.GetComponent<MaterialChanger>()!.CurrentMaterialMode);
        var frame = s.Capture("looks-changed.png");

        // the coloured part shows the first preset (red) in its light and shade
        var red = frame.GetPixel32((int)colouredAt.X, (int)colouredAt.Y);
        // Red must lead both other channels by more than 40, which holds in light and in shade:
        // (150, 100, 90) passes, (150, 115, 90) does not.
        Assert.True(red.R > red.G + 40 && red.R > red.B + 40, $"coloured part {red}");
        // the see-through part mixes its own colour with what lies behind it: neither as before nor as when hidden
        var seeThrough = frame.GetPixel32((int)seeThroughAt.X, (int)seeThroughAt.Y);
        var solid = before.GetPixel32((int)seeThroughAt.X, (int)seeThroughAt.Y);
        // Compares the sum of the three channel differences: (120, 120, 120) against (112, 112,
        // 112) gives 24 and counts as changed.
        Assert.True(Distance(seeThrough, solid) > 20, $"see-through {seeThrough} against solid {solid}");
        Assert.True(ReferenceCrop(s, frame, "looks-changed-crop.png") == 0, "no reference picture; the crop is in window-artifacts");

        // undo in each mode brings back the frame of the untouched model
        s.TapUI(ARCommonManager.Instance!.InteractionModes.OfType<InteractionTapToHide>().Single().UndoButton!.GetComponent<Button>()!);
        // The hide mode was still current for the first undo. The other two modes must be chosen
        // before their undo buttons are tapped, since TapUI needs the button uncovered on screen.
        s.Choose<InteractionOcclusionEdit>();
        s.TapUI(ARCommonManager.Instance.InteractionModes.OfType<InteractionOcclusionEdit>().Single().UndoButton!.GetComponent<Button>()!);
        s.Choose<InteractionColourOverride>();
        s.TapUI(ARCommonManager.Instance.InteractionModes.OfType<InteractionColourOverride>().Single().UndoButton!.GetComponent<Button>()!);
        var restored = s.Capture("looks-restored.png");
        // Covers the parts that carry a MaterialChanger; a part without one is left to the picture
        // comparison below.
        Assert.All(s.Pump.GetComponentsInChildren<MaterialChanger>(), c => Assert.Equal(MaterialMode.Original, c.CurrentMaterialMode));
        var (x, y, w, h) = s.ModelRect();
        // above the mode panels, which differ between the two frames
        int top = y + h;
        // Raises the lower edge to 200 while the upper edge stays: y 150 with h 300 has its top at
        // 450 and becomes y 200 with h 250.
        y = Math.Max(y, 200);
        h = top - y;
        double changed = DifferentFraction(Crop(before, x, y, w, h), Crop(restored, x, y, w, h));
        Assert.True(changed < MAX_DIFFERENT_FRACTION, $"the model does not look as before after the undos: {changed:P2} in {x},{y} {w}x{h}");
    }

    [WindowFact]
    public void Undo_after_an_isolate_tapped_in_the_window_shows_what_the_isolate_hid_and_keeps_the_earlier_hide()
    {
        using var s = new PumpScene();
        var points = s.PartPoints(2, 200);
        var (earlier, kept) = (points[0].Part, points[1].Part);
        var mode = s.Choose<InteractionTapToHide>();
        s.TapPart(earlier);
        Assert.Equal(MaterialMode.Hidden, earlier.GetComponent<MaterialChanger>()!.CurrentMaterialMode);
        // Switches on isolating, so that the next tap on a part hides the others instead of that
        // part.
        s.TapAt(((RectTransform)mode.IsolateModeToggle!.Transform).WorldRect.Center);
        Assert.True(mode.InIsolateMode);
        s.TapPart(kept);
        var all = MaterialChangeManager.GetModelPartsForMaterialChange(AssemblyManager.Instance.GetChildren());
        // A part without a MaterialChanger yields null and fails here, so each part other than the
        // kept one must really have been hidden.
        Assert.All(all.Where(p => !ReferenceEquals(p, kept)), p => Assert.True(p.GetComponent<MaterialChanger>()?.IsHidden, p.Name + " is not hidden"));
        s.Capture("isolate.png");

        s.TapUI(mode.UndoButton!.GetComponent<Button>()!);
        s.Capture("isolate-undone.png");
        Assert.Equal(MaterialMode.Hidden, earlier.GetComponent<MaterialChanger>()!.CurrentMaterialMode);
        // Here a missing MaterialChanger counts as visible. The earlier part is left out because
        // its own hide must outlast the undo of the isolate.
        Assert.All(all.Where(p => !ReferenceEquals(p, earlier)), p => Assert.False(p.GetComponent<MaterialChanger>()?.IsHidden ?? false, p.Name + " is still hidden"));
        // The isolate was undone as one action although it hid many parts, which leaves just the
        // action of the earlier hide.
        Assert.Single(MaterialChangeManager.Instance!.HideUndoActions);
        Assert.True(mode.UndoButton.ActiveSelf, "the earlier hide's undo is gone");

        // The second undo takes back the earlier hide, after which no part may be hidden.
        s.TapUI(mode.UndoButton.GetComponent<Button>()!);
        Assert.All(all, p => Assert.False(p.GetComponent<MaterialChanger>()?.IsHidden ?? false, p.Name + " is still hidden"));
    }

    [WindowFact]
    public void An_outlined_assembly_draws_in_each_outline_mode_through_the_parts_in_front_where_its_mode_says_so()
    {
        using var s = new PumpScene();
        // The container's first child carries the view model of the top assembly, through which
        // the motor's node is found.
        var top = s.Pump.Transform.GetChild(0).SceneObject.GetComponent<MeshNodeViewModel>()!.AssemblyNode!;
        // the motor sits behind the pump casing from this side: part of it is hidden
        var motor = top.Assembly.Nodes.First(n => n.DisplayName.StartsWith("MOTOR-ASSY", StringComparison.Ordinal) || n.CADName.StartsWith("MOTOR-ASSY", StringComparison.Ordinal));
        motor.SetOutlineEffectColor(OutlineColour, false);
        motor.SetOutlineEffectActive(true);
        var outline = motor.Outline!;
        outline.OutlineWidth = 3;
        // The smoothing finishes while frames run. A picture taken earlier could show an
        // unfinished outline and miss its reference.
        s.Steps.UntilAnswered(() => !outline.SmoothingInProgress, "the smoothed normals of the outline", 60);

        var counts = new Dictionary<OutlineMode, int>();
        // Missing references are added up and asserted after the loop, so one run writes the crops
        // of all modes. A reference that exists but differs stops the test at once, inside
        // ReferenceCrop.
        int missing = 0;
        foreach (var mode in Enum.GetValues<OutlineMode>())
        {
            motor.SetOutlineEffectMode(mode);
            var frame = s.Capture($"outline-{mode}.png");
            counts[mode] = CountNear(frame, OutlineColour);
            missing += ReferenceCrop(s, frame, $"outline-{mode}-crop.png");
        }
        Assert.True(missing == 0, $"{missing} reference pictures missing; the crops are in window-artifacts");
        motor.SetOutlineEffectActive(false);
        // Pixels near the outline colour that are there without an outline; the checks below
        // measure against this baseline.
        int none = CountNear(s.Capture("outline-off.png"), OutlineColour);

        Assert.True(counts[OutlineMode.OutlineAll] > none + 200, $"outline pixels: {string.Join(", ", counts)}; off {none}");
        // the visible and the hidden part of the outline make up the whole
        Assert.True(counts[OutlineMode.OutlineVisible] < counts[OutlineMode.OutlineAll] && counts[OutlineMode.OutlineHidden] < counts[OutlineMode.OutlineAll],
            string.Join(", ", counts));
        // Pixels counted in this mode belong to outline drawn over parts that stand in front of
        // the motor.
        Assert.True(counts[OutlineMode.OutlineHidden] > none + 20, "no outline shows through the parts in front: " + string.Join(", ", counts));
        // the silhouette fills the hidden part of the motor, more than the thin outline alone
        Assert.True(counts[OutlineMode.OutlineAndSilhouette] > counts[OutlineMode.OutlineAll], string.Join(", ", counts));
        Assert.True(counts[OutlineMode.SilhouetteOnly] > none + 20 && counts[OutlineMode.SilhouetteOnly] < counts[OutlineMode.OutlineAndSilhouette],
            string.Join(", ", counts));
    }

    [WindowFact]
    public void The_product_structure_panel_over_the_model_hides_one_part_and_outlines_another_from_its_rows()
    {
        using var s = new PumpScene();
        var info = ARCommonManager.Instance!.InteractionModes.OfType<InteractionModelInfo>().Single();
        // The model info mode is already current after placing, so the test opens the panel
        // without choosing a mode.
        Assert.Same(info, ModelInteractionManager.Instance!.CurrentInteractionMode);
        // The search includes inactive objects, but TapUI still needs the button to be shown and
        // uncovered.
        s.TapUI(info.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Product Structure Button"));
        Assert.True(info.ProductStructureShown);
        s.Step(3);
        var tree = info.ProductStructure!.Overlay!;
        var view = ((RectTransform)tree.Transform.Find("Viewport")!).WorldRect;
        // Compares vertical extents, because rows scrolled partly out of the list could not be
        // tapped reliably at their button.
        bool InView(Component c) { var r = ((RectTransform)c.Transform).WorldRect; return r.YMin >= view.YMin && r.YMax <= view.YMax; }
        // Keeps rows whose hide switch is fully in view, which are not the root and whose node has
        // renderers, so that hiding or outlining them changes something visible.
        var rows = tree.ShownRows.Where(r => InView(r.HideToggle!) && r.PairedNode!.Parent != null && r.PairedNode.Transform != null
            && r.PairedNode.Transform.SceneObject.GetComponentsInChildren<MeshRenderer>().Count > 0).ToList();
        Assert.True(rows.Count >= 2, $"{rows.Count} part rows shown");
        var hidden = rows.FirstOrDefault(r => r.PairedNode!.CADName.StartsWith("MOTOR", StringComparison.Ordinal)) ?? rows[0];
        // Must differ from the hidden row, since a hidden part would show no outline. The last
        // fallback finds a row because at least two were asserted.
        var outlined = rows.FirstOrDefault(r => r != hidden && r.PairedNode!.CADName.StartsWith("PUMP", StringComparison.Ordinal)) ?? rows.First(r => r != hidden);

        // Counted with the panel already open, so that highlight colour used by the panel itself
        // is not credited to the outline.
        int cyanBefore = CountNear(s.Capture("product-structure-open.png"), ApplicationManager.Instance.DefaultHighlightColor);
        s.TapUI(hidden.HideToggle!.GetComponent<Button>()!);
        Assert.Equal(XR.CADLoad.CADNode.VisStates.Hidden, hidden.PairedNode!.VisibilityState);
        // Includes inactive children, so no renderer below the hidden node may stay enabled.
        Assert.All(hidden.PairedNode.Transform!.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        s.TapUI(outlined.OutlineToggle!);
        Assert.True(outlined.PairedNode!.IsHighlighted);
        var outline = outlined.PairedNode.Outline!;
        s.Steps.UntilAnswered(() => !outline.SmoothingInProgress, "the smoothed normals of the outline", 60);

        var frame = s.Capture("product-structure-panel.png");
        // the outline and the row's switch show in the default highlight colour
        int cyan = CountNear(frame, ApplicationManager.Instance.DefaultHighlightColor);
        Assert.True(cyan > cyanBefore + 30, $"{cyan} pixels in the highlight colour, {cyanBefore} before");
        Assert.Equal(0, hidden.ToggleState);
    }

    [WindowFact]
    public void The_tree_rows_show_photos_of_the_pumps_parts_drawn_off_screen()
    {
        using var s = new PumpScene();
        var info = ARCommonManager.Instance!.InteractionModes.OfType<InteractionModelInfo>().Single();
        s.TapUI(info.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Product Structure Button"));
        s.Step(3);
        var tree = info.ProductStructure!.Overlay!;
        var rows = tree.ShownRows.Where(r => r.PairedNode!.Parent != null).ToList();
        Assert.True(rows.Count >= 3, $"{rows.Count} part rows shown");
        // The photos arrive over several frames, so the test waits until the last of these rows
        // has its sprite.
        s.Steps.UntilAnswered(() => rows.All(r => r.ThumbnailImage!.Sprite != null), "a photo in every row", 60);
        s.Capture("product-structure-thumbnails.png");
        foreach (var row in rows)
        {
            // the part drawn on a clear background: some pixels covered, not all
            var pixels = row.ThumbnailImage!.Sprite!.Texture.GetPixels32();
            // At least a fiftieth must be covered and a fiftieth empty. A photo of 128x128 has
            // 16384 pixels, so the count must lie between 328 and 16055. This catches both an
            // empty photo and one filled to the edges.
            int drawn = pixels.Count(p => p.A > 0);
            Assert.True(drawn > pixels.Length / 50 && drawn < pixels.Length * 49 / 50, $"{row.NameText}: {drawn} of {pixels.Length} pixels drawn");
            Assert.True(row.ThumbnailImage.Enabled);
        }
    }

    [WindowFact]
    public void The_metadata_panel_of_a_part_with_a_filtered_category_over_the_model()
    {
        using var s = new PumpScene();
        // a stand-in service that knows the pump and its metadata, and a client signed in to it
        string content = Path.Combine(s.Data, "service");
        // Made anew for each run and shared by the service's account and the sign-in below.
        string password = Guid.NewGuid().ToString("N");
        new Brimvale.KrsStandIn.StandInConfig
        {
            // Port 0 lets the system pick a free port, so the client must take its address from
            // the started server.
            Port = 0, Accounts = { new Brimvale.KrsStandIn.AccountConfig { Email = "looks@brimvale.example", Password = password } },
        }.Save(content);
        // The start runs on a worker while this thread blocks, so its continuations do not need
        // the blocked thread.
        var server = Task.Run(() => Brimvale.KrsStandIn.KrsStandInServer.StartAsync(content, port: 0)).GetAwaiter().GetResult();
        try
        {
            // The entry uses the pump's own id, the same one the scene loaded, so that the
            // metadata request finds it.
            server.Content.Add(new Brimvale.KrsStandIn.CatalogueModel
            {
                Id = SampleContent.Pump.Id, Name = SampleContent.Pump.Name, File = "pump-unit", Metadata = SampleMetadata.For(SampleContent.Pump),
            });
            // Drops the existing client first, so that the one created next talks to the server
            // started here.
            XR.Web.WebClientManager.ClearInstance();
            XR.Web.WebClientManager.Create(server.BaseAddress);
            var signIn = XR.Web.WebClientManager.Instance!.SignIn("looks@brimvale.example", password);
            // Waits by stepping frames, not by blocking on the task, so the host keeps running
            // during the sign-in; reading Result afterwards does not block.
            s.Steps.UntilAnswered(() => signIn.IsCompleted, "the sign-in", 20);
            Assert.True(signIn.Result.Success, "not signed in");

            var info = ARCommonManager.Instance!.InteractionModes.OfType<InteractionModelInfo>().Single();
            s.TapUI(info.GetComponentsInChildren<Button>(true).Single(b => b.SceneObject.Name == "Product Structure Button"));
            s.Step(3);
            var tree = info.ProductStructure!.Overlay!;
            var view = ((RectTransform)tree.Transform.Find("Viewport")!).WorldRect;
            // Takes the first part row whose metadata button has its centre inside the viewport,
            // the point at which TapUI will tap.
            var row = tree.ShownRows.First(r => r.PairedNode!.Parent != null && r.PairedNode.Type == XR.CADLoad.CADNode.NodeType.Part
                && view.Contains(((RectTransform)r.MetaDataButton!.Transform).WorldRect.Center));
            s.TapUI(row.MetaDataButton!.GetComponent<Button>()!);
            var panel = info.MetaDataPanel!;
            // The request is cleared once it has been answered. The title check below then
            // confirms that the panel shows the tapped part.
            s.Steps.UntilAnswered(() => info.CurrentRequest == null, "the part's metadata from the service", 20);
            s.Step(3);
            Assert.Equal(row.PairedNode!.CADName, panel.Title);
            Assert.True(row.PairedNode.IsHighlighted);

            // the filter: the first category switched off, then back to the data
            s.TapUI(panel.MenuBar!.Find("Filter Button")!.GetComponent<Button>()!);
            s.Step(3);
            var filter = panel.FilteringPanel!;
            // Inactive rows are passed over, so the row found is one the panel is showing.
            var general = filter.CategoryRows.First(r => r.SceneObject.ActiveSelf && r.NameText == "General");
            s.TapUI(general.GetComponent<Button>()!);
            Assert.Equal(XR.External.CategoryVisibilityState.AllOff, general.VisibilityState);
            s.Capture("metadata-filter-panel.png");
            s.TapUI(filter.Transform.Find("Header Bar")!.Find("Done Button")!.GetComponent<Button>()!);
            s.Step(3);
            Assert.True(panel.ShownCategoryRows.First().AllRowsHiddenShown);
            // With its category switched off, the item may no longer be among the shown rows.
            Assert.DoesNotContain(panel.ShownItemRows, r => r.NameText == "Part number");
            var frame = s.Capture("metadata-panel-filtered.png");
            // the panel is drawn: its category rows' colour shows in the frame
            int rows = frame.GetPixels32().Count(p => Math.Abs(p.R - 51) < 14 && Math.Abs(p.G - 77) < 14 && Math.Abs(p.B - 115) < 14);
            // Each channel may be up to 13 from the expected colour: red 38 to 64, green 64 to 90,
            // blue 102 to 128. The count proves that the rows were drawn and do not merely exist
            // as objects.
            Assert.True(rows > 200, $"{rows} pixels of category rows");
        }
        finally
        {
            // Runs even when an assertion fails, and before the scene is disposed at the end of
            // the method, because the service's content lies in the folder the scene deletes.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    /// <summary>
    /// Sum of the absolute channel differences, from 0 to 765; alpha is ignored.
    /// </summary>
    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>
    /// Counts the pixels whose red, green and blue each lie less than 40 from the colour; alpha is
    /// ignored. The tolerance lets softened edges count, so callers compare against a baseline and
    /// not against zero.
    /// </summary>
    private static int CountNear(Texture2D frame, Color colour)
    {
        var c = colour.ToColor32();
        return frame.GetPixels32().Count(p => Math.Abs(p.R - c.R) < 40 && Math.Abs(p.G - c.G) < 40 && Math.Abs(p.B - c.B) < 40);
    }

    /// <summary>
    /// Copies a rectangle row by row from its lowest y, in the order SetPixels32 and GetPixels32
    /// use, so the result can be compared with a reference directly. The rectangle must lie within
    /// the frame, as ModelRect ensures.
    /// </summary>
    private static Color32[] Crop(Texture2D frame, int x, int y, int w, int h)
    {
        var result = new Color32[w * h];
        for (int j = 0; j < h; j++)
            for (int i = 0; i < w; i++) result[j * w + i] = frame.GetPixel32(x + i, y + j);
        return result;
    }

    /// <summary>
    /// The share of pixels, from 0 to 1, whose largest channel difference exceeds the tolerance.
    /// Both arrays must be equally long and laid out alike. Two empty arrays give 0, because the
    /// divisor is at least 1.
    /// </summary>
    private static double DifferentFraction(Color32[] a, Color32[] b)
    {
        int different = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // Takes the largest channel difference, not the sum: (100, 100, 100) against (100,
            // 130, 100) gives 30 and counts, while a change of 20 in all three channels does not.
            int d = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            if (d > CHANNEL_TOLERANCE) different++;
        }
        return (double)different / Math.Max(1, a.Length);
    }

    /// <summary>
    /// Compares the model's part of the frame with the reference picture of that part, which is also written to
    /// the artifacts; 0 when they agree within the tolerance, 1 when there is no reference picture yet.
    /// </summary>
    private static int ReferenceCrop(PumpScene s, Texture2D frame, string name)
    {
        var (x, y, w, h) = s.ModelRect();
        var crop = Crop(frame, x, y, w, h);
        var picture = new Texture2D(w, h);
        picture.SetPixels32(crop);
        picture.Apply();
        // Written before the comparison, so the current crop is at hand when the reference is
        // missing or does not match.
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), picture.EncodeToPNG());
        string reference = Path.Combine(AppContext.BaseDirectory, "reference", name);
        // Returns instead of asserting, so that a caller can go through several pictures before it
        // fails for the missing ones.
        if (!File.Exists(reference)) return 1;
        var expected = ImageConversion.TextureFromImage(File.ReadAllBytes(reference))!;
        // The size comes first because DifferentFraction walks both arrays by one index. A shift
        // of the projected model by a single pixel can already change the size and fail here.
        Assert.True(expected.Width == w && expected.Height == h, $"{name}: {w}x{h} against the reference's {expected.Width}x{expected.Height}");
        double fraction = DifferentFraction(crop, expected.GetPixels32());
        Assert.True(fraction <= MAX_DIFFERENT_FRACTION, $"{name}: {fraction:P2} of the pixels differ from the reference by more than {CHANNEL_TOLERANCE}");
        return 0;
    }
}
