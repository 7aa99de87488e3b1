/*
 * Measures how fast a BVH over a generated wavy sheet is built and searched, and checks its
 * answers against a loop over the triangles. Run makes the mesh with Sheet, times the builds, then
 * casts one list of rays through the last tree built and the first part of that list through the
 * loop. Queries and distances share an index, which is what lets the two results be compared ray
 * by ray. The exit code is 0 only when both the build target and the pick target are met.
 */
using System.Diagnostics;
using System.Numerics;
using Brimvale.Platform;

namespace Brimvale.Bench;

/// <summary>
/// Ray casts against one mesh of about a million triangles (a wavy sheet of 709 x 709 vertices): the BVH that
/// mesh colliders share, against a loop over every triangle, for the same rays; and the time the tree takes to
/// build (the first build of the run, then the median of five more). Both builds are timed against a target.
/// </summary>
public static class RaycastBvhBenchmark
{
    private const int BUILD_TARGET_MS = 100;
    /// <summary>
    /// The first build has the wider limit, as it also carries one-time costs such as JIT
    /// compilation.
    /// </summary>
    private const int FIRST_BUILD_TARGET_MS = 150;

    public static int Run(string[] args)
    {
        int side = 709; // 708 x 708 x 2 = 1,002,528 triangles
        int rays = args.Length > 0 && int.TryParse(args[0], out var r) && r > 0 ? r : 2000;
        // The loop is slow, so it gets a hundredth of the rays, but at least 10: the default 2000
        // gives 20.
        int bruteRays = Math.Max(10, rays / 100);

        var (vertices, indices) = Sheet(side);
        int triangles = indices.Length / 3;
        Console.WriteLine($"mesh: {vertices.Length:N0} vertices, {triangles:N0} triangles");

        // the process's processor time beside the wall time: on a shared machine it moves less with the load
        using var process = Process.GetCurrentProcess();
        var sw = Stopwatch.StartNew();
        var cpu = process.TotalProcessorTime;
        var bvh = MeshBvh.Build(vertices, indices);
        double firstBuildMs = sw.Elapsed.TotalMilliseconds;
        // Refresh drops what the Process object has cached, so the difference is taken from a new
        // reading.
        process.Refresh();
        double firstCpuMs = (process.TotalProcessorTime - cpu).TotalMilliseconds;
        var builds = new List<double>();
        var cpus = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            process.Refresh();
            cpu = process.TotalProcessorTime;
            sw.Restart();
            // The tree of the last round is the one all rays below are cast against.
            bvh = MeshBvh.Build(vertices, indices);
            builds.Add(sw.Elapsed.TotalMilliseconds);
            process.Refresh();
            cpus.Add((process.TotalProcessorTime - cpu).TotalMilliseconds);
        }
        builds.Sort();
        cpus.Sort();
        // With five sorted values the index is 5 / 2 = 2, the third. Processor times are sorted on
        // their own, so their median may belong to another build.
        double buildMs = builds[builds.Count / 2];
        bool buildOk = buildMs < BUILD_TARGET_MS && firstBuildMs < FIRST_BUILD_TARGET_MS;
        Console.WriteLine($"BVH build: first {firstBuildMs:F0} ms, then median {buildMs:F0} ms over {builds.Count} builds ({bvh.NodeCount:N0} nodes, " +
                          $"{Environment.ProcessorCount} processors)");
        Console.WriteLine($"processor time of the process: first build {firstCpuMs:F0} ms, median {cpus[cpus.Count / 2]:F0} ms");
        string buildTarget = $"median under {BUILD_TARGET_MS} ms, first under {FIRST_BUILD_TARGET_MS} ms";
        Console.WriteLine(buildOk ? $"build target met ({buildTarget})" : $"BUILD TARGET MISSED ({buildTarget})");

        // The fixed seed gives the same rays in each run, which keeps runs comparable.
        var random = new Random(7);
        var queries = new (Vector3 o, Vector3 d)[rays];
        for (int i = 0; i < rays; i++)
        {
            // Targets lie at height 0 inside the sheet's 10 x 10 square. Origins are 3 to 6 up,
            // above the sheet's highest possible 0.3, and up to 8 to the side, so the rays come
            // down at varied slants.
            var target = new Vector3(random.NextSingle() * 10 - 5, 0, random.NextSingle() * 10 - 5);
            var origin = new Vector3(random.NextSingle() * 16 - 8, 3 + random.NextSingle() * 3, random.NextSingle() * 16 - 8);
            queries[i] = (origin, Vector3.Normalize(target - origin));
        }

        // warm up both paths
        for (int i = 0; i < 50; i++) bvh.Raycast(queries[i].o, queries[i].d, float.PositiveInfinity, FaceFilter.Front, out _, out _, out _, out _);
        MeshBvh.RaycastBruteForce(vertices, indices, queries[0].o, queries[0].d, float.PositiveInfinity, FaceFilter.Front, out _, out _);

        int hits = 0;
        sw.Restart();
        var bvhDistances = new float[rays];
        for (int i = 0; i < rays; i++)
        {
            if (bvh.Raycast(queries[i].o, queries[i].d, float.PositiveInfinity, FaceFilter.Front, out float t, out _, out _, out _)) hits++;
            // The distance is stored for a miss as well, so the check below also covers rays that
            // hit nothing.
            bvhDistances[i] = t;
        }
        double bvhMs = sw.Elapsed.TotalMilliseconds / rays;

        sw.Restart();
        int mismatches = 0;
        for (int i = 0; i < bruteRays; i++)
        {
            MeshBvh.RaycastBruteForce(vertices, indices, queries[i].o, queries[i].d, float.PositiveInfinity, FaceFilter.Front, out float t, out _);
            // A hit against an infinite distance differs by infinity and counts as a mismatch. Two
            // infinite distances give NaN, which is not greater than the tolerance, so they count
            // as equal.
            if (MathF.Abs(t - bvhDistances[i]) > 1e-3f) mismatches++;
        }
        double bruteMs = sw.Elapsed.TotalMilliseconds / bruteRays;

        // Both figures are milliseconds per ray, so the different ray counts cancel out: 5 ms
        // against 0.01 ms would be 500x.
        double speedup = bruteMs / bvhMs;
        Console.WriteLine($"BVH: {bvhMs * 1000:F1} us per ray over {rays:N0} rays ({hits:N0} hits)");
        Console.WriteLine($"brute force: {bruteMs:F2} ms per ray over {bruteRays:N0} rays");
        Console.WriteLine($"speed-up: {speedup:F0}x; different results: {mismatches}");
        bool ok = speedup >= 100 && bvhMs < 1.0 && mismatches == 0;
        Console.WriteLine(ok ? "pick target met (>= 100x, < 1 ms a ray)" : "PICK TARGET MISSED (>= 100x, < 1 ms a ray)");
        return ok && buildOk ? 0 : 1;
    }

    /// <summary>
    /// Spreads n x n vertices over -5 to 5 in x and z. For n = 709, index 0 gives -5, 354 gives 0
    /// and 708 gives 5; without the cast to float the division would be between integers and lose
    /// the steps in between.
    /// </summary>
    private static (Vector3[] vertices, int[] indices) Sheet(int n)
    {
        var v = MeshPrimitives.GridVertices(n, (x, z) =>
        {
            float fx = x / (float)(n - 1) * 10 - 5, fz = z / (float)(n - 1) * 10 - 5;
            return new Vector3(fx, 0.3f * MathF.Sin(fx * 2) * MathF.Cos(fz * 3), fz);
        });
        return (v, MeshPrimitives.GridTriangles(n));
    }
}
