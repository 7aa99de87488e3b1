using App.Tests.Web;
using Brimvale.KrsStandIn;
using Brimvale.KrsStandIn.Routes;
using Brimvale.Platform;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace App.Tests.Content;

/// <summary>
/// A process killed while it loads the model list never leaves an old list marked current: whenever the stored
/// checksum is the service's, the list in place is the one it describes, and a normal start afterwards shows
/// the service's whole list.
/// </summary>
public class ListKillTests
{
    private const int TRIALS = 10;

    [Fact]
    public void Kills_during_the_list_load_never_leave_a_stale_list_marked_current()
    {
        // the child processes reach the service over its socket
        using var s = new Cache.CacheService();
        using var data = new TempFolder();
        var random = new Random(20);
        s.AddModel();
        Assert.Equal(1, RunLoad(s, data.Path, killAfter: null));

        for (int trial = 0; trial < TRIALS; trial++)
        {
            // The service's list changes; its answer waits a while, so that a kill can land before, during or after it.
            var added = s.AddModel(fill: (byte)(trial + 10));
            s.Faults.Set(ListingRouteNames.ModelList, new Fault { DelayMilliseconds = random.Next(0, 400) });
            // The first trial is killed exactly while the list's answer waits; the others at a random moment.
            RunLoad(s, data.Path, killAfter: trial == 0 ? -1 : random.Next(0, 1500));
            AssertNoStaleListMarkedCurrent(s, data.Path, added.Name!);
        }

        s.Faults.Clear(ListingRouteNames.ModelList);
        Assert.Equal(TRIALS + 1, RunLoad(s, data.Path, killAfter: null));
        AssertNoStaleListMarkedCurrent(s, data.Path, s.Catalogue.Models.Last().Name!);
    }

    private static void AssertNoStaleListMarkedCurrent(Cache.CacheService s, string data, string newest)
    {
        string? check = Directory.GetFiles(data, ServerCacheHandler.MODELS_CHECKSUM_FILE, SearchOption.AllDirectories).SingleOrDefault();
        if (check == null || File.ReadAllText(check) != ListingRoutes.ModelListChecksum(s.Catalogue)) return;
        string list = Path.Combine(Path.GetDirectoryName(check)!, ServerCacheHandler.MODELS_FILE);
        Assert.True(File.Exists(list), "the current checksum is stored without a list");
        using var file = File.OpenRead(list);
        var models = ContentXml.Read<CADFile[]>(file, out string? error);
        Assert.True(models != null, "the list marked current does not read: " + error);
        Assert.Contains(newest, models!.Select(m => m.Name));
    }

    /// <summary>
    /// Runs one load in a child process: to its end (the number of models it read), or killed after that many
    /// milliseconds (-1: as soon as the service has the list's request); then null.
    /// </summary>
    private static int? RunLoad(Cache.CacheService s, string data, int? killAfter)
    {
        int before = s.StandIn.Requests.Count(r => r.RawPath == "/models");
        using var child = ChildProcess.Start("load-models", s.StandIn.BaseAddress, data);
        try
        {
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            if (killAfter == null)
            {
                string line = child.StandardOutput.ReadLine() ?? "";
                Assert.True(line.StartsWith("done ", StringComparison.Ordinal), line + child.StandardError.ReadToEnd());
                return int.Parse(line[5..], System.Globalization.CultureInfo.InvariantCulture);
            }
            if (killAfter < 0)
                Assert.True(SpinWait.SpinUntil(() => s.StandIn.Requests.Count(r => r.RawPath == "/models") > before, TimeSpan.FromSeconds(20)),
                    "the list was never asked for");
            else Thread.Sleep(killAfter.Value);
            child.Kill();
            return null;
        }
        finally
        {
            if (!child.HasExited) child.Kill(entireProcessTree: true);
            child.WaitForExit();
        }
    }

    /// <summary>Child task: signs in to the service, loads the model list into the cache folder that is not forced, and says how many it read.</summary>
    public static int LoadModelsOnce(string[] args)
    {
        using var host = new HeadlessHost();
        using var steps = StepRig.For(host);
        WebClientManager.Create(args[0]);
        var client = WebClientManager.Instance!;
        var signIn = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        if (!steps.WithinAnswered(() => signIn.IsCompleted, 10) || !signIn.Result.Success) return 3;
        using var cache = new FileCacheManager(args[1]);
        cache.ChangeServerCache(Guid.Parse(StandIn.CACHE_ID), "127.0.0.1");
        Console.WriteLine("ready");
        Console.Out.Flush();
        cache.DownloadModels(false);
        Console.WriteLine("done " + (cache.RequestModels()?.Length ?? -1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Console.Out.Flush();
        return 0;
    }
}
