/*
 * Times the viewer's start, and one list request, in fresh processes so that nothing is already
 * loaded or compiled. Run launches this program again through RunChild, with CHILD as the
 * benchmark name and a mode after it. In the new process, Child sets up a temporary folder and a
 * local service, then hands over to Start for the two window modes or to Split for the request.
 * The two processes talk only through standard output and the exit code: Report writes figure
 * lines, RunChild parses them, and Run prints their medians.
 */
using System.Diagnostics;
using System.Globalization;
using Brimvale.KrsStandIn;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace Brimvale.Bench;

/// <summary>
/// The viewer's start as the desktop program makes it, each run in a fresh process of this program with the
/// stand-in service in the same process (as "--with-standin" runs it): from the process start to the first
/// frame drawn with the sign-in screen, and, with a sign-in remembered from an earlier run, to the first frame
/// drawn with the model grid, in a window (under a display, e.g. xvfb-run). A third kind of run
/// splits the marker-image list request into the stand-in's answer and the client's reading of it, each the
/// first in its process and again. Arguments: [runs].
/// </summary>
public static class ViewerStartBenchmark
{
    /// <summary>
    /// First argument of the child process; the command table uses the same constant as its key, so
    /// the two can't drift apart.
    /// </summary>
    public const string CHILD = "viewer-start-run";
    private const string EMAIL = "demo@brimvale.example";
    private const string PASSWORD = "brimvale-demo";

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out int r) && r > 0 ? r : 3;
        // An unset and an empty DISPLAY both count as no display; only the split runs then.
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        Console.WriteLine($"viewer start, {runs} fresh processes each" + (window ? ", window 1280x720" : ""));
        if (!window) Console.WriteLine("no display: only the split of the list request; run under xvfb-run for the start figures");
        // One failed child makes the exit code 1, but the figures of the runs that worked are
        // still printed.
        bool ok = true;
        foreach (var (mode, what) in new[] { ("sign-in", "process start to the sign-in screen drawn"), ("remembered", "process start to the model grid drawn, sign-in remembered") })
        {
            if (!window) break;
            var figures = new List<Dictionary<string, double>>();
            for (int i = 0; i < runs; i++)
            {
                var result = RunChild(mode);
                if (result == null) { ok = false; continue; }
                figures.Add(result);
            }
            if (figures.Count == 0) continue;
            // The plain lookup of "drawn" relies on Start reporting that figure before it returns
            // 0, since RunChild passes on only runs that ended with 0.
            Console.WriteLine($"{what}: median {Median(figures, "drawn"):F0} ms (runs: {string.Join(", ", figures.Select(f => f["drawn"].ToString("F0", CultureInfo.InvariantCulture)))})");
            Console.WriteLine($"  the longest frame on the way: median {Median(figures, "longest"):F0} ms");
        }
        var split = new List<Dictionary<string, double>>();
        for (int i = 0; i < runs; i++)
            if (RunChild("split") is { } result) split.Add(result);
            else ok = false;
        if (split.Count > 0)
        {
            // Each median is taken over its own figure, so the numbers in this line may come from
            // different runs.
            Console.WriteLine($"marker-image list request, first in its process: the stand-in's answer {Median(split, "answer-first"):F0} ms " +
                              $"(then {Median(split, "answer-again"):F1} ms), the client's reading {Median(split, "read-first"):F0} ms (then {Median(split, "read-again"):F2} ms); " +
                              $"the logo request {Median(split, "logo-first"):F0} ms (then {Median(split, "logo-again"):F1} ms)");
        }
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Skips runs without the key and gives NaN when none has it. For an even count it takes the
    /// upper of the two middle values: of 4 sorted values, the one at index 2.
    /// </summary>
    private static double Median(List<Dictionary<string, double>> figures, string key)
    {
        var values = figures.Where(f => f.ContainsKey(key)).Select(f => f[key]).OrderBy(v => v).ToList();
        return values.Count == 0 ? double.NaN : values[values.Count / 2];
    }

    /// <summary>One run in a new process of this program; its figures by name, or none when it failed.</summary>
    private static Dictionary<string, double>? RunChild(string mode)
    {
        // Only standard output is captured; errors the child writes to its error stream go
        // straight to this console.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // run through the dotnet host: the program's own assembly comes first
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(ViewerStartBenchmark).Assembly.Location);
        start.ArgumentList.Add(CHILD);
        start.ArgumentList.Add(mode);
        using var child = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe would otherwise block on
        // writing while this process waits for it to exit.
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var figures = new Dictionary<string, double>();
        foreach (var line in output.Split('\n'))
        {
            // Accepts lines such as "figure drawn 812.345", exactly three words; other output is
            // passed over here and shown only if the run fails.
            var parts = line.Trim().Split(' ');
            if (parts.Length == 3 && parts[0] == "figure" && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double value))
                figures[parts[1]] = value;
        }
        if (child.ExitCode == 0 && figures.Count > 0) return figures;
        Console.WriteLine($"the {mode} run failed: " + output.Trim());
        return null;
    }

    /// <summary>
    /// StartTime is in local time, hence Now and not UtcNow. Counting from there includes the
    /// loading of the runtime, which a stopwatch started in Main would miss.
    /// </summary>
    private static double SinceProcessStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>
    /// Invariant culture keeps the decimal point that RunChild parses. A name must not contain a
    /// space, or the line has more than three words and is dropped.
    /// </summary>
    private static void Report(string name, double value) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure {name} {value:F3}"));

    /// <summary>The run in the fresh process.</summary>
    public static int Child(string[] args)
    {
        string mode = args.Length > 0 ? args[0] : "sign-in";
        Log.WriteToConsole = false;
        // The random suffix gives each run a folder of its own, so no settings carry over from one
        // run to the next.
        string root = Path.Combine(Path.GetTempPath(), "brimvale-bench-start-" + Guid.NewGuid().ToString("N")[..8]);
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        // The service works on a copy of the files directly in the content folder, without
        // subfolders, and the copy is deleted with the root.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content")))
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        // Port 0 asks the system for a free port, so the real address must be read from the server
        // afterwards. Task.Run starts it on the thread pool, where blocking on the result can't
        // hold up its continuations.
        var server = Task.Run(() => KrsStandInServer.StartAsync(content, port: 0)).GetAwaiter().GetResult();
        try
        {
            return mode == "split" ? Split(server) : Start(server, Path.Combine(root, "data"), mode == "remembered");
        }
        finally
        {
            // The service is stopped before its folder is deleted. An IOException from the
            // deletion is swallowed so that leftover files don't turn a good measurement into a
            // failed run.
            Task.Run(() => server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static int Start(KrsStandInServer server, string data, bool remembered)
    {
        using var host = new DesktopHost(new DesktopOptions { Width = 1280, Height = 720, DataFolder = data, TargetFps = 0, Title = "Start benchmark" });
        var engine = host.Engine;
        Log.WriteToConsole = false;
        if (remembered)
        {
            // "remember me" of an earlier run, bound to this service
            engine.Credentials = new InMemoryCredentialStore();
            engine.Settings.SetString(WebServiceConnectionManager.PREFKEY_USERNAME, EMAIL);
            engine.Credentials.Put(WebServiceConnectionManager.PREFKEY_PASSWORD, PASSWORD);
            // The port differs from run to run, so the remembered server has to be derived from
            // the running service. These values must be in place before AppStartup.Start.
            engine.Settings.SetString(WebServiceConnectionManager.PREFKEY_CREDENTIALS_SERVER, WebServiceConnectionManager.ServerOf(server.BaseAddress));
            engine.Settings.SetString(WebServiceConnectionManager.PREFKEY_AUTO_SIGN_IN, "True");
        }
        // The extra lines never have the shape of a figure line, so they don't disturb the
        // parsing. RunChild prints them only for a failed run; start the child by its name to see
        // them otherwise.
        if (Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
            Log.MessageLogged += (level, message) => Console.WriteLine($"  {SinceProcessStart():F0} ms {level} {message}");
        AppStartup.Start(engine, Array.Empty<string>(), server.BaseAddress);
        // The 60 s limit and the longest frame count from here, after AppStartup.Start returns,
        // while "drawn" counts from the process start.
        var watch = Stopwatch.StartNew();
        double longest = 0;
        while (watch.Elapsed.TotalSeconds < 60)
        {
            // Taken before the step, so the check below can tell whether this very step drew a
            // frame.
            long drawn = engine.FramesDrawn;
            long frameStart = Stopwatch.GetTimestamp();
            engine.Step(1 / 60.0);
            double frameMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
            longest = Math.Max(longest, frameMs);
            if (frameMs > 100 && Environment.GetEnvironmentVariable("BENCH_VERBOSE") == "1")
                Console.WriteLine($"  a frame of {frameMs:F0} ms at {SinceProcessStart():F0} ms, scene {SceneManager.ActiveScene.Name}");
            // The screen counts as reached when at least one of its components is active in the
            // hierarchy: a model button for the remembered sign-in, the sign-in panel otherwise.
            bool shown = remembered
                ? SceneObject.FindObjectsOfType<SelectModelButton>().Any(b => b.SceneObject.ActiveInHierarchy)
                : SceneObject.FindObjectsOfType<SignInPanelManager>().Any(p => p.SceneObject.ActiveInHierarchy);
            // An active object alone isn't enough, as a step may end without drawing. The frame
            // that meets both conditions is already included in longest.
            if (shown && engine.FramesDrawn > drawn)
            {
                Report("drawn", SinceProcessStart());
                Report("longest", longest);
                return 0;
            }
        }
        // On a timeout no figure is reported and the exit code is 1, so RunChild prints this line
        // as the reason.
        Console.WriteLine((remembered ? "the model grid was not drawn in 60 s" : "the sign-in screen was not drawn in 60 s") +
                          $" (scene {SceneManager.ActiveScene.Name}, {SceneObject.FindObjectsOfType<SelectModelButton>().Count} model buttons)");
        return 1;
    }

    /// <summary>The list request as the stand-in answers it and as the client reads the answer, each the first of its process and again.</summary>
    private static int Split(KrsStandInServer server)
    {
        // The cookie container sends cookies set by the sign-in back with the later requests of
        // this client.
        using var http = new HttpClient(new SocketsHttpHandler { UseCookies = true, CookieContainer = new System.Net.CookieContainer() })
        {
            // Exactly one slash at the end: without it, resolving a relative address would replace
            // the last path segment of the base instead of adding to it.
            BaseAddress = new Uri(server.BaseAddress.TrimEnd('/') + "/"),
        };
        var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["Email"] = EMAIL, ["Password"] = PASSWORD, ["DeviceType"] = "Bench" });
        // Signing in comes before the timing, so setting up the first connection doesn't count
        // towards "answer-first". A refused sign-in throws and so fails the run.
        using (var signIn = http.PostAsync("SignIn", form).GetAwaiter().GetResult()) signIn.EnsureSuccessStatusCode();
        string list = "NonProc?datatype=" + WebClientManager.NON_PROC_DATA_TYPE_MARKER_IMAGE;
        byte[] answer = [];
        // Times only what the action does before it returns, so the requests passed in must block
        // until they finish.
        double Time(Action action)
        {
            var watch = Stopwatch.StartNew();
            action();
            return watch.Elapsed.TotalMilliseconds;
        }
        Report("answer-first", Time(() => answer = http.GetByteArrayAsync(list).GetAwaiter().GetResult()));
        Report("answer-again", Time(() => answer = http.GetByteArrayAsync(list).GetAwaiter().GetResult()));
        int files = 0;
        // A missing result or a missing array becomes -1 and an empty list stays 0, so the exit
        // code below tells an unreadable answer from an empty one. The bytes read are those of the
        // second answer.
        Report("read-first", Time(() => files = ContentXml.Read<NonProcFileArray>(new MemoryStream(answer), out _)?.NonProcFiles?.Length ?? -1));
        Report("read-again", Time(() => ContentXml.Read<NonProcFileArray>(new MemoryStream(answer), out _)));
        // GetAsync doesn't throw on an error status, so the figure is the time to any complete
        // answer, even a "not found".
        Report("logo-first", Time(() => http.GetAsync("userdata/companylogo.png").GetAwaiter().GetResult().Dispose()));
        Report("logo-again", Time(() => http.GetAsync("userdata/companylogo.png").GetAwaiter().GetResult().Dispose()));
        Report("files", files);
        return files >= 0 ? 0 : 1;
    }
}
