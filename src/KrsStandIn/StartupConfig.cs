namespace Brimvale.KrsStandIn;

/// <summary>While starting, the service gives the start-up answer to the next <see cref="Requests"/> requests.</summary>
public sealed class StartupConfig
{
    public StartupAnswer Answer { get; set; } = StartupAnswer.None;
    public int Requests { get; set; }
}
