using System.Diagnostics;
using System.Runtime.CompilerServices;
using Brimvale.KrsStandIn.Samples;
using XR.CADLoad;

namespace Brimvale.Bench;

/// <summary>
/// Reads the large sample model and compares it with reading the same bytes from disk into memory, in one run.
/// Arguments: [iterations] [folder]; the model is written into the folder (a temporary one by default).
/// </summary>
public static class ModelReadBenchmark
{
    public static int Run(string[] args)
    {
        int iterations = args.Length > 0 && int.TryParse(args[0], out int n) ? Math.Max(1, n) : 9;
        string folder = args.Length > 1 ? args[1] : Path.Combine(Path.GetTempPath(), "brimvale-bench-models");
        var file = SampleContent.WriteModels(folder, includeLarge: true).Single(f => f.Model == SampleContent.LargeRig);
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
        Console.WriteLine($"process peak working set over the run: {process.PeakWorkingSet64:N0} bytes = {process.PeakWorkingSet64 / size:F2} x file size");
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
