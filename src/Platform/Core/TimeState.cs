/*
 * Holds the frame totals that Time reads; each Advance counts as one frame.
 */
namespace Brimvale.Platform;

public sealed class TimeState
{
    public double DeltaTime;
    public double UnscaledDeltaTime;
    public double Time;
    public double UnscaledTime;
    public int FrameCount;
    public double TimeScale = 1;

    internal void Advance(double dt)
    {
        if (dt < 0) dt = 0;
        UnscaledDeltaTime = dt;
        DeltaTime = dt * TimeScale;
        UnscaledTime += dt;
        // Adds up scaled deltas, so a new TimeScale leaves time already passed unchanged.
        Time += DeltaTime;
        FrameCount++;
    }
}
