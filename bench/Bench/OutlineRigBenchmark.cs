/*
 * Measures what outlining the whole large model costs. Run writes the sample model and passes it
 * to Headless, which switches on the outlines and steps frames until the smoothed normals are
 * done, and then, when DISPLAY is set, to Window, which compares drawn frames before and after the
 * outlines. Both get their scene from Load, and Window takes both its figures from Frames so that
 * they are comparable. There is no target: the exit code is 0 unless an exception ends the run.
 */
using System.Diagnostics;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using LQ_Outlines;
using XR;
using XR.CADLoad;
using XR.External;

namespace Brimvale.Bench;

/// <summary>
/// Outlines every node of the large sample model. Headless on a real clock: the time until the smoothed normals
/// of every mesh are ready (worked out in the background) and the longest frame meanwhile. In the window (run
/// under a display, e.g. xvfb-run): the mean and longest frame time of the model seen whole, without and with
/// the outlines. Arguments: [frames] (window frames per measure, default 120).
/// </summary>
public static class OutlineRigBenchmark
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(10, n) : 120;
        Log.WriteToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-outline-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var model = SampleContent.WriteModels(Path.Combine(folder, "models"), includeLarge: true).Single(f => f.Model == SampleContent.LargeRig);
            Console.WriteLine($"model: {model.Model.Name}, {model.Triangles:N0} triangles");
            Headless(folder, model);
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) Window(folder, model, frames);
            else Console.WriteLine("window: no display; run under xvfb-run for the frame times");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private static void Headless(string folder, SampleModelFile model)
    {
        using var host = new HeadlessHost(Path.Combine(folder, "data-headless"), clock: new StopwatchClock());
        var (container, tree) = Load(host.Engine, host.DataFolder, model, () => host.Step());
        // Nodes without a transform are left out; the rest are expected to have an Outline once
        // the effect is on.
        var nodes = tree.Nodes.Where(x => x.Transform != null).ToList();
        var watch = Stopwatch.StartNew();
        foreach (var node in nodes) node.SetOutlineEffectActive(true);
        // Time the main thread spent on switching on alone. The watch keeps running, so the later
        // total includes it.
        double switchOn = watch.Elapsed.TotalMilliseconds;
        var outlines = nodes.Select(x => x.Outline!).ToList();
        double longest = 0;
        int count = 0;
        while (outlines.Any(o => o.SmoothingInProgress))
        {
            if (watch.Elapsed.TotalSeconds > 600) throw new TimeoutException("The smoothed normals were not ready in 10 minutes.");
            long start = Stopwatch.GetTimestamp();
            host.Step();
            longest = Math.Max(longest, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            count++;
            // Outside the frame's time but inside the total; it leaves the processor to the
            // background work instead of spinning through empty frames.
            Thread.Sleep(1);
        }
        var meshes = container.GetComponentsInChildren<MeshFilter>(true).Select(f => f.SharedMesh!).Distinct().ToList();
        // A mesh counts as done when it has the channel of the smoothed normals, so the report
        // shows if some ended without them.
        int done = meshes.Count(m => m.HasUVs(OutlineExt.SMOOTHED_NORMAL_CHANNEL));
        Console.WriteLine($"headless: {nodes.Count} nodes outlined in {switchOn:F1} ms on the main thread");
        Console.WriteLine($"  smoothed normals of {done} of {meshes.Count} meshes ready after {watch.Elapsed.TotalMilliseconds:F0} ms in the background; " +
                          $"{count} frames meanwhile, the longest {longest:F2} ms");
    }

    private static void Window(string folder, SampleModelFile model, int frames)
    {
        using var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, DataFolder = Path.Combine(folder, "data-window"), TargetFps = 0, Title = "Outline benchmark" });
        var (container, tree) = Load(host.Engine, host.DataFolder, model, () => host.Engine.Step(1 / 60.0));
        var bounds = Helpers.GetCompoundBounds(container);
        var camera = new SceneObject("Benchmark Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.22f, 0.25f, 1f);
        // The clip planes scale with the model, as Extents.Length() is half the diagonal of the
        // bounds: extents of 3, 4 and 12 give 13, a far plane at 260 and a near plane at 0.13.
        camera.FarClipPlane = bounds.Extents.Length() * 20;
        camera.NearClipPlane = bounds.Extents.Length() * 0.01f;
        // The same length moves the eye back: for 13 the offset is (15.6, 11.7, -20.8), and the
        // camera is then turned to the centre.
        var eye = bounds.Center + new Vector3(1.2f, 0.9f, -1.6f) * bounds.Extents.Length();
        camera.Transform.Position = eye;
        camera.Transform.Rotation = MathX.LookRotation(bounds.Center - eye);
        var light = new SceneObject("Benchmark Light").AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Transform.Rotation = MathX.LookRotation(new Vector3(-0.3f, -1f, 0.4f));

        // Has to come before any outline is switched on, with camera and light already in place,
        // so that the two measures differ by the outlines.
        var (plainMean, plainMax) = Frames(host, frames);
        var nodes = tree.Nodes.Where(x => x.Transform != null).ToList();
        foreach (var node in nodes) node.SetOutlineEffectActive(true);
        var outlines = nodes.Select(x => x.Outline!).ToList();
        // Stepping until the smoothing is over keeps its work out of the second measure. Unlike
        // Headless, which throws, this goes on to measure after 10 minutes.
        var end = DateTime.UtcNow.AddMinutes(10);
        while (outlines.Any(o => o.SmoothingInProgress) && DateTime.UtcNow < end) host.Engine.Step(1 / 60.0);
        var (outlinedMean, outlinedMax) = Frames(host, frames);
        Console.WriteLine($"window 1280x720, {frames} frames each: without outlines {plainMean:F2} ms a frame (longest {plainMax:F2}); " +
                          $"with {nodes.Count} outlines {outlinedMean:F2} ms (longest {outlinedMax:F2})");
    }

    private static (double Mean, double Max) Frames(DesktopHost host, int frames)
    {
        // Ten frames go by untimed, so one-off work after a change of scene does not count.
        for (int i = 0; i < 10; i++) host.Engine.Step(1 / 60.0);
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Engine.Step(1 / 60.0);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // Neither call accepts an empty list; Run's minimum of 10 frames keeps it filled.
        return (times.Average(), times.Max());
    }

    private static (SceneObject Container, CADAssembly Tree) Load(Engine engine, string dataFolder, SampleModelFile model, Action step)
    {
        using var cache = new FileCacheManager(dataFolder);
        cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        string path = Path.Combine(cache.CachePath, model.Model.Id.ToString());
        File.Copy(model.FullPath, path, true);
        File.SetLastWriteTimeUtc(path, date);
        new SceneObject("Scene Services").AddComponent<LayersManager>();
        new SceneObject("Outline Effect").AddComponent<OutlineEffectManager>();
        var app = ApplicationManager.Instance;
        app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
        var error = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
        error.titleText = SceneObject.Create("Title", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        error.errorText = SceneObject.Create("Message", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        error.SceneObject.SetActive(false);
        app.ErrorPanel = error;
        var objects = ModelLoadingObjects.Create();
        step();
        CADAssembly? tree = null;
        var file = new CADFile { Id = model.Model.Id, Name = model.Model.Name, ModifiedDate = date };
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        var end = DateTime.UtcNow.AddMinutes(2);
        // The callback sets tree once the load is done, and the steps are what move the load on. A
        // failed load shows the error panel, hidden above, and so ends the wait at once instead of
        // after two minutes.
        while (tree == null)
        {
            if (error.SceneObject.ActiveSelf) throw new InvalidOperationException("The load failed: " + objects.LoadManager.Error);
            if (DateTime.UtcNow > end) throw new TimeoutException("The load did not finish.");
            step();
        }
        for (int i = 0; i < 3; i++) step();
        return (objects.Container, tree);
    }
}
