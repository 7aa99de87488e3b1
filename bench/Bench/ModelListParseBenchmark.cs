/*
 * Times how long the device cache takes to turn a saved model list into CADFile records. Run
 * generates and serializes the list once, writes it to the current server cache's list file, then
 * reads it back through RequestModels, first untimed and then timed. The server cache must be
 * chosen before its list file is written. The median time decides the exit code: 0 under
 * TARGET_MS, otherwise 1.
 */
using System.Diagnostics;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using XR.External;

namespace Brimvale.Bench;

/// <summary>
/// Reads a whole model list of 10,000 entries (as the stand-in service sends it) from a server cache's list file
/// and builds its records, through the device cache's own read. Arguments: [iterations] [entries].
/// </summary>
public static class ModelListParseBenchmark
{
    private const int TARGET_MS = 100;

    public static int Run(string[] args)
    {
        int iterations = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 15;
        int entries = args.Length > 1 && int.TryParse(args[1], out int e) ? Math.Max(1, e) : 10_000;
        // Eight random hex digits give each run a folder of its own, so the delete at the end
        // removes only what this run wrote.
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-list-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var catalogue = new ContentCatalogue(Path.Combine(folder, "content"));
            catalogue.AddGeneratedListing(entries);
            byte[] list = Answers.Serialize(ListingRoutes.WholeList(catalogue, image: true, assocFiles: true));

            using var cache = new FileCacheManager(Path.Combine(folder, "data"));
            cache.ChangeServerCache(Guid.NewGuid(), "127.0.0.1");
            File.WriteAllBytes(cache.CurrentServerCache!.ModelsFile, list);
            Console.WriteLine($"model list: {entries:N0} entries, {list.Length:N0} bytes");

            CADFile[] Read() => cache.RequestModels() ?? throw new InvalidDataException("The list did not read.");
            for (int i = 0; i < 3; i++) GC.KeepAlive(Read());
            var records = Read();
            int experiences = records.Sum(r => r.Experiences?.Length ?? 0);
            int outputs = records.Sum(r => r.Outputs?.Length ?? 0);
            Console.WriteLine($"records: {records.Length:N0} models, {experiences:N0} experiences, {outputs:N0} outputs");

            var times = new List<double>();
            for (int i = 0; i < iterations; i++)
            {
                // Garbage left by the previous read is collected before the clock starts, so its
                // cost does not fall into this run's time.
                GC.Collect();
                GC.WaitForPendingFinalizers();
                var watch = Stopwatch.StartNew();
                GC.KeepAlive(Read());
                times.Add(watch.Elapsed.TotalMilliseconds);
            }
            times.Sort();
            // With 15 sorted times this is index 7, the eighth; an even count takes the upper of
            // the two middle times.
            double median = times[times.Count / 2];
            Console.WriteLine($"parse and build: median {median:F1} ms, min {times[0]:F1} ms, max {times[^1]:F1} ms over {iterations} runs (target under {TARGET_MS} ms)");
            bool ok = median < TARGET_MS;
            Console.WriteLine(ok ? "target met" : "TARGET MISSED");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
