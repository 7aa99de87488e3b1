/*
 * Measures how loading the large sample model spreads its build work over frames. Run first times
 * plain reads of the file as a yardstick, then makes one discarded load and pairs of loads, paced
 * and back to back. Each LoadOnce builds its own host, cache and scene, starts the load and steps
 * the host until the callback delivers the tree. Before each step TaskTiming puts timers around
 * the waiting build tasks, and after it the times are taken out, so Wrap, Step and TakeFrame must
 * run in that order. Only the longest single task decides the exit code.
 */
using System.Diagnostics;
using System.Reflection;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.External;

namespace Brimvale.Bench;

/// <summary>
/// Loads the large sample model through the real loader on a headless host that runs on a real clock, and
/// reports the frames it took, the build work of each frame (every build task is timed), the frame times (the
/// 99th percentile of each load and of all) and the whole load against a plain read of the same file; the target
/// is that no single build task takes over 4 ms. Arguments: [runs].
/// </summary>
public static class ModelLoadBenchmark
{
    private const double BUDGET_MS = 2.0;
    /// <summary>No single build task may take longer than this.</summary>
    private const double TASK_TARGET_MS = 4.0;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 3;
        Log.WriteToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-load-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var model = SampleContent.WriteModels(Path.Combine(folder, "models"), includeLarge: true).Single(f => f.Model == SampleContent.LargeRig);
            Console.WriteLine($"model: {model.Model.Name}, {model.Length:N0} bytes, {model.Triangles:N0} triangles");
            var reads = new List<double>();
            // One read more than asked for: the first only warms up the code and the file cache,
            // and its time is dropped.
            for (int i = 0; i < runs + 1; i++)
            {
                var watch = Stopwatch.StartNew();
                using (var stream = new FileStream(model.FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16))
                    GC.KeepAlive(ModelFile.Read(stream, model.Model.Id));
                if (i > 0) reads.Add(watch.Elapsed.TotalMilliseconds);
            }
            double read = Median(reads);
            Console.WriteLine($"read on its own (median of {runs}): {read:F1} ms");

            LoadOnce(folder, model, paced: false); // warm-up
            double longestTask = 0;
            var frameTimes = new List<double>();
            // Odd runs are paced and even ones are not, so runs = 3 gives six loads, and (run + 1)
            // / 2 numbers both loads of a pair alike: 1 and 2 print as load 1, 3 and 4 as load 2.
            for (int run = 1; run <= runs * 2; run++)
            {
                bool paced = run % 2 == 1;
                var result = LoadOnce(folder, model, paced);
                Console.WriteLine($"load {(run + 1) / 2}, {(paced ? "frames at 60 per second" : "frames back to back")}: {result.TotalMs:F1} ms = {result.TotalMs / read:F2} x the read; " +
                                  $"{result.Frames} frames ({result.BuildFrames} with build work)");
                Console.WriteLine($"  longest frame's build work {result.LongestSliceMs:F2} ms ({result.LongestSliceTasks} tasks); longest single task {result.LongestTaskMs:F2} ms");
                Console.WriteLine($"  most build work beyond a frame's longest task: {result.MostBeyondOneTaskMs:F2} ms (target {BUDGET_MS:F0} ms or less); " +
                                  $"frames over it: {result.FramesOverBudget}");
                Console.WriteLine($"  frame time: 99th percentile {Percentile(result.FrameMs, 0.99):F2} ms, longest {result.FrameMs.Max():F2} ms");
                // Both kinds of load count towards the task target, but just the paced ones supply
                // the overall frame percentile.
                longestTask = Math.Max(longestTask, result.LongestTaskMs);
                if (paced) frameTimes.AddRange(result.FrameMs);
            }
            bool ok = longestTask <= TASK_TARGET_MS;
            Console.WriteLine($"over all loads: longest single task {longestTask:F2} ms, 99th percentile frame at 60 per second {Percentile(frameTimes, 0.99):F2} ms " +
                              $"(longest {frameTimes.Max():F2} ms)");
            Console.WriteLine(ok ? $"target met (no task over {TASK_TARGET_MS:F0} ms)" : $"TARGET MISSED (no task over {TASK_TARGET_MS:F0} ms)");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    private sealed record LoadResult(double TotalMs, int Frames, int BuildFrames, double LongestSliceMs, int LongestSliceTasks,
        double LongestTaskMs, double MostBeyondOneTaskMs, int FramesOverBudget, List<double> FrameMs);

    /// <param name="paced">frames start every 1/60 s, as on the device; else each frame starts when the last ends</param>
    private static LoadResult LoadOnce(string folder, SampleModelFile model, bool paced)
    {
        // A fresh data folder per load keeps one load from finding files that an earlier one left.
        using var host = new HeadlessHost(Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N")[..6]), clock: new StopwatchClock());
        using var cache = new FileCacheManager(host.DataFolder);
        cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
        var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
        string path = Path.Combine(cache.CachePath, model.Model.Id.ToString());
        File.Copy(model.FullPath, path, true);
        // The file time and the record's ModifiedDate below get the same value, so the cached copy
        // does not differ in date from the model asked for.
        File.SetLastWriteTimeUtc(path, date);

        new SceneObject("Scene Services").AddComponent<LayersManager>();
        var app = ApplicationManager.Instance;
        app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
        var error = new SceneObject("ErrorPanel").AddComponent<ErrorPanel>();
        error.titleText = SceneObject.Create("Title", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        error.errorText = SceneObject.Create("Message", error.Transform).AddComponent<Brimvale.Platform.UI.Text>();
        // The panel has to start hidden, since the loop below takes an active error panel as a
        // failed load.
        error.SceneObject.SetActive(false);
        app.ErrorPanel = error;
        var objects = ModelLoadingObjects.Create();
        host.Step();

        var timing = new TaskTiming(objects.ProcessManager);
        CADAssembly? tree = null;
        var file = new CADFile { Id = model.Model.Id, Name = model.Model.Name, ModifiedDate = date };
        var total = Stopwatch.StartNew();
        objects.Loader.LoadModel(file, true, null, t => tree = t, null);
        int frames = 0, buildFrames = 0, longestTasks = 0, over = 0;
        var frameMs = new List<double>();
        double longestSlice = 0, longestTask = 0, mostBeyond = 0;
        while (tree == null)
        {
            if (error.SceneObject.ActiveSelf) throw new InvalidOperationException("The load failed: " + objects.LoadManager.Error);
            if (total.Elapsed.TotalSeconds > 120) throw new TimeoutException("The load did not finish.");
            timing.Wrap();
            long frameStart = Stopwatch.GetTimestamp();
            host.Step();
            // Taken before the pacing sleep, so it holds the frame's work alone, while the total
            // includes the sleeps.
            frameMs.Add(Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
            frames++;
            if (paced)
            {
                // The rest of a 16.67 ms frame: after 5 ms of work it sleeps about 11.67 ms, after
                // 20 ms not at all.
                double left = 1000.0 / 60 - Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            }
            var slice = timing.TakeFrame();
            if (slice.Count == 0) continue;
            buildFrames++;
            double work = slice.Sum(t => t.ms);
            double longest = slice.Max(t => t.ms);
            if (work > longestSlice) { longestSlice = work; longestTasks = slice.Count; }
            longestTask = Math.Max(longestTask, longest);
            // Example: tasks of 3.0, 1.5 and 1.0 ms make 5.5 ms of work, 2.5 ms beyond the
            // longest, so the frame is over the 2 ms budget; a lone 5 ms task gives 0 and is not,
            // though it misses the task target.
            double beyond = work - longest;
            mostBeyond = Math.Max(mostBeyond, beyond);
            if (beyond > BUDGET_MS) over++;
        }
        return new LoadResult(total.Elapsed.TotalMilliseconds, frames, buildFrames, longestSlice, longestTasks, longestTask, mostBeyond, over, frameMs);
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy: 250 values at 0.99 give Ceiling(247.5) = 248, so
    /// index 247. p must be above 0, or the index would be -1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one value; four values give the mean of
    /// indexes 1 and 2.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }

    /// <summary>Wraps each queued build task in a timer before the frame runs, and hands back the times of the frame.</summary>
    private sealed class TaskTiming
    {
        private readonly Queue<Action> _queue;
        /// <summary>
        /// Compares delegates by identity; the default equality of delegates goes by target and
        /// method instead.
        /// </summary>
        private readonly HashSet<Action> _wrapped = new(ReferenceEqualityComparer.Instance);
        private readonly List<(double ms, int order)> _frame = new();

        public TaskTiming(ProcessManager manager)
        {
            // The queue is private, so it is reached by name; renaming the field in ProcessManager
            // makes this throw. The manager must keep the same queue object during the load, or
            // the timers would go into an abandoned one.
            var field = typeof(ProcessManager).GetField("_taskQueue", BindingFlags.Instance | BindingFlags.NonPublic)
                ?? throw new InvalidOperationException("The build queue has no task queue to time.");
            _queue = (Queue<Action>)field.GetValue(manager)!;
        }

        public void Wrap()
        {
            // The count is fixed first because each task goes back in at the end. One full turn
            // leaves the order as it was: A, B, C is put back as A, B, C, with timers added.
            int count = _queue.Count;
            for (int i = 0; i < count; i++)
            {
                var task = _queue.Dequeue();
                if (!_wrapped.Contains(task))
                {
                    var inner = task;
                    task = () =>
                    {
                        long start = Stopwatch.GetTimestamp();
                        // The finally records the time of a task that throws too, and lets the
                        // exception go on.
                        try { inner(); }
                        finally { _frame.Add((Stopwatch.GetElapsedTime(start).TotalMilliseconds, _frame.Count)); }
                    };
                    _wrapped.Add(task);
                }
                _queue.Enqueue(task);
            }
        }

        public List<(double ms, int order)> TakeFrame()
        {
            var list = _frame.ToList();
            _frame.Clear();
            return list;
        }
    }
}
