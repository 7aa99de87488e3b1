using System.Collections;

namespace Brimvale.Platform;

/// <summary>Waits until the first frame at least this many unscaled seconds later.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    private readonly double _seconds;
    private double _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.UnscaledTimeAsDouble + _seconds;
    public override bool KeepWaiting => Time.UnscaledTimeAsDouble < _until - 1e-9;
}
