/*
 * Reads the seconds from a stopwatch that starts with the instance.
 */
namespace Brimvale.Platform;

public sealed class StopwatchClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}
