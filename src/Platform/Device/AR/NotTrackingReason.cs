namespace Brimvale.Platform.AR;

/// <summary>Why the session is not tracking; None while it tracks or has not started.</summary>
public enum NotTrackingReason
{
    None = 0,
    Initializing = 1,
    Relocalizing = 2,
    InsufficientLight = 3,
    InsufficientFeatures = 4,
    ExcessiveMotion = 5,
    Unsupported = 6,
}
