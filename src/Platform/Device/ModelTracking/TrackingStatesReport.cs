namespace Brimvale.Platform.ModelTracking;

/// <summary>The anchors' states and qualities, reported every frame while the tracker runs.</summary>
public sealed class TrackingStatesReport
{
    public IReadOnlyList<AnchorTrackingReport> Anchors { get; init; } = Array.Empty<AnchorTrackingReport>();
}
