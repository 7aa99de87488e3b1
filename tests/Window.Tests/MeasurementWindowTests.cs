using System.Numerics;
using Brimvale.Platform;
using Brimvale.Testing.Scenes;
using XR;
using XR.Inspect;

namespace Window.Tests;

/// <summary>
/// The measurement tool in a real window: two rulers drawn with a scripted finger on the sample pump placed from the
/// service's grid; their lines and labels as drawn.
/// </summary>
public class MeasurementWindowTests
{
    [WindowFact]
    public void Two_rulers_drawn_with_the_finger_on_the_pump_show_their_lines_and_labels()
    {
        using var window = SignedInWindow("measure", 960, 540);
        Play(TestScenes.MeasureRulers, window);
        var rulers = MeasurementBehaviour.Instance!.Rulers;
        var camera = ApplicationManager.Instance.CurrentViewingCamera!;
        Frames(window.Window!, 3);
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
}
