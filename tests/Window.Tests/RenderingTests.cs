/*
 * Draws a built scene for three frames, captures the window and judges the picture in stages, from
 * single probes to the whole frame. Probes at projected world points show that the camera's
 * projection and the drawing agree; others look at the inset view and at the render texture's own
 * pixels. The comparison with the reference comes last, but its frame is captured before the
 * texture camera is altered, so that step cannot change the result.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Window.Tests;

/// <summary>Draws a fixed scene in a real window and compares the frame with a committed reference picture.</summary>
public class RenderingTests
{
    private const int WIDTH = 400, HEIGHT = 300;
    /// <summary>
    /// A channel may be off by exactly 24 and still match; 25 makes the pixel count as different.
    /// </summary>
    private const int CHANNEL_TOLERANCE = 24;
    /// <summary>
    /// Of 400 x 300 = 120,000 pixels, 600 may differ; the 601st fails the test.
    /// </summary>
    private const double MAX_DIFFERENT_FRACTION = 0.005;

    private static string ReferencePath => Path.Combine(AppContext.BaseDirectory, "reference", "render-scene.png");

    [WindowFact]
    public void Fixed_scene_matches_the_reference_picture()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-render-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "Render test" });
            var scene = RenderScene.Build();
            Frames(host, 3);
            var frame = ScreenCapture.CaptureScreenshotAsTexture();
            Assert.Equal(WIDTH, frame.Width);
            Assert.Equal(HEIGHT, frame.Height);
            // Written before the colour probes, so a failing probe still leaves a picture to look
            // at.
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "render-scene.png"), frame.EncodeToPNG());

            // the engine's maths and the drawing agree: what WorldToScreenPoint names is where it is drawn
            var cubeFace = scene.Main.WorldToScreenPoint(scene.Cube.Transform.TransformPoint(new Vector3(-0.3f, 0.3f, -0.5f)));
            AssertDominant(frame, cubeFace, 'r', "the lit cube");
            var floor = scene.Main.WorldToScreenPoint(new Vector3(0.3f, 0, 3.5f));
            AssertDominant(frame, floor, 'g', "the floor of 100,489 vertices");
            var panel = scene.Main.WorldToScreenPoint(scene.Panel.Transform.Position);
            AssertDominant(frame, panel, 'r', "the render texture's cube on the panel");
            // the inset camera's viewport (top-left, the light grey camera feed) with its dark marker in the middle
            var insetCorner = frame.GetPixel32(3, HEIGHT - 4);
            // Rows count up from the bottom, so the probed y of 296 lies just under the top edge.
            Assert.True(insetCorner.R > 200 && insetCorner.G > 200 && insetCorner.B > 200, $"inset background {insetCorner}");
            var insetCentre = frame.GetPixel32((int)(WIDTH * 0.15f), (int)(HEIGHT * 0.85f));
            Assert.True(insetCentre.R < 60 && insetCentre.G < 60, $"inset marker {insetCentre}");

            // the render texture reads back bottom row first: floor below, white background above, the cube between
            var rt = scene.Panel.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture as RenderTexture;
            var rtPixels = rt!.ReadPixels32();
            // The index is row * 64 + column: 2080 is column 32 of row 32, while 1 and 4033 below
            // are column 1 of the bottom and top rows.
            var mid = rtPixels[32 * 64 + 32];
            Assert.True(mid.R > 150 && mid.G < 100, $"render texture middle {mid}");
            var bottom = rtPixels[1];
            Assert.True(bottom.G > bottom.R + 30, $"render texture bottom row {bottom}");
            var top = rtPixels[63 * 64 + 1];
            Assert.True(top.R > 200 && top.G > 200 && top.B > 200, $"render texture top row {top}");

            // a camera drawn on demand, outside the frame, fills its texture at once
            var rtCamera = SceneObject.Find("Texture Camera")!.GetComponent<Camera>()!;
            // Disabled, the camera draws only when Render is called; with a culling mask of 0 no
            // object is drawn, so the whole texture must take the background's blue.
            rtCamera.Enabled = false;
            rtCamera.CullingMask = 0;
            rtCamera.BackgroundColor = new Color(0, 0, 1);
            rtCamera.Render();
            Assert.All(rt.ReadPixels32(), p => Assert.True(p.B == 255 && p.R == 0, $"on-demand render {p}"));

            if (!File.Exists(ReferencePath))
                Assert.Fail("No reference picture; the frame was written to " + Path.Combine(WindowRunner.ArtifactsFolder, "render-scene.png"));
            var reference = ImageConversion.TextureFromImage(File.ReadAllBytes(ReferencePath))!;
            Assert.Equal(frame.Width, reference.Width);
            Assert.Equal(frame.Height, reference.Height);
            var (different, diff) = Compare(frame, reference);
            if (different > MAX_DIFFERENT_FRACTION * WIDTH * HEIGHT)
            {
                File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, "render-scene-diff.png"), diff.EncodeToPNG());
                Assert.Fail($"{different} pixels differ from the reference by more than {CHANNEL_TOLERANCE} in a channel; see window-artifacts.");
            }
        }
        finally
        {
            // An IOException here, from a file still in use or a folder that was never made, must
            // not replace the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Truncates the screen position to a pixel and asks that one channel lead both others by a
    /// margin, so shading may vary. For 'r', (120, 75, 70) passes because 120 exceeds 115 and 110.
    /// A letter other than 'r' or 'g' tests blue.
    /// </summary>
    private static void AssertDominant(Texture2D frame, Vector3 screen, char channel, string what)
    {
        var c = frame.GetPixel32((int)screen.X, (int)screen.Y);
        bool ok = channel switch
        {
            'r' => c.R > c.G + 40 && c.R > c.B + 40,
            'g' => c.G > c.R + 30 && c.G > c.B + 30,
            _ => c.B > c.R + 40 && c.B > c.G + 40,
        };
        Assert.True(ok, $"{what} at {screen.X:F0},{screen.Y:F0} is {c}");
    }

    /// <summary>
    /// Needs pictures of equal size, which the caller asserts first, because one index walks both
    /// arrays. The diff picture shows differing pixels in magenta over a copy of the first picture
    /// at a third of its brightness.
    /// </summary>
    private static (int different, Texture2D diff) Compare(Texture2D a, Texture2D b)
    {
        var pa = a.Pixels;
        var pb = b.Pixels;
        var diff = new Texture2D(a.Width, a.Height);
        var d = new Color32[pa.Length];
        int count = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            // The worst of the three colour channels decides and alpha is ignored: (100, 100, 100)
            // against (100, 130, 95) gives 30, which is over the tolerance.
            int m = Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Max(Math.Abs(pa[i].G - pb[i].G), Math.Abs(pa[i].B - pb[i].B)));
            bool bad = m > CHANNEL_TOLERANCE;
            if (bad) count++;
            d[i] = bad ? new Color32(255, 0, 255, 255) : new Color32((byte)(pa[i].R / 3), (byte)(pa[i].G / 3), (byte)(pa[i].B / 3), 255);
        }
        diff.SetPixels32(d);
        return (count, diff);
    }
}
