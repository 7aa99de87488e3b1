/*
 * Loads two sample models, one after the other, through the application's loader in one
 * DesktopHost and judges the drawn frames. The test first builds the scene objects, light and
 * camera, then runs the same path for each model: Load puts the model's file into the cache
 * folder, steps the host until the loader answers and places the camera, and Capture draws a few
 * frames and saves the picture. Direct pixel checks then look for features that must be visible,
 * and CompareWithReference compares the whole frame with a stored picture. Both loads share the
 * host, cache, loader objects and camera, so Capture shows whichever model was loaded last.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace Window.Tests;

/// <summary>Loads sample models through the real loader in the real window and compares the frames with references.</summary>
public class ModelRenderingTests
{
    private const int WIDTH = 400, HEIGHT = 300;
    private const int CHANNEL_TOLERANCE = 24;
    /// <summary>
    /// Of the 400 x 300 = 120,000 pixels, 600 may differ; the 601st fails the comparison.
    /// </summary>
    private const double MAX_DIFFERENT_FRACTION = 0.005;
    private static readonly Color Background = new(0.10f, 0.12f, 0.20f);
    /// <summary>
    /// Load gives this time to both the CADFile and the cached file on disk, so the two agree.
    /// </summary>
    private static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);

    [WindowFact]
    public void The_sample_pump_and_guard_panel_are_drawn_lit_and_textured()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-model-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "Model test" });
            Log.WriteToConsole = false;
            using var cache = new FileCacheManager(data);
            cache.ChangeServerCache(new Guid("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69"), "127.0.0.1");
            new SceneObject("Scene Services").AddComponent<LayersManager>();
            var app = ApplicationManager.Instance;
            app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
            var error = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
            error.titleText = SceneObject.Create("Title", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
            error.errorText = SceneObject.Create("Message", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
            app.ErrorPanel = error;
            // Load takes an active error panel as a failed load, so the panel has to start
            // inactive.
            app.ErrorPanel!.SceneObject.SetActive(false);
            var objects = ModelLoadingObjects.Create();
            RenderSettings.AmbientLight = new Color(0.25f, 0.25f, 0.28f);
            var sun = new SceneObject("Sun");
            sun.Transform.EulerAngles = new Vector3(50, 30, 0);
            sun.AddComponent<Light>().Intensity = 1f;
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.FieldOfView = 50;
            camera.BackgroundColor = Background;
            host.Engine.Step(1 / 60.0);

            // The pump: an assembly of shared sub-assemblies in several materials, one of them see-through.
            var pump = Load(host, cache, objects, SampleContent.Pump, "model-pump.png", camera, new Vector3(-0.9f, 0.55f, -1.2f));
            Assert.True(pump.Nodes.Count > 500);
            var frame = Capture(host, "model-pump.png");
            // Counts model pixels in a 60 x 40 block at the centre; more than 1,200 of its 2,400
            // must differ from the background.
            int model = 0;
            for (int y = HEIGHT / 2 - 20; y < HEIGHT / 2 + 20; y++)
                for (int x = WIDTH / 2 - 30; x < WIDTH / 2 + 30; x++)
                    if (!IsBackground(frame.GetPixel32(x, y))) model++;
            Assert.True(model > 60 * 40 / 2, $"only {model} pixels of the middle show the pump");
            // Lit: the cast-iron blue of the casing shows in more than one shade.
            var blues = Pixels(frame).Where(p => p.B > p.R + 40 && p.B > p.G + 10).Select(p => p.B / 16).Distinct().Count();
            Assert.True(blues >= 3, $"{blues} shades of blue");
            CompareWithReference(frame, "model-pump.png");

            // The guard panel: a striped texture whose alpha map cuts holes through which the background shows.
            var panel = Load(host, cache, objects, SampleContent.GrillePanel, "model-guard-panel.png", camera, new Vector3(-0.35f, 0.3f, -1f));
            Assert.Equal("GUARD-PANEL-ASSY", panel.TopNode.CADName);
            // A single entry after the second load means the pump is no longer registered beside
            // the panel.
            Assert.Single(AssemblyDictionary.Instance!.Assemblies);
            frame = Capture(host, "model-guard-panel.png");
            // Pixels is lazy and would read the frame again on each pass, so the list is made once
            // for both checks.
            var pixels = Pixels(frame).ToList();
            Assert.Contains(pixels, p => p.R > 150 && p.G > 110 && p.B < 80);   // yellow stripes
            // The background is itself below 60 in each channel, so without the last condition it
            // would pass for a black stripe.
            Assert.Contains(pixels, p => p.R < 60 && p.G < 60 && p.B < 60 && !IsBackground(p)); // black stripes
            CompareWithReference(frame, "model-guard-panel.png");
        }
        finally
        {
            // The host and cache are declared inside the try block, so they are disposed before
            // this runs. An IOException is swallowed so that a leftover folder does not decide the
            // test's result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static CADAssembly Load(DesktopHost host, FileCacheManager cache, ModelLoadingObjects objects, SampleModel model,
        string name, Camera camera, Vector3 viewDirection)
    {
        var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = Date };
        string path = Path.Combine(cache.CachePath, model.Id.ToString());
        File.WriteAllBytes(path, new ModelFileWriter().Write(SampleContent.Build(model)));
        // Has to follow the write, which would otherwise leave the current time on the file.
        File.SetLastWriteTimeUtc(path, Date);
        CADAssembly? tree = null;
        string? failed = null;
        app().ErrorPanel!.SetCloseAction(null);
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        // The error panel also ends the wait, so a failed load is reported without using up the
        // limit.
        Steps(host).WithinAnswered(() => tree != null || app().ErrorPanel!.SceneObject.ActiveSelf, 60);
        // Stays null when the wait merely ran out; the message below then gives the loader's stage
        // instead.
        if (tree == null && app().ErrorPanel!.SceneObject.ActiveSelf) failed = objects.LoadManager.Error;
        Assert.True(tree != null, $"{name}: the load did not finish ({failed ?? objects.LoadManager.Stage.ToString()})");
        // Frame the model by its diameter, looking at its centre (the origin once centred).
        float diameter = objects.Builder.Diameter;
        // Only the direction of viewDirection counts. Distance and clip planes scale with the
        // model: a diameter of 2 puts the camera 2 away, with planes at 0.1 and 20.
        camera.Transform.Position = Vector3.Normalize(viewDirection) * diameter * 1.0f;
        camera.Transform.LookAt(Vector3.Zero);
        camera.NearClipPlane = diameter * 0.05f;
        camera.FarClipPlane = diameter * 10f;
        return tree!;

        static ApplicationManager app() => ApplicationManager.Instance;
    }

    private static Texture2D Capture(DesktopHost host, string name)
    {
        Frames(host, 3);
        var frame = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(WIDTH, frame.Width);
        Assert.Equal(HEIGHT, frame.Height);
        // Saved before any check of its content, so a failing test still leaves the picture to
        // look at.
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), frame.EncodeToPNG());
        return frame;
    }

    private static IEnumerable<Color32> Pixels(Texture2D frame)
    {
        var pixels = frame.GetPixels32();
        // Takes every third pixel, 40,000 of 120,000. As 400 is not a multiple of 3, the sampled
        // columns shift from row to row.
        for (int i = 0; i < pixels.Length; i += 3) yield return pixels[i];
    }

    private static bool IsBackground(Color32 c)
    {
        var b = Background.ToColor32();
        return Math.Abs(c.R - b.R) < 6 && Math.Abs(c.G - b.G) < 6 && Math.Abs(c.B - b.B) < 6;
    }

    private static void CompareWithReference(Texture2D frame, string name)
    {
        string reference = Path.Combine(AppContext.BaseDirectory, "reference", name);
        // A missing reference fails the test instead of passing unchecked.
        if (!File.Exists(reference))
            Assert.Fail("No reference picture; the frame was written to " + Path.Combine(WindowRunner.ArtifactsFolder, name));
        var expected = ImageConversion.TextureFromImage(File.ReadAllBytes(reference))!;
        // Equal sizes are required first because the loop below uses one index for both arrays.
        Assert.Equal(frame.Width, expected.Width);
        Assert.Equal(frame.Height, expected.Height);
        var a = frame.Pixels;
        var b = expected.Pixels;
        var diff = new Color32[a.Length];
        int different = 0;
        for (int i = 0; i < a.Length; i++)
        {
            // The largest channel difference decides, and alpha is ignored: (100, 100, 100)
            // against (110, 130, 100) gives 30, which is over the tolerance.
            int m = Math.Max(Math.Abs(a[i].R - b[i].R), Math.Max(Math.Abs(a[i].G - b[i].G), Math.Abs(a[i].B - b[i].B)));
            bool bad = m > CHANNEL_TOLERANCE;
            if (bad) different++;
            // Differing pixels turn magenta over a copy of the frame darkened to a third, so they
            // stand out in the saved picture.
            diff[i] = bad ? new Color32(255, 0, 255, 255) : new Color32((byte)(a[i].R / 3), (byte)(a[i].G / 3), (byte)(a[i].B / 3), 255);
        }
        if (different > MAX_DIFFERENT_FRACTION * a.Length)
        {
            var picture = new Texture2D(frame.Width, frame.Height);
            picture.SetPixels32(diff);
            File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, Path.GetFileNameWithoutExtension(name) + "-diff.png"), picture.EncodeToPNG());
            Assert.Fail($"{name}: {different} pixels differ from the reference by more than {CHANNEL_TOLERANCE} in a channel; see window-artifacts.");
        }
    }
}
