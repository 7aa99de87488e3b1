namespace Brimvale.Platform;

/// <summary>A source of seconds since the host started; the desktop host reads a stopwatch, tests a fixed clock.</summary>
public interface IClock
{
    double Seconds { get; }
}
