/*
 * Maps a benchmark name to its method, runs it with the remaining arguments and returns its result
 * as the exit code of the process. The entries keyed by a CHILD constant serve benchmarks that
 * start this program again for a measurement in a fresh process, so they must stay in the table
 * although nobody needs to type them.
 */
namespace Brimvale.Bench;

/// <summary>Benchmarks of speed and memory; run one by name: dotnet run -c Release --project bench/Bench -- NAME</summary>
public static class Program
{
    /// <summary>
    /// Names match in any letter case. Each method takes the arguments that follow the name and
    /// returns an exit code.
    /// </summary>
    private static readonly Dictionary<string, Func<string[], int>> Benchmarks = new(StringComparer.OrdinalIgnoreCase)
    {
        ["layout-build"] = LayoutBuildBenchmark.Run,
        ["model-list-parse"] = ModelListParseBenchmark.Run,
        ["model-load"] = ModelLoadBenchmark.Run,
        ["model-read"] = ModelReadBenchmark.Run,
        ["hostile-bodies"] = HostileBodiesBenchmark.Run,
        [ModelReadBenchmark.CHILD] = ModelReadBenchmark.Child,
        ["raycast-bvh"] = RaycastBvhBenchmark.Run,
        ["image-tracker"] = ImageTrackerBenchmark.Run,
        ["poster-film"] = PosterFilmBenchmark.Run,
        ["outline-rig"] = OutlineRigBenchmark.Run,
        ["product-structure"] = ProductStructureBenchmark.Run,
        ["node-thumbnails"] = NodeThumbnailBenchmark.Run,
        ["viewer-start"] = ViewerStartBenchmark.Run,
        [ViewerStartBenchmark.CHILD] = ViewerStartBenchmark.Child,
        ["ar-frame"] = ARFrameBenchmark.Run,
        [ARFrameBenchmark.CHILD] = ARFrameBenchmark.Child,
    };

    public static int Main(string[] args)
    {
        // No name prints the list and exits with 0; an unknown name prints it too but exits with
        // 2.
        if (args.Length == 0 || !Benchmarks.TryGetValue(args[0], out var run))
        {
            Console.WriteLine("Benchmarks: " + (Benchmarks.Count == 0 ? "(none yet)" : string.Join(", ", Benchmarks.Keys)));
            return args.Length == 0 ? 0 : 2;
        }
        return run(args[1..]);
    }
}
