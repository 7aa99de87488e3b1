using System.Runtime;

namespace Brimvale.Platform;

/// <summary>
/// Asks the runtime's collector for short pauses while main-thread work builds much that lives on (a model's or
/// a layout's scene, a run of node photos). Such work makes every young collection copy nearly all it finds, and
/// the runtime's usual budgets let a collection gather enough to stall a frame for well over its slice. While a
/// scene is built (the usual holder), the collector is in its sustained low-latency mode: full collections run in
/// the background (a blocking one only when memory runs short). While a run of pictures holds
/// (<see cref="ForPictures"/>), whose pixel arrays are kept, it is in its low-latency mode, whose young steps are
/// smaller, and full collections wait until the run is over (or memory runs short). The held work's slices start
/// with <see cref="CollectOlderYoungIfDue()"/>, which keeps the older young generation small, so that no single
/// collection has much of the new work to promote. The mode is the process's: holds are counted, the first sets
/// it, and the last puts back the mode that was set before. Each holder holds at most once; <see cref="Release"/>
/// of a holder that holds nothing does nothing.
/// </summary>
public sealed class ShortCollectorPauses
{
    /// <summary>The older young generation's size past which a held slice starts with its collection.</summary>
    public const long OLDER_YOUNG_LIMIT = 400 * 1024;
    /// <summary>The heap size up to which held slices collect the older young generation themselves.</summary>
    public const long SMALL_HEAP = 32L << 20;

    private static readonly object Gate = new();
    private static int _holds, _pictureHolds;
    private static GCLatencyMode _before;
    private static int _checkedAt = -1;
    private readonly bool _pictures;
    private bool _holding;

    /// <summary>A holder for the build of a scene.</summary>
    public ShortCollectorPauses() : this(false)
    {
    }

    private ShortCollectorPauses(bool pictures) => _pictures = pictures;

    /// <summary>A holder for a run of pictures that are kept.</summary>
    public static ShortCollectorPauses ForPictures() => new(true);

    /// <summary>Whether this holder holds the mode.</summary>
    public bool Holding => _holding;

    public void Hold()
    {
        lock (Gate)
        {
            if (_holding) return;
            _holding = true;
            if (_holds++ == 0) _before = GCSettings.LatencyMode;
            if (_pictures) _pictureHolds++;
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
            if (_pictures) _pictureHolds--;
            Apply();
        }
    }

    // the modes exist only for the workstation collector; elsewhere the setting is ignored
    private static void Apply() =>
        GCSettings.LatencyMode = _holds == 0 ? _before : _pictureHolds > 0 ? GCLatencyMode.LowLatency : GCLatencyMode.SustainedLowLatency;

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
