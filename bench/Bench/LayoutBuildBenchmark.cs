/*
 * Times the building of a layout whose components share a smaller set of model files written
 * beforehand to a temporary cache. For each component in turn, Run starts a load, steps the host
 * until the load manager is finished and its worker idle, then names, completes and registers the
 * result. One load manager and one registry serve the whole run, which is what lets a file be read
 * once and reused. The exit code is 0 only when the files read equal the files made and both time
 * targets are met.
 */
using System.Diagnostics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.CADLoad;
using XR.External;

namespace Brimvale.Bench;

/// <summary>
/// Builds a generated layout of many components that share a few model files, one component after another through
/// the component load manager and into the component registry, on a headless host with a real clock. Reports the
/// whole build, the model files read (each shared file must be read once) and the longest frame's main-thread
/// work. Arguments: [components] [files].
/// </summary>
public static class LayoutBuildBenchmark
{
    /// <summary>
    /// Used here only for reporting: frames longer than this plus 1 ms, so over 3 ms, are counted
    /// and can be printed. Changing it does not alter how the loader divides its work.
    /// </summary>
    private const double BUDGET_MS = 2.0;
    private const double WHOLE_TARGET_MS = 600;
    private const double FRAME_TARGET_MS = 6;

    public static int Run(string[] args)
    {
        int components = args.Length > 0 && int.TryParse(args[0], out int c) ? Math.Max(1, c) : 500;
        // Never more files than components, so that each file is used at least once; 10 components
        // asked to share 20 files get 10. Otherwise the check of files read against files made
        // could not succeed.
        int files = args.Length > 1 && int.TryParse(args[1], out int f) ? Math.Clamp(f, 1, components) : 20;
        Log.WriteToConsole = false;
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-layout-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The host and the cache live inside the try block, so both are disposed before the
            // finally block deletes the folder they use.
            using var host = new HeadlessHost(Path.Combine(folder, "data"), clock: new StopwatchClock());
            using var cache = new FileCacheManager(host.DataFolder);
            cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
            var date = new DateTime(2025, 1, 15, 9, 30, 0, DateTimeKind.Utc);
            var samples = SampleLayouts.Components.Select(x => x.Model).Concat(SampleLayouts.Scenery).ToArray();
            var writer = new ModelFileWriter();
            var cadFiles = new List<CADFile>();
            long bytes = 0;
            for (int i = 0; i < files; i++)
            {
                // Samples repeat when more files are wanted than there are samples, but each file
                // gets its own id and so counts as a separate model.
                var sample = samples[i % samples.Length];
                var file = new CADFile { Id = Guid.NewGuid(), Name = $"{sample.Name} {i + 1:00}", ModifiedDate = date };
                string path = Path.Combine(cache.CachePath, file.Id.ToString());
                var data = writer.Write(SampleLayouts.Build(sample));
                File.WriteAllBytes(path, data);
                // Set after the write, which would otherwise leave the current time; the cached
                // file then carries the same date as its record.
                File.SetLastWriteTimeUtc(path, date);
                bytes += data.Length;
                cadFiles.Add(file);
            }
            Console.WriteLine($"layout: {components} components sharing {files} model files ({bytes:N0} bytes in all)");

            new SceneObject("Scene Services").AddComponent<LayersManager>();
            var app = ApplicationManager.Instance;
            app.ProgressIndicator = new SceneObject("ProgressPanel").AddComponent<ProgressPanel>();
            ModelLoadingObjects.Create();
            var loadsObject = new SceneObject("Layout Loads");
            loadsObject.AddComponent<ComponentBuilder>();
            var loads = loadsObject.AddComponent<ComponentLoadManager>();
            var registry = new SceneObject("Components").AddComponent<ComponentManager>();
            // One step before the clock starts keeps the new scene objects' first frame out of the
            // measurements.
            host.Step();

            var frameMs = new List<double>();
            var total = Stopwatch.StartNew();
            for (int i = 0; i < components; i++)
            {
                // Files are dealt out in rotation: with 20 files, components 1, 21 and 41 share
                // the first, and 500 components use each file 25 times.
                var file = cadFiles[i % files];
                int id = i + 1;
                loads.Initialise();
                loads.Manage(file, null);
                // Waits for the worker as well as for completion, so that no background work runs
                // on into the next component's load.
                while (!loads.IsComplete || loads.IsWorkerBusy)
                {
                    if (total.Elapsed.TotalMinutes > 10) throw new TimeoutException("The layout did not finish.");
                    long start = Stopwatch.GetTimestamp();
                    var collections = CollectionsInFrame.Start();
                    host.Step();
                    double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    frameMs.Add(ms);
                    // Printing happens after the frame's time is taken but while the total is
                    // running, so verbose output lengthens the whole build.
                    if (ms > BUDGET_MS + 1.0 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
                        Console.WriteLine($"  frame {frameMs.Count} (component {i + 1}, stage {loads.Stage}; {collections.Describe()}): {ms:F2} ms");
                }
                if (loads.IsError) throw new InvalidOperationException("A component failed: " + loads.Error);
                // From here to the registration no host step runs, so this work counts in the
                // whole build but in none of the frame times.
                loads.ComponentLoaded(id);
                loads.CreateInstanceNames(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                loads.CompleteAssemblyCreation(id, file);
                // Components stand in rows of 25, 3 units apart: i = 27 gives x = 6 and z = 3. The
                // integer division must come before the multiplication by 3f to keep rows
                // straight.
                var record = new LayoutComponent
                {
                    Name = file.Name, InstanceID = id, Type = LayoutComponent.ComponentType.Movable,
                    Position = new System.Numerics.Vector3(i % 25 * 3f, 0, i / 25 * 3f).ToFullString(), GUID = file.Id,
                    Status = LayoutComponent.ComponentStatus.Unchanged,
                };
                if (!registry.Add(loads.Root!, file, record, id, false)) throw new InvalidOperationException("Component " + id + " was refused.");
            }
            total.Stop();
            if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
                Console.WriteLine($"allocated {GC.GetTotalAllocatedBytes() / 1e6:F0} MB, heap {GC.GetTotalMemory(false) / 1e6:F0} MB, GCs {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}, paused {GC.GetTotalPauseDuration().TotalMilliseconds:F0} ms");

            frameMs.Sort();
            double longest = frameMs[^1];
            // The nearest-rank percentile: 150 frames give ceiling(148.5) - 1 = 148, the 149th
            // shortest.
            double p99 = frameMs[(int)Math.Min(frameMs.Count - 1, Math.Ceiling(frameMs.Count * 0.99) - 1)];
            int over = frameMs.Count(ms => ms > BUDGET_MS + 1.0);
            Console.WriteLine($"whole build: {total.Elapsed.TotalMilliseconds:F0} ms, {frameMs.Count} frames back to back ({total.Elapsed.TotalMilliseconds / components:F2} ms per component)");
            Console.WriteLine($"model files read: {loads.FilesRead} of {files} files for {components} components ({(loads.FilesRead == files ? "each once" : "NOT each once")})");
            Console.WriteLine($"frame time, main thread: median {frameMs[frameMs.Count / 2]:F3} ms, 99th percentile {p99:F3} ms, longest {longest:F3} ms " +
                              $"(build slice {BUDGET_MS:F0} ms); frames over the slice by more than 1 ms: {over}");
            Console.WriteLine($"placed and registered: {registry.CurrentInstanceId - 1} components, {registry.LoadedFiles.Length} files in use");
            bool met = total.Elapsed.TotalMilliseconds < WHOLE_TARGET_MS && longest <= FRAME_TARGET_MS;
            string target = $"whole build under {WHOLE_TARGET_MS / 1000:0.0#} s, no frame over {FRAME_TARGET_MS:F0} ms";
            Console.WriteLine(met ? $"target met ({target})" : $"TARGET MISSED ({target})");
            // A wrong number of file reads fails the run even when the line above says that the
            // time target was met.
            return loads.FilesRead == files && met ? 0 : 1;
        }
        finally
        {
            // A folder that cannot be deleted because of an IOException is left behind without
            // changing the result.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
