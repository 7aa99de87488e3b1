/*
 * Drives the manipulate tool in a simulated AR scene, mostly by fake touches and stepped frames,
 * and compares the model's position and rotation with values worked out in the test. ManipulateRig
 * does the shared setup: it enters the mode, waits for tracking, places a box model on the floor
 * and makes the tool current. Drag tests project a handle to the screen, press there, move over
 * several frames and release. The box's drop tests call its begin and end methods directly, and
 * the free-rotation test needs only a bare host. The tool, gizmo and box are reached through
 * scene-wide instances, so disposing the rig at the end of a test matters.
 */
using System.Numerics;
using App.Tests.AR;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Pelorin.Input;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>The manipulate tool, its axis gizmo, the manipulation box, the planar views and free rotation in the AR scene.</summary>
public class ManipulateTests
{
    /// <summary>The AR scene with a box model of 0.4 × 0.3 × 0.2 placed on the floor by a tap, the manipulate tool current.</summary>
    private sealed class ManipulateRig : IDisposable
    {
        public readonly ARSceneRig Rig = new();

        /// <summary>The table top, when it was looked for before the model was placed (plane finding stops then).</summary>
        public readonly ARPlane? TableTop;

        /// <summary>
        /// The order is fixed: planes are looked for only once tracking runs, the table has to be
        /// found before the tap because placing the model stops plane finding, and the tool is made
        /// current once there is a model to work on. The point (-1.5, 0, 0) aimed at is also the
        /// floor spot the drop test uses.
        /// </summary>
        public ManipulateRig(ARMode mode = ARMode.ARFModelViewer, bool findTable = false)
        {
            Rig.Enter(mode, ARSceneRig.Model("Display Model", new Vector3(0.4f, 0.3f, 0.2f)));
            Rig.UntilTracking();
            if (findTable) TableTop = FindTableTop(Rig);
            Rig.AimAtPlane((new Vector3(-1.5f, 0.9f, -0.8f), new Vector3(-1.5f, 0, 0)));
            Rig.Tap(Rig.ScreenCentre);
            // Checked here so that a failed placement shows up as a setup failure and not as a
            // puzzling result in a later drag.
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, Rig.Models.CurrentModelPositionMode);
            Tool.SetAsCurrentInteractionMode();
            Rig.Steps.Frames(3);
        }

        /// <summary>
        /// Looked up on each access; Single throws if the scene has no manipulate mode or more than
        /// one.
        /// </summary>
        public InteractionManipulate Tool => ARCommonManager.Instance!.InteractionModes.OfType<InteractionManipulate>().Single();
        public ARFModelManager Models => Rig.Models;
        public Transform Root => Models.CurrentModelParent!;
        public ManipulationBox Box => Models.CurrentManipulationBox!;
        public AxisManipulationManager Gizmo => AxisManipulationManager.Instance!;
        public float PixelsPerCentimetre => DisplayManager.Instance!.ScreenPixelsPerCentimetre;

        public void Dispose() => Rig.Dispose();
    }

    // ---- the tool's panel ----

    [Theory]
    [InlineData(ARMode.ARFModelViewer, ManipulateMode.RevolveAroundUpAxis)]
    [InlineData(ARMode.VLModelTracking, ManipulateMode.FreeRotate)]
    public void The_tool_starts_with_revolving_and_in_model_tracking_with_free_rotation(ARMode arMode, ManipulateMode expected)
    {
        // The starting toggles depend on the AR mode alone, so the screen rig is enough and no
        // model is placed.
        using var rig = new ARScreenRig();
        rig.InitialiseModes(arMode);
        var tool = (InteractionManipulate)rig.Mode("Manipulate");
        Assert.Equal(expected, tool.GetManipulateModeFromCurrentToggle());
        Assert.False(tool.ManipulationBoxToggle!.IsOn);
        Assert.False(tool.ResetScaleButton!.SceneObject.ActiveSelf);
        Assert.True(tool.EnterLockButton!.SceneObject.ActiveSelf);
        Assert.False(tool.ExitLockButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_box_shows_the_axis_toggles_and_lock_and_unlock_switch_manipulation_off_and_back()
    {
        using var m = new ManipulateRig();
        Assert.Equal(ManipulateMode.RevolveAroundUpAxis, m.Models.CurrentManipulateMode);
        Assert.True(m.Models.ModelRotator!.Enabled);
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        Assert.Equal(ManipulateMode.ManipulationBox, m.Models.CurrentManipulateMode);
        Assert.True(m.Tool._axisTogglesContainer!.ActiveSelf);
        Assert.True(m.Box.SceneObject.ActiveSelf);
        Assert.Same(m.Root, m.Box.CurrentManipulationBoxRoot);
        Assert.True(m.Gizmo.IsAvailable);
        // The axis choice is made before locking so that the last assertion can show it survives:
        // locking sets the manipulate mode to None and hides the box, and unlocking brings back
        // both the box mode and the requested Translate mode.
        m.Tool.TranslateAxisToggle!.IsOn = true;
        Assert.True(m.Gizmo.IsInTranslateMode);
        Assert.False(m.Gizmo.IsInRotationMode);

        m.Tool.EnterLockButton!.OnClick.Invoke();
        Assert.True(m.Tool.Locked);
        Assert.Equal(ManipulateMode.None, m.Models.CurrentManipulateMode);
        Assert.False(m.Box.SceneObject.ActiveSelf);
        Assert.True(m.Tool.ExitLockButton!.SceneObject.ActiveSelf);
        Assert.False(m.Tool._optionsContainer!.ActiveSelf);
        m.Tool.ExitLockButton.OnClick.Invoke();
        Assert.Equal(ManipulateMode.ManipulationBox, m.Models.CurrentManipulateMode);
        Assert.Equal(AxisManipulationControlMode.Translate, m.Gizmo.RequestedControlMode); // the axis control mode stays
    }

    [Fact]
    public void A_box_choice_that_may_not_be_used_falls_back_to_revolving()
    {
        using var m = new ManipulateRig();
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        // The box is still the chosen toggle when it becomes unusable. Switching the mode off and
        // on again then makes the tool apply its choice afresh, which is where the fall back to
        // revolving is expected.
        m.Tool.SetManipulationBoxToggleInteractableState(false);
        m.Tool.SetModeEnabledState(false);
        m.Tool.SetModeEnabledState(true);
        Assert.True(m.Tool.RevolveToggle!.IsOn);
        Assert.Equal(ManipulateMode.RevolveAroundUpAxis, m.Models.CurrentManipulateMode);
    }

    // ---- the axis gizmo ----

    public static TheoryData<ManipulatorAxis, bool, float, bool> GizmoDrags => new()
    {
        // axis, translate (else rotate), pixels dragged along the handle's on-screen line, under a turned and scaled parent
        { ManipulatorAxis.X, true, 120f, false },
        { ManipulatorAxis.Y, true, 90f, false },
        { ManipulatorAxis.Z, true, -60f, false },
        { ManipulatorAxis.X, false, 100f, false },
        { ManipulatorAxis.Y, false, -80f, false },
        { ManipulatorAxis.Z, false, 70f, false },
        { ManipulatorAxis.X, true, 120f, true },
        { ManipulatorAxis.Y, false, 90f, true },
    };

    [Theory]
    [MemberData(nameof(GizmoDrags))]
    public void A_drag_along_a_gizmo_handle_moves_or_turns_the_model_by_its_screen_travel(ManipulatorAxis axis, bool translate, float pixels, bool turnedParent)
    {
        using var m = new ManipulateRig();
        if (turnedParent)
        {
            // Turning and scaling the parent by 1.7 makes local and world measures differ. The
            // expected travel below is in world units without that factor, so a move applied in
            // the parent's space would miss it.
            var parent = m.Root.Parent!;
            parent.Rotation = MathX.Euler(0, 35, 10);
            parent.LocalScale = new Vector3(1.7f);
        }
        // turned so that no axis of the model points at the camera
        m.Root.Rotation = MathX.Euler(25, 40, 15);
        // The box toggle goes first because it brings up the axis toggles; the frames after it let
        // the gizmo take its place before its handles are projected.
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        (translate ? m.Tool.TranslateAxisToggle! : m.Tool.RotateAxisToggle!).IsOn = true;
        m.Rig.Host.StepFrames(3);

        var handles = m.Gizmo.Gizmo!.GetComponentsInChildren<AxisManipulatorBase>();
        // Each axis has an arrow and a ring, so the type test is compared with translate: true
        // picks the arrow, false the ring.
        var handle = handles.Single(h => h.Axis == axis && (h is AxisManipulatorTranslate) == translate);
        var camera = m.Gizmo.GizmoCamera!;
        // the point to grab: the arrow's tip, or the point of the ring nearest the screen's centre line
        Vector3 grab = translate ? handle.Transform.Position : RingPoint(handle, camera);
        var s0 = camera.WorldToScreenPoint(grab);
        var start = new Vector2(s0.X, s0.Y);
        // An arrow is dragged outwards from the gizmo's centre. A ring is dragged along its
        // tangent, axis × radius, which is the way a positive turn moves that point: for axis Z
        // and a radius along X the tangent is Y.
        var dragLine = translate
            ? Vector3.Normalize(grab - handle.Container!.Position)
            : Vector3.Cross(AxisOf(handle.Container!, axis), Vector3.Normalize(grab - handle.Container!.Position));
        // Projecting a second point 0.2 further along the line and normalising the difference
        // gives the line's direction in pixels, so the drag length is set by pixels alone and a
        // negative value drags the opposite way.
        var s1 = camera.WorldToScreenPoint(grab + dragLine * 0.2f);
        var direction = Vector2.Normalize(new Vector2(s1.X, s1.Y) - start);

        // Position, rotation and axis are kept from before the touch, because the expected result
        // is built from the starting pose and the model's axes turn with it during a ring drag.
        var position = m.Root.Position;
        var rotation = m.Root.Rotation;
        var modelAxis = AxisOf(m.Root, axis);
        var touches = m.Rig.Host.Touches;
        touches.Down(0, start);
        m.Rig.Host.Step();
        Assert.True(handle.ControlHandleHeld, "the handle was not grabbed");
        // The press only grabs the handle. Were the model to jump on this frame, the jump would be
        // added to the travel measured below.
        Assert.Equal(position, m.Root.Position); // the first frame moves nothing
        for (int i = 1; i <= 5; i++)
        {
            // Spreads the drag over five equal steps measured from the start point: for 120 pixels
            // the finger is at 24, 48, 72, 96 and 120. The sum of the steps has to equal one drag
            // of the full length.
            touches.Move(0, start + direction * pixels * i / 5);
            m.Rig.Host.Step();
        }
        touches.Up(0);
        m.Rig.Host.Step();
        Assert.False(handle.ControlHandleHeld);

        // Travel is judged in centimetres on the glass, so the result does not depend on pixel
        // density: at 40 pixels per centimetre, 120 pixels would count as 3.
        float centimetres = pixels / m.PixelsPerCentimetre;
        if (translate)
        {
            var expected = position + modelAxis * centimetres * AxisManipulatorTranslate.TRANSLATE_SENSITIVITY;
            Assert.True(Vector3.Distance(expected, m.Root.Position) < 1e-4f, $"moved to {m.Root.Position}, expected {expected}");
            Assert.True(MathX.Angle(rotation, m.Root.Rotation) < 0.01f);
        }
        else
        {
            // The turn about the world-space axis stands on the left of the product, so it is
            // applied after the starting rotation. The sensitivity is in degrees per centimetre,
            // hence the conversion to radians.
            var expected = Quaternion.CreateFromAxisAngle(modelAxis, centimetres * AxisManipulatorRotate.SENSITIVITY * MathF.PI / 180f) * rotation;
            Assert.True(MathX.Angle(expected, m.Root.Rotation) < 0.3f, $"turned by {MathX.Angle(rotation, m.Root.Rotation)}°, expected {centimetres * 30}°");
            Assert.True(Vector3.Distance(position, m.Root.Position) < 1e-5f);
        }
    }

    /// <summary>
    /// Gives the axis in world space, with the transform's rotation applied; any value other than X
    /// and Y yields Forward.
    /// </summary>
    private static Vector3 AxisOf(Transform t, ManipulatorAxis axis) => axis switch
    {
        ManipulatorAxis.X => t.Right,
        ManipulatorAxis.Y => t.Up,
        _ => t.Forward,
    };

    /// <summary>A point on the ring's centre line, picked where the ring faces the camera most.</summary>
    private static Vector3 RingPoint(AxisManipulatorBase ring, Camera camera)
    {
        var centre = ring.Container!.Position;
        var axis = AxisOf(ring.Container, ring.Axis);
        // The radius is 0.8 in the container's own units, scaled to world size by X alone, which
        // relies on the gizmo being scaled evenly.
        float radius = 0.8f * ring.Container.LossyScale.X;
        var toCamera = Vector3.Normalize(camera.Transform.Position - centre);
        // The cross product is at right angles to both the ring's axis and the line to the camera,
        // so the point lies in the ring's plane, off to the side as the camera sees it.
        var side = Vector3.Normalize(Vector3.Cross(axis, toCamera));
        if (side.Length() < 0.1f) side = Vector3.Normalize(Vector3.Cross(axis, Vector3.UnitY));
        return centre + side * radius;
    }

    // ---- the manipulation box ----

    [Theory]
    [InlineData(0.5f, 0.125f, 0.25f)]
    [InlineData(1f, 0.25f, 0.25f)]
    [InlineData(1.01f, 0.202f, 0.2f)]
    [InlineData(3.01f, 0.582f, 0.19336f)]
    [InlineData(5.21f, 1f, 0.19194f)]
    [InlineData(8f, 1f, 0.125f)]
    public void Handle_sizes_follow_the_smallest_side_of_the_grab_volume(float smallest, float handleSize, float controlFactor)
    {
        // The smallest side is passed as Y with both others larger, so a result based on X or Z
        // would fail. The handle size is the side times the factor: 1.01 × 0.2 = 0.202. It stops
        // at 1 for large volumes, where the factor becomes 1 / side, as in 1 / 8 = 0.125.
        var (d, k) = ManipulationBox.HandleSizes(new Vector3(smallest + 1, smallest, smallest + 2));
        Assert.Equal(handleSize, d, 3);
        Assert.Equal(controlFactor, k, 3);
    }

    [Fact]
    public void The_box_fits_the_model_with_its_handles_on_the_edges_corners_and_faces()
    {
        using var m = new ManipulateRig();
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        var box = m.Box;
        // The grab volume is the 0.4 × 0.3 × 0.2 model plus 0.01 on each dimension. Handle
        // positions are measured from the box's centre, so edges, corners and faces lie at half of
        // these sizes.
        var h = new Vector3(0.41f, 0.31f, 0.21f);
        void Near(Vector3 expected, Vector3 actual, string what) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{what}: {actual}, expected {expected}");
        Near(new Vector3(0.4f, 0.3f, 0.2f), box.BoundsBox!.LocalScale, "bounds box");
        Near(h, box.BoxHandle!.LocalScale, "grab volume");
        // The smallest side, 0.21, is below 1, so the factor is 0.25 and the handle size 0.0525.
        // An edge handle is that thick and a quarter of its side long (0.1025 for x); the face
        // handle is three times as large, 0.1575.
        float d = 0.21f * 0.25f;
        Near(new Vector3(0, -h.Y / 2, -h.Z / 2), box.RotateXHandles[0]!.LocalPosition, "x edge");
        Near(new Vector3(h.X * 0.25f, d, d), box.RotateXHandles[0]!.LocalScale, "x edge size");
        Near(h / 2, box.FreeRotateHandles[5]!.LocalPosition, "corner");
        Near(new Vector3(0, h.Y / 2, 0), box.OrthogonalPosYHandles[1]!.LocalPosition, "top face");
        Near(new Vector3(3 * d), box.OrthogonalPosYHandles[1]!.LocalScale, "top face size");
    }

    [Fact]
    public void A_face_handle_drag_slides_the_model_along_its_axis_and_only_positioning_drags_report_their_end()
    {
        using var m = new ManipulateRig();
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        int ends = 0;
        m.Box.ManipulationPositioningEndedCallback += () => ends++;
        var handle = m.Box.OrthogonalPosYHandles[1]!; // the top face, seen from above
        // The box is projected with the viewing camera, while the gizmo's handles in the tests
        // above use the gizmo's own camera; mixing them up could place the touch beside the
        // handle.
        var camera = m.Rig.App.CurrentViewingCamera!;
        var s = camera.WorldToScreenPoint(handle.Position);
        var start = new Vector2(s.X, s.Y);
        var position = m.Root.Position;
        var touches = m.Rig.Host.Touches;
        touches.Down(0, start);
        m.Rig.Host.Step();
        Assert.Equal(ManipulationBoxHandle.HandleType.OrthPositionY, m.Box.ActiveHandleType);
        touches.Move(0, start + new Vector2(0, 80));
        m.Rig.Host.Step();
        m.Rig.Host.Step();
        touches.Up(0);
        m.Rig.Host.Step();
        var moved = m.Root.Position - position;
        Assert.True(moved.Length() > 0.01f, "the model did not move");
        // The cross product of two parallel vectors is zero, so its length shows any sideways part
        // of the move. Either direction along the axis passes; the length check before it rules
        // out no move at all.
        Assert.True(Vector3.Cross(moved, m.Box.Transform.Up).Length() < 1e-4f, $"moved {moved}, not along the box's y axis");
        Assert.Equal(1, ends);

        // an edge handle turns it and reports nothing
        var edge = m.Box.RotateXHandles[3]!; // the top front edge
        // The drag above has moved the model, so the edge is projected again; the screen point of
        // the face handle would no longer tell where anything is.
        s = camera.WorldToScreenPoint(edge.Position);
        start = new Vector2(s.X, s.Y);
        var rotation = m.Root.Rotation;
        touches.Down(0, start);
        m.Rig.Host.Step();
        Assert.Equal(ManipulationBoxHandle.HandleType.RotateX, m.Box.ActiveHandleType);
        touches.Move(0, start + new Vector2(0, -60));
        m.Rig.Host.Step();
        m.Rig.Host.Step();
        touches.Up(0);
        m.Rig.Host.Step();
        Assert.True(MathX.Angle(rotation, m.Root.Rotation) > 1f, "the model did not turn");
        // Still 1 from the face drag: the end of a turning drag must not raise the positioning
        // callback.
        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Strokes drawn while a screenshot is marked up over the AR view start on a face handle of the box, on a turn
    /// ring of the gizmo and inside the box: none of them reaches the tools behind, and the same stroke after the
    /// markup is closed does.
    /// </summary>
    [Theory]
    [InlineData("face handle")]
    [InlineData("ring")]
    [InlineData("inside the box")]
    public void Strokes_in_the_image_markup_never_reach_the_box_the_gizmo_or_the_model(string start)
    {
        using var m = new ManipulateRig();
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        // Rotation rings are switched on only for the ring case; in the others the stroke is meant
        // for the box itself.
        m.Tool.RotateAxisToggle!.IsOn = start == "ring";
        m.Rig.Host.StepFrames(3);
        // A function and not a stored point, because the start is worked out once before the
        // markup opens and again after it closes, from wherever the tool then is.
        Vector2 StartPoint()
        {
            if (start == "ring")
            {
                var camera = m.Gizmo.GizmoCamera!;
                var ring = m.Gizmo.Gizmo!.GetComponentsInChildren<AxisManipulatorRotate>().Single(h => h.Axis == ManipulatorAxis.Y);
                var p = camera.WorldToScreenPoint(RingPoint(ring, camera));
                return new Vector2(p.X, p.Y);
            }
            var view = m.Rig.App.CurrentViewingCamera!;
            var at = start == "face handle" ? m.Box.OrthogonalPosYHandles[1]!.Position : m.Box.Transform.Position;
            var s = view.WorldToScreenPoint(at);
            return new Vector2(s.X, s.Y);
        }
        // Moves the finger in six steps to 150 pixels right and 90 up, then releases it and runs
        // two more frames so that a late reaction would show as well.
        void Stroke(Vector2 from)
        {
            var touches = m.Rig.Host.Touches;
            touches.Down(0, from);
            m.Rig.Host.Step();
            for (int i = 1; i <= 6; i++)
            {
                touches.Move(0, from + new Vector2(25 * i, 15 * i));
                m.Rig.Host.Step();
            }
            touches.Up(0);
            m.Rig.Host.StepFrames(2);
        }
        var from = StartPoint();
        var (position, rotation) = (m.Root.Position, m.Root.Rotation);

        var shot = new Texture2D(Brimvale.Platform.Screen.Width, Brimvale.Platform.Screen.Height);
        SceneChanger.Instance!.LoadImageMarkup(shot);
        // The markup scene is not there at once, so the test waits for its manager. Strokes made
        // before that would reach the AR tools and fail the test for the wrong reason.
        m.Rig.Steps.Until(() => Pelorin.ImageMarkup.PaintManager.Instance != null, "the markup scene", 5);
        m.Rig.Steps.Frames(2);
        Stroke(from);
        Stroke(from + new Vector2(-40, 30));
        Assert.Equal(position, m.Root.Position);
        Assert.True(MathX.Angle(rotation, m.Root.Rotation) < 1e-3f, $"turned by {MathX.Angle(rotation, m.Root.Rotation)}°");
        Assert.Equal(ManipulationBoxHandle.HandleType.None, m.Box.ActiveHandleType);
        Assert.DoesNotContain(m.Gizmo.Gizmo!.GetComponentsInChildren<AxisManipulatorBase>(), h => h.ControlHandleHeld);

        SceneChanger.Instance.UnloadImageMarkup();
        m.Rig.Steps.Until(() => Pelorin.ImageMarkup.PaintManager.Instance == null, "the markup scene to close", 5);
        m.Rig.Steps.Frames(2);
        // The counter-check: if this stroke had no effect either, the start point would simply
        // have missed the tool and the unchanged pose above would prove nothing. Moving or turning
        // counts, since the three start points act differently.
        Stroke(StartPoint());
        Assert.True(Vector3.Distance(position, m.Root.Position) > 1e-3f || MathX.Angle(rotation, m.Root.Rotation) > 0.5f,
            "the same stroke outside the markup does not reach the tool either");
    }

    /// <summary>Looks at the table until a plane at its top is found.</summary>
    private static ARPlane FindTableTop(ARSceneRig rig)
    {
        rig.Look(new Vector3(0, 1.6f, 0.2f), new Vector3(0, 0.75f, 1.2f));
        ARPlane? top = null;
        var where = rig.Steps.Where;
        // Replaces the rig's status text during the search so that it lists the planes found so
        // far; the former text is put back afterwards.
        rig.Steps.Where = () => "the planes found " + string.Join(", ", rig.Models._arPlaneManager!.Trackables.Select(p => $"{p.Transform.Position} {p.Size}"))
                                + " with the session " + rig.Device.State;
        rig.Steps.Until(() =>
        {
            // Accepts a plane within 0.02 of the height 0.75 and more than 0.3 wide, which leaves
            // out the floor and small first patches.
            top = rig.Models._arPlaneManager!.Trackables.FirstOrDefault(p => MathF.Abs(p.Transform.Position.Y - 0.75f) < 0.02f && p.Size.X > 0.3f);
            return top != null;
        }, "a plane at the table top", 10);
        rig.Steps.Where = where;
        return top!;
    }

    public static TheoryData<string, float, float, float> Drops => new()
    {
        // surface, turn of the model before the drop (x, y, z degrees)
        { "floor", 0, 0, 0 },
        { "floor", 80, 20, 0 },
        { "floor", 0, 0, 150 },
        { "table", 0, 30, 0 },
        { "table", -70, 0, 10 },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_box_released_just_above_a_surface_turns_its_nearest_side_onto_it_and_stands_on_it(string surface, float x, float y, float z)
    {
        using var m = new ManipulateRig(findTable: surface == "table");
        float height = 0f;
        var at = new Vector3(-1.5f, 0, 0);
        if (m.TableTop is { } top)
        {
            // The table's height is taken from the plane found and not from the nominal 0.75, as
            // detection may be slightly off and the drop point is compared to three decimals. The
            // floor case keeps height 0.
            height = top.Transform.Position.Y;
            at = new Vector3(top.Center.X, height, top.Center.Z);
        }
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        var box = m.Box;
        var dropped = new List<(Vector3 Point, Vector3 Normal)>();
        box.BoxDroppedToSurfaceCallback += (p, n) => dropped.Add((p, n));
        m.Root.Rotation = MathX.Euler(x, y, z);
        // the lowest face centre 0.1 above the surface
        var lower = box.GetLowerCentre();
        // The rotation is set first because it decides which face centre is lowest. Adding target
        // minus current centre then brings that centre to the target: on the floor from wherever
        // it was to (-1.5, 0.1, 0).
        m.Root.Position += new Vector3(at.X, height + 0.1f, at.Z) - lower;
        m.Rig.Host.Step();

        box.HandleManipulationBegun(ManipulationBoxHandle.HandleType.Position);
        Assert.False(box.IsOnSurface);
        // The surface below is looked for while the box is held, so a frame has to pass between
        // begin and end; the drop relies on what that frame found.
        m.Rig.Host.Step();
        Assert.True(box.DropToFloorPossible, "no surface found under the box");
        Assert.True(box.FloorIndicator!.SceneObject.ActiveSelf);
        box.HandleManipulationEnded();

        var (point, normal) = Assert.Single(dropped);
        Assert.Equal(height, point.Y, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, normal) < 1e-3f);
        Assert.True(box.IsOnSurface);
        Assert.False(box.FloorIndicator.SceneObject.ActiveSelf);
        // one of the model's axes is upright, and the face centre lowest is on the drop point
        var axes = new[] { m.Root.Right, m.Root.Up, m.Root.Forward };
        // A dot product near 1 or -1 means an axis points straight up or down, so standing upside
        // down or on a side is accepted. That suits starting turns such as 150° about z.
        Assert.Contains(axes, a => MathF.Abs(Vector3.Dot(a, Vector3.UnitY)) > 0.9999f);
        // The box comes to rest slightly above the surface, by the snap lift-off, so that amount
        // is taken off before comparing with the drop point.
        var lowest = box.GetLowerCentre() - new Vector3(0, ManipulationBox.SNAP_VERTICAL_LIFTOFF, 0);
        Assert.True(Vector3.Distance(point, lowest) < 1e-4f, $"lowest face centre {lowest}, drop point {point}");
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, m.Models.CurrentModelPositionMode);
    }

    [Fact]
    public void A_box_held_over_empty_space_shows_no_indicator_and_stays_where_it_is_released()
    {
        using var m = new ManipulateRig();
        m.Tool.ManipulationBoxToggle!.IsOn = true;
        var box = m.Box;
        // Raised by 1.5, the box is too far above the floor for a drop. Ending the hold must then
        // raise no drop callback and leave the position alone.
        m.Root.Position += new Vector3(0, 1.5f, 0);
        var position = m.Root.Position;
        int drops = 0;
        box.BoxDroppedToSurfaceCallback += (_, _) => drops++;
        box.HandleManipulationBegun(ManipulationBoxHandle.HandleType.Position);
        m.Rig.Host.Step();
        Assert.False(box.DropToFloorPossible);
        Assert.False(box.FloorIndicator!.SceneObject.ActiveSelf);
        box.HandleManipulationEnded();
        Assert.Equal(0, drops);
        Assert.True(Vector3.Distance(position, m.Root.Position) < 1e-5f);
    }

    // ---- planar views and free rotation ----

    public static TheoryData<PlanarViewManager.PlanarView, float, float, float> Views => new()
    {
        { PlanarViewManager.PlanarView.Front, 0, 0, 0 },
        { PlanarViewManager.PlanarView.Back, 0, 180, 0 },
        { PlanarViewManager.PlanarView.Left, 0, 270, 0 },
        { PlanarViewManager.PlanarView.Right, 0, 90, 0 },
        { PlanarViewManager.PlanarView.Top, 270, 0, 0 },
        { PlanarViewManager.PlanarView.Bottom, 90, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Each_planar_view_button_turns_the_model_at_once_to_its_exact_rotation(PlanarViewManager.PlanarView view, float x, float y, float z)
    {
        using var m = new ManipulateRig();
        var menu = ARCommonManager.Instance!.PlanarViewManager!;
        Assert.True(menu.SceneObject.ActiveInHierarchy, "the menu is not shown with the manipulate tool");
        // Starts from a turn that matches none of the views; otherwise the Front case, which is
        // (0, 0, 0), could pass without the button doing anything.
        m.Root.LocalRotation = MathX.Euler(12, 34, 56);
        var button = menu.ViewButtonsContainer!.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Button>()
            .Single(b => b.Name == view + " View Button");
        button.OnClick.Invoke();
        // No frame is stepped after the click, so a turn that was animated would fail. The
        // rotation is compared in local space, relative to the model's parent.
        Assert.True(MathX.Angle(MathX.Euler(x, y, z), m.Root.LocalRotation) < 1e-3f);
        Assert.Equal(PlanarViewManager.GetEulerAnglesForPlanarView(view), new Vector3(x, y, z));
    }

    [Fact]
    public void The_menu_expands_and_collapses_over_its_animation_and_ignores_presses_meanwhile()
    {
        using var m = new ManipulateRig();
        var menu = ARCommonManager.Instance!.PlanarViewManager!;
        Assert.Equal(PlanarViewManager.MenuState.Collapsed, menu.State);
        Assert.Equal(0f, menu.ViewButtonsContainer!.SizeDelta.Y);
        menu.OnPlanarCollapseButtonPressed();
        Assert.Equal(PlanarViewManager.MenuState.Animating, menu.State);
        // Were this second press taken, it would start to close the menu again and the Expanded
        // state below would not be reached.
        menu.OnPlanarCollapseButtonPressed(); // ignored
        m.Rig.Host.StepFrames((int)(0.6 / m.Rig.Host.FrameTime));
        Assert.Equal(PlanarViewManager.MenuState.Expanded, menu.State);
        // Six buttons of 80 with five gaps of 6 between them make 510. A view added to or removed
        // from the menu changes this height.
        Assert.Equal(6 * 80 + 5 * 6, menu.ViewButtonsContainer.SizeDelta.Y, 1);
        menu.OnPlanarCollapseButtonPressed();
        m.Rig.Host.StepFrames((int)(0.6 / m.Rig.Host.FrameTime));
        Assert.Equal(PlanarViewManager.MenuState.Collapsed, menu.State);
        Assert.Equal(0f, menu.ViewButtonsContainer.SizeDelta.Y, 1);
    }

    [Theory]
    [InlineData(10f, 0f, false, RotationType.FreeRotate, -30f, 0f)]
    [InlineData(10f, 0f, true, RotationType.FreeRotate, 30f, 0f)]
    [InlineData(0f, 5f, false, RotationType.FreeRotate, 0f, 15f)]
    [InlineData(0f, 5f, true, RotationType.FreeRotate, 0f, -15f)]
    [InlineData(0f, 5f, false, RotationType.AroundUpAxis, 0f, 0f)]
    public void A_pan_turns_the_object_about_the_vertical_and_the_reference_right_axis(float panX, float panY, bool inverted, RotationType type,
        float aboutUp, float aboutRight)
    {
        using var host = new HeadlessHost();
        var reference = new SceneObject("Reference");
        // A tilted and turned reference keeps its right and up axes apart from the world's, so a
        // rotator using world axes would give another result.
        reference.Transform.Rotation = MathX.Euler(20, 30, 0);
        var obj = new SceneObject("Turned");
        var rotator = obj.AddComponent<ObjectRotator>();
        rotator.ReferenceAxisTransform = reference.Transform;
        rotator.RotateSensitivity = 3f;
        rotator.Inverted = inverted;
        rotator.RotationType = type;
        rotator.OnInputPan(new Vector2(panX, panY));
        // A pan is multiplied by the sensitivity to give degrees: 10 × 3 = 30 about the up axis,
        // negative unless inverted, and 5 × 3 = 15 about the right axis, with the opposite sign
        // rule. With AroundUpAxis the vertical part of the pan is dropped.
        var expected = Quaternion.CreateFromAxisAngle(reference.Transform.Right, aboutRight * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(reference.Transform.Up, aboutUp * MathF.PI / 180f);
        Assert.True(MathX.Angle(expected, obj.Transform.Rotation) < 0.01f, $"turned to {obj.Transform.EulerAngles}");

        // The pan is passed in by a direct call, which a disabled component would still receive,
        // so the rotator itself has to ignore it.
        rotator.Enabled = false;
        var before = obj.Transform.Rotation;
        rotator.OnInputPan(new Vector2(10, 10));
        Assert.Equal(before, obj.Transform.Rotation);
    }
}
