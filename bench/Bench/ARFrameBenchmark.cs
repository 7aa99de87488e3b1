using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.Input;
using XR;
using XR.AR;
using XR.CADLoad;
using XR.External;
using XR.Startup;

namespace Brimvale.Bench;

/// <summary>
/// The AR view's frame time in the window (run under a display, e.g. xvfb-run), each model in a fresh process of
/// this program: the model loaded through the real loader, the AR scene started with it, the model placed on the
/// room's floor by a tap at the screen's centre, then every frame drawn (as while the device camera moves) and
/// timed: with the sample pump, and with the largest sample model. Arguments: [frames] (default 120).
/// </summary>
public static class ARFrameBenchmark
{
    public const string CHILD = "ar-frame-run";
    private const int WIDTH = 1280, HEIGHT = 720;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(10, n) : 120;
        if (Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.WriteLine("no display: run under xvfb-run for the AR view's frame times");
            return 0;
        }
        bool ok = true;
        foreach (var model in new[] { SampleContent.Pump, SampleContent.LargeRig })
        {
            var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
            // run through the dotnet host: the program's own assembly comes first
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(ARFrameBenchmark).Assembly.Location);
            foreach (var a in new[] { CHILD, model.Id.ToString(), frames.ToString(CultureInfo.InvariantCulture) }) start.ArgumentList.Add(a);
            using var child = Process.Start(start)!;
            string output = child.StandardOutput.ReadToEnd();
            child.WaitForExit();
            Console.Write(output);
            ok &= child.ExitCode == 0;
        }
        return ok ? 0 : 1;
    }

    /// <summary>One model in the fresh process.</summary>
    public static int Child(string[] args)
    {
        var model = SampleContent.Models.Append(SampleContent.LargeRig).Single(m => m.Id == Guid.Parse(args[0]));
        int frames = int.Parse(args[1], CultureInfo.InvariantCulture);
        Log.WriteToConsole = false;
        string data = Path.Combine(Path.GetTempPath(), "brimvale-bench-arframe-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using var host = new DesktopHost(new DesktopOptions { Width = WIDTH, Height = HEIGHT, DataFolder = data, TargetFps = 0, Title = "AR frame benchmark" });
            Log.WriteToConsole = false;
            var device = SimulatedARDevice.Install(host.Engine, VirtualRoom.LoadDefault());
            device.Controller.Enabled = false;
            var floorPoint = new Vector3(-1.2f, 0, 0.6f);
            var eye = new Vector3(-1.2f, 2.2f, -2.6f);
            device.Camera.SetPose(eye, MathX.LookRotation(floorPoint - eye));
            StartWithoutService(host);
            using var cache = new FileCacheManager(data);
            var loadWatch = Stopwatch.StartNew();
            var (container, triangles) = Load(host, cache, model);
            double loadMs = loadWatch.Elapsed.TotalMilliseconds;

            ApplicationManager.Instance.CurrentARMode = ARMode.ARFModelViewer;
            SceneChanger.Instance!.GoToARSceneWithModels(container, null);
            StepUntil(host, () => ARFModelManager.Instance?.PlaceOnPlaneBehaviour?.CentreViewPlanePlacementValid ?? false, 60, "a plane under the centre");
            var models = ARFModelManager.Instance!;
            // a finger on the touch service taps the screen's centre, where the placement indicator stands
            var finger = new ScriptedTouchFeed();
            InputSystem.Touches!.Feed = finger;
            finger.Down(1, new Vector2(WIDTH / 2f, HEIGHT / 2f));
            host.Engine.Step(1 / 60.0);
            finger.Up(1);
            StepUntil(host, () => models.CurrentModelPositionMode == ModelPositionMode.PlacedOnHorizontalPlane, 30, "the model placed by the tap");

            for (int i = 0; i < 30; i++) DrawnStep(host);
            var times = new List<double>();
            long drawnBefore = host.Engine.FramesDrawn;
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                DrawnStep(host);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }
            long drawn = host.Engine.FramesDrawn - drawnBefore;
            times.Sort();
            double p99 = times[(int)Math.Min(times.Count - 1, Math.Ceiling(times.Count * 0.99) - 1)];
            Console.WriteLine($"{model.Name} ({triangles:N0} triangles, loaded in {loadMs:F0} ms), placed, {WIDTH}x{HEIGHT}: " +
                              $"frame time median {times[times.Count / 2]:F1} ms, 99th percentile {p99:F1} ms, longest {times[^1]:F1} ms " +
                              $"over {frames} frames ({drawn} drawn)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>A frame that is drawn whatever changed, as while the device camera moves.</summary>
    private static void DrawnStep(DesktopHost host)
    {
        host.Engine.RequestRedraw();
        host.Engine.Step(1 / 60.0);
    }

    private static void StepUntil(DesktopHost host, Func<bool> condition, double seconds, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException("Waited in vain for " + what + ".");
            host.Engine.Step(1 / 60.0);
        }
    }

    /// <summary>The application's start without a service: the start-up road ends at the sign-in scene.</summary>
    private static void StartWithoutService(DesktopHost host)
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        XR.Web.WebClientManager.DefaultKRSURL = "http://127.0.0.1:" + port;
        AppScenes.RegisterAll(host.Engine);
        SceneManager.LoadScene(AppScenes.Bootstrap);
        StepUntil(host, () => StartupManager.Instance != null, 30, "the end of the start-up road");
    }

    /// <summary>Loads a sample model through the real loader from the device cache; the model container and its triangles.</summary>
    private static (SceneObject Container, long Triangles) Load(DesktopHost host, FileCacheManager cache, SampleModel model)
    {
        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
        var app = ApplicationManager.Instance;
        app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
        var error = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
        error.titleText = SceneObject.Create("Title", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        error.errorText = SceneObject.Create("Message", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        app.ErrorPanel = error;
        error.SceneObject.SetActive(false);
        var objects = ModelLoadingObjects.Create();
        host.Engine.Step(1 / 60.0);
        var file = new CADFile { Id = model.Id, Name = model.Name, ModifiedDate = date };
        string path = Path.Combine(cache.CachePath, model.Id.ToString());
        var document = SampleContent.Build(model);
        File.WriteAllBytes(path, new ModelFileWriter().Write(document));
        File.SetLastWriteTimeUtc(path, date);
        CADAssembly? tree = null;
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        StepUntil(host, () => tree != null || error.SceneObject.ActiveSelf, 300, "the model's load");
        if (tree == null) throw new InvalidOperationException("The model did not load: " + objects.LoadManager.Error);
        return (objects.Container, document.StoredTriangles);
    }
}
