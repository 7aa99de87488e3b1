/*
 * Measures how long frames get while photos of all nodes of the sample pump are taken at once. Run
 * calls Measure on a headless host and, when DISPLAY is set, on a window too; both share the same
 * code and differ in the step delegate that advances one frame. Measure has Load bring the model
 * in, builds the thumbnail cameras, warms up, times plain frames for comparison, then requests the
 * photos and steps until every task has ended. Only the headless result is held against
 * FRAME_TARGET_MS and sets the exit code.
 */
using System.Diagnostics;
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;
using XR.Inspect;

namespace Brimvale.Bench;

/// <summary>
/// The photos of every node of the sample pump, as the product-structure tree asks for them, all at once: the
/// total time until the last one is read back and the longest frame meanwhile. Headless on a real clock (the
/// work of the frames without drawing), and in the window under a display (e.g. xvfb-run) with the model in view.
/// </summary>
public static class NodeThumbnailBenchmark
{
    private const double FRAME_TARGET_MS = 6;

    public static int Run(string[] args)
    {
        Log.WriteToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-thumbnails-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var model = SampleContent.WriteModels(Path.Combine(folder, "models")).Single(f => f.Model == SampleContent.Pump);
            Console.WriteLine($"model: {model.Model.Name}, {model.Triangles:N0} triangles");
            double longest;
            using (var host = new HeadlessHost(Path.Combine(folder, "data-headless"), clock: new StopwatchClock()))
                longest = Measure("headless", host.Engine, host.DataFolder, model, () => host.Step());
            // the target holds the frame's work without drawing; the window's frames are those of its renderer
            bool met = longest <= FRAME_TARGET_MS;
            string target = $"headless: no frame over {FRAME_TARGET_MS:F0} ms while the photos are taken";
            Console.WriteLine(met ? $"target met ({target})" : $"TARGET MISSED ({target})");
            // The first host is disposed by now, so the two never run side by side; an unset or
            // empty DISPLAY skips the window.
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
            {
                using var window = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, DataFolder = Path.Combine(folder, "data-window"), TargetFps = 0, Title = "Thumbnail benchmark" });
                Measure("window 1280x720", window.Engine, window.DataFolder, model, () => window.Engine.Step(1 / 60.0), inView: true);
            }
            else Console.WriteLine("window: no display; run under xvfb-run for the frame times with drawing");
            return met ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Takes every node's photo at once; the longest frame meanwhile.</summary>
    private static double Measure(string name, Engine engine, string dataFolder, SampleModelFile model, Action step, bool inView = false)
    {
        var (container, tree) = Load(dataFolder, model, step);
        var root = new SceneObject("Part Thumbnails");
        // Kept inactive while the cameras are built under it, so they become active together once
        // complete.
        root.SetActive(false);
        ThumbnailCameras.Build(root);
        root.SetActive(true);
        if (inView)
        {
            var bounds = Helpers.GetCompoundBounds(container);
            var camera = new SceneObject("Benchmark Camera").AddComponent<Camera>();
            // The planes follow the model's size. With r the length of the extents, the eye below
            // is about 2.19 r from the centre (the root of 1.44 + 0.81 + 2.56), so the bounds lie
            // between 1.19 r and 3.19 r away, inside the range of 0.01 r to 20 r.
            camera.FarClipPlane = bounds.Extents.Length() * 20;
            camera.NearClipPlane = bounds.Extents.Length() * 0.01f;
            var eye = bounds.Center + new Vector3(1.2f, 0.9f, -1.6f) * bounds.Extents.Length();
            camera.Transform.Position = eye;
            camera.Transform.Rotation = MathX.LookRotation(bounds.Center - eye);
            var light = new SceneObject("Benchmark Light").AddComponent<Light>();
            light.Transform.Rotation = MathX.LookRotation(new Vector3(-0.3f, -1f, 0.4f));
        }
        for (int i = 0; i < 10; i++) step();
        // warm-up: a few photos, taken again below
        var warm = tree.Nodes.Skip(1).Take(3).Select(n => n.GetThumbnail()).ToList();
        while (warm.Any(t => !t.IsCompleted)) step();
        // Without this mark the warm-up nodes could answer with the photos they already have, and
        // the measure would miss their work.
        foreach (var node in tree.Nodes) node.MarkForThumbnailRegeneration();
        int parts = tree.Nodes.Count(n => n.Type == CADNode.NodeType.Part), leaves = tree.Nodes.Count - parts;
        Console.WriteLine($"{name}: {tree.Nodes.Count} nodes: {parts} parts (the top node shows the model's picture) and {leaves} leaves");

        // Sixty frames with no photo asked for show what a frame costs anyway, to set against the
        // figures below.
        var plain = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step();
            plain.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        Console.WriteLine($"{name}: without photos {plain.Average():F2} ms a frame, the longest {plain.Max():F2} ms");

        var watch = Stopwatch.StartNew();
        // ToList asks for each photo once and now. A lazy query would call GetThumbnail again at
        // each pass of the loop below.
        var tasks = tree.Nodes.Select(n => n.GetThumbnail()).ToList();
        double longest = 0;
        int frames = 0;
        // The loop polls instead of waiting on the tasks, since the frames that move the photos on
        // are stepped from this thread.
        while (tasks.Any(t => !t.IsCompleted))
        {
            if (watch.Elapsed.TotalMinutes > 5) throw new TimeoutException("The photos did not end in 5 minutes.");
            long start = Stopwatch.GetTimestamp();
            var collections = CollectionsInFrame.Start();
            step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            longest = Math.Max(longest, ms);
            frames++;
            if (ms > 3 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
                Console.WriteLine($"  frame {frames}: {ms:F2} ms ({collections.Describe()})");
        }
        double total = watch.Elapsed.TotalMilliseconds;
        // IsCompleted is also true for a failed or cancelled task, so those are counted here. The
        // order matters: Result is read only after success, where it cannot throw.
        int failed = tasks.Count(t => !t.IsCompletedSuccessfully || t.Result == null);
        Console.WriteLine($"{name}: thumbnails of {tasks.Count} nodes in {total:F0} ms over {frames} frames " +
                          $"({total / Math.Max(1, frames):F2} ms a frame), the longest frame {longest:F2} ms; {failed} without a picture");
        foreach (var node in tree.Nodes) node.OnAssemblyDeleted();
        EngineObject.Destroy(root);
        EngineObject.Destroy(container);
        step();
        return longest;
    }

    /// <summary>
    /// Puts the model file into a new server cache under its id, sets up the panels for the load,
    /// and steps frames until the callback hands over the tree. A shown error panel or two minutes
    /// without a result ends it with an exception.
    /// </summary>
    private static (SceneObject Container, CADAssembly Tree) Load(string dataFolder, SampleModelFile model, Action step)
    {
        using var cache = new FileCacheManager(dataFolder);
        cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        string path = Path.Combine(cache.CachePath, model.Model.Id.ToString());
        File.Copy(model.FullPath, path, true);
        File.SetLastWriteTimeUtc(path, date);
        new SceneObject("Scene Services").AddComponent<LayersManager>();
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
        while (tree == null)
        {
            if (error.SceneObject.ActiveSelf) throw new InvalidOperationException("The load failed: " + objects.LoadManager.Error);
            if (DateTime.UtcNow > end) throw new TimeoutException("The load did not finish.");
            step();
        }
        // A few more frames after the callback keep leftovers of the load out of the measures that
        // follow.
        for (int i = 0; i < 3; i++) step();
        return (objects.Container, tree);
    }
}
