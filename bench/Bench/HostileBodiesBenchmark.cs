using System.Diagnostics;
using System.Text;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.External;
using XR.Web;

namespace Brimvale.Bench;

/// <summary>
/// Sends the client a huge answer of each kind (a checksum, a record, a node's metadata, the model list, a model
/// file over its record's size), with and without a declared length, from the stand-in service in this process,
/// and prints the peak memory of the process while the client deals with each. Every one must be refused at its
/// bound; the target is a peak under 400 MB. Arguments: [megabytes of each answer, default 2048].
/// </summary>
public static class HostileBodiesBenchmark
{
    private const long TARGET_PEAK_BYTES = 400L * 1024 * 1024;

    public static int Run(string[] args)
    {
        long megabytes = args.Length > 0 && long.TryParse(args[0], out long m) ? Math.Max(1, m) : 2048;
        string folder = Path.Combine(Path.GetTempPath(), "brimvale-bench-hostile-" + Guid.NewGuid().ToString("N")[..8]);
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        string email = "bench@brimvale.example";
        string password = Guid.NewGuid().ToString("N");
        var config = new StandInConfig { Port = 0, CacheId = Guid.NewGuid().ToString(), Accounts = { new AccountConfig { Email = email, Password = password } } };
        config.Save(folder);
        var server = Task.Run(() => KrsStandInServer.StartAsync(folder, port: 0)).GetAwaiter().GetResult();
        int failures = 0;
        try
        {
            WebClientManager.ClearInstance();
            WebClientManager.Create(server.BaseAddress);
            var client = WebClientManager.Instance!;
            var signIn = client.SignIn(email, password);
            // the sign-in resumes on the main thread: step the host, letting the service answer, for up to ten seconds
            var signInEnd = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!signIn.IsCompleted && DateTime.UtcNow < signInEnd)
            {
                host.Step();
                Thread.Sleep(1);
            }
            if (!signIn.IsCompleted || !signIn.Result.Success)
                throw new InvalidOperationException("The bench could not sign in: " + signIn.Result.Error);
            var model = server.Content.Add(new CatalogueModel { Id = Guid.NewGuid(), Name = "Pump", File = "pump.bin", ModifiedDate = DateTime.UtcNow });
            File.WriteAllBytes(Path.Combine(server.State.ContentFolder, "pump.bin"), new byte[3000]);

            // One copy of the answer is a run of list entries, so that a reader sees well-formed XML until the bound.
            byte[] chunk = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("<CADFile><Name>hostile</Name></CADFile>", 1600)));
            long copies = megabytes * 1024 * 1024 / chunk.Length;
            string listFile = Path.Combine(folder, "models.dat");
            string modelFile = Path.Combine(folder, "model.bin");
            var cases = new (string Kind, string Route, Func<bool> Refused)[]
            {
                ("checksum", ListingRouteNames.ModelChecksum, () => { string e = ""; return client.GetModelDataChecksum(true, ref e) == ""; }),
                ("record", ContentRouteNames.ModelInfo, () => client.GetCADFile(model.Id, true, false, out _) == null),
                ("node metadata (XML)", RecordRouteNames.ItemData, () =>
                {
                    try { return client.RequestItemData(model.Id, "Bolt") == null; }
                    catch (InvalidOperationException) { return true; }
                }),
                ("model list", ListingRouteNames.ModelList, () => !client.DownloadAllModelData(listFile, true, true) && !File.Exists(listFile)),
                ("model file over its size", ContentRouteNames.BinaryModel, () => !client.DownloadCADModel(model.Id, modelFile, null, null, 3000)),
            };
            Console.WriteLine($"hostile answers of {megabytes:N0} MB each; bounds: checksum {TransferLimits.MaxBytes(AnswerKind.Checksum):N0}, " +
                              $"record {TransferLimits.MaxBytes(AnswerKind.Record):N0}, XML {TransferLimits.MaxBytes(AnswerKind.Xml):N0}, " +
                              $"list {TransferLimits.MaxBytes(AnswerKind.List):N0} bytes");
            foreach (var (kind, route, refused) in cases)
            {
                foreach (bool declared in new[] { true, false })
                {
                    server.Faults.Set(route, new Fault { Body = Encoding.UTF8.GetString(chunk), Repeat = copies, OmitLength = !declared });
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    var (ok, peak, seconds) = Measure(refused);
                    server.Faults.Clear(route);
                    bool good = ok && peak < TARGET_PEAK_BYTES;
                    if (!good) failures++;
                    Console.WriteLine($"{kind,-26} {(declared ? "with length" : "no length"),-12} refused {ok,-5}  peak {peak / (1024.0 * 1024):F0} MB  {seconds:F2} s{(good ? "" : "  FAILED")}");
                }
            }
            Console.WriteLine($"process peak working set {Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024):F0} MB (target under {TARGET_PEAK_BYTES / (1024 * 1024)} MB per answer)");
        }
        finally
        {
            server.Dispose();
            WebClientManager.ClearInstance();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>Runs the case on a worker while sampling the process's working set; its result, the peak and the time taken.</summary>
    private static (bool Refused, long Peak, double Seconds) Measure(Func<bool> refused)
    {
        using var process = Process.GetCurrentProcess();
        long peak = 0;
        var watch = Stopwatch.StartNew();
        var work = Task.Run(refused);
        while (!work.IsCompleted)
        {
            process.Refresh();
            peak = Math.Max(peak, process.WorkingSet64);
            Thread.Sleep(5);
        }
        process.Refresh();
        peak = Math.Max(peak, process.WorkingSet64);
        return (work.GetAwaiter().GetResult(), peak, watch.Elapsed.TotalSeconds);
    }
}
