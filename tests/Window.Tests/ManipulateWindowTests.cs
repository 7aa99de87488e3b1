/*
 * Runs the manipulate tool end to end in a desktop host with a simulated AR device, with scripted
 * touches as the input. The test places the pump on the floor, switches on the box and the arrows,
 * drags the x arrow, then switches to the rings and drags the y ring. Each drag starts from a
 * screen point projected through the gizmo camera, and its result is compared with pixels
 * converted to centimetres times the handle's sensitivity. The steps build on each other: the tool
 * needs a placed model, and the camera must stay where it was set, or the projected points no
 * longer match the picture.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.External;
using XR.Inspect;

namespace Window.Tests;

/// <summary>The manipulate tool in a real window: the pump moved by a gizmo arrow, turned by a ring and shown in its box.</summary>
public class ManipulateWindowTests
{
    /// <summary>
    /// Also gives the placing tap its point, the window's centre at (480, 270), which the camera
    /// pose below aims at the floor.
    /// </summary>
    private const int WIDTH = 960, HEIGHT = 540;

    /// <summary>
    /// Taps a control through the event system instead of calling it, so a control covered by other
    /// UI fails here with its name rather than sending the touch elsewhere.
    /// </summary>
    private static void Tap(DesktopHost host, ScriptedTouchFeed finger, Component control)
    {
        // A selectable's own rectangle can differ from the graphic it shows, so the target
        // graphic's centre is preferred; without one, the control's own rectangle is used.
        var target = control is Selectable { TargetGraphic: { } graphic } ? (Component)graphic : control;
        var centre = ((RectTransform)target.Transform).WorldRect.Center;
        // With nothing under the point, FirstOrDefault gives a default result whose GameObject is
        // null, and the assertion below reports it. A hit on a child, such as a label inside the
        // button, counts as the control.
        var hit = EventSystem.Current!.RaycastAll(centre).FirstOrDefault().GameObject;
        Assert.True(hit != null && hit.Transform.IsChildOf(control.Transform), control.SceneObject.Name + " is not the nearest UI under its centre");
        finger.Down(1, centre);
        Frames(host, 2);
        finger.Up(1);
        Frames(host, 3);
    }

    /// <summary>
    /// Presses, moves in ten equal steps with a frame after each, and releases at the end point.
    /// The handle thus sees a continuous movement: a 120 pixel drag arrives as ten moves of 12
    /// pixels.
    /// </summary>
    private static void Drag(DesktopHost host, ScriptedTouchFeed finger, Vector2 from, Vector2 to)
    {
        finger.Down(1, from);
        Frames(host, 2);
        for (int i = 1; i <= 10; i++)
        {
            // The divisor is a float on purpose: with integer division the finger would stay at
            // the start until i is 10 and then jump.
            finger.Move(1, Vector2.Lerp(from, to, i / 10f));
            Frames(host, 1);
        }
        Frames(host, 1);
        finger.Up(1);
        Frames(host, 3);
    }

    private static void Capture(string name) =>
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());

    [WindowFact]
    public void Gizmo_drags_move_and_turn_the_pump_and_the_box_shows_around_it()
    {
        // A fresh folder name for each run keeps cached files of an earlier or parallel run out of
        // this one; the finally block deletes it.
        var data = Path.Combine(Path.GetTempPath(), "brimvale-manipulate-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "Manipulate test" });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            var floorPoint = new Vector3(-1.2f, 0, 0.6f);
            var eye = new Vector3(-1.2f, 1.6f, -1.5f);
            // The eye is 1.6 above the floor and 2.1 back from the point, so the view looks down
            // at about 37° and the floor point falls in the centre of the picture.
            device.Camera.SetPose(eye, MathX.LookRotation(floorPoint - eye));
            AppStart.WithoutService(host);
            using var cache = new FileCacheManager(data);
            var pump = ARSceneWindowTests.LoadSample(host, cache, SampleContent.Pump);
            ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(pump, null);
            // Placement depends on a plane being found under the view centre, which takes some
            // frames; the assertion below turns a timeout into a clear message.
            Steps(host).Until(() => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, seconds: 10);
            var models = ARFModelManager.Instance!;
            Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");

            var finger = new ScriptedTouchFeed();
            InputSystem.Touches!.Feed = finger;
            // a tap at the centre places the pump; the plane under the centre may still be settling, so tap until it stands
            Frames(host, 10);
            // Stops as soon as the pump stands, so no further tap lands on the placed model; after
            // five failed tries the assertion below fails.
            for (int attempt = 0; attempt < 5 && models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane; attempt++)
            {
                finger.Down(1, new Vector2(WIDTH / 2f, HEIGHT / 2f));
                Frames(host, 1);
                finger.Up(1);
                Frames(host, 5);
            }
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);

            var screen = ARCommonManager.Instance!.Interface!;
            Tap(host, finger, screen.InteractionModeToggles.Single(t => t.ModeName == "Manipulate"));
            var tool = InteractionManipulate.Instance!;
            Assert.Same(tool, ModelInteractionManager.Instance!.CurrentInteractionMode);
            Tap(host, finger, tool.ManipulationBoxToggle!);
            Assert.Equal(ManipulateMode.ManipulationBox, models.CurrentManipulateMode);
            Tap(host, finger, tool.TranslateAxisToggle!);
            var gizmo = AxisManipulationManager.Instance!;
            Assert.True(gizmo.IsAvailable && gizmo.IsInTranslateMode);
            Frames(host, 3);
            Capture("manipulate-box-and-arrows.png");

            // the x arrow's tip, dragged along its on-screen line
            var camera = gizmo.GizmoCamera!;
            var arrow = gizmo.Gizmo!.GetComponentsInChildren<AxisManipulatorTranslate>().Single(h => h.Axis == ManipulatorAxis.X);
            var tip = camera.WorldToScreenPoint(arrow.Transform.Position);
            // A second point, 0.2 further out along the arrow from its container, is projected
            // too. The difference between the two screen points gives the arrow's direction in
            // pixels, whatever the perspective.
            var along = camera.WorldToScreenPoint(arrow.Transform.Position + Vector3.Normalize(arrow.Transform.Position - arrow.Container!.Position) * 0.2f);
            var from = new Vector2(tip.X, tip.Y);
            var direction = Vector2.Normalize(new Vector2(along.X, along.Y) - from);
            var root = models.CurrentModelParent!;
            // Position and axis are read before the drag, since the expected place is worked out
            // from where the pump stood then.
            var before = root.Position;
            var axis = root.Right;
            Drag(host, finger, from, from + direction * 120);
            // The drag is measured in centimetres on the screen, so the result doesn't depend on
            // pixel density: at 48 pixels per centimetre, 120 pixels are 2.5 cm, and the pump
            // should move 2.5 times the sensitivity along its x axis.
            float centimetres = 120 / DisplayManager.Instance!.ScreenPixelsPerCentimetre;
            var expected = before + axis * centimetres * AxisManipulatorTranslate.TRANSLATE_SENSITIVITY;
            Assert.True(Vector3.Distance(expected, root.Position) < 2e-3f, $"the pump is at {root.Position}, expected {expected}");
            Capture("manipulate-after-arrow-drag.png");

            // the rings, and a drag along the y ring
            Tap(host, finger, tool.RotateAxisToggle!);
            Assert.True(gizmo.IsInRotationMode);
            Frames(host, 3);
            var ring = gizmo.Gizmo.GetComponentsInChildren<AxisManipulatorRotate>().Single(h => h.Axis == ManipulatorAxis.Y);
            var centre = ring.Container!.Position;
            // halfway between the ring's crossings with the other two rings, on the side towards the camera
            var side = Vector3.Normalize(ring.Container.Right + ring.Container.Forward);
            // A negative dot product means the point lies on the far side. For an unturned
            // container and a camera towards -z, (0.71, 0, 0.71) becomes (-0.71, 0, -0.71).
            if (Vector3.Dot(side, camera.Transform.Position - centre) < 0) side = -side;
            var grab = centre + side * 0.8f * ring.Container.LossyScale.X;
            var g = camera.WorldToScreenPoint(grab);
            // Up crossed with the outward direction is the ring's tangent at the grab point; its
            // projection gives the screen direction in which a drag turns the ring.
            var tangent = camera.WorldToScreenPoint(grab + Vector3.Cross(ring.Container.Up, side) * 0.2f);
            var start = new Vector2(g.X, g.Y);
            var turn = Vector2.Normalize(new Vector2(tangent.X, tangent.Y) - start);
            var rotation = root.Rotation;
            // A press and release without movement first proves that the point hits the y ring.
            // The rotation is read again afterwards, so only the drag that follows is measured.
            finger.Down(1, start);
            Frames(host, 2);
            Assert.True(ring.ControlHandleHeld, "the y ring was not grabbed");
            finger.Up(1);
            Frames(host, 2);
            rotation = root.Rotation;
            Drag(host, finger, start, start + turn * 80);
            // Angle gives only the size of the turn, so this checks how far the pump turned and
            // not which way.
            float degrees = MathX.Angle(rotation, root.Rotation);
            float expectedDegrees = 80 / DisplayManager.Instance.ScreenPixelsPerCentimetre * AxisManipulatorRotate.SENSITIVITY;
            Assert.True(MathF.Abs(degrees - expectedDegrees) < 1f, $"turned by {degrees}°, expected {expectedDegrees}°");
            Capture("manipulate-rings-after-turn.png");

            // the gizmo's arrows and rings are drawn in their axis colours
            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            // Samples the ring opposite the grabbed point, at the same distance from the centre.
            var ringPoint = camera.WorldToScreenPoint(centre - side * 0.8f * ring.Container.LossyScale.X);
            bool green = false;
            // Searches the 7 by 7 pixels around the projected point, because rounding and a thin
            // line can put the ring a pixel or two aside; the first green pixel ends both loops.
            for (int dy = -3; dy <= 3 && !green; dy++)
            for (int dx = -3; dx <= 3 && !green; dx++)
            {
                var p = frame.GetPixel32((int)ringPoint.X + dx, (int)ringPoint.Y + dy);
                green = p.G > 150 && p.R < 120 && p.B < 120;
            }
            Assert.True(green, $"no green ring at {ringPoint}");
        }
        finally
        {
            // The host and the cache are disposed on leaving the try block, before this runs. A
            // file still in use then leaves the folder behind instead of hiding the test's own
            // result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
