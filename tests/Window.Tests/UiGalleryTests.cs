/*
 * Draws the widget gallery in a window and checks its last frame against a stored reference image.
 * The test steps the engine itself for 60 fixed frames, disposes the host, then lets Compare
 * decode both PNGs and count differing pixels. The new frame stays in the artifacts folder, where
 * a failed run can be inspected.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using StbImageSharp;

namespace Window.Tests;

public class UiGalleryTests
{

    [WindowFact]
    public void Gallery_of_widgets_and_panels_matches_the_reference()
    {
        var shot = Path.Combine(WindowRunner.ArtifactsFolder, "ui-gallery.png");
        // A picture left by an earlier run would otherwise satisfy the existence check below.
        if (File.Exists(shot)) File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "brimvale-gallery-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var host = new DesktopHost(new DesktopOptions { Width = UiGallery.Width, Height = UiGallery.Height, DataFolder = data, TargetFps = 0, Title = "UI gallery" }))
            {
                UiGallery.Build();
                for (int i = 0; i < 60; i++)
                {
                    // Asked for before the last step, so 59 steps (about 0.98 s of engine time)
                    // have already run.
                    if (i == 59) host.Backend.CaptureNextFrame(shot);
                    host.Engine.Step(1 / 60.0);
                }
            }
            Assert.True(File.Exists(shot), "no screenshot was written");
            var reference = Path.Combine(AppContext.BaseDirectory, "reference", "ui-gallery.png");
            Assert.True(File.Exists(reference), "no reference image; the new frame is at " + shot);
            var (diffFraction, worst) = Compare(shot, reference);
            Assert.True(diffFraction <= 0.0005, $"{diffFraction:P2} of the pixels differ from the reference (worst channel difference {worst}); the frame is at {shot}");
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>The share of pixels whose colour differs by more than a small tolerance, and the largest difference.</summary>
    private static (double fraction, int worst) Compare(string a, string b)
    {
        var x = ImageResult.FromMemory(File.ReadAllBytes(a), ColorComponents.RedGreenBlueAlpha);
        var y = ImageResult.FromMemory(File.ReadAllBytes(b), ColorComponents.RedGreenBlueAlpha);
        // The loop indexes both arrays by the first image's length, so the sizes must match.
        Assert.Equal(y.Width, x.Width);
        Assert.Equal(y.Height, x.Height);
        int differing = 0, worst = 0;
        for (int i = 0; i < x.Data.Length; i += 4)
        {
            int d = 0;
            // Alpha is left out; the largest of the three colour differences stands for the pixel,
            // so (10, 41, 0) gives 41 and counts, while 40 does not.
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(x.Data[i + c] - y.Data[i + c]));
            worst = Math.Max(worst, d);
            if (d > 40) differing++;
        }
        return (differing / (double)(x.Width * x.Height), worst);
    }
}
