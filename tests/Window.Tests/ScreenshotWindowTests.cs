/*
 * Takes one AR session from a placed model through a plain screenshot to a marked-up one, and
 * checks pictures at each stage. EnterWithPump does the setting up: it puts a sample model in the
 * device cache, loads it and places it in the simulated room. From then on a scripted finger
 * drives the interface, while StepUntil keeps frames running until each result appears. Differing
 * is the common measure: it checks the capture against a frame with the canvas hidden, the saved
 * file against the capture, and the saved markup against its reference.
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
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace Window.Tests;

/// <summary>
/// Screenshots and their markup in a real window, driven by a scripted finger: the picture of the AR view carries no
/// interface, the saved file is that picture, and a picture marked up with every tool matches its reference.
/// </summary>
public class ScreenshotWindowTests
{
    private const int WIDTH = 360, HEIGHT = 640;
    private const int CHANNEL_TOLERANCE = 40;
    /// <summary>
    /// In a picture of 360 x 640 = 230,400 pixels this allows 2,304 to differ.
    /// </summary>
    private const double MAX_DIFFERENT_FRACTION = 0.01;
    /// <summary>
    /// Serves both as the model's modified date and as the cached file's write time, so the two
    /// agree.
    /// </summary>
    private static readonly DateTime Date = new(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);

    [WindowFact]
    public void A_screenshot_has_no_interface_and_a_marked_up_picture_is_saved_as_drawn()
    {
        var data = Path.Combine(Path.GetTempPath(), "brimvale-screenshot-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // Being inside the try, the host is disposed before the finally block removes the
            // folders it uses.
            using var host = new DesktopHost(new DesktopOptions
            {
                Width = WIDTH, Height = HEIGHT, DataFolder = data, PicturesFolder = Path.Combine(data, "Pictures"), TargetFps = 0, Title = "Screenshot test",
            });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            // Stands 1.5 above the origin's level and looks forward and about 56 degrees down,
            // towards the floor the model is to be placed on.
            device.Camera.SetPose(new Vector3(-1.5f, 1.5f, -1f), MathX.LookRotation(new Vector3(0, -1.5f, 1f)));
            AppStart.WithoutService(host);
            EnterWithPump(host, data);
            var finger = new ScriptedTouchFeed();
            // Installed after EnterWithPump, whose one tap goes straight to the input manager; the
            // taps and drags below go through this feed.
            InputSystem.Touches!.Feed = finger;
            Frames(host, 3);

            // the AR view as it is with the interface, and with the AR screen's canvas hidden by hand
            var screenCanvas = ARCommonManager.Instance!.Interface!.screenCanvas!.SceneObject;
            var withInterface = Frame(host);
            screenCanvas.SetActive(false);
            var bare = Frame(host);
            // Shown again before the capture, or a screenshot without interface would prove
            // nothing.
            screenCanvas.SetActive(true);
            Frames(host, 2);
            // Guards the later check: if the interface hardly changed the frame, a screenshot that
            // included it could pass as bare. More than 2 percent means over 4,608 pixels.
            Assert.True(Differing(withInterface, bare) > 0.02, "the interface should show in the frame with it");

            Tap(host, finger, ButtonNamed("Screenshot Button"));
            StepUntil(host, () => ScreenshotManager.Instance!.IsPreviewingImage, 5);
            var shot = ScreenshotManager.Instance!.ScreenshotTexture!;
            Save(shot, "screenshot-capture.png");
            Assert.True(Differing(shot, bare) <= MAX_DIFFERENT_FRACTION, "the screenshot shows interface pixels");
            Save(Frame(host), "screenshot-preview.png");

            Tap(host, finger, ButtonNamed("Save Image Button"));
            var saver = ImageSaver.Instance!;
            StepUntil(host, () => !saver.IsSaving, 20);
            var saved = ImageConversion.TextureFromImage(File.ReadAllBytes(saver.LastSavedPath!))!;
            // PNG is lossless, so the file must equal the capture exactly: with a tolerance of 0,
            // one changed colour value makes the share more than 0.
            Assert.Equal(0, Differing(saved, shot, 0));

            // the markup: every tool once, then saved
            Tap(host, finger, ButtonNamed("Screenshot Button"));
            StepUntil(host, () => ScreenshotManager.Instance!.IsPreviewingImage, 5);
            Tap(host, finger, ButtonNamed("Markup Button"));
            StepUntil(host, () => PaintManager.Instance != null, 5);
            Frames(host, 3);
            // The first stroke uses the tool that is active on opening. The order, positions and
            // colour of all these strokes are part of markup-saved.png, so changing one calls for
            // a new reference picture.
            Drag(host, finger, new Vector2(60, 420), new Vector2(120, 470), new Vector2(180, 420));
            Tap(host, finger, Named<Selectable>("Highlighter Mode Toggle"));
            Drag(host, finger, new Vector2(60, 360), new Vector2(300, 360));
            Tap(host, finger, Named<Selectable>("Pen Mode Toggle"));
            Tap(host, finger, Named<Selectable>("Colour " + ImageMarkupSceneBuilder.Palette[2]));
            Tap(host, finger, Named<Selectable>("Line Tool"));
            Drag(host, finger, new Vector2(60, 300), new Vector2(300, 320));
            Tap(host, finger, Named<Selectable>("Arrow Tool"));
            Drag(host, finger, new Vector2(80, 230), new Vector2(200, 270));
            Tap(host, finger, Named<Selectable>("Circle Tool"));
            Drag(host, finger, new Vector2(270, 230), new Vector2(300, 230));
            Tap(host, finger, Named<Selectable>("Stamps Mode Toggle"));
            TapAt(host, finger, new Vector2(250, 470));
            // Keeps the markup screen with its controls for viewing; only the saved picture is
            // compared with a reference.
            Save(Frame(host), "markup-tools.png");
            Assert.Single(StampManager.Instance!.PlacedStamps);
            // The three are the line, arrow and circle; the pen and highlighter strokes do not add
            // to this count, and the stamp is counted by its own manager.
            Assert.Equal(3, GraphicManager.Instance!.GraphicsCount);

            Tap(host, finger, ButtonNamed("Save Button"));
            StepUntil(host, () => !saver.IsSaving, 20);
            var marked = ImageConversion.TextureFromImage(File.ReadAllBytes(saver.LastSavedPath!))!;
            Save(marked, "markup-saved.png");
            CompareWithReference(marked, "markup-saved.png");

            Tap(host, finger, ButtonNamed("Back Button"));
            // The markup's manager exists only while its screen is open, so null shows that it has
            // closed; the AR canvas must then be visible again.
            StepUntil(host, () => PaintManager.Instance == null, 5);
            Assert.True(screenCanvas.ActiveInHierarchy);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Needs the application already started on the host. It writes the model into the cache as a
    /// file, so that no service is needed, and returns with the model standing on a horizontal
    /// plane in the AR scene.
    /// </summary>
    private static void EnterWithPump(DesktopHost host, string data)
    {
        using var cache = new FileCacheManager(data);
        cache.ChangeServerCache(new Guid("7a1c0f3e-52d4-4b8a-9f61-3e0d2c4b5a69"), "127.0.0.1");
        var app = ApplicationManager.Instance;
        app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
        var objects = ModelLoadingObjects.Create();
        var model = SampleContent.Pump;
        var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = Date };
        // CachePath is read only after ChangeServerCache has chosen the server's cache; the file
        // is named by the model's id.
        string path = Path.Combine(cache.CachePath, model.Id.ToString());
        File.WriteAllBytes(path, new ModelFileWriter().Write(SampleContent.Build(model)));
        // Set after the write, which would otherwise leave the current time on the file.
        File.SetLastWriteTimeUtc(path, Date);
        CADAssembly? tree = null;
        // The callback stores the tree, and the StepUntil below runs frames until it has been
        // called.
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        StepUntil(host, () => tree != null, 60);
        Assert.NotNull(tree);
        // Scales by the ratio of the wanted size to the loaded one: a diameter of 3 gives a factor
        // of 0.2, so a container at scale 1 ends up 0.6 across. Diameter is read after loading,
        // when it describes this model.
        objects.Container.Transform.LocalScale *= 0.6f / objects.Builder.Diameter;
        app.CurrentARMode = ARMode.ARFModelViewer;
        SceneChanger.Instance!.GoToARSceneWithModels(objects.Container, null);
        // While the manager or its placement behaviour does not exist yet, the null checks yield
        // false and the wait goes on.
        StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 20);
        // Taps the middle of the window, (180, 320), to match the placement at the centre of the
        // view that was just awaited.
        Pelorin.Input.InputManager.Instance!.SendInputTap(new Vector2(WIDTH / 2f, HEIGHT / 2f));
        Assert.Equal(ModelPositionMode.PlacedOnHorizontalPlane, ARFModelManager.Instance!.CurrentModelPositionMode);
    }

    private static Button ButtonNamed(string name) => Named<Button>(name);

    /// <summary>
    /// Runs three frames before capturing, so that a change made just before the call has been
    /// drawn.
    /// </summary>
    private static Texture2D Frame(DesktopHost host)
    {
        Frames(host, 3);
        return ScreenCapture.CaptureScreenshotAsTexture();
    }

    private static void Save(Texture2D picture, string name) =>
        File.WriteAllBytes(Path.Combine(WindowRunner.ArtifactsFolder, name), picture.EncodeToPNG());

    /// <summary>The share of pixels that differ by more than the tolerance in a colour channel.</summary>
    private static double Differing(Texture2D a, Texture2D b, int tolerance = CHANNEL_TOLERANCE)
    {
        // One index walks both pixel arrays, so the sizes must match.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        var pa = a.Pixels;
        var pb = b.Pixels;
        int different = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            // The largest of the red, green and blue differences decides; alpha is ignored. At the
            // default tolerance 40 still matches and 41 counts.
            int d = Math.Max(Math.Abs(pa[i].R - pb[i].R), Math.Max(Math.Abs(pa[i].G - pb[i].G), Math.Abs(pa[i].B - pb[i].B)));
            if (d > tolerance) different++;
        }
        return (double)different / pa.Length;
    }

    /// <summary>
    /// Expects the caller to have saved the picture under the same name first, because both failure
    /// messages send the reader to that file. A missing reference fails the test and does not skip
    /// it.
    /// </summary>
    private static void CompareWithReference(Texture2D picture, string name)
    {
        string reference = Path.Combine(AppContext.BaseDirectory, "reference", name);
        if (!File.Exists(reference))
            Assert.Fail("No reference picture; the picture was written to " + Path.Combine(WindowRunner.ArtifactsFolder, name));
        var expected = ImageConversion.TextureFromImage(File.ReadAllBytes(reference))!;
        double share = Differing(picture, expected);
        Assert.True(share <= MAX_DIFFERENT_FRACTION, $"{name}: {share:P2} of the pixels differ from the reference; the picture is in window-artifacts");
    }
}
