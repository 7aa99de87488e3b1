using System.Runtime;

namespace Brimvale.Platform;

/// <summary>
/// Asks the runtime's collector for short pauses while main-thread work builds much that lives on (a model's or
/// a layout's scene, a run of node photos). Such work makes every young collection copy nearly all it finds, and
/// the runtime's usual budgets let a collection gather enough to stall a frame for well over its slice; in its
/// low-latency mode the collector takes smaller steps and leaves full collections until the work is over (or
/// memory runs short). The mode is the process's: holds are counted, the first sets it and the last puts back the
/// mode that was set before. Each holder holds at most once; <see cref="Release"/> of a holder that holds nothing
/// does nothing.
/// </summary>
public sealed class ShortCollectorPauses
{
    private static readonly object Gate = new();
    private static int _holds;
    private static GCLatencyMode _before;
    private bool _holding;

    /// <summary>Whether this holder holds the mode.</summary>
    public bool Holding => _holding;

    public void Hold()
    {
        lock (Gate)
        {
            if (_holding) return;
            _holding = true;
            if (_holds++ > 0) return;
            _before = GCSettings.LatencyMode;
            // the mode exists only for the workstation collector; elsewhere the setting is ignored
            GCSettings.LatencyMode = GCLatencyMode.LowLatency;
        }
    }

    public void Release()
    {
        lock (Gate)
        {
            if (!_holding) return;
            _holding = false;
            if (--_holds == 0) GCSettings.LatencyMode = _before;
        }
    }
}
