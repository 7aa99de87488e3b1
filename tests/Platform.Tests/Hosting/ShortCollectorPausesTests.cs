using System.Runtime;
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class ShortCollectorPausesTests
{
    // Other tests' loads may hold the mode at the same time, so only what a hold guarantees is checked: while
    // any holder holds, the collector is in its low-latency mode.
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
}
