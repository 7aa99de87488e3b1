using System.Runtime;
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class ShortCollectorPausesTests
{
    // The tests of this class run one after another, and no other test of the platform holds the mode.
    [Fact]
    public void The_mode_is_low_latency_while_any_holder_holds_and_each_holder_counts_once()
    {
        var first = new ShortCollectorPauses();
        var second = new ShortCollectorPauses();
        first.Hold();
        first.Hold();
        Assert.True(first.Holding);
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        second.Hold();
        // the first holder's second hold was not counted: one release lets it go
        first.Release();
        Assert.False(first.Holding);
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        first.Release();
        Assert.True(second.Holding);
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        second.Release();
        Assert.False(second.Holding);
    }

    [Fact]
    public void A_long_run_of_builds_holds_the_sustained_mode_and_a_single_build_the_low_latency_one_over_it()
    {
        var run = ShortCollectorPauses.ForLongRun();
        var single = new ShortCollectorPauses();
        run.Hold();
        Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);
        single.Hold();
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        single.Release();
        Assert.Equal(GCLatencyMode.SustainedLowLatency, GCSettings.LatencyMode);
        single.Hold();
        run.Release();
        Assert.Equal(GCLatencyMode.LowLatency, GCSettings.LatencyMode);
        single.Release();
        Assert.False(single.Holding || run.Holding);
    }

    private const long LIMIT = 64 * 1024;

    /// <summary>Keeps about a megabyte of small objects and lets a young collection move them to the older young generation.</summary>
    private static void Promote(List<object> keep)
    {
        for (int i = 0; i < 16_000; i++) keep.Add(new byte[48]);
        GC.Collect(0, GCCollectionMode.Forced);
    }

    // Another test's allocations may run a collection of their own between two lines: the first step is tried a
    // few times.
    [Fact]
    public void A_slice_start_collects_the_older_young_generation_once_it_passed_the_limit_while_held_on_a_small_heap()
    {
        var keep = new List<object>();
        Promote(keep);
        Assert.False(ShortCollectorPauses.CollectOlderYoungIfDue(LIMIT, long.MaxValue));

        var pauses = new ShortCollectorPauses();
        pauses.Hold();
        try
        {
            int older = GC.CollectionCount(1);
            bool collected = false;
            for (int attempt = 0; attempt < 3 && !collected; attempt++)
            {
                Promote(keep);
                collected = ShortCollectorPauses.CollectOlderYoungIfDue(LIMIT, long.MaxValue);
            }
            Assert.True(collected);
            Assert.True(GC.CollectionCount(1) > older);
            // no young collection since: nothing to check
            Assert.False(ShortCollectorPauses.CollectOlderYoungIfDue(LIMIT, long.MaxValue));
            // a heap past the small-heap size is left to the runtime
            Promote(keep);
            Assert.False(ShortCollectorPauses.CollectOlderYoungIfDue(LIMIT, 1));
        }
        finally
        {
            pauses.Release();
        }
        GC.KeepAlive(keep);
    }
}
