/*
 * Checks that a screenshot taken with the manipulation tools showing contains only the AR view,
 * and that drawing on it doesn't disturb the model. The test places the pump, shows the box and
 * rings, and captures reference pictures with parts switched off by hand. It then takes the app's
 * own screenshot and compares it with the bare reference by the share of differing pixels. Finally
 * it draws strokes in the markup scene, goes back, and compares the poses recorded before the
 * screenshot with those after. The camera must stand still throughout, since the pictures are
 * compared pixel by pixel.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using Pelorin.ImageMarkup;
using XR;
using XR.AR;
using XR.External;
using XR.Inspect;
using static Window.Tests.WindowSteps;

namespace Window.Tests;

/// <summary>
/// The screenshot and markup road taken with the manipulation box and its turn rings shown, by a scripted finger:
/// the picture leaves out the box and the gizmo as it leaves out the interface, and the strokes drawn in the
/// markup scene never reach the box, the rings or the model's gestures behind it.
/// </summary>
public class MarkupRoadWindowTests
{
    private const int WIDTH = 960, HEIGHT = 540;
    /// <summary>
    /// The largest channel difference, out of 255, that still counts as the same pixel: 40 passes
    /// and 41 differs. This absorbs small rendering changes between two captures.
    /// </summary>
    private const int CHANNEL_TOLERANCE = 40;

    /// <summary>
    /// A snapshot of a transform's world position, rotation and scale. It holds values, so it keeps
    /// the earlier state while the live transform goes on changing.
    /// </summary>
    private sealed record Pose(Vector3 Position, Quaternion Rotation, Vector3 Scale)
    {
        public static Pose Of(Transform t) => new(t.Position, t.Rotation, t.LossyScale);

        /// <summary>
        /// Call it on the earlier pose with the later one as argument, or the messages name the two
        /// the wrong way round. The small tolerances allow for float rounding only.
        /// </summary>
        public void AssertSame(Pose after, string what)
        {
            Assert.True(Vector3.Distance(Position, after.Position) < 1e-4f, $"{what} moved from {Position} to {after.Position}");
            Assert.True(MathX.Angle(Rotation, after.Rotation) < 0.01f, $"{what} turned by {MathX.Angle(Rotation, after.Rotation)}°");
            Assert.True(Vector3.Distance(Scale, after.Scale) < 1e-4f, $"{what} scaled from {Scale} to {after.Scale}");
        }
    }

    [WindowFact]
    public void With_the_box_and_its_rings_shown_a_screenshot_leaves_them_out_and_strokes_in_the_markup_leave_the_model_where_it_was()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-markup-road-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The pictures folder lies inside the data folder, so deleting that one folder at the
            // end removes whatever is saved there too.
            using var host = new DesktopHost(new DesktopOptions
            {
                Width = WIDTH, Height = HEIGHT, DataFolder = data, PicturesFolder = Path.Combine(data, "Pictures"), TargetFps = 0, Title = "Markup road test",
            });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            var floorPoint = new Vector3(-1.2f, 0, 0.6f);
            var eye = new Vector3(-1.2f, 1.6f, -1.5f);
            device.Camera.SetPose(eye, MathX.LookRotation(floorPoint - eye));
            AppStart.WithoutService(host);
            using var cache = new FileCacheManager(data);
            var pump = ARSceneWindowTests.LoadSample(host, cache, SampleContent.Pump);
            ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(pump, null);
            StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 10);
            var models = ARFModelManager.Instance!;
            var finger = new ScriptedTouchFeed();
            InputSystem.Touches!.Feed = finger;
            Frames(host, 10);
            // The plane may not take the first tap, so up to five are tried, with frames between
            // them for the mode to change; the loop ends once the pump is placed.
            for (int attempt = 0; attempt < 5 && models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane; attempt++)
            {
                TapAt(host, finger, new Vector2(WIDTH / 2f, HEIGHT / 2f));
                Frames(host, 5);
            }
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);

            // Manipulate, Box, Turn axes
            var screen = ARCommonManager.Instance!.Interface!;
            // The order matters: the box and ring toggles belong to the Manipulate tool, so that
            // mode has to be chosen first.
            Tap(host, finger, screen.InteractionModeToggles.Single(t => t.ModeName == "Manipulate"));
            var tool = InteractionManipulate.Instance!;
            Tap(host, finger, tool.ManipulationBoxToggle!);
            Assert.Equal(ManipulateMode.ManipulationBox, models.CurrentManipulateMode);
            Tap(host, finger, tool.RotateAxisToggle!);
            var gizmo = AxisManipulationManager.Instance!;
            Assert.True(gizmo.IsAvailable && gizmo.IsInRotationMode);
            var box = models.CurrentManipulationBox!;
            Assert.True(box.SceneObject.ActiveInHierarchy && gizmo.Gizmo!.ActiveInHierarchy);
            Capture(host, "markup-road-box-and-rings.png");

            // the AR view with the interface, the box and the gizmo switched off by hand, as the screenshot must show it
            var screenCanvas = screen.screenCanvas!.SceneObject;
            Frames(host, 3);
            var withTools = ScreenCapture.CaptureScreenshotAsTexture();
            // All three are switched off for the bare reference, with frames in between so that
            // the change is drawn before the capture.
            screenCanvas.SetActive(false);
            box.SceneObject.SetActive(false);
            gizmo.Gizmo.SetActive(false);
            Frames(host, 3);
            var bare = ScreenCapture.CaptureScreenshotAsTexture();
            screenCanvas.SetActive(true);
            box.SceneObject.SetActive(true);
            gizmo.Gizmo.SetActive(true);
            Frames(host, 3);
            // Now only the interface is hidden, so this picture and the bare one differ just by
            // the box and the rings.
            screenCanvas.SetActive(false);
            Frames(host, 3);
            var withoutInterface = ScreenCapture.CaptureScreenshotAsTexture();
            screenCanvas.SetActive(true);
            Frames(host, 3);
            // Without this check the later comparison could pass merely because the tools were
            // never visible. At 960 by 540, 0.002 means more than about 1,037 of 518,400 pixels.
            Assert.True(Differing(withoutInterface, bare) > 0.002, "the box and the rings should show in the AR view");

            var root = models.CurrentModelParent!;
            // Both the parent and the pump are recorded, as a stray gesture could move either; the
            // tools are already set up, so only the screenshot and markup steps lie between the
            // two readings.
            var poseBefore = Pose.Of(root);
            var modelBefore = Pose.Of(pump.Transform);
            Tap(host, finger, Named<Button>("Screenshot Button"));
            StepUntil(host, () => ScreenshotManager.Instance!.IsPreviewingImage, 5);
            var shot = ScreenshotManager.Instance!.ScreenshotTexture!;
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "markup-road-screenshot.png"), shot.EncodeToPNG());
            // Up to one per cent, about 5,184 pixels at this size, may differ from the bare view.
            Assert.True(Differing(shot, bare) <= 0.01, $"the screenshot shows the box or the rings: {Differing(shot, bare):P2} differ from the bare view");
            // The capture may hide the tools only for a moment: they have to be active again while
            // the preview is showing.
            Assert.True(box.SceneObject.ActiveInHierarchy && gizmo.Gizmo.ActiveInHierarchy, "the box and the rings are back after the capture");
            _ = withTools;

            // Mark Up, two strokes across where the box's handles and the rings lie, Back
            Tap(host, finger, Named<Button>("Markup Button"));
            // The presence of PaintManager marks the markup scene as open, and its absence further
            // down marks it as closed.
            StepUntil(host, () => PaintManager.Instance != null, 5);
            Frames(host, 3);
            // The first stroke is laid around the gizmo's centre and the second around the middle
            // of the pump's bounds, each projected by the camera concerned, so both cross places
            // where a touch leaking through would grab something.
            var ringCentre = gizmo.GizmoCamera!.WorldToScreenPoint(gizmo.Gizmo.Transform.Position);
            var c = new Vector2(ringCentre.X, ringCentre.Y);
            Drag(host, finger, c + new Vector2(-120, -40), c + new Vector2(0, 30), c + new Vector2(140, -20));
            var modelCentre = models.ARCamera!.WorldToScreenPoint(Helpers.GetCompoundBounds(pump).Center);
            var m = new Vector2(modelCentre.X, modelCentre.Y);
            Drag(host, finger, m + new Vector2(-80, 60), m + new Vector2(80, -60));
            Capture(host, "markup-road-strokes.png");
            Tap(host, finger, Named<Button>("Back Button"));
            StepUntil(host, () => PaintManager.Instance == null, 5);
            // Ten frames let a late reaction to the strokes show itself before the poses are
            // compared.
            Frames(host, 10);
            Capture(host, "markup-road-back.png");

            poseBefore.AssertSame(Pose.Of(root), "the model's parent");
            modelBefore.AssertSame(Pose.Of(pump.Transform), "the model");
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the share of pixels, from 0 to 1, whose strongest colour channel difference exceeds
    /// the tolerance. Both pictures must have the same size, since pixels are paired by index.
    /// </summary>
    private static double Differing(Texture2D a, Texture2D b)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var pa = a.Pixels;
        var pb = b.Pixels;
        int different = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            // Takes the largest of the three differences and leaves alpha out: (10, 200, 30)
            // against (10, 150, 35) gives 0, 50 and 5, so 50, which counts as different.
            int d = Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Max(Math.Abs(pa[i].G - pb[i].G), Math.Abs(pa[i].B - pb[i].B)));
            if (d > CHANNEL_TOLERANCE) different++;
        }
        // The cast comes before the division; in integers, any count below the full picture would
        // give 0.
        return (double)different / pa.Length;
    }
}
