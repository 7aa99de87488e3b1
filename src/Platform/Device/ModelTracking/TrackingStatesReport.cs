using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Brimvale.Platform.AR;

namespace Brimvale.Platform.ModelTracking;

/// <summary>The anchors' states and qualities, reported every frame while the tracker runs.</summary>
public sealed class TrackingStatesReport
{
    public IReadOnlyList<AnchorTrackingReport> Anchors { get; init; } = Array.Empty<AnchorTrackingReport>();
}
