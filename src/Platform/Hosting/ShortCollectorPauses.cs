using System.Runtime;

namespace Brimvale.Platform;

/// <summary>
/// Asks the runtime's collector for short pauses while main-thread work builds much that lives on (a model's or
/// a layout's scene, a run of node photos). Such work makes every young collection copy nearly all it finds, and
/// the runtime's usual budgets let a collection gather enough to stall a frame for well over its slice. While held
/// (the usual holder: one model build, a run of photos), the collector is in its low-latency mode: small young
/// steps, and full collections wait until the work is over (or memory runs short). A long run of builds (a
/// layout's components one after another, <see cref="ForLongRun"/>) holds the sustained low-latency mode instead,
/// in which full collections run in the background meanwhile; with both kinds holding, the low-latency mode. The
/// held work's slices start with <see cref="CollectOlderYoungIfDue()"/>, which keeps the older young generation
/// small, so that no single collection has much of the new work to promote. The mode is the process's: holds are
/// counted, the first sets it, and the last puts back the mode that was set before. Each holder holds at most once;
/// <see cref="Release"/> of a holder that holds nothing does nothing.
/// </summary>
public sealed class ShortCollectorPauses
{
    /// <summary>The older young generation's size past which a held slice starts with its collection.</summary>
    public const long OLDER_YOUNG_LIMIT = 400 * 1024;
    /// <summary>The heap size up to which held slices collect the older young generation themselves.</summary>
    public const long SMALL_HEAP = 32L << 20;

    private static readonly object Gate = new();
    private static int _holds, _shortHolds;
    private static GCLatencyMode _before;
    private static int _checkedAt = -1;
    private readonly bool _longRun;
    private bool _holding;

    /// <summary>A holder for one build or a run of photos.</summary>
    public ShortCollectorPauses() : this(false)
    {
    }

    private ShortCollectorPauses(bool longRun) => _longRun = longRun;

    /// <summary>A holder for a long run of builds, one after another.</summary>
    public static ShortCollectorPauses ForLongRun() => new(true);

    /// <summary>Whether this holder holds the mode.</summary>
    public bool Holding => _holding;

    public void Hold()
    {
        lock (Gate)
        {
            if (_holding) return;
            _holding = true;
            if (_holds++ == 0) _before = GCSettings.LatencyMode;
            if (!_longRun) _shortHolds++;
            Apply();
        }
    }

    public void Release()
    {
        lock (Gate)
        {
            if (!_holding) return;
            _holding = false;
            _holds--;
            if (!_longRun) _shortHolds--;
            Apply();
        }
    }

    // the modes exist only for the workstation collector; elsewhere the setting is ignored
    private static void Apply() =>
        GCSettings.LatencyMode = _holds == 0 ? _before : _shortHolds > 0 ? GCLatencyMode.LowLatency : GCLatencyMode.SustainedLowLatency;

    /// <summary>
    /// For the start of a main-thread slice of held work (a build slice, a photo): while anything holds and a
    /// young collection since the last check left the older young generation past <see cref="OLDER_YOUNG_LIMIT"/>,
    /// collects it now. Left to the runtime it is collected once it holds a few megabytes of what the work made,
    /// all of which that one pause promotes; taken each time it passes the limit, each pause stays short, and it
    /// shortens the slice it starts. Only while the heap is under <see cref="SMALL_HEAP"/>: the runtime may widen
    /// an asked-for collection to a full one, which is short on a small heap only. True when it collected.
    /// </summary>
    public static bool CollectOlderYoungIfDue() => CollectOlderYoungIfDue(OLDER_YOUNG_LIMIT, SMALL_HEAP);

    internal static bool CollectOlderYoungIfDue(long olderYoungLimit, long smallHeap)
    {
        if (Volatile.Read(ref _holds) == 0) return false;
        int young = GC.CollectionCount(0);
        if (young == Volatile.Read(ref _checkedAt)) return false;
        Volatile.Write(ref _checkedAt, young);
        var last = GC.GetGCMemoryInfo(GCKind.Any);
        if (last.Index == 0 || last.HeapSizeBytes > smallHeap || last.GenerationInfo[1].SizeAfterBytes < olderYoungLimit) return false;
        GC.Collect(1, GCCollectionMode.Forced, true, false);
        Volatile.Write(ref _checkedAt, GC.CollectionCount(0));
        return true;
    }
}
