namespace Brimvale.Platform.ModelTracking;

/// <summary>One anchor's line of a tracking-states report.</summary>
public readonly record struct AnchorTrackingReport(string Name, AnchorTrackingState State, float Quality);
