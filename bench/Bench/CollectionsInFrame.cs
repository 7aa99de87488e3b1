namespace Brimvale.Bench;

/// <summary>
/// What the runtime's collector did during one frame, for the verbose lines of the frame benchmarks: the
/// collections of each generation and the pause, and for the last collection its generation, the bytes it
/// promoted and whether it ran in the background.
/// </summary>
internal readonly struct CollectionsInFrame
{
    private readonly int _gen0, _gen1, _gen2;
    private readonly TimeSpan _pause;

    private CollectionsInFrame(int gen0, int gen1, int gen2, TimeSpan pause)
    {
        _gen0 = gen0;
        _gen1 = gen1;
        _gen2 = gen2;
        _pause = pause;
    }

    public static CollectionsInFrame Start() =>
        new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), GC.GetTotalPauseDuration());

    public double PauseMs => (GC.GetTotalPauseDuration() - _pause).TotalMilliseconds;

    /// <summary>The collections since <see cref="Start"/>, e.g. "gen0 x1 (last: gen0, promoted 812 KB), paused 1.20 ms".</summary>
    public string Describe()
    {
        int g2 = GC.CollectionCount(2) - _gen2, g1 = GC.CollectionCount(1) - _gen1 - g2, g0 = GC.CollectionCount(0) - _gen0 - g1 - g2;
        if (g0 + g1 + g2 == 0) return "no collection";
        var parts = new List<string>();
        if (g0 > 0) parts.Add($"gen0 x{g0}");
        if (g1 > 0) parts.Add($"gen1 x{g1}");
        if (g2 > 0) parts.Add($"gen2 x{g2}");
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        string kind = last.Concurrent ? "background gen2" : "gen" + last.Generation;
        return $"{string.Join(", ", parts)} (last: {kind}, promoted {last.PromotedBytes / 1024:N0} KB), paused {PauseMs:F2} ms";
    }
}
