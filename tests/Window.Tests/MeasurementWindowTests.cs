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

/// <summary>The measurement tool in a real window: two rulers drawn with a scripted finger on the sample pump.</summary>
public class MeasurementWindowTests
{
    private const int WIDTH = 960, HEIGHT = 540;

    private static void Tap(DesktopHost host, ScriptedTouchFeed finger, Component control)
    {
        // a toggle is hit on its box: the control's target graphic
        var target = control is Selectable { TargetGraphic: { } graphic } ? (Component)graphic : control;
        var centre = ((RectTransform)target.Transform).WorldRect.Center;
        var hit = EventSystem.Current!.RaycastAll(centre).FirstOrDefault().GameObject;
        Assert.True(hit != null && hit.Transform.IsChildOf(control.Transform), control.SceneObject.Name + " is not the nearest UI under its centre");
        finger.Down(1, centre);
        Frames(host, 2);
        finger.Up(1);
        Frames(host, 2);
    }

    private static void Drag(DesktopHost host, ScriptedTouchFeed finger, Vector2 from, Vector2 to)
    {
        finger.Down(1, from);
        Frames(host, 2);
        for (int i = 1; i <= 12; i++)
        {
            finger.Move(1, Vector2.Lerp(from, to, i / 12f));
            Frames(host, 1);
        }
        Frames(host, 2);
        finger.Up(1);
        Frames(host, 3);
    }

    [WindowFact]
    public void Two_rulers_drawn_with_the_finger_on_the_pump_show_their_lines_and_labels()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-measure-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "Measurement test" });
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
            StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 30);
            var models = ARFModelManager.Instance!;
            Assert.True(models.PlaceOnPlaneBehaviour!.CentreViewPlanePlacementValid, "no plane under the centre");

            // from here on a scripted finger takes the place of the mouse
            var finger = new ScriptedTouchFeed();
            InputSystem.Touches!.Feed = finger;
            // a tap at the centre places the pump; the plane under the centre may still be settling, so tap until it stands
            Frames(host, 10);
            for (int attempt = 0; attempt < 5 && models.CurrentModelPositionMode != ModelPositionMode.PlacedOnHorizontalPlane; attempt++)
            {
                finger.Down(1, new Vector2(WIDTH / 2f, HEIGHT / 2f));
                Frames(host, 1);
                finger.Up(1);
                Frames(host, 5);
            }
            Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, models.CurrentModelPositionMode);

            var screen = ARCommonManager.Instance!.Interface!;
            var measureToggle = screen.InteractionModeToggles.Single(t => t.ModeName == "Measure");
            Tap(host, finger, measureToggle);
            var mode = ARCommonManager.Instance.InteractionModes.OfType<InteractionMeasurement>().Single();
            Assert.Same(mode, ModelInteractionManager.Instance!.CurrentInteractionMode);
            Tap(host, finger, mode.PointToPointToggle!);
            Assert.Equal(MeasurementType.PointToPoint, MeasurementBehaviour.Instance!.CurrentMeasurementType);

            var camera = ApplicationManager.Instance.CurrentViewingCamera!;
            Transform Mesh(string instance, string mesh) => pump.GetComponentsInChildren<MeshCollider>(true)
                .First(c => c.Name.EndsWith(mesh) && c.Transform.Parent!.Name.StartsWith(instance)).Transform;
            Vector2 At(Transform mesh, Vector3 local)
            {
                var s = camera.WorldToScreenPoint(mesh.TransformPoint(local));
                return new Vector2(s.X, s.Y);
            }
            // along the front rail of the baseplate, and across the top of the motor pedestal
            var rails = Mesh("BASEPLATE", "rails");
            Drag(host, finger, At(rails, new Vector3(-740, 100, -270)), At(rails, new Vector3(740, 100, -270)));
            var pedestal = Mesh("MOTOR-PEDESTAL", "block");
            Drag(host, finger, At(pedestal, new Vector3(-0.48f, 0.5f, -0.48f)), At(pedestal, new Vector3(0.48f, 0.5f, -0.48f)));

            var rulers = MeasurementBehaviour.Instance.Rulers;
            Assert.Equal(2, rulers.Count);
            Assert.Equal("1500mm", rulers[0].LabelText);
            Assert.Equal("520mm", rulers[1].LabelText);
            Frames(host, 3);
            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "measure-two-rulers.png"), frame.EncodeToPNG());

            foreach (var ruler in rulers)
            {
                // the label is drawn where its ruler's middle is seen, in the ruler colour behind dark text
                var rect = ruler.LabelRect!;
                Assert.True(rect.SceneObject.ActiveInHierarchy);
                var box = rect.WorldRect;
                var middle = camera.WorldToScreenPoint(ruler.TextCanvas!.Position);
                Assert.True(box.Contains(new Vector2(middle.X, middle.Y)), $"label {box} is not over the ruler's middle {middle}");
                Assert.True(box.Height >= 14, $"label of {box.Height} pixels is not legible");
                var edge = frame.GetPixel32((int)(box.X + 3), (int)(box.Center.Y));
                Assert.True(edge.B > 200 && edge.G > 140 && edge.R < 90, $"label background {edge}");
                // the line itself: a quarter along the ruler the pixels show the ruler colour
                var quarter = camera.WorldToScreenPoint(Vector3.Lerp(ruler.AttachmentPointStart!.Position, ruler.AttachmentPointEnd!.Position, 0.25f));
                bool lineSeen = false;
                for (int dy = -3; dy <= 3 && !lineSeen; dy++)
                for (int dx = -3; dx <= 3 && !lineSeen; dx++)
                {
                    var p = frame.GetPixel32((int)quarter.X + dx, (int)quarter.Y + dy);
                    lineSeen = p.B > 170 && p.G > 110 && p.R < 100;
                }
                Assert.True(lineSeen, $"no ruler line at {quarter}");
            }
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
