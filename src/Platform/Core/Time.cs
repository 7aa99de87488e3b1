namespace Brimvale.Platform;

/// <summary>A source of seconds since the host started; the desktop host reads a stopwatch, tests a fixed clock.</summary>
public interface IClock
{
    double Seconds { get; }
}

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to; the headless host advances it by each frame's delta.</summary>
public sealed class ManualClock : IClock
{
    private long _ticks;
    public double Seconds => Interlocked.Read(ref _ticks) / (double)TimeSpan.TicksPerSecond;
    public void Advance(double seconds) => Interlocked.Add(ref _ticks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}

/// <summary>Frame time of the current host.</summary>
public static class Time
{
    private static Engine E => Engine.Current;

    /// <summary>Scaled seconds the last frame took.</summary>
    public static float DeltaTime => (float)E.TimeState.DeltaTime;
    public static float UnscaledDeltaTime => (float)E.TimeState.UnscaledDeltaTime;
    /// <summary>Scaled seconds since start, at the beginning of this frame.</summary>
    public static float TimeSinceStart => (float)E.TimeState.Time;
    public static double TimeAsDouble => E.TimeState.Time;
    public static float UnscaledTime => (float)E.TimeState.UnscaledTime;
    public static double UnscaledTimeAsDouble => E.TimeState.UnscaledTime;
    /// <summary>The host clock read now (it moves within a frame on the desktop).</summary>
    public static double RealtimeSinceStartup => E.Clock.Seconds;
    public static int FrameCount => E.TimeState.FrameCount;
    public static float TimeScale { get => (float)E.TimeState.TimeScale; set => E.TimeState.TimeScale = Math.Max(0, value); }
    public static IClock Clock => E.Clock;
}
