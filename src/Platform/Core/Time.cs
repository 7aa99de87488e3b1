namespace Brimvale.Platform;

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
