using System.Collections;

namespace Brimvale.Platform;

/// <summary>Waits until the first frame at least this many scaled seconds later.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    private readonly double _seconds;
    private double _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    internal override void Begin() => _until = Time.TimeAsDouble + _seconds;
    public override bool KeepWaiting => Time.TimeAsDouble < _until - 1e-9;
}
