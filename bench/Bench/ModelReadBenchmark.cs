using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brimvale.KrsStandIn.Samples;
using XR.CADLoad;

namespace Brimvale.Bench;

/// <summary>
/// Reads the large sample model and compares it with reading the same bytes from disk into memory, in one run;
/// then measures the memory one streamed read takes in a fresh process: its peak working set above the baseline
/// the process had before the read (runtime and code, warmed on a small model), against a target of twice the
/// file size. Arguments: [iterations] [folder]; the model is written into the folder (a temporary one by default).
/// </summary>
public static class ModelReadBenchmark
{
    private const double MEMORY_TARGET = 2.0;

    public static int Run(string[] args)
    {
        int iterations = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 9;
        string folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "brimvale-bench-models");
        var files = SampleContent.WriteModels(folder, includeLarge: true);
        var file = files.Single(f => f.Model == SampleContent.LargeRig);
        var small = files.Single(f => f.Model == SampleContent.Pump);
        string path = file.FullPath;
        Guid id = file.Model.Id;
        double size = file.Length;
        Console.WriteLine($"model: {path}");
        Console.WriteLine($"file size: {file.Length:N0} bytes, {file.Triangles:N0} triangles stored");

        // Warm up the page cache and the code.
        for (int i = 0; i < 2; i++)
        {
            GC.KeepAlive(RawRead(path));
            GC.KeepAlive(ReadFromFile(path, id));
            GC.KeepAlive(ReadFromMemory(path, id));
        }

        var raw = Time(iterations, () => RawRead(path));
        var streamed = Time(iterations, () => ReadFromFile(path, id));
        var buffered = Time(iterations, () => ReadFromMemory(path, id));
        Console.WriteLine($"raw read into memory (File.ReadAllBytes): median {raw.median:F1} ms, min {raw.min:F1} ms");
        Console.WriteLine($"model read from the file stream:         median {streamed.median:F1} ms, min {streamed.min:F1} ms = {streamed.median / raw.median:F2} x raw (target 2.00 or less)");
        Console.WriteLine($"model read from the whole file in memory: median {buffered.median:F1} ms, min {buffered.min:F1} ms = {buffered.median / raw.median:F2} x raw");

        var (allocated, kept) = Memory(() => ReadFromFile(path, id));
        Console.WriteLine($"stream read: allocated {allocated:N0} bytes = {allocated / size:F2} x file size; records kept {kept:N0} bytes = {kept / size:F2} x file size");
        (allocated, kept) = Memory(() => ReadFromMemory(path, id));
        Console.WriteLine($"memory read: allocated {allocated:N0} bytes = {allocated / size:F2} x file size (file buffer included)");
        using var process = Process.GetCurrentProcess();
        Console.WriteLine($"process peak working set over this run (with the benchmark's own file buffers): {process.PeakWorkingSet64:N0} bytes = " +
                          $"{process.PeakWorkingSet64 / size:F2} x file size");

        long above = MeasureInFreshProcess(path, id, small.FullPath, small.Model.Id);
        if (above < 0) return 1;
        bool ok = above / size <= MEMORY_TARGET;
        Console.WriteLine($"one stream read in a fresh process: peak working set {above:N0} bytes above its baseline = {above / size:F2} x file size " +
                          $"(target {MEMORY_TARGET:F2} or less)");
        Console.WriteLine(ok ? "memory target met" : "MEMORY TARGET MISSED");
        return ok ? 0 : 1;
    }

    /// <summary>Runs <see cref="Child"/> in a new process of this program; the bytes it reports, or -1.</summary>
    private static long MeasureInFreshProcess(string path, Guid id, string smallPath, Guid smallId)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // run through the dotnet host: the program's own assembly comes first
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(ModelReadBenchmark).Assembly.Location);
        foreach (var a in new[] { CHILD, path, id.ToString(), smallPath, smallId.ToString() }) start.ArgumentList.Add(a);
        using var child = Process.Start(start)!;
        string output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode == 0 && long.TryParse(output.Trim(), out long bytes)) return bytes;
        Console.WriteLine("the memory measurement failed: " + output.Trim());
        return -1;
    }

    /// <summary>The name the child run is started under.</summary>
    public const string CHILD = "model-read-memory";

    /// <summary>
    /// In a fresh process: warms the runtime and the reader's code on the small model, takes the working set as the
    /// baseline, reads the large model from its stream once and prints the peak working set above the baseline.
    /// </summary>
    public static int Child(string[] args)
    {
        string path = args[0], smallPath = args[2];
        Guid id = Guid.Parse(args[1]), smallId = Guid.Parse(args[3]);
        for (int i = 0; i < 3; i++) GC.KeepAlive(ReadFromFile(smallPath, smallId));
        Collect();
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        long baseline = process.WorkingSet64;
        var result = ReadFromFile(path, id);
        process.Refresh();
        long peak = Math.Max(process.PeakWorkingSet64, process.WorkingSet64);
        GC.KeepAlive(result);
        Console.WriteLine(Math.Max(0, peak - baseline));
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object RawRead(string path) => File.ReadAllBytes(path);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object ReadFromFile(string path, Guid id)
    {
        // No stream buffer of its own: the reader keeps a window and reads the arrays straight into place.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        return ModelFile.Read(stream, id);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static object ReadFromMemory(string path, Guid id) => ModelFile.Read(File.ReadAllBytes(path), id);

    private static (double median, double min) Time(int iterations, Func<object> run)
    {
        var times = new List<double>();
        for (int i = 0; i < iterations; i++)
        {
            Collect();
            var watch = Stopwatch.StartNew();
            GC.KeepAlive(run());
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        double median = times.Count % 2 == 1 ? times[times.Count / 2] : (times[times.Count / 2 - 1] + times[times.Count / 2]) / 2;
        return (median, times[0]);
    }

    /// <summary>Bytes allocated by one run, and bytes still alive while its result is held.</summary>
    private static (long allocated, long kept) Memory(Func<object> run)
    {
        Collect();
        long live = GC.GetTotalMemory(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var result = run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long kept = GC.GetTotalMemory(true) - live;
        GC.KeepAlive(result);
        return (allocated, kept);
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
