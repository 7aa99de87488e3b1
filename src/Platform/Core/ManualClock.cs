namespace Brimvale.Platform;

/// <summary>A clock that only moves when told to; the headless host advances it by each frame's delta.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}
