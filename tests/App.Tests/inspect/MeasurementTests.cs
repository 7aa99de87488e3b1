/*
 * Drives the measurement tool through simulated touches and checks the rulers it leaves: label
 * text, attachment points, placement of line and label, and removal. Each test builds a
 * MeasureRig, which places a two-box model in an AR scene. World and Screen turn a point of the
 * model file into a finger position, Drag plays the gesture, and Measure returns the ruler it
 * added. Touches are set first and the host is stepped afterwards, before results are read. The
 * display unit is static state that outlives a test, so the rig saves it on creation and restores
 * it in Dispose.
 */
using System.Globalization;
using System.Numerics;
using App.Tests.AR;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Pelorin.Input;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.Inspect;

/// <summary>
/// Rulers drawn with the finger on a loaded model of two boxes of known size (millimetres in the file, metres in
/// the scene), through the measurement tool of the AR screen.
/// </summary>
public class MeasurementTests
{
    private const MeasurementUnitType Metres = (MeasurementUnitType)2;

    /// <summary>
    /// BLOCK 100 × 50 × 200 standing on y = 0 around the origin, CUBE of 40 standing at x = 150: its near face is
    /// 80 from the block's.
    /// </summary>
    private static ModelDocument TwoBoxes()
    {
        var d = new ModelDocument { Version = 3, RootName = "ROOT", Units = 1f };
        d.AddMaterial("grey", new MaterialRecord { Diffuse = new(0.5f, 0.5f, 0.55f) });
        d.AddMaterial("red", new MaterialRecord { Diffuse = new(0.7f, 0.2f, 0.2f) });
        d.AddObject("ROOT", "BLOCK_1", "CUBE_1");
        d.AddObject("BLOCK");
        // Boxes are placed by their centres, so y is half the height to stand them on 0. BLOCK
        // spans x -50 to 50, y 0 to 50 and z -100 to 100; CUBE spans x 130 to 170, y 0 to 40 and z
        // -20 to 20. The corner constants and the expected labels rest on these numbers.
        d.AddModel("BLOCK", new MeshBuilder().Box(new Vector3(100, 50, 200), Place.At(0, 25, 0)).Build("block", "grey"));
        d.AddObject("CUBE");
        d.AddModel("CUBE", new MeshBuilder().Box(new Vector3(40, 40, 40), Place.At(150, 20, 0)).Build("cube", "red"));
        d.AddInstance("BLOCK_1", new InstanceRecord("BLOCK"));
        d.AddInstance("CUBE_1", new InstanceRecord("CUBE"));
        return d;
    }

    /// <summary>The AR scene with the two boxes dropped on the floor in front of the device camera, the measurement tool current.</summary>
    private sealed class MeasureRig : IDisposable
    {
        public readonly ARSceneRig Rig = new();
        public readonly SceneObject Model;
        /// <summary>
        /// Read by the field initialiser, before the constructor body runs, so it holds the unit in
        /// force before the test chooses its own.
        /// </summary>
        private readonly MeasurementUnitType _savedUnits = MeasurementUnits.DimensionUnits;

        public MeasureRig()
        {
            Model = Rig.LoadDocument(new Guid("2f8b1c0e-5a7d-4e3b-9c61-0d2e4b5a6c71"), "Two Boxes", TwoBoxes());
            Rig.Enter(ARMode.ARFModelViewer, Model);
            // Tracking has to be running before the camera is aimed at the floor plane, because
            // the tap that follows places the model on that plane.
            Rig.UntilTracking();
            // close above the floor, looking down at where the model will stand, so that every corner of both tops is in view
            Rig.AimAtPlane((new Vector3(-1.5f, 0.5f, -0.42f), new Vector3(-1.5f, 0, 0)));
            // The tap at the centre of the screen, where the camera is aimed, puts the model down.
            // The asserts stop a failed placement here, before it can show up as a puzzling ruler
            // error, and the frames between them give the model time to become ready.
            Rig.Tap(Rig.ScreenCentre);
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, Rig.Models.CurrentModelPositionMode);
            Rig.Steps.Frames(3);
            Assert.True(Rig.Models.ModelInteractionAvailable, "the model is not ready for interaction");
            // Made current after the placement, so the placing tap is not a measuring touch; the
            // step lets the change of mode take effect before the first drag.
            Mode.SetAsCurrentInteractionMode();
            Rig.Steps.Step();
        }

        /// <summary>
        /// Looked up afresh on each use; Single throws unless exactly one measurement mode is
        /// registered.
        /// </summary>
        public InteractionMeasurement Mode => ARCommonManager.Instance!.InteractionModes.OfType<InteractionMeasurement>().Single();
        public MeasurementBehaviour Engine => MeasurementBehaviour.Instance!;
        public Camera Camera => Rig.App.CurrentViewingCamera!;

        /// <summary>The mesh object of a part, found by its mesh child's name.</summary>
        public Transform Mesh(string part) =>
            Model.GetComponentsInChildren<MeshCollider>(true).Single(c => c.Transform.Parent!.Name.StartsWith(part)).Transform;

        /// <summary>The world point of a point of the file (millimetres) on a part.</summary>
        public Vector3 World(string part, Vector3 fileMillimetres) => Mesh(part).TransformPoint(fileMillimetres);

        /// <summary>
        /// Keeps x and y of the projected point and drops its depth. The result holds for the
        /// camera as it stands at the call, and lets tests aim at corners, ruler nodes and labels
        /// without fixed pixel numbers.
        /// </summary>
        public Vector2 Screen(Vector3 world)
        {
            var s = Camera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }

        /// <summary>A finger put down at one point, dragged in steps to another and lifted there.</summary>
        public void Drag(Vector2 from, Vector2 to, int steps = 6)
        {
            // Each touch change gets its own step, so it is processed as a separate frame. With
            // the default of six steps the finger passes 1/6, 2/6 and so on of the way, and i =
            // steps puts it on the target.
            var touches = Rig.Host.Touches;
            touches.Down(0, from);
            Rig.Steps.Step();
            for (int i = 1; i <= steps; i++)
            {
                touches.Move(0, Vector2.Lerp(from, to, (float)i / steps));
                Rig.Steps.Step();
            }
            // One more step with the finger at rest, then the lift and two frames, so that what
            // the release sets off has run before the caller asserts.
            Rig.Steps.Step();
            touches.Up(0);
            Rig.Steps.Frames(2);
        }

        /// <summary>A ruler drawn from near one corner of the top of a part to near a corner of another (3 inside each, so the top face is hit).</summary>
        public RulerLine Measure(string partA, Vector3 a, Vector3 insideA, string partB, Vector3 b, Vector3 insideB)
        {
            // The count must grow by exactly one, so a drag that drew nothing or grabbed an
            // existing ruler fails here, and the new ruler is the last in the list. From
            // BlockNearLeft with InRight the finger goes down at (-47, 50, -97). Rulers in one
            // test should start at different corners, since a finger put down on a ruler's end
            // moves that end.
            int before = Engine.Rulers.Count;
            Drag(Screen(World(partA, a + insideA * 3)), Screen(World(partB, b + insideB * 3)));
            Assert.Equal(before + 1, Engine.Rulers.Count);
            return Engine.Rulers[^1];
        }

        public void Dispose()
        {
            // Without this the next test would begin with the unit this one chose.
            MeasurementUnits.DimensionUnits = _savedUnits;
            Rig.Dispose();
        }
    }

    // corners of the block's top and the cube's top (file millimetres) and the way into each top face from them
    private static readonly Vector3 BlockNearLeft = new(-50, 50, -100), BlockNearRight = new(50, 50, -100), BlockFarRight = new(50, 50, 100);
    /// <summary>
    /// The cube's top lies 10 below the block's, so a ruler between the boxes slopes. From
    /// BlockNearRight the difference is (80, -10, 80), a length of 113.58.
    /// </summary>
    private static readonly Vector3 CubeNearLeft = new(130, 40, -20);
    /// <summary>
    /// These directions have no y part, so a step inwards from a corner stays on the top face.
    /// </summary>
    private static readonly Vector3 InRight = new(1, 0, 1), InLeft = new(-1, 0, 1), InLeftBack = new(-1, 0, -1);

    /// <summary>
    /// Labels carry at most two decimals and drop trailing zeros. The diagonal is the root of 100²
    /// + 200², 223.61 mm; divided by 25.4 that is 8.80, written "8.8in". Rows pinched to 1.6 or 0.6
    /// expect the same text as at scale 1, because a ruler reads the model's own size and not its
    /// size in the room.
    /// </summary>
    public static TheoryData<string, float, MeasurementUnitType, string> Rulers => new()
    {
        // case, model scale given by pinching, unit, label
        { "edge", 1f, MeasurementUnitType.Millimeters, "100mm" },
        { "edge", 1f, MeasurementUnitType.Inches, "3.94in" },
        { "edge", 1f, Metres, "0.1m" },
        { "long edge", 1f, MeasurementUnitType.Millimeters, "200mm" },
        { "long edge", 1f, MeasurementUnitType.Inches, "7.87in" },
        { "long edge", 1f, Metres, "0.2m" },
        { "diagonal", 1f, MeasurementUnitType.Millimeters, "223.61mm" },
        { "diagonal", 1f, MeasurementUnitType.Inches, "8.8in" },
        { "diagonal", 1f, Metres, "0.22m" },
        { "gap", 1f, MeasurementUnitType.Millimeters, "113.58mm" },
        { "gap", 1f, MeasurementUnitType.Inches, "4.47in" },
        { "gap", 1f, Metres, "0.11m" },
        { "edge", 1.6f, MeasurementUnitType.Millimeters, "100mm" },
        { "edge", 1.6f, MeasurementUnitType.Inches, "3.94in" },
        { "edge", 1.6f, Metres, "0.1m" },
        { "diagonal", 0.6f, MeasurementUnitType.Millimeters, "223.61mm" },
        { "gap", 0.6f, MeasurementUnitType.Inches, "4.47in" },
    };

    [Theory]
    [MemberData(nameof(Rulers))]
    public void A_ruler_between_two_picked_corners_reads_the_models_own_distance(string kind, float pinchScale, MeasurementUnitType units, string expected)
    {
        using var m = new MeasureRig();
        if (pinchScale != 1f)
        {
            // pinch the way the fingers do, in centimetres of screen, until the scale is reached
            m.Rig.Models.OptionsHandler!.ScalingEnabled = true;
            // The scale moves from 1 by the pinch times the sensitivity, so the wanted change is
            // divided by it: a target of 1.6 needs 0.6 / sensitivity, and 0.6 needs the negative
            // -0.4 / sensitivity. The assert below confirms the scale before anything is measured.
            float delta = (pinchScale - 1f) / m.Rig.Models.ScaleSensitivity;
            InputManager.Instance!.SendPinch(delta);
            m.Rig.Host.Step();
            Assert.Equal(pinchScale, m.Rig.Models.ModelScale, 4);
        }
        m.Mode._pointToPointToggle!.IsOn = true;
        // Set before the ruler is drawn, so its label is written in this unit from the start.
        MeasurementUnits.DimensionUnits = units;
        // "gap" is handled by the last arm, which would also take a misspelt case name.
        var ruler = kind switch
        {
            "edge" => m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft),
            "long edge" => m.Measure("BLOCK", BlockNearRight, InLeft, "BLOCK", BlockFarRight, InLeftBack),
            "diagonal" => m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockFarRight, InLeftBack),
            _ => m.Measure("BLOCK", BlockNearRight, InLeft, "CUBE", CubeNearLeft, InRight),
        };
        Assert.Equal(expected, ruler.LabelText);
    }

    [Fact]
    public void Both_ends_stick_to_the_parts_they_were_put_on_exactly_at_their_corners_and_follow_them()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearRight, InLeft, "CUBE", CubeNearLeft, InRight);
        // The attachment point is a child of the mesh it was put on, which is how an end keeps to
        // its part when the part moves.
        Assert.Same(m.Mesh("BLOCK"), ruler.AttachmentPointStart!.Parent);
        Assert.Same(m.Mesh("CUBE"), ruler.AttachmentPointEnd!.Parent);
        // The finger touched 3 mm in from the corner along both x and z, about 4.2 mm away, so a
        // tolerance of a millionth of a metre passes only if the end snapped to the vertex.
        Assert.True(Vector3.Distance(m.World("BLOCK", BlockNearRight), ruler.AttachmentPointStart.Position) < 1e-6f);
        Assert.True(Vector3.Distance(m.World("CUBE", CubeNearLeft), ruler.AttachmentPointEnd.Position) < 1e-6f);
        Assert.True(ruler.SceneObject.ActiveInHierarchy);
        Assert.Contains("Ruler Creation Complete for ruler with name " + ruler.Name, m.Rig.Log.At(LogLevel.Information));

        // the line runs between the node heights, the label sits halfway
        var s = ruler.AttachmentPointStart.Position;
        var e = ruler.AttachmentPointEnd.Position;
        Assert.True(Vector3.Distance((s + e) / 2, ruler.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance((s + e) / 2, ruler.TextCanvas!.Position) < 1e-5f);
        // The line's up axis points from start to end; comparing its Y part checks the slope.
        Assert.Equal(Vector3.Normalize(e - s).Y, ruler.Line!.Up.Y, 4);

        // moving the cube's part moves that end and the text follows after the frame
        m.Mesh("CUBE").Parent!.Position += new Vector3(0.05f, 0, 0);
        m.Rig.Host.Step();
        // s and e were read before the move, so the shift is added to e by hand. A scene distance
        // can be formatted directly here because the model is at scale 1.
        Assert.Equal(RulerDisplayManager.FormatDistance(Vector3.Distance(s, e + new Vector3(0.05f, 0, 0)), MeasurementUnits.DimensionUnits), ruler.LabelText);
    }

    [Fact]
    public void Without_vertex_snapping_the_ends_land_on_the_raw_hit_points()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        m.Mode._vertexSnapToggle!.IsOn = false;
        Assert.False(m.Engine.IsVertexSnapping);
        var a = m.World("BLOCK", new Vector3(-20, 50, -40));
        var b = m.World("BLOCK", new Vector3(30, 50, 60));
        m.Drag(m.Screen(a), m.Screen(b));
        var ruler = Assert.Single(m.Engine.Rulers);
        // The tolerance of 0.2 mm leaves room for the way through screen coordinates and back. A
        // snapped end would miss by far more: the corner nearest to (-20, 50, -40) is about 67 mm
        // away.
        Assert.True(Vector3.Distance(a, ruler.AttachmentPointStart!.Position) < 2e-4f, "start " + ruler.AttachmentPointStart.Position);
        Assert.True(Vector3.Distance(b, ruler.AttachmentPointEnd!.Position) < 2e-4f, "end " + ruler.AttachmentPointEnd.Position);
    }

    [Fact]
    public void A_ruler_released_off_the_model_or_begun_off_it_is_not_kept()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var onBlock = m.Screen(m.World("BLOCK", new Vector3(0, 50, 0)));
        // Moved 0.4 up and 0.5 along z from the block's top, so that the finger is over neither
        // box.
        var sky = m.Screen(m.World("BLOCK", new Vector3(0, 50, 0)) + new Vector3(0, 0.4f, 0.5f));
        m.Drag(onBlock, sky);
        Assert.Empty(m.Engine.Rulers);
        // The same path reversed: with a start off the model, the release on the block has no
        // ruler to complete.
        m.Drag(sky, onBlock);
        Assert.Empty(m.Engine.Rulers);
        // A removed ruler's component may still be found in the scene, so those flagged as removed
        // are left out.
        Assert.DoesNotContain(m.Engine.SceneObject.GetComponentsInChildren<RulerLine>(), r => !r.IsRemoved);

        // a part tagged as not measurable is no surface for a ruler
        m.Mesh("CUBE").SceneObject.Tag = MeasurementBehaviour.MEASUREMENT_INCOMPATIBLE_TAG;
        // The drag ends in the middle of the cube's top, a face that takes a ruler in the other
        // tests, so the tag alone makes the difference.
        m.Drag(onBlock, m.Screen(m.World("CUBE", new Vector3(150, 40, 0))));
        Assert.Empty(m.Engine.Rulers);
    }

    [Fact]
    public void Hiding_the_part_hides_its_rulers_showing_it_shows_them_and_destroying_it_removes_them()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearRight, InLeft, "CUBE", CubeNearLeft, InRight);
        var cube = m.Mesh("CUBE").SceneObject;
        // Only the part under the end is hidden while the block under the start stays active: one
        // hidden part is enough to hide the ruler and its label.
        cube.SetActive(false);
        m.Rig.Host.Step();
        Assert.False(ruler.SceneObject.ActiveSelf);
        Assert.False(ruler.LabelRect!.SceneObject.ActiveSelf);
        cube.SetActive(true);
        m.Rig.Host.Step();
        Assert.True(ruler.SceneObject.ActiveSelf);
        Assert.True(ruler.LabelRect.SceneObject.ActiveSelf);
        // Again one end is enough: the start still has its part, yet the ruler leaves the list and
        // is destroyed.
        EngineObject.Destroy(cube);
        m.Rig.Host.Step();
        Assert.Empty(m.Engine.Rulers);
        Assert.True(ruler.IsDestroyed);
    }

    [Fact]
    public void Switching_to_inches_stores_the_choice_and_relabels_rulers_that_do_not_move()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        // Picked through the toggle, so the first label does not depend on the unit in force when
        // the test began.
        m.Mode._millimetresToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft);
        Assert.Equal("100mm", ruler.LabelText);
        m.Mode._inchesToggle!.IsOn = true;
        // The choice is stored as text as soon as the toggle changes, while the label is checked
        // only after the next step.
        Assert.Equal("True", m.Rig.Host.Engine.Settings.GetString(ApplicationManager.MEASUREMENT_DISPLAY_AS_INCHES, ""));
        Assert.True(m.Rig.App.MeasurementDisplayAsInches);
        m.Rig.Host.Step();
        Assert.Equal("3.94in", ruler.LabelText);
    }

    [Fact]
    public void Delete_mode_removes_the_ruler_under_the_released_finger_and_blocks_placement_for_that_frame()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var first = m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft);
        var second = m.Measure("BLOCK", BlockFarRight, InLeftBack, "CUBE", CubeNearLeft, InRight);
        // Delete mode takes over from drawing: the point-to-point toggle goes off and the
        // measurement type becomes None, so the presses that follow start no ruler.
        m.Mode._deleteToggle!.IsOn = true;
        Assert.False(m.Mode._pointToPointToggle.IsOn);
        Assert.Equal(MeasurementType.None, m.Engine.CurrentMeasurementType);

        // a release over the model, not a ruler, removes nothing
        var touches = m.Rig.Host.Touches;
        // This spot is clear of both rulers: the first runs along the edge at z = -100, the second
        // leaves the far right corner towards the cube.
        touches.Down(0, m.Screen(m.World("BLOCK", new Vector3(-20, 50, 40))));
        m.Rig.Host.Step();
        touches.Up(0);
        m.Rig.Host.Step();
        Assert.Equal(2, m.Engine.Rulers.Count);

        var label = m.Screen(second.TextCanvas!.Position);
        bool blocked = false;
        touches.Down(0, label);
        m.Rig.Host.Step();
        touches.Up(0);
        // The flag is false again once the step is over, as the last assert shows, so it is
        // sampled inside the release event. Handlers run in order of subscription, so Watch sees
        // what those registered earlier have set, and the |= keeps a true once seen.
        void Watch() => blocked |= ModelInteractionManager.Instance!.BlockPlaceOnPlaneThisFrame;
        InputManager.Instance!.PointerHeldDownEnded += Watch;
        m.Rig.Host.Step();
        InputManager.Instance.PointerHeldDownEnded -= Watch;
        Assert.True(blocked);
        Assert.Same(first, Assert.Single(m.Engine.Rulers));
        Assert.Contains("Delete Measurement setting BlockPlaceOnPlaneThisFrame boolean to true now", m.Rig.Log.At(LogLevel.Warning));
        Assert.False(ModelInteractionManager.Instance!.BlockPlaceOnPlaneThisFrame); // one frame only
    }

    [Fact]
    public void Delete_all_removes_every_ruler_and_leaving_the_mode_mid_drag_discards_the_ruler_being_drawn()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft);
        m.Measure("BLOCK", BlockFarRight, InLeftBack, "CUBE", CubeNearLeft, InRight);
        // Opening the extra options shows the delete-all button and hides the type toggles, which
        // is why they are closed again before the next ruler is drawn.
        m.Mode._extraOptionsToggle!.IsOn = true;
        Assert.True(m.Mode._deleteAllButton!.SceneObject.ActiveSelf);
        Assert.False(m.Mode._measurementTypeTogglesContainer!.ActiveSelf);
        m.Mode._deleteAllButton.OnClick.Invoke();
        // The list is empty at once; the ruler components are looked for only after a step.
        Assert.Empty(m.Engine.Rulers);
        m.Rig.Host.Step();
        Assert.Empty(m.Engine.SceneObject.GetComponentsInChildren<RulerLine>());

        m.Mode._extraOptionsToggle.IsOn = false;
        var touches = m.Rig.Host.Touches;
        touches.Down(0, m.Screen(m.World("BLOCK", new Vector3(-20, 50, -40))));
        m.Rig.Host.Step();
        touches.Move(0, m.Screen(m.World("BLOCK", new Vector3(20, 50, 40))));
        m.Rig.Host.Step();
        // A ruler joins the list while the finger is still down, so its presence does not mean it
        // is finished; IsRulerActive tells that one is being drawn.
        var drawing = Assert.Single(m.Engine.Rulers);
        Assert.True(m.Engine.IsRulerActive);
        // another mode becomes current
        ARCommonManager.Instance!.InteractionModes.First(x => x is not InteractionMeasurement && x.IsAvailable).SetAsCurrentInteractionMode();
        // Called by hand with false, the value a toggle reports when it is switched off.
        m.Mode.OnModeToggleValueChanged(false);
        m.Rig.Host.Step();
        Assert.Empty(m.Engine.Rulers);
        Assert.True(drawing.IsRemoved);
        // The finger lifts only now, and this late release must not bring the discarded ruler
        // back.
        touches.Up(0);
        m.Rig.Host.Step();
        Assert.Empty(m.Engine.Rulers);
    }

    [Fact]
    public void A_grabbed_end_moves_to_where_the_finger_lifts_and_stays_on_the_part_under_it()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft);
        Assert.True(((RulerEndNode)ruler.EndNode!).Modifiable);
        // Starting on the end node makes the drag move that end instead of drawing a second ruler,
        // which Assert.Single checks below.
        var end = m.Screen(ruler.AttachmentPointEnd!.Position);
        m.Drag(end, m.Screen(m.World("CUBE", CubeNearLeft + InRight * 3)));
        Assert.Same(ruler, Assert.Single(m.Engine.Rulers));
        Assert.Same(m.Mesh("CUBE"), ruler.AttachmentPointEnd!.Parent);
        Assert.True(Vector3.Distance(m.World("CUBE", CubeNearLeft), ruler.AttachmentPointEnd.Position) < 1e-6f);
        // The difference is now (180, -10, 80) in the file, a length of about 197.23 mm, shown in
        // whichever unit is in force.
        var expected = Vector3.Distance(m.World("BLOCK", BlockNearLeft), m.World("CUBE", CubeNearLeft));
        Assert.Equal(RulerDisplayManager.FormatDistance(expected, MeasurementUnits.DimensionUnits), ruler.LabelText);
    }

    [Fact]
    public void An_offset_ruler_lists_the_legs_with_the_labels_y_along_the_worlds_z()
    {
        using var m = new MeasureRig();
        MeasurementUnits.DimensionUnits = MeasurementUnitType.Millimeters;
        m.Mode._offsetToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearRight, InLeft, "CUBE", CubeNearLeft, InRight);
        Assert.Equal(RulerLine.RulerType.Offset, ruler.Type);
        // From (50, 50, -100) to (130, 40, -20) the label gives X = 80, its Y is the 80 along the
        // world's z, and its Z is the drop of 10 without a sign. The last line is the straight
        // distance.
        Assert.Equal("Offset:\n<color=red>X</color> = 80mm\n<color=blue>Y</color> = 80mm\n<color=green>Z</color> = 10mm\n(113.58mm)", ruler.LabelText);
        // the legs run along the world's axes from the start: x first, then y, then z
        var s = ruler.AttachmentPointStart!.Position;
        var e = ruler.AttachmentPointEnd!.Position;
        var legs = ruler.OffsetAxis;
        // Each leg is positioned by its middle. The path goes from s along x, turns at (e.X, s.Y,
        // s.Z), then at (e.X, e.Y, s.Z), and ends at e. The indices follow the world's axes,
        // unlike the letters in the label.
        Assert.True(Vector3.Distance(s + new Vector3((e - s).X / 2, 0, 0), legs[0]!.Position) < 1e-5f, "x leg " + legs[0]!.Position);
        Assert.True(Vector3.Distance(new Vector3(e.X, s.Y + (e - s).Y / 2, s.Z), legs[1]!.Position) < 1e-5f, "y leg " + legs[1]!.Position);
        Assert.True(Vector3.Distance(new Vector3(e.X, e.Y, s.Z + (e - s).Z / 2), legs[2]!.Position) < 1e-5f, "z leg " + legs[2]!.Position);
    }

    [Fact]
    public void A_ruler_whose_ends_are_closer_than_its_nodes_shows_a_line_of_no_length()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        // Snapping would pull the ends to vertices; without it they stay the two pixels apart that
        // this case needs.
        m.Mode._vertexSnapToggle!.IsOn = false;
        var a = m.World("BLOCK", new Vector3(0, 50, 0));
        m.Drag(m.Screen(a), m.Screen(a) + new Vector2(2, 0));
        var ruler = Assert.Single(m.Engine.Rulers);
        // The nodes take up more room than the distance between the ends, and the length left for
        // the line is held at zero and not negative.
        Assert.Equal(0f, ruler.Line!.LocalScale.Y);
    }

    [Fact]
    public void A_dragged_label_keeps_its_offset_and_shows_a_leader_line_to_the_middle_of_the_ruler()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft);
        // Read before the drag as the point the offset is measured from; dragging the label leaves
        // the ruler's ends where they are.
        var middle = ruler.Line!.Position;
        var label = m.Screen(ruler.TextCanvas!.Position);
        m.Drag(label, label + new Vector2(0, 150));
        Assert.Single(m.Engine.Rulers); // a label is no surface for a new ruler
        Assert.True(ruler.OffsetDistance.Length() > 0.01f, "offset " + ruler.OffsetDistance);
        Assert.True(Vector3.Distance(middle + ruler.OffsetDistance, ruler.TextCanvas.Position) < 1e-5f);
        Assert.True(Vector3.Distance(middle + ruler.OffsetDistance, ruler.OffsetLineEnd!.Position) < 1e-5f);
        Assert.True(Vector3.Distance(middle + ruler.OffsetDistance * 0.5f, ruler.OffsetTextLine!.Position) < 1e-5f);
        // The leader's Y scale is half its length, so an offset 0.04 long gives 0.02, and its
        // centre lies halfway along the offset.
        Assert.Equal(ruler.OffsetDistance.Length() * 0.5f, ruler.OffsetTextLine.LocalScale.Y, 5);
        var kept = ruler.OffsetDistance;
        // Frames without a touch must not pull the label back to the middle.
        m.Rig.Host.StepFrames(3);
        Assert.Equal(kept, ruler.OffsetDistance);
    }

    [Fact]
    public void The_label_size_slider_scales_labels_lines_and_nodes()
    {
        using var m = new MeasureRig();
        m.Mode._pointToPointToggle!.IsOn = true;
        var ruler = m.Measure("BLOCK", BlockNearLeft, InRight, "BLOCK", BlockNearRight, InLeft);
        // Sizes are noted first because the slider multiplies them: at 2 both must be double. No
        // step follows the change, so the new scale has to apply at once.
        var canvasScale = ruler.TextCanvas!.LocalScale.X;
        var nodeScale = ruler.StartNode!.Transform.LocalScale.X;
        m.Mode._labelSizeSlider!.Value = 2f;
        Assert.Equal(canvasScale * 2, ruler.TextCanvas.LocalScale.X, 6);
        Assert.Equal(nodeScale * 2, ruler.StartNode.Transform.LocalScale.X, 6);
        Assert.Equal(2f, RulerDisplayManager.Instance!.LabelScale);
    }
}
