namespace Brimvale.Platform;

/// <summary>
/// A stopwatch on the current host's clock, for main-thread work that yields once its slice of a frame is used up.
/// On the desktop the clock moves within a frame; a headless host's clock moves only when the host is stepped (or a
/// test moves it), so a slice there takes the same steps on any machine, however busy.
/// </summary>
public sealed class HostStopwatch
{
    private double _start;
    private double _stopped = -1;

    /// <summary>A stopwatch running from now.</summary>
    public static HostStopwatch StartNew()
    {
        var watch = new HostStopwatch();
        watch.Restart();
        return watch;
    }

    public void Restart()
    {
        _start = Time.RealtimeSinceStartup;
        _stopped = -1;
    }

    public void Stop() => _stopped = Time.RealtimeSinceStartup;

    /// <summary>The time since the start, to the stop while stopped.</summary>
    public TimeSpan Elapsed
    {
        get
        {
            double end = _stopped >= 0 ? _stopped : Time.RealtimeSinceStartup;
            // Whole ticks first, so that the clock's own rounding cannot turn 3 ms into 2.999.
            return TimeSpan.FromTicks(Math.Max(0, (long)Math.Round((end - _start) * TimeSpan.TicksPerSecond)));
        }
    }

    /// <summary>The elapsed time in whole milliseconds.</summary>
    public long ElapsedMilliseconds => Elapsed.Ticks / TimeSpan.TicksPerMillisecond;
}
