namespace Brimvale.Platform.AR;

/// <summary>How well a trackable (plane, anchor, image) is known.</summary>
public enum TrackingState
{
    None = 0,
    Limited = 1,
    Tracking = 2,
}
